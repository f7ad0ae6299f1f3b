using Inkfolk.Platform;

/// <summary>
/// Device calls: the vibration patterns in the form the device's API level supports, the API level, the
/// screen sizes, forced orientation and the device clock. They go through the engine's
/// <see cref="IDeviceBridge"/>; an engine without one gets the <see cref="DesktopDeviceBridge"/>.
/// Several calls do nothing on the phone; they are kept so every platform has the same interface.
/// </summary>
public static class NativeUtils
{
    public static readonly string vEffectOneShot = "EFFECT_DEFAULT_AMPLITUDE";
    public static readonly string vEffectClick = "EFFECT_CLICK";
    public static readonly string vEffectDClick = "EFFECT_DOUBLE_CLICK";
    public static readonly string vEffectHClick = "EFFECT_HEAVY_CLICK";
    public static readonly string vEffectTick = "EFFECT_TICK";

    /// <summary>The bridge of the current engine (the desktop one unless a host registered another).</summary>
    public static IDeviceBridge Bridge => Engine.Current.RequireService<IDeviceBridge>();

    // ---- vibration ----

    public static void PlayVibration(VibrationType vibrationType)
    {
        switch (vibrationType)
        {
            case VibrationType.Once: PlayVibrationOnce(); break;
            case VibrationType.OnceStrong: PlayVibrationOnceStrong(); break;
            case VibrationType.OnceWeak: PlayVibrationOnceWeak(); break;
            case VibrationType.DoubleStrong: PlayVibrationDoubleStrong(); break;
            case VibrationType.DoubleWeak: PlayVibrationDoubleWeak(); break;
            case VibrationType.Triple: PlayVibrationTriple(); break;
        }
    }

    public static void PlayVibrationOnce() => _VibrationAndroid(vEffectClick, 20);
    public static void PlayVibrationOnceStrong() => _VibrationAndroid(vEffectHClick, 50);
    public static void PlayVibrationOnceWeak() => _VibrationAndroid(vEffectTick, 10);
    public static void PlayVibrationDoubleStrong() => _VibrationAndroid(vEffectDClick, 80);
    public static void PlayVibrationDoubleWeak() => _VibrationAndroid(vEffectOneShot, 100);
    public static void PlayVibrationTriple() => _VibrationAndroid(vEffectOneShot, 200);

    /// <summary>
    /// From API level 29 a named effect is the device's predefined one; from 26 every pattern is a one-shot
    /// of its length at the default amplitude; below 26 a plain vibrate of its length. The level is read
    /// again for every pulse.
    /// </summary>
    private static void _VibrationAndroid(string effectType, long msec)
    {
        var bridge = Bridge;
        int api = androidOSVersion();
        if (api >= 26)
        {
            var effect = effectType != vEffectOneShot && api >= 29
                ? DeviceVibrationEffect.CreatePredefined(bridge.GetVibrationEffectConstant(effectType))
                : DeviceVibrationEffect.CreateOneShot(msec, bridge.GetVibrationEffectConstant("DEFAULT_AMPLITUDE"));
            bridge.Vibrate(effect);
        }
        else bridge.Vibrate(msec);
    }

    // ---- device facts ----

    public static int getHeight() => Truncate(Bridge.GetHeightPixels());
    public static int getWidth() => Truncate(Bridge.GetWidthPixels());
    public static int getPointHeight() => Truncate(Bridge.GetPointHeight());
    public static int getPointWidth() => Truncate(Bridge.GetPointWidth());

    // Toward zero; a size that is not a number counts as 0 rather than as the smallest integer.
    private static int Truncate(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Truncate(v), int.MinValue, int.MaxValue);

    public static void forceOrientationLandscape() => Bridge.ForceOrientationLandscape();
    public static void forceOrientationPortrait() => Bridge.ForceOrientationPortrait();

    /// <summary>Whole seconds since the device started.</summary>
    public static long systemClockTime() => Bridge.ElapsedRealtime() / 1000;

    /// <summary>The API level, also written to the log.</summary>
    public static int getAndroidApiLevel()
    {
        int level = Bridge.SdkInt;
        Log.Info(level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return level;
    }

    private static int androidOSVersion() => Bridge.SdkInt;

    // ---- calls that do nothing on the phone ----

    public static bool enableReviewWindow() => false;
    public static void reviewWindow(string appid) { }
    public static void InitNotification() { }
    public static void RegisterNotification() { }
    public static void ScheduleNotification(int triggerInSeconds, string title, string message, int id) { }
    public static void CancelAllNotifications() { }
    public static void ShowAlert(string title, string message) { }
    public static void PlayVibrationShortStrongOne() { }
    public static void PlayVibrationShortStrongTwo() { }
    public static void PlayVibrationShortWeakOne() { }
    public static void PlayVibrationShortWeakTwo() { }
    public static void PlayVibrationShortWeakThree() { }
    public static void SetupHapticEngine() { }
    public static void PlayHapticEngine(float intensity, float sharpness, float duration, bool sustained) { }
    public static void PlayHapticEngine(float intensity, float sharpness, float duration, bool sustained, int eventCount, float interval) { }
}
