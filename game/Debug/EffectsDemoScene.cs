using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using MyLib.Utility;
using Project.Game;
using Project.Game.Effects;
using Project.Game.Player;
using Project.Game.UI;
using static Project.Game.SceneKit;

namespace Project.Debug
{
    /// <summary>
    /// A stage-like scene that plays the game's effects on a loop ("--effects-demo"): dust where a body
    /// lands, embers over the lava, confetti at the goal, a glow around the crowd, and the drawing with its
    /// touch sparks and finger trail. With effects off ("--no-effects") the same scene plays none, for frame-time comparisons.
    /// </summary>
    public static partial class EffectsDemoScene
    {
        public const string SceneName = "EffectsDemo";

        /// <summary>With a capture frame, the course camera's own picture of the frame before is also kept, under this name.</summary>
        public const string CourseCaptureFile = "CourseCamera.png";

        public static Vector3 DustPoint => new(4.6f, 0.05f, 0);
        public static Vector3 LavaPoint => new(7.5f, 0.1f, 0);
        public static Vector3 GoalPoint => new(11f, 1f, 0);

        /// <param name="captureFrame">When above 1, the scene's screenshot manager captures that frame into the data folder.</param>
        /// <param name="outline">With effects, also the camera's outline around the crowd (not one of the game's effects).</param>
        public static void Build(Engine engine, bool withEffects = true, int captureFrame = 0, bool outline = true)
        {
            var catalog = engine.RequireService<AssetCatalog>();
            catalog.AddScene(SceneName, scene => BuildScene(scene.Engine, withEffects, captureFrame, withEffects && outline));
            catalog.LoadSceneAsync(SceneName);
        }

        private static void BuildScene(Engine engine, bool withEffects, int captureFrame, bool withOutline)
        {
            var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            camObj.Transform.Position = new Vector3(7f, 5.5f, -19);
            camObj.Transform.Rotation = MathUtil.Euler(14, 0, 0);
            var camera = camObj.AddComponent<Camera>();
            camObj.AddComponent<CaptchaRenderTexture>();
            if (withOutline)
            {
                // A warm glow around the crowd.
                var outline = camObj.AddComponent<OutlineFilter>();
                outline.color = new Color(1f, 0.95f, 0.4f, 0.9f);
                outline.width = 6f;
                outline.cutOut = true;
                outline.outlineLayer = 1 << Layers.Player;
            }
            camera.FieldOfView = 50;
            camera.ClearColor = MainScene.Sky;
            camera.CullingMask = ~((1 << Layers.UI) | (1 << Layers.Draw));

            var light = new SceneObject("Light");
            light.Transform.Rotation = MathUtil.Euler(50, 30, 0);
            light.AddComponent<DirectionalLight>();

            var course = new SceneObject("Course");
            Box("Road", course.Transform, new Vector3(2.5f, -0.5f, 0), new Vector3(7, 1, 3), new Color(0.45f, 0.42f, 0.4f));
            var lava = Box("Lava", course.Transform, new Vector3(7.5f, -0.6f, 0), new Vector3(3, 0.8f, 3), new Color(1f, 0.35f, 0.05f));
            lava.SharedMaterial!.Lit = false;
            Box("Road2", course.Transform, new Vector3(12.5f, -0.5f, 0), new Vector3(7, 1, 3), new Color(0.45f, 0.42f, 0.4f));
            Box("GoalPost", course.Transform, new Vector3(11.5f, 1.2f, 1.2f), new Vector3(0.2f, 3.4f, 0.2f), Color.White);
            Box("GoalPost2", course.Transform, new Vector3(11.5f, 1.2f, -1.2f), new Vector3(0.2f, 3.4f, 0.2f), Color.White);
            Box("GoalBar", course.Transform, new Vector3(11.5f, 2.9f, 0), new Vector3(0.2f, 0.2f, 2.6f), Color.White);
            for (int c = 0; c < 3; c++)
                for (int r = 0; r < 3; r++)
                    Capsule($"Unit_{c}_{r}", course.Transform, new Vector3(2.2f + r * 0.6f, 0.5f, (c - 1) * 0.6f), 0.22f, 1f, new Color(1f, 0.55f, 0.2f), Layers.Player);

            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvasObj = new SceneObject("Canvas") { Layer = Layers.UI };
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            var panel = Rect("InputPanel", canvasObj.Transform, new Vector2(0, 0), new Vector2(1, 0.42f), Vector2.Zero, Vector2.Zero);
            Image(panel, new Color(1, 1, 1, 0.18f));
            var input = panel.SceneObject.AddComponent<InputPanel>();
            Label("Title", canvasObj.Transform, new Vector2(0.5f, 0.93f), Vector2.Zero, new Vector2(1000, 100), withEffects ? "effects" : "no effects", 64, Color.White);

            const float viewHeight = 19.2f, panelShare = 0.42f;
            var rig = DrawingRig.Build(new DrawingRigOptions
            {
                Origin = new Vector2(0, -1000),
                PaperSize = new Vector2(10.8f, viewHeight * panelShare),
                PaperCentreY = -viewHeight / 2 + viewHeight * panelShare / 2,
                PaperColor = new Color(1f, 0.98f, 0.9f, 0.15f),
                ClearColor = null,
                CameraDepth = 1,
                FitPaperToPanel = true,
            }, ParameterFile.LoadContentOrShipped<DrawParameter>(engine), ParameterFile.LoadContentOrShipped<PlayerParameter>(engine), null, input);
            rig.Draw.Init(null, _ => rig.Draw.Redraw());
            rig.Draw.Show(true);
            if (!withEffects)
            {
                foreach (var name in new[] { "TouchEffects", "FingerTrail" }) SceneObject.Find(name)?.SetActive(false);
            }
            var driver = new SceneObject("EffectsDriver").AddComponent<Driver>();
            driver.WithEffects = withEffects;
            driver.Draw = rig.Draw;
            driver.CaptureFrame = captureFrame;
            driver.ScreenShots = new SceneObject("ScreenShotManager").AddComponent<ScreenShotManager>();
        }

        /// <summary>Plays the three course effects on a three-second loop and forwards the drawing's input poll.</summary>
        private sealed partial class Driver : Component
        {
            public bool WithEffects;
            public DrawManager? Draw;
            public int CaptureFrame;
            public ScreenShotManager? ScreenShots;
            private float _t;
            private int _step;

            protected override void OnUpdate()
            {
                Draw?.UpdateMain();
                // The capture asked for now is of the next frame (the manager first clears the old file).
                if (CaptureFrame > 1 && Time.FrameCount == CaptureFrame - 1 && ScreenShots != null)
                {
                    long frame = Time.FrameCount + 1;
                    ScreenShots.CaptureScreenShot(null, null, () => Log.Info($"Capture of frame {frame} written: {ScreenShots.ImagePath}"));
                    // The course camera alone, through a render texture: the same course as on screen.
                    var course = Camera.Main?.GetComponent<CaptchaRenderTexture>()?.CaptchaToTexture2D(Screen.Width, Screen.Height, 16, false, false, TextureFormat.RGBA32);
                    if (course != null) ShareManager.SaveTexture(course, Path.Combine(Application.PersistentDataPath, CourseCaptureFile));
                }
                if (!WithEffects) return;
                _t += Time.DeltaTime;
                if (_step == 0 && _t >= 0.1f) { GameEffects.LandingDust(DustPoint, 2.5f); _step++; }
                if (_step == 1 && _t >= 0.5f) { GameEffects.LavaEmbers(LavaPoint); _step++; }
                if (_step == 2 && _t >= 0.9f) { GameEffects.GoalConfetti(GoalPoint); _step++; }
                if (_t >= 3f) { _t = 0; _step = 0; }
            }
        }
    }
}
