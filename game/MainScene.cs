using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using MyLib.Utility;
using Project.Common;
using Project.Game.Player;
using Project.Game.UI;
using Project.Game.Effects;
using static Project.Game.SceneKit;

namespace Project.Game
{
    /// <summary>
    /// The game scene "Main": the controller with its references, the camera rig and light, the crowd,
    /// the drawing, the game sounds and the screens on a 1080x1920 canvas.
    /// </summary>
    internal static class MainScene
    {
        /// <summary>Shown where the backdrop does not reach: the sky's colour at the horizon.</summary>
        public static readonly Color Sky = Stage.CoursePalette.SkyHorizon;

        public static void Build(Scene scene)
        {
            var rig = BuildCameraRig(out var camera);
            Backdrop.Build(camera, CameraOffset);

            var light = new SceneObject("Light");
            light.Transform.Rotation = MathUtil.Euler(50, 30, 0);
            light.AddComponent<DirectionalLight>();

            // Read once for the crowd and the drawing; a bad value is logged and the shipped one plays.
            var playerParameter = ParameterFile.LoadContentOrShipped<PlayerParameter>(scene.Engine);
            var player = BuildCrowd(playerParameter);

            var sound = new SceneObject("GameSound").AddComponent<GameSoundManager>();
            sound.LoadGameSounds();

            var ui = BuildScreens();
            var draw = BuildDrawing(ui, playerParameter);
            draw.WeakVibration = sound.PlayDrawTick;
            // While the finger draws, where the people would lie, at the course's scale.
            StrokePreview.Attach(draw, player);

            var controllerObj = new SceneObject("GameSceneManager");
            controllerObj.SetActive(false);
            var controller = controllerObj.AddComponent<GameSceneManager>();
            var options = GameOptions.Of(scene.Engine);
            controller.SetReferences(rig, sound, ui, player, draw, new CustomOption(options.Movie));
            controllerObj.SetActive(true);

            if (options.MomentShotsDirectory is string shots) new SceneObject("MomentShots").AddComponent<MomentShots>().Directory = shots;
        }

        /// <summary>
        /// The camera rig: the crowd moves the target; the default virtual camera follows it from the side,
        /// a little ahead and above, and the main camera takes its pose and its lens fitted to the screen.
        /// </summary>
        private static CameraController BuildCameraRig(out Transform mainCamera)
        {
            var target = new SceneObject("CameraTarget");

            var vcamObj = new SceneObject("VirtualCameraDefault");
            vcamObj.Transform.Rotation = MathUtil.Euler(CameraPitch, 0, 0);
            var vcam = vcamObj.AddComponent<FollowCamera>();
            vcam.Follow = target.Transform;
            vcam.FollowOffset = CameraOffset;
            // The framing eases the camera itself; the follow is exact.
            vcam.Damping = Vector3.Zero;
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

            mainCamera = camObj.Transform;
            var rig = new SceneObject("CameraRig").AddComponent<CameraController>();
            rig.SetReferences(camera, target.Transform, vcamObj);
            rig.SceneObject.AddComponent<CameraFraming>().SetReferences(vcam, camera, target.Transform, CameraOffset);
            return rig;
        }

        // The crowd sits in the upper half of the screen, above the drawing panel, with the course ahead in view.
        private static readonly Vector3 CameraOffset = new(1.2f, 2.5f, -17.5f);
        private const float CameraPitch = 14f;
        private const float CameraFieldOfView = 50f;

        /// <summary>
        /// The crowd: the controller on a kinematic body (the formation's reference point), the parent of the
        /// people, and the anchor the formed body hangs from, weighted like a person so the shape falls as drawn.
        /// </summary>
        private static PlayerManager BuildCrowd(PlayerParameter parameter)
        {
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

            var template = crowd.Engine.RequireService<AssetCatalog>().LoadAsset<SceneObject>(PeopleTemplate.Address).Result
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
        private static DrawManager BuildDrawing(UiManager ui, PlayerParameter? playerParameter)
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
                FitPaperToPanel = true,
            };
            var tutorial = ui.InputPanelObject?.GetComponentInChildren<DrawTutorial>(true);
            return DrawingRig.Build(options, ParameterFile.LoadContentOrShipped<DrawParameter>(ui.Engine), playerParameter, tutorial, ui.InputPanel).Draw;
        }

        private const float WinCardY = 0.33f;

        private static UiManager BuildScreens()
        {
            new SceneObject("EventSystem").AddComponent<EventSystem>();
            var canvasObj = new SceneObject("Canvas") { Layer = Layers.UI };
            canvasObj.AddComponent<Canvas>();
            canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            var root = canvasObj.Transform;
            var manager = canvasObj.AddComponent<UiManager>();

            var inputPanel = BuildInputPanel(root);

            // Everything a player reads or taps keeps clear of notches and bars.
            var safe = Stretch("SafeArea", root);
            safe.SceneObject.AddComponent<SafeArea>();
            var hud = safe.Transform;

            var setup = Button("SetupButton", hud, new Vector2(0, 1), new Vector2(110, -110), new Vector2(150, 150), "", UiArt.Card,
                edge: UiArt.Track, icon: UiArt.Gear, captionColor: UiArt.Ink);
            var restart = Button("RestartButton", hud, new Vector2(1, 1), new Vector2(-110, -110), new Vector2(150, 150), "", UiArt.Card,
                edge: UiArt.Track, icon: UiArt.Retry, captionColor: UiArt.Ink);
            var progress = BuildStageProgress(hud);

            // Two lines' room: the reason that follows the warning when the whole folder is out of reach.
            var saveWarning = Label("SaveWarning", hud, new Vector2(0.5f, 1), new Vector2(0, -320), new Vector2(1000, 120), "", 44, UiArt.Failure);
            saveWarning.WordWrap = true;
            saveWarning.SceneObject.AddComponent<SaveWarning>();

            var play = Button("PlayButton", hud, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(560, 200), "PLAY", UiArt.Success, 104,
                edge: UiArt.SuccessDark);
            var guide = Pill("StartGuide", hud, new Vector2(0.5f, 0.3f), new Vector2(0, 190), new Vector2(900, 96), "Tap PLAY, then draw a line", 50);
            var retryNotice = BuildRetryNotice(hud);
            var pauseButton = RewardScreens.BuildPauseButton(hud);
            var pauseCard = RewardScreens.BuildPauseCard(root);

            var success = ResultPanel(root, "SuccessPanel", "STAGE CLEAR!", "The crowd made it", UiArt.Success, UiArt.SuccessDark, UiArt.Check);
            // The win card stands low, badge and all, so the camera can show the crowd at the goal above it.
            var winCard = success.Transform.Find("Card")?.SceneObject.GetComponent<RectTransform>();
            if (winCard != null) winCard.AnchorMin = winCard.AnchorMax = new Vector2(0.5f, WinCardY);
            var story = RewardScreens.BuildWinCard(success);

            // The fade covers everything but the failure card, and catches touches while it is up.
            var fadeRt = Stretch("ScreenFade", root);
            Image(fadeRt, Color.Black);
            var fade = fadeRt.SceneObject.AddComponent<ScreenFade>();
            // A loss shows its card while the screen goes dark for the reload: over the fade, so it stays
            // opaque and readable to the end.
            var failure = LossPanel(root);

            manager.SetReferences(null, fade, play, guide, inputPanel, setup, success, failure, progress, restart, retryNotice);
            var coins = RewardScreens.BuildCoinCount(hud);
            manager.SetRewardReferences(coins, story, pauseButton, pauseCard, RewardScreens.BuildReplayBadge(hud));
            // The first screen of a run: over the stage's own, with its number, bar and coins out of the way.
            var title = TitleScreens.Build(hud, new[] { progress.SceneObject, hud.Find("ProgressTrack")?.SceneObject, coins.SceneObject }
                .OfType<SceneObject>().ToArray());
            manager.SetTitle(title);

            // Keys a desktop player tries: Enter or Space presses PLAY or the win card's OK; Escape on the win card
            // goes on as OK does (it is no dialog: the back key has nothing else to do there).
            play.SceneObject.AddComponent<DefaultButton>();
            if (success.OkButton != null) success.OkButton.SceneObject.AddComponent<DefaultButton>().PressOnBack = true;
            // On a short or wide window the result cards and their badges shrink below the top bar instead of covering it.
            var bar = new[] { setup.SceneObject, restart.SceneObject, progress.SceneObject, hud.Find("ProgressTrack")?.SceneObject }
                .Select(o => o?.GetComponent<RectTransform>()).OfType<RectTransform>().ToArray();
            KeepBelowBar(success, bar);
            KeepBelowBar(failure, bar);
            return manager;
        }

        /// <summary>
        /// Puts a result's card (its badge reaching 108 above it) into a full-screen rectangle that keeps it below
        /// the top bar, wherever the card stands and however tall it is shown.
        /// </summary>
        private static void KeepBelowBar(GameResult result, RectTransform[] bar)
        {
            var card = result.SceneObject.Transform.Find("Card");
            if (card == null) return;
            var fit = Stretch("Fit", result.SceneObject.Transform);
            card.SetParent(fit.Transform, false);
            var fitter = fit.SceneObject.AddComponent<FitBelowBar>();
            fitter.KeepClearOf = bar;
            fitter.Card = card.SceneObject.GetComponent<RectTransform>();
            fitter.CardOverhang = 108;
        }

        /// <summary>The drawing panel: the lower 42% of the screen, a faint sheet with the drawing hint on it.</summary>
        private static InputPanel BuildInputPanel(Transform root)
        {
            var rt = Rect("InputPanel", root, new Vector2(0, 0), new Vector2(1, 0.42f), Vector2.Zero, Vector2.Zero);
            Image(rt, new Color(1, 1, 1, 0.16f));
            var edge = Rect("Edge", rt.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 6));
            Image(edge, new Color(1, 1, 1, 0.55f), raycastTarget: false);
            // A thin frame just inside the panel shows where a stroke can start, however wide the window.
            var frame = Rect("Frame", rt.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48, -48));
            var frameColor = new Color(1, 1, 1, 0.5f);
            const float line = 5;
            Image(Rect("Top", frame.Transform, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, line)), frameColor, raycastTarget: false);
            Image(Rect("Bottom", frame.Transform, new Vector2(0, 0), new Vector2(1, 0), Vector2.Zero, new Vector2(0, line)), frameColor, raycastTarget: false);
            Image(Rect("Left", frame.Transform, new Vector2(0, 0), new Vector2(0, 1), Vector2.Zero, new Vector2(line, 0)), frameColor, raycastTarget: false);
            Image(Rect("Right", frame.Transform, new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(line, 0)), frameColor, raycastTarget: false);
            var panel = rt.SceneObject.AddComponent<InputPanel>();

            var hintRt = Stretch("DrawTutorial", rt.Transform);
            var hint = hintRt.SceneObject.AddComponent<DrawTutorial>();
            Pill("Caption", hintRt.Transform, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(640, 92), "Draw a line here", 50);
            var dots = new List<Image>();
            for (int i = 0; i < 16; i++)
            {
                var dot = Image(Rect("Dot" + i, hintRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 26)), Color.White, raycastTarget: false);
                dot.Sprite = UiArt.Circle;
                dots.Add(dot);
            }
            var hand = Icon("Hand", hintRt.Transform, UiArt.Hand, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 190), Color.White);
            hint.SetReferences(hand.RectTransform, dots, new Vector2(-400, -60), new Vector2(330, -30));

            // Why a stroke was refused, where the hint's caption was: the player's eyes are on the panel.
            var refusal = Panel("StrokeHint", rt.Transform, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(820, 96), UiArt.FailureDark.WithAlpha(0.92f));
            refusal.RaycastTarget = false;
            var refusalText = Label("Text", refusal.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 96), "", 50, Color.White);
            var group = refusal.SceneObject.AddComponent<CanvasGroup>();
            group.BlocksRaycasts = false;
            var strokeHint = refusal.SceneObject.AddComponent<StrokeHint>();
            strokeHint.SetReferences(refusalText, group);
            strokeHint.Init();
            return panel;
        }

        /// <summary>The stage label and the progress bar at the top: "STAGE" and the number on a white pill, the bar below it.</summary>
        private static StageProgress BuildStageProgress(Transform hud)
        {
            var pill = Panel("StageProgress", hud, new Vector2(0.5f, 1), new Vector2(0, -110), new Vector2(500, 150), UiArt.Card, shadow: true);
            pill.RaycastTarget = false;
            var progress = pill.Transform.Parent!.SceneObject.AddComponent<StageProgress>();
            var caption = Label("Caption", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(-80, 0), new Vector2(240, 80), "STAGE", 48, UiArt.InkSoft);
            caption.Alignment = TextAlignment.MiddleRight;
            var number = Label("StageNumber", pill.Transform, new Vector2(0.5f, 0.5f), new Vector2(160, 0), new Vector2(200, 120), "1", 92, UiArt.Ink);
            number.Alignment = TextAlignment.MiddleLeft;

            var track = Panel("ProgressTrack", hud, new Vector2(0.5f, 1), new Vector2(0, -232), new Vector2(700, 46), new Color(1, 1, 1, 0.9f), shadow: false);
            track.RaycastTarget = false;
            var fillRt = Rect("Fill", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-16, -16));
            var fill = Image(fillRt, UiArt.Primary, raycastTarget: false);
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0;
            Icon("Start", track.Transform, UiArt.Circle, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(58, 58), UiArt.Primary);
            Icon("Goal", track.Transform, UiArt.Circle, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(64, 64), UiArt.Goal);
            progress.SetReferences(number, fill);
            return progress;
        }

        /// <summary>Said on a stage loaded again after a loss, while the play button waits.</summary>
        private static SceneObject BuildRetryNotice(Transform hud)
        {
            var card = Panel("RetryNotice", hud, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(820, 300), UiArt.Card, shadow: true);
            card.RaycastTarget = false;
            var badge = Icon("Badge", card.Transform, UiArt.Circle, new Vector2(0, 0.5f), new Vector2(120, 0), new Vector2(140, 140), UiArt.Failure);
            Icon("Cross", badge.Transform, UiArt.Cross, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(90, 90), Color.White);
            var title = Label("Title", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, 62), new Vector2(560, 100), "Try again!", 80, UiArt.Ink);
            title.Alignment = TextAlignment.MiddleLeft;
            var cause = Label("Cause", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, -22), new Vector2(560, 64), LossCause.Fell.CardLine(), 42, UiArt.FailureDark);
            cause.Alignment = TextAlignment.MiddleLeft;
            var text = Label("Text", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(90, -92), new Vector2(560, 60), "Draw a new line for the crowd", 38, UiArt.InkSoft);
            text.Alignment = TextAlignment.MiddleLeft;
            var notice = card.Transform.Parent!.SceneObject;
            notice.AddComponent<RetryNotice>().SetReferences(cause);
            return notice;
        }

        /// <summary>
        /// The failure card: an opaque card with the red badge, "FAILED" and why, laid out from its top so
        /// that, shown as a notice without its OK button, it is only as tall as what it says.
        /// </summary>
        private static GameResult LossPanel(Transform root)
        {
            var dim = Stretch("FailurePanel", root);
            Image(dim, UiArt.Dim);
            var result = dim.SceneObject.AddComponent<GameResult>();
            var card = Panel("Card", dim.Transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860, 760), UiArt.Card, shadow: true);
            Icon("Ring", card.Transform, UiArt.Circle, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(256, 256), Color.White);
            var badge = Icon("Badge", card.Transform, UiArt.Circle, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(220, 220), UiArt.Failure);
            Icon("Mark", badge.Transform, UiArt.Cross, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140), Color.White);
            Label("Title", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -250), new Vector2(800, 140), "FAILED", 112, UiArt.Ink);
            var line = Label("Line", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -360), new Vector2(820, 80), LossCause.Fell.CardLine(), 56, UiArt.FailureDark);
            var ok = Button("OkButton", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 224), new Vector2(460, 170), "OK", UiArt.Failure, 92, edge: UiArt.FailureDark);
            result.SetReferences(ok, card.Transform.Parent!);
            result.Line = line;
            result.NoticeHeight = 470;
            return result;
        }

        /// <summary>White text on a dark rounded pill: legible over the sky and the course alike.</summary>
        private static SceneObject Pill(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize)
        {
            var pill = Panel(name, parent, anchor, position, size, UiArt.Ink.WithAlpha(0.78f));
            pill.RaycastTarget = false;
            Label("Text", pill.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size - new Vector2(40, 0), text, fontSize, Color.White);
            return pill.SceneObject;
        }

        /// <summary>A result: the course dimmed behind an opaque card with a badge, a title, a line and the OK button.</summary>
        private static GameResult ResultPanel(Transform root, string name, string title, string line, Color color, Color dark, Sprite badgeIcon)
        {
            var dim = Stretch(name, root);
            Image(dim, UiArt.Dim);
            var result = dim.SceneObject.AddComponent<GameResult>();
            var card = Panel("Card", dim.Transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(860, 760), UiArt.Card, shadow: true);
            // A white ring round the badge lifts it off the dimmed course where it overlaps the card's edge.
            Icon("Ring", card.Transform, UiArt.Circle, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(256, 256), Color.White);
            var badge = Icon("Badge", card.Transform, UiArt.Circle, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(220, 220), color);
            Icon("Mark", badge.Transform, badgeIcon, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140), Color.White);
            Label("Title", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(800, 140), title, 112, UiArt.Ink);
            Label("Line", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(800, 70), line, 50, UiArt.InkSoft);
            var ok = Button("OkButton", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 224), new Vector2(460, 170), "OK", color, 92, edge: dark);
            result.SetReferences(ok, card.Transform.Parent!);
            return result;
        }
    }
}
