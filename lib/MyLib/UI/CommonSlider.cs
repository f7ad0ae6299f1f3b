using Inkfolk.Platform;
using R3;

namespace MyLib.UI
{
    /// <summary>
    /// A slider that reports its value once, when the finger is lifted after a change, instead of on
    /// every move (the settings store once, and the click sound plays once, at the new volume).
    /// </summary>
    public sealed class CommonSlider : Component, IPointerUpHandler
    {
        private Slider? _slider;
        private bool _isValueChanged;
        private float _value;
        private Action<float>? _onPointerUp;
        private IDisposable? _subscription;

        public Slider? Slider => _slider ??= GetComponent<Slider>();

        public void Init(float value, Action<float>? onPointerUp)
        {
            _onPointerUp = onPointerUp;
            _isValueChanged = false;
            _slider = GetComponent<Slider>();
            if (_slider == null)
            {
                Log.Error($"CommonSlider '{Name}' has no Slider on its object.");
                return;
            }
            _slider.Value = value;
            _value = _slider.Value;
            _subscription?.Dispose();
            _subscription = _slider.OnValueChanged.Subscribe(v =>
            {
                _value = v;
                _isValueChanged = true;
            }).AddTo(this);
        }

        public void OnPointerUp(PointerEventData eventData)
        {
            if (!_isValueChanged) return;
            _isValueChanged = false;
            _onPointerUp?.Invoke(_value);
        }
    }
}
