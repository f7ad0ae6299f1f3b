/*
 * Makes the graphics below a button follow its interactable state. OnCreate records each graphic's
 * colour, and OnLateUpdate polls the state and calls ChangeInteractable when it flips. That stops
 * the running fades and starts one routine per graphic, kept in routineList so the next change can
 * stop them.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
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
        /// Set only when a colour-tint Selectable was found; OnEnable and OnLateUpdate rely on it
        /// before using selectable.
        /// </summary>
        private bool active;
        private bool lastInteractable;

        protected override void OnCreate()
        {
            selectable = GetComponent<Selectable>();
            if (selectable == null || selectable.Transition != SelectableTransition.ColorTint) return;
            active = true;
            fadeDuration = selectable.Colors.FadeDuration;
            var graphics = new List<Graphic>();
            ButtonGraphics.Below(SceneObject, graphics);
            // TryAdd keeps the first colour if a graphic is listed twice, where Add would throw.
            foreach (var g in graphics) graphicDefaultColorMap.TryAdd(g, g.Color);
            // Starting from the present state keeps the first OnLateUpdate from fading when
            // nothing has changed.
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
            var disabled = selectable!.Colors.DisabledColor;
            // Works from the recorded colour, so repeated calls give the same result: a channel of
            // 0.8 with a disabled 0.5 is 0.4 each time.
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
            StopAll();
            foreach (var (g, c) in graphicDefaultColorMap)
                if (g.Exists()) Fade(g, c);
        }

        private void Fade(Graphic g, Color to)
        {
            // Taken when the fade starts, so a graphic stopped halfway goes on from the colour it
            // shows, without a jump.
            var from = g.Color;
            // Existence is tested again at each step because the graphic can be destroyed while
            // its fade runs.
            routineList.Add(this.CallLerpSmooth(fadeDuration, t => { if (g.Exists()) g.Color = ButtonGraphics.Lerp(from, to, t); }));
        }

        private void StopAll()
        {
            // Without this, an old and a new fade would write the same graphic's colour in turn.
            foreach (var r in routineList) this.SafeStopRoutine(r);
            routineList.Clear();
        }
    }
}
