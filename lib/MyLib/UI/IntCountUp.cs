namespace MyLib.UI
{
    /// <summary>
    /// The remembered number of an integer count-up label and its rolls: each shown number is
    /// old + (target − old) × t in float, truncated towards zero, written through a composite format.
    /// Shared by the plain, the canvas rich and the world rich labels, which differ only in where the text goes.
    /// </summary>
    public sealed class IntCountUp(CountUpRoutine routine, Action<string> show)
    {
        private int _value;

        public int Value => _value;

        public void ChangeValue(string format, int newValue)
        {
            routine.Stop();
            _value = newValue;
            show(CountUpFormat.Apply(format, newValue));
        }

        public void CountUpAnimation(string format, int toValue, float duration, Action? callback)
        {
            int from = _value;
            routine.Run(duration, t =>
            {
                _value = (int)(from + (toValue - from) * t);
                show(CountUpFormat.Apply(format, _value));
            }, () =>
            {
                _value = toValue;
                show(CountUpFormat.Apply(format, toValue));
            }, callback);
        }
    }
}
