using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>Haptic patterns, by the names the device layer plays.</summary>
public enum VibrationType
{
    None = 0,
    Once = 1,
    OnceStrong = 2,
    OnceWeak = 3,
    DoubleStrong = 4,
    DoubleWeak = 5,
    Triple = 6,
}

/// <summary>
/// Sounds and vibration for the effect and input-feedback components, registered on the engine by the
/// sound manager. File names are sound addresses; a max count of 0 means no limit.
/// </summary>
public interface IEffectFeedback
{
    void PlaySE(string filename, int maxCount, float volume, float pitch);
    void PlayVoice(string filename, int maxCount, float volume, float pitch);
    void PlayVibration(VibrationType type);
}

/// <summary>Reaches the engine's feedback player; without one, requests are dropped after one warning.</summary>
internal static class EffectFeedback
{
    private sealed class Missing : IEffectFeedback
    {
        public void PlaySE(string filename, int maxCount, float volume, float pitch) { }
        public void PlayVoice(string filename, int maxCount, float volume, float pitch) { }
        public void PlayVibration(VibrationType type) { }
    }

    public static IEffectFeedback Of(Engine engine)
    {
        var player = engine.GetService<IEffectFeedback>();
        if (player != null) return player;
        Log.Warning("No sound player is registered: effect sounds and vibration are silent.");
        player = new Missing();
        engine.SetService(player);
        return player;
    }

    public static void Vibrate(Engine engine, VibrationType type)
    {
        if (type != VibrationType.None) Of(engine).PlayVibration(type);
    }
}
