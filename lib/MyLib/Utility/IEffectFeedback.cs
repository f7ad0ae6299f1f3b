namespace MyLib.Utility;

/// <summary>
/// Sounds and vibration for the effect and input-feedback components. By default they go to the sound
/// manager and the vibration manager of the persistent root; a service of this type registered on the
/// engine takes their place. File names are sound addresses; a max count of 0 means no limit.
/// </summary>
public interface IEffectFeedback
{
    void PlaySE(string filename, int maxCount, float volume, float pitch);
    void PlayVoice(string filename, int maxCount, float volume, float pitch);
    void PlayVibration(VibrationType type);
}
