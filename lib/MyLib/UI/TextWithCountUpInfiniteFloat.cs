using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>
    /// A count-up label for <see cref="InfiniteFloat"/> numbers, shown by its flags: with units and one decimal,
    /// in Chinese numerals (with or without a decimal), or whole with <see cref="decimalCount"/> decimals from
    /// the unit <see cref="minUnitIndex"/> on.
    /// </summary>
    public partial class TextWithCountUpInfiniteFloat : TextWithCountUp
    {
        [Serialized] public bool isFloat = true;
        [Serialized] public bool isChineseNumerals;
        [Serialized] public uint decimalCount = 1;
        [Serialized] public int minUnitIndex = 3;

        protected InfiniteFloat value;

        public InfiniteFloat CurrentValue => value;

        public void ChangeValue(string format, InfiniteFloat newValue)
        {
            routine.Stop();
            value = newValue;
            Show(format, NumberText(newValue));
        }

        public void CountUpAnimation(string format, InfiniteFloat toValue, float duration)
        {
            var from = value;
            routine.Run(duration, t =>
            {
                value = InfiniteFloat.Lerp(from, toValue, t);
                Show(format, NumberText(value));
            }, () =>
            {
                value = toValue;
                Show(format, NumberText(toValue));
            }, null);
        }

        /// <summary>The number as this label writes it.</summary>
        public string NumberText(InfiniteFloat number)
            => (isFloat, isChineseNumerals) switch
            {
                (true, false) => number.ToString(),
                (true, true) => number.ToChineseNumerals(),
                (false, true) => number.ToChineseNumeralsInt(),
                _ => number.ToStringInt(decimalCount, minUnitIndex),
            };
    }
}
