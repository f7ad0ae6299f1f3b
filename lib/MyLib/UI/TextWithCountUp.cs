using Inkfolk.Platform;

namespace MyLib.UI
{
    /// <summary>
    /// A label that rolls a number from an old to a new value over a duration (game time, smoothed),
    /// written through a composite format with one placeholder. On an inactive label the target shows at once.
    /// </summary>
    public class TextWithCountUp : Text
    {
        protected readonly CountUpRoutine routine;

        public TextWithCountUp()
        {
            routine = new CountUpRoutine(this);
        }

        public void CountUpAnimation(string format, int oldCount, int count, float duration)
            => routine.Run(duration, t => Show(format, (int)(oldCount + (count - oldCount) * t)), () => Show(format, count), () => Show(format, count));

        public void CountUpAnimation(string format, float oldCount, float count, float duration)
            => routine.Run(duration, t => Show(format, oldCount + (count - oldCount) * t), () => Show(format, count), () => Show(format, count));

        protected void Show<T>(string format, T value) => Value = CountUpFormat.Apply(format, value);
    }
}
