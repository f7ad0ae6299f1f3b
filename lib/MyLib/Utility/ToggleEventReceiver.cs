using Inkfolk.Platform;
using R3;

namespace MyLib.Utility;

/// <summary>Plays its sound and vibration when the toggle turns on; turning off plays nothing.</summary>
public sealed partial class ToggleEventReceiver : Component
{
    public string onClickPlaySEFilename = "";
    public VibrationType vibrationType = VibrationType.None;

    public void Bind(Observable<bool> valueChanged) => valueChanged.Subscribe(OnValueChanged).AddTo(SceneObject);

    public void OnValueChanged(bool isOn)
    {
        if (!isOn) return;
        if (!string.IsNullOrEmpty(onClickPlaySEFilename)) EffectFeedback.Of(Engine).PlaySE(onClickPlaySEFilename, 0, 1f, 1f);
        EffectFeedback.Vibrate(Engine, vibrationType);
    }
}
