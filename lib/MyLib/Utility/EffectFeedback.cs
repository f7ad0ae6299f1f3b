using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Reaches the engine's feedback player: a registered one, else the sound and vibration managers.</summary>
internal static class EffectFeedback
{
    /// <summary>The managers of the persistent root; a missing one is silent (scenes without the root, tests).</summary>
    private sealed class Managers : IEffectFeedback
    {
        public static readonly Managers Instance = new();

        public void PlaySE(string filename, int maxCount, float volume, float pitch)
        {
            if (SoundManager.ExistsInstance) SoundManager.Instance!.PlaySE(filename, maxCount, volume, pitch);
        }

        public void PlayVoice(string filename, int maxCount, float volume, float pitch)
        {
            if (SoundManager.ExistsInstance) SoundManager.Instance!.PlayVoice(filename, maxCount, volume, pitch);
        }

        public void PlayVibration(VibrationType type)
        {
            if (VibrationManager.ExistsInstance) VibrationManager.Instance!.PlayVibration(type);
        }
    }

    public static IEffectFeedback Of(Engine engine) => engine.GetService<IEffectFeedback>() ?? Managers.Instance;

    public static void Vibrate(Engine engine, VibrationType type)
    {
        if (type != VibrationType.None) Of(engine).PlayVibration(type);
    }
}
