/*
 * Hands the number and its rolling to an IntCountUp, which runs on the inherited routine and
 * writes its text back through a callback.
 */
namespace MyLib.UI
{
    /// <summary>A label that remembers its number and rolls from it to each new one.</summary>
    public class TextWithCountUpInt : TextWithCountUp
    {
        private readonly IntCountUp _count;

        public TextWithCountUpInt()
        {
            // Built in the constructor body because it needs routine, which the base constructor
            // has already set by then.
            _count = new IntCountUp(routine, s => Value = s);
        }

        public int CurrentValue => _count.Value;

        public void ChangeValue(string format, int newValue) => _count.ChangeValue(format, newValue);

        public void CountUpAnimation(string format, int toValue, float duration) => _count.CountUpAnimation(format, toValue, duration, null);

        public void CountUpAnimation(string format, int toValue, float duration, Action? callback) => _count.CountUpAnimation(format, toValue, duration, callback);
    }
}
