using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using MyLib.Utility;
using Project.Common;
using Project.Game.Player;
using Project.Game.UI;
using static Project.Game.SceneKit;

namespace Project.Game
{
    /// <summary>
    /// The game scene "Main": the controller with its references, the camera rig and light, the crowd,
    /// the drawing, the game sounds and the screens on a 1080x1920 canvas.
    /// </summary>
    internal static class MainScene
    {
        public static readonly Color Sky = new(0.55f, 0.78f, 0.95f);

        public static void Build(Scene scene)
        {
            var rig = BuildCameraRig();

            var light = new SceneObject("Light");
            light.Transform.Rotation = MathUtil.Euler(50, 30, 0);
            light.AddComponent<DirectionalLight>();

            var player = BuildCrowd();

            var sound = new SceneObject("GameSound").AddComponent<GameSoundManager>();
            sound.LoadGameSounds();

            var ui = BuildScreens();
            var draw = BuildDrawing(ui);
            draw.WeakVibration = sound.PlayDrawTick;

            var controllerObj = new SceneObject("GameSceneManager");
            controllerObj.SetActive(false);
            var controller = controllerObj.AddComponent<GameSceneManager>();
            controller.SetReferences(rig, sound, ui, player, draw, new CustomOption(false));
            controllerObj.SetActive(true);
        }

        /// <summary>
        /// The camera rig: the crowd moves the target; the default virtual camera follows it from the side,
        /// a little ahead and above, and the main camera takes its pose and its lens fitted to the screen.
        /// </summary>
        private static CameraController BuildCameraRig()
        {
            var target = new SceneObject("CameraTarget");

            var vcamObj = new SceneObject("VirtualCameraDefault");
            vcamObj.Transform.Rotation = MathUtil.Euler(CameraPitch, 0, 0);
            var vcam = vcamObj.AddComponent<FollowCamera>();
            vcam.Follow = target.Transform;
            vcam.FollowOffset = CameraOffset;
            vcam.Damping = new Vector3(0.25f, 0.6f, 0.4f);
            vcamObj.AddComponent<VirtualCameraSetting>().BaseFieldOfView = CameraFieldOfView;

            var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
            camObj.Transform.Position = CameraOffset;
            camObj.Transform.Rotation = MathUtil.Euler(CameraPitch, 0, 0);
            var camera = camObj.AddComponent<Camera>();
            camera.FieldOfView = CameraFieldOfView;
            camera.ClearColor = Sky;
            camera.CullingMask = ~((1 << Layers.UI) | (1 << Layers.Draw));
            camObj.AddComponent<CameraSetting>().BaseFieldOfView = CameraFieldOfView;
            camObj.AddComponent<CameraBrain>();

            var rig = new SceneObject("CameraRig").AddComponent<CameraController>();
            rig.SetReferences(camera, target.Transform, vcamObj);
            return rig;
        }

        // The crowd sits in the upper half of the screen, above the drawing panel, with the course ahead in view.
        private static readonly Vector3 CameraOffset = new(1.6f, 2.2f, -15f);
        private const float CameraPitch = 14f;
        private const float CameraFieldOfView = 50f;

        /// <summary>
        /// The crowd: the controller on a kinematic body (the formation's reference point), the parent of the
        /// people, and the anchor the formed body hangs from, weighted like a person so the shape falls as drawn.
        /// </summary>
        private static PlayerManager BuildCrowd()
        {
            var parameter = ParameterFile.LoadContent<PlayerParameter>() ?? new PlayerParameter();
            var crowd = new SceneObject("Crowd");
            var body = crowd.AddComponent<Rigidbody>();
            body.IsKinematic = true;
            body.UseGravity = false;
            var player = crowd.AddComponent<PlayerManager>();
            var people = new SceneObject("People");

            var anchorObj = new SceneObject("JointPoint");
            var anchor = anchorObj.AddComponent<Rigidbody>();
            anchor.IsKinematic = true;
            anchor.UseGravity = false;
            anchor.Mass = AnchorMass;
            anchor.InertiaTensor = new Vector3(AnchorInertia);

            var template = AssetCatalog.Current.LoadAsset<SceneObject>(PeopleTemplate.Address).Result
                ?? throw new InvalidOperationException("The people template could not be loaded.");
            player.SetReferences(parameter, template, people.Transform, anchor);
            return player;
        }

        private const float AnchorMass = 1f;
        private const float AnchorInertia = 0.1f;

        /// <summary>
        /// The drawing: its own world far below the course, seen by an orthographic camera drawn over the
        /// course camera, with the paper filling the drawing panel (the lower 42% of the screen).
        /// </summary>
        private static DrawManager BuildDrawing(UiManager ui)
        {
            const float viewHeight = 19.2f, panelShare = 0.42f;
            var options = new DrawingRigOptions
            {
                Origin = new Vector2(0, -1000),
                PaperSize = new Vector2(10.8f, viewHeight * panelShare),
                PaperCentreY = -viewHeight / 2 + viewHeight * panelShare / 2,
                PaperColor = new Color(1f, 0.98f, 0.9f, 0.15f),
                InkColor = new Color(0.12f, 0.13f, 0.25f),
                ClearColor = null,
                CameraDepth = 1,
            };
            var tutorial = ui.InputPanelObject?.GetComponentInChildren<DrawTutorial>(true);
            return DrawingRig.Build(options, ParameterFile.LoadContent<DrawParameter>(), ParameterFile.LoadContent<PlayerParameter>(), tutorial).Draw;
        }

        private static UiManager BuildScreens()
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvasObj = new SceneObject("Canvas") { Layer = Layers.UI };
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            var root = canvasObj.Transform;
            var manager = canvasObj.AddComponent<UiManager>();

            var inputPanel = Rect("InputPanel", root, new Vector2(0, 0), new Vector2(1, 0.42f), Vector2.Zero, Vector2.Zero);
            Image(inputPanel, new Color(1, 1, 1, 0.18f));
            inputPanel.SceneObject.AddComponent<InputPanel>();
            Label("Hint", inputPanel.Transform, new Vector2(0.5f, 0.9f), Vector2.Zero, new Vector2(900, 80), "draw here", 48, new Color(1, 1, 1, 0.8f))
                .SceneObject.AddComponent<DrawTutorial>();

            var stage = Label("StageLabel", root, new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(800, 110), "Stage", 80, Color.White);

            var play = Button("PlayButton", root, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520, 190), "PLAY", new Color(0.18f, 0.7f, 0.3f), 96);
            var guide = Label("StartGuide", root, new Vector2(0.5f, 0.42f), Vector2.Zero, new Vector2(1000, 90), "Tap PLAY, then draw a line", 56, Color.White).SceneObject;

            var restart = Button("RestartButton", root, new Vector2(1, 1), new Vector2(-150, -140), new Vector2(220, 120), "RETRY", new Color(0.25f, 0.3f, 0.4f, 0.9f), 52);

            var (success, successOk) = ResultPanel(root, "SuccessPanel", "CLEAR!", new Color(1f, 0.75f, 0.1f));
            var (failure, failureOk) = ResultPanel(root, "FailurePanel", "FAILED", new Color(0.8f, 0.25f, 0.25f));

            Label("SaveWarning", root, new Vector2(0.5f, 1), new Vector2(0, -230), new Vector2(1000, 70), "", 46, new Color(1f, 0.92f, 0.35f))
                .SceneObject.AddComponent<SaveWarning>();

            // The fade is drawn last so it covers everything, and catches touches while it is up.
            var fadeRt = Stretch("ScreenFade", root);
            Image(fadeRt, Color.Black);
            var fade = fadeRt.SceneObject.AddComponent<ScreenFade>();

            manager.SetReferences(fade, play, guide, inputPanel.SceneObject, restart, success, successOk, failure, failureOk, stage);
            return manager;
        }

        private static (SceneObject panel, AnimationButton ok) ResultPanel(Transform root, string name, string title, Color color)
        {
            var dim = Stretch(name, root);
            Image(dim, new Color(0, 0, 0, 0.45f));
            var box = Rect("Box", dim.Transform, new Vector2(0.5f, 0.55f), new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(840, 620));
            Image(box, new Color(1, 1, 1, 0.95f));
            Label("Title", box.Transform, new Vector2(0.5f, 0.75f), Vector2.Zero, new Vector2(800, 160), title, 130, color);
            var ok = Button("OkButton", box.Transform, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(420, 170), "OK", color, 90);
            return (dim.SceneObject, ok);
        }
    }
}
