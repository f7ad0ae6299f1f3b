/*
 * Tints a group of graphics together with the button's press state. OnCreate gathers the graphics
 * and records each one's colour; the pointer handlers then choose between ChangeColor, which fades
 * towards a darker tint, and ToDefaultColor, which fades back to the recorded colours. Both go
 * through Fade, which starts one routine per graphic and keeps it in routineList so that the next
 * change can stop it.
 */
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// Darkens every graphic below a button with the button's pressed colour while a press is on it, and
    /// brings back their colours at creation on release or when the pointer leaves.
    /// </summary>
    public sealed partial class SyncButtonPressedColor : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
    {
        [Serialized] private float fadeDuration = 0.1f;
        [Serialized] private List<Graphic> syncGraphics = new();
        private readonly Dictionary<Graphic, Color> graphic2DefaultColorMap = new();
        private readonly List<Routine> routineList = new();
        /// <summary>
        /// Stays true when the pointer leaves during a press, so that coming back darkens the
        /// graphics again; only OnPointerUp ends the press.
        /// </summary>
        private bool isPressed;
        private Button? button;

        public float FadeDuration
        {
            get => fadeDuration;
            set => fadeDuration = value;
        }

        protected override void OnCreate()
        {
            button = GetComponent<Button>();
            isPressed = false;
            ButtonGraphics.Below(SceneObject, syncGraphics);
            // The colours recorded here are the ones restored later, so a graphic recoloured after
            // creation still returns to this one. TryAdd keeps the first entry for a repeated
            // graphic.
            foreach (var g in syncGraphics)
                if (!graphic2DefaultColorMap.TryAdd(g, g.Color))
                    Log.Error($"SyncButtonPressedColor on '{Name}': graphic '{g.Name}' is listed twice.");
        }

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
            // A graphic that was not recorded in OnCreate has no colour to return to and is left
            // as it is.
            foreach (var g in graphics)
                if (g.Exists() && graphic2DefaultColorMap.TryGetValue(g, out var c)) Fade(g, c);
            this.CallWaitForSeconds(fadeDuration, () => routineList.Clear());
        }

        private void Fade(Graphic g, Color to)
        {
            // The start colour is read once, because the lambda overwrites g.Color at each step;
            // the graphic may also be destroyed during the fade, hence the check inside.
            var from = g.Color;
            routineList.Add(this.CallLerpSmooth(fadeDuration, t => { if (g.Exists()) g.Color = ButtonGraphics.Lerp(from, to, t); }));
        }

        private void StopAll()
        {
            // Fades still running must stop before new ones start, or two routines would write the
            // same graphic's colour.
            foreach (var r in routineList) this.SafeStopRoutine(r);
            routineList.Clear();
        }
    }
}
