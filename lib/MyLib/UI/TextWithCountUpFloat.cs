/*
 * Keeps the shown float in value, which both ChangeValue and each step of a roll update, so a new
 * roll starts from wherever the last one had got to.
 */
namespace MyLib.UI
{
    /// <summary>A label that remembers a float and rolls from it to each new one.</summary>
    public class TextWithCountUpFloat : TextWithCountUp
    {
        protected float value;

        public float CurrentValue => value;

        public void ChangeValue(string format, float newValue)
        {
            // A roll still running would otherwise overwrite the new number.
            routine.Stop();
            value = newValue;
            Show(format, newValue);
        }

        public void CountUpAnimation(string format, float toValue, float duration)
        {
            // Copied first, because the steps below overwrite value.
            float from = value;
            routine.Run(duration, t =>
            {
                value = from + (toValue - from) * t;
                Show(format, value);
            }, () =>
            {
                value = toValue;
                Show(format, toValue);
            }, null);
        }
    }
}
