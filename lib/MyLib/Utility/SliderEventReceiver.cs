using Inkfolk.Platform;
using R3;

namespace MyLib.Utility;

/// <summary>Plays its sound on every value change of the slider it is bound to (or wired to <see cref="OnValueChanged"/>).</summary>
public sealed partial class SliderEventReceiver : Component
{
    public string onClickPlaySEFilename = "";

    public void Bind(Observable<float> valueChanged) => valueChanged.Subscribe(OnValueChanged).AddTo(SceneObject);

    public void OnValueChanged(float value)
    {
        if (!string.IsNullOrEmpty(onClickPlaySEFilename)) EffectFeedback.Of(Engine).PlaySE(onClickPlaySEFilename, 0, 1f, 1f);
    }
}
