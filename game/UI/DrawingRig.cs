using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using MyLib.Utility;
using Project.Common;
using Project.Game.Player;

namespace Project.Game.UI
{
    /// <summary>How a <see cref="DrawingRig"/> is laid out. Lengths are draw-world units.</summary>
    public sealed class DrawingRigOptions
    {
        /// <summary>Where the draw world sits (x and y only: strokes always lie at z = −0.1).</summary>
        public Vector2 Origin { get; set; }

        public Vector2 PaperSize { get; set; } = new(10f, 9.6f);

        /// <summary>The paper's centre below the middle of the draw camera's view (for the base frame).</summary>
        public float PaperCentreY { get; set; } = -4.4f;

        public Color PaperColor { get; set; } = new(0.97f, 0.95f, 0.88f);
        public Color InkColor { get; set; } = new(0.12f, 0.13f, 0.25f);
        public float LineWidth { get; set; } = 0.12f;

        /// <summary>The draw camera clears the screen with this colour; null draws over the cameras before it.</summary>
        public Color? ClearColor { get; set; } = new(0.55f, 0.72f, 0.9f);

        /// <summary>Draw order among cameras (higher draws later).</summary>
        public float CameraDepth { get; set; }

        /// <summary>Whether the draw camera is the scene's main camera.</summary>
        public bool IsMainCamera { get; set; }

        /// <summary>The paper follows the input panel's area at any window shape (needs the panel given to the build).</summary>
        public bool FitPaperToPanel { get; set; }
    }

    /// <summary>The parts of a built drawing.</summary>
    public sealed record DrawingRigParts(Camera DrawCamera, CameraSetting CameraSetting, DrawManager Draw, Transform Paper,
        BoxCollider DrawArea, ObjectPool LinePool);

    /// <summary>
    /// Builds the stroke drawing's scene objects as the game scene has them: an orthographic draw camera
    /// fitted to the screen that sees only the "Draw" layer, the paper with the draw area collider on that
    /// layer, and the pool of line objects, all wired into a <see cref="DrawManager"/>.
    /// </summary>
    public static class DrawingRig
    {
        public static DrawingRigParts Build(DrawingRigOptions options, DrawParameter? drawParameter, PlayerParameter? playerParameter,
            DrawTutorial? tutorial, InputPanel? inputPanel = null)
        {
            int drawLayer = CommonDefine.LayerIndexDraw;
            var origin = new Vector3(options.Origin, 0);

            var cameraObject = new SceneObject("Draw Camera");
            if (options.IsMainCamera) cameraObject.Tag = Camera.MainCameraTag;
            cameraObject.SetActive(false);
            cameraObject.Transform.Position = origin + new Vector3(0, 0, -10);
            var camera = cameraObject.AddComponent<Camera>();
            camera.Orthographic = true;
            camera.CullingMask = 1 << drawLayer;
            camera.Depth = options.CameraDepth;
            if (options.ClearColor is Color clear) camera.ClearColor = clear;
            else camera.ClearFlags = CameraClearFlags.DepthOnly;
            var cameraSetting = cameraObject.AddComponent<CameraSetting>();
            cameraObject.SetActive(true);

            var drawObject = new SceneObject("Draw");
            drawObject.Transform.Position = origin;
            var draw = drawObject.AddComponent<DrawManager>();

            var paperObject = new SceneObject("Paper") { Layer = drawLayer };
            paperObject.Transform.SetParent(drawObject.Transform, false);
            paperObject.Transform.Position = origin + new Vector3(0, options.PaperCentreY, 0);
            paperObject.Transform.LocalScale = new Vector3(options.PaperSize.X, options.PaperSize.Y, 1);
            var paperRenderer = paperObject.AddComponent<MeshRenderer>();
            paperRenderer.Mesh = Mesh.Quad();
            paperRenderer.SharedMaterial = new Material(Shader.Unlit)
            {
                Color = options.PaperColor,
                Transparent = options.PaperColor.A < 1f,
                Name = "Paper",
            };
            var drawArea = paperObject.AddComponent<BoxCollider>();
            drawArea.Size = new Vector3(1, 1, 0.02f);

            var poolObject = new SceneObject("Line Pool") { Layer = drawLayer };
            poolObject.Transform.SetParent(drawObject.Transform, false);
            var pool = poolObject.AddComponent<ObjectPool>();
            var lineTemplate = new SceneObject("Line") { Layer = drawLayer };
            lineTemplate.SetActive(false);
            lineTemplate.Transform.SetParent(poolObject.Transform, false);
            var templateLine = lineTemplate.AddComponent<LineRenderer>();
            templateLine.Width = options.LineWidth;
            templateLine.Color = options.InkColor;
            pool.BaseObject = lineTemplate;

            // Where a stroke that reached its length or time limit stopped: a ring in the ink's colour.
            var endMarker = new SceneObject("StrokeEnd") { Layer = drawLayer };
            endMarker.Transform.SetParent(drawObject.Transform, false);
            endMarker.Transform.LocalRotation = MathUtil.Euler(-90, 0, 0);
            endMarker.Transform.LocalScale = new Vector3(options.LineWidth * 4.5f);
            var markerRenderer = endMarker.AddComponent<MeshRenderer>();
            markerRenderer.Mesh = Mesh.Disc();
            markerRenderer.SharedMaterial = new Material(Shader.Unlit) { Name = "StrokeEnd", Color = options.InkColor, Transparent = true };
            endMarker.SetActive(false);
            draw.EndMarker = endMarker;

            draw.SetReferences(camera, cameraSetting, paperObject.Transform, pool, drawArea, drawParameter, playerParameter, tutorial);
            if (inputPanel != null) draw.InputPanel = inputPanel;
            if (options.FitPaperToPanel && inputPanel?.GetComponent<RectTransform>() is { } panelRect)
                paperObject.AddComponent<PaperFit>().SetReferences(panelRect, camera);
            DrawingFeedback.Attach(draw, camera, drawLayer);
            return new DrawingRigParts(camera, cameraSetting, draw, paperObject.Transform, drawArea, pool);
        }
    }
}
