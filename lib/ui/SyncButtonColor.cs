/*
 * Carries a button's state colours over to the graphics below it, through two components that work
 * independently. Both gather the graphics with one recursive helper when created and map each to
 * its colour at that moment, so children added later take no part. One compares the button's
 * interactable flag with the last seen value on each late update; the other reacts to pointer
 * events and a pressed flag. Either way a change first stops the routines in the component's list,
 * then starts one fade per graphic still existing and adds it to that list.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>Helpers shared by the colour-sync components.</summary>
    internal static class ButtonGraphics
    {
        /// <summary>Every graphic below <paramref name="obj"/>: for each direct child in order, its graphics, then the same search inside it; the object's own are left out.</summary>
        public static void Below(SceneObject obj, List<Graphic> into)
        {
            // Appends to the list without clearing it, so entries the caller already holds stay in
            // front.
            foreach (var child in obj.Transform.Children)
            {
                into.AddRange(child.SceneObject.GetComponents<Graphic>());
                Below(child.SceneObject, into);
            }
        }

        public static Color Lerp(Color from, Color to, float t)
        {
            // Keeps t from overshooting the end colours; from 1 to 0.5, a t of 0.5 gives 0.75 and
            // a t of 1.2 gives 0.5, not 0.4.
            t = Math.Clamp(t, 0f, 1f);
            return new Color(from.R + (to.R - from.R) * t, from.G + (to.G - from.G) * t, from.B + (to.B - from.B) * t, from.A + (to.A - from.A) * t);
        }
    }

    /// <summary>
    /// Tints every graphic below a button together with the button's own disabled colour: when the button
    /// becomes non-interactable they fade to (their colour × the disabled colour), and back to the colours
    /// they had at creation when it becomes interactable again. Only for colour-tint buttons.
    /// </summary>
    public sealed class SyncButtonColor : Component
    {
        private Selectable? selectable;
        private float fadeDuration;
        private readonly Dictionary<Graphic, Color> graphicDefaultColorMap = new();
        private readonly List<Routine> routineList = new();
        /// <summary>
        /// Set only once a colour-tint selectable is found; OnEnable and OnLateUpdate test it
        /// before they read the selectable.
        /// </summary>
        private bool active;
        private bool lastInteractable;

        protected override void OnCreate()
        {
            selectable = GetComponent<Selectable>();
            if (selectable == null || selectable.Transition != SelectableTransition.ColorTint) return;
            active = true;
            // Read once, so a later change to the button's fade duration is not picked up, whereas
            // the disabled colour is read anew at each change.
            fadeDuration = selectable.Colors.FadeDuration;
            var graphics = new List<Graphic>();
            ButtonGraphics.Below(SceneObject, graphics);
            foreach (var g in graphics) graphicDefaultColorMap.TryAdd(g, g.Color);
            // Starts from the present state, so that the first late update sees no change and
            // starts no fade; a button already non-interactable gets its colours from OnEnable,
            // without a fade.
            lastInteractable = selectable.Interactable;
        }

        protected override void OnEnable()
        {
            if (active && !selectable!.Interactable) ImmediateChangeDisabledColor();
        }

        protected override void OnLateUpdate()
        {
            if (!active) return;
            bool now = selectable!.Interactable;
            if (now == lastInteractable) return;
            lastInteractable = now;
            ChangeInteractable(now);
        }

        public void ChangeInteractable(bool interactable)
        {
            StopAll();
            if (interactable) ChangeDefaultColor();
            else ChangeDisabledColor();
        }

        public void ImmediateChangeDisabledColor()
        {
            // Multiplies the remembered colours, not the present ones, so repeated calls give the
            // same result: a channel of 0.8 with a disabled 0.5 is 0.4 each time.
            var disabled = selectable!.Colors.DisabledColor;
            foreach (var (g, c) in graphicDefaultColorMap)
                if (g.Exists()) g.Color = c * disabled;
        }

        public void ChangeDisabledColor()
        {
            var disabled = selectable!.Colors.DisabledColor;
            foreach (var g in graphicDefaultColorMap.Keys)
                if (g.Exists()) Fade(g, g.Color * disabled);
        }

        public void ChangeDefaultColor()
        {
            // Needed when this is called directly; coming from ChangeInteractable the list is
            // already empty and nothing happens.
            StopAll();
            foreach (var (g, c) in graphicDefaultColorMap)
                if (g.Exists()) Fade(g, c);
        }

        private void Fade(Graphic g, Color to)
        {
            // Captured once, so each step blends between two fixed ends; reading the colour inside
            // the step would blend from an already blended value.
            var from = g.Color;
            // The graphic may be destroyed while the fade runs, hence the check at each step.
            routineList.Add(this.CallLerpSmooth(fadeDuration, t => { if (g.Exists()) g.Color = ButtonGraphics.Lerp(from, to, t); }));
        }

        private void StopAll()
        {
            // Must come before the clear, which drops the only handles by which these fades can be
            // stopped. No colour is reset here, so the next fade starts from whatever the graphic
            // shows.
            foreach (var r in routineList) this.SafeStopRoutine(r);
            routineList.Clear();
        }
    }

    /// <summary>
    /// Darkens every graphic below a button with the button's pressed colour while a press is on it, and
    /// brings back their colours at creation on release or when the pointer leaves.
    /// </summary>
    public sealed class SyncButtonPressedColor : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        [Serialized] private float fadeDuration = 0.1f;
        /// <summary>
        /// May already hold graphics set through serialization; OnCreate adds those found below the
        /// object.
        /// </summary>
        [Serialized] private List<Graphic> syncGraphics = new();
        private readonly Dictionary<Graphic, Color> graphic2DefaultColorMap = new();
        private readonly List<Routine> routineList = new();
        private bool isPressed;
        private Button? button;

        public float FadeDuration
        {
            get => fadeDuration;
            // Applies to fades started from now on; running ones were handed the earlier duration.
            set => fadeDuration = value;
        }

        protected override void OnCreate()
        {
            button = GetComponent<Button>();
            isPressed = false;
            ButtonGraphics.Below(SceneObject, syncGraphics);
            // A graphic both serialized here and found below the object appears twice: the first
            // entry's colour is kept and the second is only logged, not removed.
            foreach (var g in syncGraphics)
                if (!graphic2DefaultColorMap.TryAdd(g, g.Color))
                    Log.Error($"SyncButtonPressedColor on '{Name}': graphic '{g.Name}' is listed twice.");
        }

        /// <summary>
        /// Without a button on the object, the default colour block supplies the pressed colour.
        /// </summary>
        private Color PressedColor => button?.Colors.PressedColor ?? ColorBlock.Default.PressedColor;

        public void OnPointerDown(PointerEventData eventData)
        {
            isPressed = true;
            ChangeColor(syncGraphics, PressedColor);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            isPressed = false;
            ToDefaultColor(syncGraphics);
        }

        public void OnPointerEnter(PointerEventData eventData)
        {
            // Leaving does not clear the flag, only release does, so a held press that comes back
            // darkens the graphics again, while plain hovering changes nothing.
            if (isPressed) ChangeColor(syncGraphics, PressedColor);
        }

        public void OnPointerExit(PointerEventData eventData)
        {
            if (isPressed) ToDefaultColor(syncGraphics);
        }

        public void ChangeColor(List<Graphic> graphics, Color syncedColor)
        {
            StopAll();
            foreach (var g in graphics)
                if (g.Exists()) Fade(g, g.Color * syncedColor);
            this.CallWaitForSeconds(fadeDuration, () => routineList.Clear());
        }

        public void ToDefaultColor(List<Graphic> graphics)
        {
            StopAll();
            // A graphic passed in that was not recorded at creation has no colour to return to and
            // is skipped.
            foreach (var g in graphics)
                if (g.Exists() && graphic2DefaultColorMap.TryGetValue(g, out var c)) Fade(g, c);
            this.CallWaitForSeconds(fadeDuration, () => routineList.Clear());
        }

        private void Fade(Graphic g, Color to)
        {
            var from = g.Color;
            routineList.Add(this.CallLerpSmooth(fadeDuration, t => { if (g.Exists()) g.Color = ButtonGraphics.Lerp(from, to, t); }));
        }

        private void StopAll()
        {
            foreach (var r in routineList) this.SafeStopRoutine(r);
            routineList.Clear();
        }
    }
}
