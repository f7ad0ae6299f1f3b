/*
 * Gives a WorldText the same integer rolling as TextWithCountUpInt. It derives from another base,
 * so it creates its own CountUpRoutine and passes it to the IntCountUp that holds the number and
 * writes the text.
 */
using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>The rolling integer label as rich text in the world (see <see cref="WorldText"/>).</summary>
    public class WorldRichTextWithCountUpInt : WorldText
    {
        protected readonly CountUpRoutine routine;
        private readonly IntCountUp _count;

        public WorldRichTextWithCountUpInt()
        {
            RichText = true;
            // Must come before the next line, which passes routine on.
            routine = new CountUpRoutine(this);
            _count = new IntCountUp(routine, s => Value = s);
        }

        public int CurrentValue => _count.Value;

        public void ChangeValue(string format, int newValue) => _count.ChangeValue(format, newValue);

        public void CountUpAnimation(string format, int toValue, float duration) => _count.CountUpAnimation(format, toValue, duration, null);

        public void CountUpAnimation(string format, int toValue, float duration, Action? callback) => _count.CountUpAnimation(format, toValue, duration, callback);
    }
}
