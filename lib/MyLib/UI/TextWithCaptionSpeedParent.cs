/*
 * Reveals a caption over time and leaves the drawing of each partial state to subclasses through
 * UpdateText. The BeginChangingCaption overloads all lead to Begin, which stores the caption, its
 * total duration and the start time. OnUpdate then turns the time passed into a character count,
 * calls UpdateText when that count changes, and finishes through ImmidiateEnd, which can also be
 * called from outside to skip ahead.
 */
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// A caption revealed letter by letter on real time (it keeps its pace whatever the game's time scale),
    /// raising <see cref="OnEndChangingCaption"/> when it is complete.
    /// </summary>
    public abstract partial class TextWithCaptionSpeedParent : Text
    {
        [Serialized] private float intervalForCharacterDisplay = 0.05f;
        private bool isChangingCaption;
        private float timeUntilDisplay;
        private string currentText = "";
        /// <summary>
        /// Holds the real time at which the caption began; the time passed is worked out from it in
        /// OnUpdate.
        /// </summary>
        private float timeElapsed = 1;
        private int lastUpdateCharacter = -1;
        private int textLength;

        /// <summary>Raised when a caption is complete; listeners added with a caption stay for later ones.</summary>
        public event Action? OnEndChangingCaption;

        public bool IsChangingCaption => isChangingCaption;
        /// <summary>
        /// The whole duration of the caption, not the time that remains.
        /// </summary>
        public float TimeUnitlDisplay => timeUntilDisplay;

        public float IntervalForCharacterDisplay
        {
            get => intervalForCharacterDisplay;
            // A caption already running keeps its pace, since its duration was computed in Begin.
            set => intervalForCharacterDisplay = value;
        }

        /// <summary>
        /// The interval is stored, so later calls without one use it too.
        /// </summary>
        public void BeginChangingCaption(string text, float interval, Action? callback) { intervalForCharacterDisplay = interval; Begin(text, callback); }
        public void BeginChangingCaption(string text, float interval) => BeginChangingCaption(text, interval, null);
        public void BeginChangingCaption(float interval, Action? callback) => BeginChangingCaption(Value, interval, callback);
        public void BeginChangingCaption(float interval) => BeginChangingCaption(Value, interval, null);
        public void BeginChangingCaption(string text) => Begin(text, null);
        public void BeginChangingCaption() => Begin(Value, null);
        public void BeginChangingCaption(Action? callback) => Begin(Value, callback);
        public void BeginChangingCaption(string text, Action? callback) => Begin(text, callback);

        private void Begin(string text, Action? callback)
        {
            isChangingCaption = true;
            currentText = text ?? "";
            if (callback != null) OnEndChangingCaption += callback;
            textLength = currentText.Length;
            timeUntilDisplay = intervalForCharacterDisplay * textLength;
            timeElapsed = Time.RealtimeSinceStartup;
            // No count equals -1, so the first update always gets past the equality check; an
            // empty caption, whose count is 0 from the start, depends on this to finish.
            lastUpdateCharacter = -1;
            UpdateText(currentText, 0);
        }

        protected override void OnUpdate()
        {
            if (!isChangingCaption) return;
            // A zero duration, from an empty caption or a zero interval, counts as complete and
            // avoids dividing by zero.
            float k = timeUntilDisplay > 0 ? Math.Clamp((Time.RealtimeSinceStartup - timeElapsed) / timeUntilDisplay, 0f, 1f) : 1f;
            // Rounded down, so a letter appears once its full interval has passed: 10 letters at
            // 0.05 s take 0.5 s, and after 0.26 s the share 0.52 gives 5 letters.
            int n = (int)(k * textLength);
            if (n == lastUpdateCharacter) return;
            UpdateText(currentText, n);
            lastUpdateCharacter = n;
            if (n == textLength) ImmidiateEnd();
        }

        public void ImmidiateEnd()
        {
            // Cleared before the event, so listeners already see IsChangingCaption as false.
            isChangingCaption = false;
            OnEndChangingCaption?.Invoke();
            Value = currentText;
        }

        protected abstract void UpdateText(string caption, int displayCharacterCount);
    }
}
