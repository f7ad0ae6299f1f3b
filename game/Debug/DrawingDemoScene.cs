using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using MyLib.Utility;
using Project.Game;
using Project.Game.Player;
using Project.Game.UI;

namespace Project.Debug
{
    /// <summary>
    /// A small scene with only the drawing, wired as the game scene wires it: a fitted orthographic draw
    /// camera, the paper with the draw area collider, the line pool, the drawing hint and a full-screen
    /// input panel on a canvas. A stand-in controller polls the drawing every frame, slows game time while a
    /// stroke is drawn (as the crowd does) and, after each stroke,
    /// logs "Stroke handed on: N samples"; the line stays until the next press, which starts the next stroke.
    /// </summary>
    public static class DrawingDemoScene
    {
        public const string SceneName = "DrawingDemo";

        /// <summary>The paper's size in draw-world units and its centre below the view's middle.</summary>
        public static readonly Vector2 PaperSize = new(10f, 9.6f);
        public const float PaperCentreY = -4.4f;

        public static readonly Color PaperColor = new(0.97f, 0.95f, 0.88f);
        public static readonly Color InkColor = new(0.12f, 0.13f, 0.25f);
        public static readonly Color SkyColor = new(0.55f, 0.72f, 0.9f);

        /// <summary>Registers the scene so that it can be loaded by name.</summary>
        public static void Register(SceneManager scenes) => scenes.Register(SceneName, scene => Build(scene.Engine));

        /// <summary>Builds the scene with the tuning records <paramref name="engine"/> reads from its content folder.</summary>
        public static DrawingDemo Build(Engine engine)
            => Build(ParameterFile.LoadContentOrShipped<DrawParameter>(engine), ParameterFile.LoadContentOrShipped<PlayerParameter>(engine));

        /// <summary>
        /// Builds the scene in the active scene of the current engine.
        /// </summary>
        /// <param name="drawParameter">Time limits.</param>
        /// <param name="playerParameter">The crowd's tuning record (length limit).</param>
        /// <param name="redrawOnNextPress">After a stroke, a new press clears it and starts the next one (as the
        /// crowd's redraw would); when false the drawing stays done until <see cref="DrawManager.Redraw"/>.</param>
        /// <param name="slowMotion">Game time runs at the crowd's draw time scale while a stroke is drawn.</param>
        public static DrawingDemo Build(DrawParameter drawParameter, PlayerParameter playerParameter, bool redrawOnNextPress = true,
            bool slowMotion = true)
        {

            var canvasObject = new SceneObject("Canvas");
            canvasObject.AddComponent<Canvas>();
            canvasObject.AddComponent<CanvasScaler>();

            var hintObject = new SceneObject("Draw Hint");
            hintObject.Transform.SetParent(canvasObject.Transform, false);
            var hintRect = hintObject.AddComponent<RectTransform>();
            hintRect.AnchorMin = new Vector2(0, 1);
            hintRect.AnchorMax = new Vector2(1, 1);
            hintRect.Pivot = new Vector2(0.5f, 1);
            hintRect.AnchoredPosition = new Vector2(0, -120);
            hintRect.SizeDelta = new Vector2(0, 120);
            var hintText = hintObject.AddComponent<Text>();
            hintText.Value = "Draw a line on the paper";
            hintText.FontSize = 64;
            hintText.Alignment = TextAlignment.MiddleCenter;
            hintText.Color = InkColor;
            var tutorial = hintObject.AddComponent<DrawTutorial>();
            tutorial.Init();

            var panelObject = new SceneObject("Input Panel");
            panelObject.Transform.SetParent(canvasObject.Transform, false);
            var panelRect = panelObject.AddComponent<RectTransform>();
            panelRect.AnchorMin = Vector2.Zero;
            panelRect.AnchorMax = Vector2.One;
            panelRect.SizeDelta = Vector2.Zero;
            var panel = panelObject.AddComponent<InputPanel>();
            panel.Init(null);

            var rig = DrawingRig.Build(new DrawingRigOptions
            {
                PaperSize = PaperSize,
                PaperCentreY = PaperCentreY,
                PaperColor = PaperColor,
                InkColor = InkColor,
                ClearColor = SkyColor,
                IsMainCamera = true,
            }, drawParameter, playerParameter, tutorial, panel);

            var controller = new SceneObject("Drawing Demo").AddComponent<DrawingDemoController>();
            var demo = new DrawingDemo(rig.DrawCamera, rig.CameraSetting, rig.Draw, panel, rig.Paper, rig.DrawArea, rig.LinePool, tutorial, controller);
            controller.Begin(demo, redrawOnNextPress, slowMotion ? playerParameter?.DrawTimeScale ?? 1f : null);
            return demo;
        }
    }

    /// <summary>The parts of a built <see cref="DrawingDemoScene"/> and the strokes it has received.</summary>
    public sealed class DrawingDemo
    {
        internal DrawingDemo(Camera drawCamera, CameraSetting cameraSetting, DrawManager draw, InputPanel panel, Transform paper,
            BoxCollider drawArea, ObjectPool linePool, DrawTutorial tutorial, DrawingDemoController controller)
        {
            DrawCamera = drawCamera;
            CameraSetting = cameraSetting;
            Draw = draw;
            Panel = panel;
            Paper = paper;
            DrawArea = drawArea;
            LinePool = linePool;
            Tutorial = tutorial;
            Controller = controller;
        }

        public Camera DrawCamera { get; }
        public CameraSetting CameraSetting { get; }
        public DrawManager Draw { get; }
        public InputPanel Panel { get; }
        public Transform Paper { get; }
        public BoxCollider DrawArea { get; }
        public ObjectPool LinePool { get; }
        public DrawTutorial Tutorial { get; }
        public DrawingDemoController Controller { get; }

        /// <summary>Every stroke handed on, in order (the lists the drawing gave away).</summary>
        public List<List<StrokeSample>> Strokes { get; } = new();

        public int StartCount { get; internal set; }

        /// <summary>Haptic pulses asked for by the drawing.</summary>
        public int VibrationCount { get; internal set; }

        /// <summary>The screen pixel (origin bottom-left) of a point in the draw camera's world.</summary>
        public Vector2 ToScreen(Vector3 world)
        {
            var s = DrawCamera.WorldToScreenPoint(world);
            return new Vector2(s.X, s.Y);
        }
    }

    /// <summary>Stands in for the game scene's controller: forwards the frame to the drawing and takes its strokes.</summary>
    public sealed class DrawingDemoController : Component
    {
        private DrawingDemo? _demo;
        private bool _redrawOnNextPress;
        private float? _drawTimeScale;

        internal void Begin(DrawingDemo demo, bool redrawOnNextPress, float? drawTimeScale)
        {
            _demo = demo;
            _redrawOnNextPress = redrawOnNextPress;
            _drawTimeScale = drawTimeScale;
            demo.Draw.WeakVibration = () => demo.VibrationCount++;
            demo.Draw.Init(OnStartDraw, OnEndDraw);
            demo.Draw.Show(true);
        }

        protected override void OnUpdate()
        {
            if (_demo == null) return;
            var draw = _demo.Draw;
            // Before the poll, so that the press that clears the last stroke also starts the next one.
            if (_redrawOnNextPress && !draw.CanDraw && !draw.IsTapping && Engine.Input.PointerPressed) draw.Redraw();
            draw.UpdateMain();
        }

        private void OnStartDraw()
        {
            _demo!.StartCount++;
            if (_drawTimeScale is float scale) Time.TimeScale = scale;
            Log.Info("Stroke started");
        }

        private void OnEndDraw(List<StrokeSample> stroke)
        {
            _demo!.Strokes.Add(stroke);
            if (_drawTimeScale != null) Time.TimeScale = 1f;
            Log.Info($"Stroke handed on: {stroke.Count} samples");
        }
    }
}
