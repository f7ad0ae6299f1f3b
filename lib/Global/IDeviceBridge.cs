/// <summary>
/// The device calls the library makes, in the shape of the phone's own classes: the system's API level,
/// the vibration-effect class (its named constants, predefined and one-shot effects), the vibrator, and the
/// app activity's screen, orientation and clock methods. Errors of a call go to the caller.
/// </summary>
public interface IDeviceBridge
{
    /// <summary>The system's API level (SDK_INT).</summary>
    int SdkInt { get; }

    /// <summary>The vibration-effect class's static int field of this name ("EFFECT_CLICK", "DEFAULT_AMPLITUDE"); a missing name throws.</summary>
    int GetVibrationEffectConstant(string name);

    /// <summary>The vibrator's vibrate(effect), from API level 26.</summary>
    void Vibrate(DeviceVibrationEffect effect);

    /// <summary>The vibrator's vibrate(milliseconds), the form below API level 26.</summary>
    void Vibrate(long milliseconds);

    float GetWidthPixels();
    float GetHeightPixels();
    float GetPointWidth();
    float GetPointHeight();
    void ForceOrientationPortrait();
    void ForceOrientationLandscape();

    /// <summary>Milliseconds since the device started, never going back.</summary>
    long ElapsedRealtime();
}
