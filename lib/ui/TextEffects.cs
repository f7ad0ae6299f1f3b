using System.Globalization;
using Inkfolk.Platform;
using MyLib.Utility;

namespace MyLib.UI
{
    /// <summary>A clamped counter shown on a label, with an add that rolls the shown number to the new value.</summary>
    public class CounterText : Component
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
            AnimeValue = Counter.Value;
            SetText(Counter.Value);
        }

        public void AddValue(int value) => SetValue(Counter.Value + value);

        public void AddValueWithAnime(int value, float duration)
        {
            Counter.AddValue(value);
            _tweener?.Kill();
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

    /// <summary>
    /// The running count-up of a label: stops the one before, runs a smoothed lerp over the duration (game
    /// time) with t clamped to [0, 1], or, on an object not active in the hierarchy, shows the end at once.
    /// </summary>
    public sealed class CountUpRoutine(Component owner)
    {
        private Routine? _handle;

        public bool IsRunning => _handle != null;

        public void Stop()
        {
            owner.SafeStopRoutine(_handle);
            _handle = null;
        }

        /// <summary>Stops the running count and starts a new one, or shows the end at once on an inactive object.</summary>
        public void Run(float duration, Action<float> step, Action immediate, Action? callback)
        {
            Stop();
            if (!owner.SceneObject.ActiveInHierarchy)
            {
                immediate();
                callback?.Invoke();
                return;
            }
            _handle = owner.CallLerpSmooth(duration, t => step(Math.Clamp(t, 0f, 1f)), () =>
            {
                _handle = null;
                callback?.Invoke();
            });
        }
    }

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

    internal static class CountUpFormat
    {
        public static string Apply<T>(string format, T value) => string.Format(CultureInfo.InvariantCulture, format, value);
    }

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

    /// <summary>A label that remembers its number and rolls from it to each new one.</summary>
    public class TextWithCountUpInt : TextWithCountUp
    {
        private readonly IntCountUp _count;

        public TextWithCountUpInt()
        {
            _count = new IntCountUp(routine, s => Value = s);
        }

        public int CurrentValue => _count.Value;

        public void ChangeValue(string format, int newValue) => _count.ChangeValue(format, newValue);

        public void CountUpAnimation(string format, int toValue, float duration) => _count.CountUpAnimation(format, toValue, duration, null);

        public void CountUpAnimation(string format, int toValue, float duration, Action? callback) => _count.CountUpAnimation(format, toValue, duration, callback);
    }

    /// <summary>The rolling integer label on a rich canvas label: the format may carry tags.</summary>
    public class CanvasRichTextWithCountUpInt : TextWithCountUpInt
    {
        public CanvasRichTextWithCountUpInt()
        {
            RichText = true;
        }
    }

    /// <summary>The rolling integer label as rich text in the world (see <see cref="WorldText"/>).</summary>
    public class WorldRichTextWithCountUpInt : WorldText
    {
        protected readonly CountUpRoutine routine;
        private readonly IntCountUp _count;

        public WorldRichTextWithCountUpInt()
        {
            RichText = true;
            routine = new CountUpRoutine(this);
            _count = new IntCountUp(routine, s => Value = s);
        }

        public int CurrentValue => _count.Value;

        public void ChangeValue(string format, int newValue) => _count.ChangeValue(format, newValue);

        public void CountUpAnimation(string format, int toValue, float duration) => _count.CountUpAnimation(format, toValue, duration, null);

        public void CountUpAnimation(string format, int toValue, float duration, Action? callback) => _count.CountUpAnimation(format, toValue, duration, callback);
    }

    /// <summary>A label that remembers a float and rolls from it to each new one.</summary>
    public class TextWithCountUpFloat : TextWithCountUp
    {
        protected float value;

        public float CurrentValue => value;

        public void ChangeValue(string format, float newValue)
        {
            routine.Stop();
            value = newValue;
            Show(format, newValue);
        }

        public void CountUpAnimation(string format, float toValue, float duration)
        {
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

    /// <summary>
    /// A count-up label for <see cref="InfiniteFloat"/> numbers, shown by its flags: with units and one decimal,
    /// in Chinese numerals (with or without a decimal), or whole with <see cref="decimalCount"/> decimals from
    /// the unit <see cref="minUnitIndex"/> on.
    /// </summary>
    public class TextWithCountUpInfiniteFloat : TextWithCountUp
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

    /// <summary>
    /// A caption revealed letter by letter on real time (it keeps its pace whatever the game's time scale),
    /// raising <see cref="OnEndChangingCaption"/> when it is complete.
    /// </summary>
    public abstract class TextWithCaptionSpeedParent : Text
    {
        [Serialized] private float intervalForCharacterDisplay = 0.05f;
        private bool isChangingCaption;
        private float timeUntilDisplay;
        private string currentText = "";
        private float timeElapsed = 1;
        private int lastUpdateCharacter = -1;
        private int textLength;

        /// <summary>Raised when a caption is complete; listeners added with a caption stay for later ones.</summary>
        public event Action? OnEndChangingCaption;

        public bool IsChangingCaption => isChangingCaption;
        public float TimeUnitlDisplay => timeUntilDisplay;

        public float IntervalForCharacterDisplay
        {
            get => intervalForCharacterDisplay;
            set => intervalForCharacterDisplay = value;
        }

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
            lastUpdateCharacter = -1;
            UpdateText(currentText, 0);
        }

        protected override void OnUpdate()
        {
            if (!isChangingCaption) return;
            float k = timeUntilDisplay > 0 ? Math.Clamp((Time.RealtimeSinceStartup - timeElapsed) / timeUntilDisplay, 0f, 1f) : 1f;
            int n = (int)(k * textLength);
            if (n == lastUpdateCharacter) return;
            UpdateText(currentText, n);
            lastUpdateCharacter = n;
            if (n == textLength) ImmidiateEnd();
        }

        public void ImmidiateEnd()
        {
            isChangingCaption = false;
            OnEndChangingCaption?.Invoke();
            Value = currentText;
        }

        protected abstract void UpdateText(string caption, int displayCharacterCount);
    }

    /// <summary>Shows the first characters of the caption as it is revealed.</summary>
    public class TextWithCaptionSpeed : TextWithCaptionSpeedParent
    {
        protected override void UpdateText(string caption, int displayCharacterCount)
            => Value = caption[..Math.Clamp(displayCharacterCount, 0, caption.Length)];
    }

    /// <summary>
    /// Reveals the caption on a rich label: the whole caption is always there, the part not yet shown
    /// wrapped in a colour of alpha 0, so every letter already stands where it will stay.
    /// </summary>
    public class RichTextWithCaptionSpeed : TextWithCaptionSpeedParent
    {
        public const string HiddenStart = "<color=#ffffff00>", HiddenEnd = "</color>";

        public RichTextWithCaptionSpeed()
        {
            RichText = true;
        }

        protected override void UpdateText(string caption, int displayCharacterCount)
            => Value = caption.Insert(Math.Clamp(displayCharacterCount, 0, caption.Length), HiddenStart) + HiddenEnd;
    }

    /// <summary>
    /// A ticker: slides its label in from the right edge of its parent at three times <see cref="Speed"/>,
    /// holds it for 2 s, scrolls it out to the left at <see cref="Speed"/>, waits 0.5 s, and again, for as
    /// long as it is enabled.
    /// </summary>
    public sealed class AutoScrollText : Component
    {
        [Serialized] private float speed = 100f;
        private RectTransform? rectTransform;
        private float parentSizeX;
        private Routine? routine;

        public float Speed
        {
            get => speed;
            set => speed = value;
        }

        protected override void OnCreate()
        {
            rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            parentSizeX = Transform.Parent?.SceneObject.GetComponent<RectTransform>()?.Size.X ?? 0f;
        }

        protected override void OnEnable() => routine = StartRoutine(Scroll());

        protected override void OnDisable() => StopRoutine(routine);

        private System.Collections.IEnumerator Scroll()
        {
            var rt = rectTransform!;
            while (true)
            {
                rt.AnchoredPosition = new System.Numerics.Vector2(parentSizeX, rt.AnchoredPosition.Y);
                while (rt.AnchoredPosition.X > 0)
                {
                    yield return null;
                    rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X - speed * 3 * Time.DeltaTime, rt.AnchoredPosition.Y);
                }
                rt.AnchoredPosition = new System.Numerics.Vector2(0, rt.AnchoredPosition.Y);
                yield return new WaitForSeconds(2f);
                while (rt.AnchoredPosition.X > -rt.Size.X)
                {
                    yield return null;
                    rt.AnchoredPosition = new System.Numerics.Vector2(rt.AnchoredPosition.X - speed * Time.DeltaTime, rt.AnchoredPosition.Y);
                }
                yield return new WaitForSeconds(0.5f);
            }
        }
    }
}
