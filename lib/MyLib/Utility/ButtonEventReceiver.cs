using Inkfolk.Platform;
using R3;

namespace MyLib.Utility;

/// <summary>On each click of the button on its object: a random sound, a random voice, the click sound, then the vibration.</summary>
public sealed partial class ButtonEventReceiver : Component
{
    public string[] randomPlaySEFilenames = [];
    public string[] randomPlayVoiceFilenames = [];
    public string onClickPlaySEFilename = "";
    public VibrationType vibrationType = VibrationType.None;

    protected override void OnCreate()
    {
        GetComponent<Button>()?.OnClick.Subscribe(_ => OnClick()).AddTo(SceneObject);
    }

    public void OnClick()
    {
        var player = EffectFeedback.Of(Engine);
        if (randomPlaySEFilenames.Length > 0) player.PlaySE(randomPlaySEFilenames[GlobalRandom.Range(0, randomPlaySEFilenames.Length)], 0, 1f, 1f);
        if (randomPlayVoiceFilenames.Length > 0) player.PlayVoice(randomPlayVoiceFilenames[GlobalRandom.Range(0, randomPlayVoiceFilenames.Length)], 0, 1f, 1f);
        if (!string.IsNullOrEmpty(onClickPlaySEFilename)) player.PlaySE(onClickPlaySEFilename, 0, 1f, 1f);
        EffectFeedback.Vibrate(Engine, vibrationType);
    }
}
