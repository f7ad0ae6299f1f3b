/*
 * Pairs a Counter, which takes a new number at once, with a label that may lag behind it. SetValue
 * moves both together; AddValueWithAnime moves the counter first, then tweens AnimeValue towards
 * it. Both paths write the label through SetText, so an override there changes set and rolling
 * numbers alike.
 */
using System.Globalization;
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>A clamped counter shown on a label, with an add that rolls the shown number to the new value.</summary>
    public partial class CounterText : Component
    {
        [Serialized] private Text? _countText;
        private Tweener<int>? _tweener;

        public Text? CountText
        {
            get => _countText ??= GetComponent<Text>();
            set => _countText = value;
        }

        public Counter Counter { get; } = new();
        public int Value => Counter.Value;

        /// <summary>The number the label shows (behind <see cref="Value"/> while rolling).</summary>
        public int AnimeValue { get; private set; }

        public void Init(int value, int min, int max)
        {
            Counter.Init(value, min, max);
            SetValue(value);
        }

        public void SetValue(int value)
        {
            Counter.SetValue(value);
            // The counter's own value is shown, not the argument, so the label agrees with Value
            // after clamping.
            AnimeValue = Counter.Value;
            SetText(Counter.Value);
        }

        public void AddValue(int value) => SetValue(Counter.Value + value);

        public void AddValueWithAnime(int value, float duration)
        {
            Counter.AddValue(value);
            _tweener?.Kill();
            // The roll starts from the number on show, not from the old Value. If 12 is showing on
            // the way to 15 and 5 more is added, the new tween runs from 12 to 20, range
            // permitting.
            _tweener = Tween.Int(AnimeValue, Counter.Value, duration, v =>
                {
                    AnimeValue = v;
                    SetText(v);
                })
                .SetEase(Ease.Linear).SetLink(SceneObject).OnComplete(() => _tweener = null);
        }

        public virtual void SetText(int value)
        {
            if (CountText != null) CountText.Value = value.ToString(CultureInfo.InvariantCulture);
        }

        public void SetTextColor(Color color)
        {
            if (CountText != null) CountText.Color = color;
        }

        public Material? GetFontMaterial() => CountText?.Material;

        public void SetFontMaterial(Material? fontMaterial)
        {
            if (CountText != null) CountText.Material = fontMaterial;
        }
    }
}
