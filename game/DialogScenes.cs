/*
 * Builds three modal dialogs out of one shared frame and one shared animation. Register hands the
 * catalog a builder for each scene name; a builder calls Frame for the canvas, dimmed backdrop,
 * card and animator, fills the card's face with controls, and gives the references to the dialog's
 * component. The controller is common to the dialogs and refers to their parts only by the names
 * "Alpha" and "Panel", so those strings must agree between Frame and Pose. Its default state is
 * the hidden one, and the open flag drives it from there.
 */
using System.Numerics;
using Inkfolk.Platform;
using MyLib.UI;
using Project.Common.UI;
using Project.Game.UI;
using static Project.Game.SceneKit;

namespace Project.Game
{
    /// <summary>
    /// The dialog scenes, each loaded over "Main" on its own canvas: "SetupDialog", "ApplicationExitConfirmDialog"
    /// and "UnableWatchVideoDialog". Each is a dimmed screen (touching it closes the dialog) with a white card
    /// that pops in and out through the dialog animator (states "None", "Open", "Wait", "Close", bool "IsOpen"),
    /// on unscaled time, since two of them stop game time.
    /// </summary>
    internal static class DialogScenes
    {
        /// <summary>
        /// Shared by the three dialog canvases: it lifts them over canvases with a lower order, but
        /// does not rank two open dialogs against each other.
        /// </summary>
        public const int SortingOrder = 20;

        /// <summary>
        /// Only stores the builders. The names come from the dialog classes, so code that loads a
        /// dialog through the same constant stays in step with this registration.
        /// </summary>
        public static void Register(AssetCatalog catalog)
        {
            catalog.AddScene(SetupDialog.SceneName, BuildSetup);
            catalog.AddScene(ApplicationExitConfirmDialog.SceneName, BuildQuit);
            catalog.AddScene(UnableWatchVideoDialog.SceneName, BuildUnableWatchVideo);
        }

        /// <summary>
        /// Sibling order matters here: "Outside" is created before the card and so lies behind it,
        /// across the whole screen. The CanvasGroup sits on their common parent, so one alpha fades
        /// backdrop and card together, while the scale is applied to the card only.
        /// </summary>
        private static (RectTransform dialog, Animator animator, Button outside, RectTransform card) Frame(string name, Vector2 cardSize)
        {
            var canvasObj = new SceneObject(name + "Canvas") { Layer = Layers.UI };
            canvasObj.AddComponent<Canvas>().SortingOrder = SortingOrder;
            canvasObj.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0.5f;
            var dialog = Stretch(name, canvasObj.Transform);
            var group = dialog.SceneObject.AddComponent<CanvasGroup>();
            var outsideRt = Stretch("Outside", dialog.Transform);
            Image(outsideRt, UiArt.Dim);
            var outside = outsideRt.SceneObject.AddComponent<Button>();
            // Without this, pressing the backdrop would give the whole dimmed screen a button's
            // pressed look.
            outside.Transition = SelectableTransition.None;
            var card = Panel("Panel", dialog.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 40), cardSize, UiArt.Card, shadow: true);
            var animator = dialog.SceneObject.AddComponent<Animator>();
            animator.Controller = Controller.Value;
            animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
            // The closure holds this dialog's own group, which is how a controller shared by
            // several dialogs fades the right one.
            animator.BindFloat("Alpha", a => group.Alpha = a);
            return (dialog, animator, outside, card.RectTransform); // the face; its parent "Panel" pops
        }

        /// <summary>
        /// Created at the first Frame call and reused after that. The path is None, Open, Wait,
        /// Close and back to None. Close has no way straight to Open: if the flag turns true while
        /// closing, the clip runs out, passes through None and only then opens.
        /// </summary>
        private static readonly Lazy<AnimatorController> Controller = new(() =>
        {
            var c = new AnimatorController("Dialog").AddBool(AnimationDialog.OpenFragParameterName);
            // Invisible, and at 0.85, the scale from which Open starts, so the card does not jump
            // in size when it appears.
            var none = c.AddState(AnimationDialog.NoneAnimatorStateName, new AnimationClip("None", 0f, (p, _) => Pose(p, 0f, 0.85f)));
            var open = c.AddState("Open", new AnimationClip("Open", 0.22f, (p, t) =>
            {
                // Clamped so that a time past the clip's end holds the final pose. Alpha is full
                // at k = 1/3, about 0.07 s in. OutBack overshoots, so the scale rises slightly
                // above 1 before it settles at 0.85 + 0.15 = 1.
                float k = Math.Clamp(t / 0.22f, 0f, 1f);
                // Opaque early, so the card never shows the screen through its text for more than a few frames.
                Pose(p, MathF.Min(1f, k * 3f), 0.85f + 0.15f * EaseCurves.Evaluate(Ease.OutBack, k));
            }));
            var wait = c.AddState(AnimationDialog.WaitAnimatorStateName, new AnimationClip("Wait", 0f, (p, _) => Pose(p, 1f, 1f)));
            var close = c.AddState("Close", new AnimationClip("Close", 0.16f, (p, t) =>
            {
                float k = Math.Clamp(t / 0.16f, 0f, 1f);
                // The card stays opaque for the first two thirds and then fades: at k = 0.8 alpha
                // is 0.2 * 3 = 0.6 and the scale 0.92. The upper clamp is needed because the
                // product starts at 3.
                Pose(p, Math.Clamp((1f - k) * 3f, 0f, 1f), 1f - 0.1f * k);
            }));
            c.AddTransition(none, open).WhenTrue(AnimationDialog.OpenFragParameterName).WithDuration(0f);
            c.AddTransition(open, wait).WithExitTime(1f).WithDuration(0f);
            // Lets a dialog be dismissed before it has finished opening. As the transition has no
            // duration, Close starts from its own first pose, full alpha and scale 1, without
            // blending.
            c.AddTransition(open, close).WhenFalse(AnimationDialog.OpenFragParameterName).WithDuration(0f);
            c.AddTransition(wait, close).WhenFalse(AnimationDialog.OpenFragParameterName).WithDuration(0f);
            c.AddTransition(close, none).WithExitTime(1f).WithDuration(0f);
            c.DefaultState = none;
            return c;
        });

        /// <summary>
        /// The float goes to the binding made in Frame; the scale goes to the child named "Panel"
        /// under the animator's object. Renaming either on one side only breaks the link.
        /// </summary>
        private static void Pose(Pose pose, float alpha, float scale)
        {
            pose.SetFloat("Alpha", alpha);
            pose.SetLocalScale("Panel", new Vector3(scale, scale, 1f));
        }

        /// <summary>
        /// Anchored to the card's top edge, so y has to be negative to land on the card.
        /// </summary>
        private static Text Title(Transform card, string text, float y)
            => Label("Title", card, new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(760, 120), text, 84, UiArt.Ink);

        /// <summary>
        /// The rows are measured down from the card's top, but the note up from its bottom: at a
        /// height of 860 it sits 770 below the top. Changing the height therefore shifts the note
        /// against the rows.
        /// </summary>
        private static void BuildSetup(Scene scene)
        {
            var (dialogRt, animator, outside, card) = Frame("SetupDialog", new Vector2(900, 860));
            var dialog = dialogRt.SceneObject.AddComponent<SetupDialog>();
            Title(card.Transform, "Settings", -100);
            var close = Button("CloseButton", card.Transform, new Vector2(1, 1), new Vector2(-80, -80), new Vector2(120, 120), "", UiArt.Track,
                edge: new Color(0.72f, 0.76f, 0.82f), icon: UiArt.Cross, captionColor: UiArt.Ink);
            close.SceneObject.AddComponent<DefaultButton>();

            var soundLabel = Label("SoundLabel", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -260), new Vector2(720, 80), "Sound", 60, UiArt.Ink);
            soundLabel.Alignment = TextAlignment.MiddleLeft;
            var slider = BuildSlider(card.Transform, new Vector2(0, -380));

            // Measured from their centres, this label (-90, 540 wide) and the sound label (0, 720
            // wide) both begin at -360, which lines up their left-aligned texts.
            var vibrationLabel = Label("VibrationLabel", card.Transform, new Vector2(0.5f, 1), new Vector2(-90, -560), new Vector2(540, 80), "Vibration", 60, UiArt.Ink);
            vibrationLabel.Alignment = TextAlignment.MiddleLeft;
            var toggle = BuildSwitch(card.Transform, new Vector2(270, -560));

            Label("Note", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(760, 60), "Saved when you close", 40, UiArt.InkSoft);
            dialog.SetReferences(animator, outside, close, slider, toggle);
        }

        /// <summary>A volume slider: a rounded track, a blue fill up to the value and a round white knob.</summary>
        private static CommonSlider BuildSlider(Transform parent, Vector2 position)
        {
            var rt = Rect("VolumeSlider", parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, new Vector2(720, 110));
            Image(rt, new Color(1, 1, 1, 0)); // the whole row takes the finger
            // Stretched across the row less 60, so 660 long, which leaves 30 at either end for the
            // knob.
            var area = Rect("Track", rt.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(-60, 36));
            // The visible parts ignore touches, so these fall through to the row's clear image, on
            // the object that holds the Slider.
            var track = Image(area, UiArt.Track, raycastTarget: false);
            track.Sprite = UiArt.RoundedRect;
            track.Type = ImageType.Sliced;
            // With no size of its own, the fill covers just the span between its anchors, here the
            // left half of the track.
            var fillRt = Rect("Fill", area.Transform, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
            var fill = Image(fillRt, UiArt.Primary, raycastTarget: false);
            fill.Sprite = UiArt.RoundedRect;
            fill.Type = ImageType.Sliced;
            // An empty holder: shade, knob and dot are its children, stacked in creation order,
            // and move as one when the slider moves it.
            var handleRt = Rect("Handle", area.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96));
            var shade = Image(Rect("Shade", handleRt.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -6), Vector2.Zero), new Color(0.05f, 0.1f, 0.25f, 0.25f), raycastTarget: false);
            shade.Sprite = UiArt.Circle;
            var knob = Image(Rect("Knob", handleRt.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Color.White, raycastTarget: false);
            knob.Sprite = UiArt.Circle;
            var dot = Image(Rect("Dot", handleRt.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(34, 34)), UiArt.Primary, raycastTarget: false);
            dot.Sprite = UiArt.Circle;
            var slider = rt.SceneObject.AddComponent<Slider>();
            slider.Transition = SelectableTransition.None;
            slider.FillArea = area;
            slider.FillRect = fillRt;
            slider.HandleRect = handleRt;
            return rt.SceneObject.AddComponent<CommonSlider>();
        }

        /// <summary>The switch's track when off: dark enough that the white knob and "OFF" read on the white card.</summary>
        private static readonly Color SwitchOff = new(0.5f, 0.55f, 0.63f);

        /// <summary>
        /// An on/off switch: a grey track saying "OFF" that turns blue when on (covering the word), and a white
        /// knob with a soft shadow that slides across.
        /// </summary>
        private static Toggle BuildSwitch(Transform parent, Vector2 position)
        {
            var rt = Rect("VibrationToggle", parent, new Vector2(0.5f, 1), new Vector2(0.5f, 1), position, new Vector2(190, 100));
            var track = Image(rt, SwitchOff);
            track.Sprite = UiArt.RoundedRect;
            track.Type = ImageType.Sliced;
            // The word keeps clear of the knob at rest: the knob takes 8 to 92 of the 190 units,
            // the label 95 to 185.
            var off = Label("Off", rt.Transform, new Vector2(1, 0.5f), new Vector2(-50, 0), new Vector2(90, 60), "OFF", 34, Color.White);
            off.RaycastTarget = false;
            // Created after the label and stretched over the whole track, so it hides "OFF" while
            // shown; the knob comes later still and stays on top of both.
            var on = Image(Rect("On", rt.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), UiArt.Primary, raycastTarget: false);
            on.Sprite = UiArt.RoundedRect;
            on.Type = ImageType.Sliced;
            var knobRt = Rect("Knob", rt.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84));
            var shade = Image(Rect("Shade", knobRt.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -5), Vector2.Zero), new Color(0.05f, 0.1f, 0.25f, 0.3f), raycastTarget: false);
            shade.Sprite = UiArt.Circle;
            var knob = Image(Rect("Face", knobRt.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Color.White, raycastTarget: false);
            knob.Sprite = UiArt.Circle;
            // The knob sits 8 units in from the track's end.
            var toggle = rt.SceneObject.AddComponent<Toggle>();
            toggle.Transition = SelectableTransition.None;
            toggle.Graphic = on;
            toggle.Knob = knobRt;
            // Goes on the knob's own object, since the component adjusts the RectTransform beside
            // it.
            knobRt.SceneObject.AddComponent<KnobInset>();
            return toggle;
        }

        /// <summary>Keeps a switch's knob a little inside the track's ends, whichever end it is at.</summary>
        private sealed class KnobInset : Component
        {
            /// <summary>
            /// Runs in the late update, after the ordinary updates, so it corrects the knob's place
            /// once they are done.
            /// </summary>
            protected override void OnLateUpdate()
            {
                var rt = GetComponent<RectTransform>()!;
                // The anchor tells the end: beyond 0.5 the knob is at the right and needs -8 to
                // move inwards, otherwise +8.
                float x = rt.AnchorMin.X > 0.5f ? -8f : 8f;
                // The exact comparison works because the stored value is one of these two
                // literals; it avoids writing the position again every frame.
                if (rt.AnchoredPosition.X != x) rt.AnchoredPosition = new Vector2(x, 0);
            }
        }

        private static void BuildQuit(Scene scene)
        {
            var (dialogRt, animator, outside, card) = Frame("ApplicationExitConfirmDialog", new Vector2(860, 560));
            var dialog = dialogRt.SceneObject.AddComponent<ApplicationExitConfirmDialog>();
            dialog.DialogAnimator = animator;
            dialog.OutsideCloseButton = outside;
            Title(card.Transform, "Quit the game?", -110);
            Label("Line", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(760, 70), "Your progress is saved.", 48, UiArt.InkSoft);
            // The two buttons stand at -190 and 190, each 330 wide, which leaves a gap of 50
            // between them and 75 to the card's sides.
            var no = Button("NoButton", card.Transform, new Vector2(0.5f, 0), new Vector2(-190, 130), new Vector2(330, 150), "NO", UiArt.Track, 76,
                edge: new Color(0.72f, 0.76f, 0.82f), captionColor: UiArt.Ink);
            var yes = Button("YesButton", card.Transform, new Vector2(0.5f, 0), new Vector2(190, 130), new Vector2(330, 150), "YES", UiArt.Failure, 76,
                edge: UiArt.FailureDark);
            // The safe answer is the default: Enter or Space plays on.
            no.SceneObject.AddComponent<DefaultButton>();
            dialog.Buttons = new[] { no, yes };
        }

        /// <summary>
        /// Follows the quit dialog's layout with a single centred button, still passed as an array
        /// because the dialog takes its buttons that way.
        /// </summary>
        private static void BuildUnableWatchVideo(Scene scene)
        {
            var (dialogRt, animator, outside, card) = Frame("UnableWatchVideoDialog", new Vector2(860, 560));
            var dialog = dialogRt.SceneObject.AddComponent<UnableWatchVideoDialog>();
            dialog.DialogAnimator = animator;
            dialog.OutsideCloseButton = outside;
            Title(card.Transform, "Video unavailable", -110);
            Label("Line", card.Transform, new Vector2(0.5f, 1), new Vector2(0, -215), new Vector2(760, 70), "Please try again later.", 48, UiArt.InkSoft);
            var ok = Button("OkButton", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(400, 150), "OK", UiArt.Primary, 80, edge: UiArt.PrimaryDark);
            // As the only button it is also the default, so the message can be answered from the
            // keyboard.
            ok.SceneObject.AddComponent<DefaultButton>();
            dialog.Buttons = new[] { ok };
        }
    }
}
