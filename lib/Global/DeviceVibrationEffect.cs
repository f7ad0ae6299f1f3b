/// <summary>A vibration effect: a predefined one (by its constant) or a one-shot pulse of a length and amplitude.</summary>
public readonly record struct DeviceVibrationEffect(int Predefined, long Milliseconds, int Amplitude)
{
    public bool IsPredefined => Milliseconds < 0;

    public static DeviceVibrationEffect CreatePredefined(int effectId) => new(effectId, -1, 0);

    public static DeviceVibrationEffect CreateOneShot(long milliseconds, int amplitude) => new(-1, milliseconds, amplitude);
}
