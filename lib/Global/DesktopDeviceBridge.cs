using Inkfolk.Platform;

/// <summary>
/// The device bridge of the desktop, a stand-in for the phone: the vibrator is the list of recent pulses
/// (<see cref="Pulses"/>, the last <see cref="PulseHistory"/>), the effect constants are the phone's
/// values, screen sizes come from the window (one point per pixel), and the clock is the system's
/// monotonic millisecond count. Forcing an orientation is kept, not applied: the desktop window keeps the
/// shape the player gives it.
/// </summary>
public sealed class DesktopDeviceBridge : IDeviceBridge
{
    public const int PulseHistory = 256;

    // The phone's values of the vibration-effect constants.
    private static readonly Dictionary<string, int> EffectConstants = new(StringComparer.Ordinal)
    {
        ["DEFAULT_AMPLITUDE"] = -1,
        ["EFFECT_CLICK"] = 0,
        ["EFFECT_DOUBLE_CLICK"] = 1,
        ["EFFECT_TICK"] = 2,
        ["EFFECT_HEAVY_CLICK"] = 5,
    };

    private readonly Queue<VibrationPulse> _pulses = new(PulseHistory);

    /// <summary>A stand-in for a phone of API level <paramref name="sdkInt"/> (default: a current one).</summary>
    public DesktopDeviceBridge(int sdkInt = 34)
    {
        SdkInt = sdkInt;
    }

    public int SdkInt { get; set; }

    /// <summary>The pulses received, oldest first.</summary>
    public IReadOnlyCollection<VibrationPulse> Pulses => _pulses;

    public string Orientation { get; private set; } = "portrait";

    public int GetVibrationEffectConstant(string name)
        => EffectConstants.TryGetValue(name, out int v) ? v : throw new MissingFieldException("VibrationEffect", name);

    public void Vibrate(DeviceVibrationEffect effect)
    {
        if (effect.IsPredefined) Record(PredefinedName(effect.Predefined), -1, 0);
        else Record("one-shot", effect.Milliseconds, effect.Amplitude);
    }

    // The stroke pulses every few frames: a plain look-up, with no closure.
    private static string PredefinedName(int id)
    {
        foreach (var (name, value) in EffectConstants)
            if (value == id && name != "DEFAULT_AMPLITUDE") return name;
        return $"effect {id}";
    }

    public void Vibrate(long milliseconds) => Record("vibrate", milliseconds, EffectConstants["DEFAULT_AMPLITUDE"]);

    private void Record(string effect, long ms, int amplitude)
    {
        if (_pulses.Count == PulseHistory) _pulses.Dequeue();
        _pulses.Enqueue(new VibrationPulse(effect, ms, amplitude, ElapsedRealtime()));
    }

    public float GetWidthPixels() => Screen.Width;
    public float GetHeightPixels() => Screen.Height;
    public float GetPointWidth() => Screen.Width;
    public float GetPointHeight() => Screen.Height;

    public void ForceOrientationPortrait() => Orientation = "portrait";
    public void ForceOrientationLandscape() => Orientation = "landscape";

    public long ElapsedRealtime() => Environment.TickCount64;
}
