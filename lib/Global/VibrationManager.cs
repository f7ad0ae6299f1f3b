using MyLib.Utility;

/// <summary>
/// The player's vibration switch, on the persistent root object: patterns play through
/// <see cref="NativeUtils"/> only while it is on. The switch is read once, when the manager is created.
/// </summary>
public sealed class VibrationManager : SingletonComponent<VibrationManager>
{
    /// <summary>The switch's tag in the settings file.</summary>
    public const string VibrationTag = "Vibration";

    private bool isEnable = true;

    /// <summary>The switch in memory; setting it does not store it.</summary>
    public bool IsEnable
    {
        get => isEnable;
        set => isEnable = value;
    }

    protected override void OnCreate()
    {
        if (CheckInstance()) return;
        isEnable = StoredSettings.LoadBool(VibrationTag, true);
    }

    /// <summary>Stores the switch first; a failed write raises before the switch changes.</summary>
    public void SaveEnable(bool enable)
    {
        TamolStorageManager.Save(TamolStorageFilename.Settings_Data, VibrationTag, enable);
        isEnable = enable;
    }

    public void PlayVibrationOnce() { if (isEnable) NativeUtils.PlayVibrationOnce(); }
    public void PlayVibrationOnceStrong() { if (isEnable) NativeUtils.PlayVibrationOnceStrong(); }
    public void PlayVibrationOnceWeak() { if (isEnable) NativeUtils.PlayVibrationOnceWeak(); }
    public void PlayVibrationDoubleStrong() { if (isEnable) NativeUtils.PlayVibrationDoubleStrong(); }
    public void PlayVibrationDoubleWeak() { if (isEnable) NativeUtils.PlayVibrationDoubleWeak(); }
    public void PlayVibrationTriple() { if (isEnable) NativeUtils.PlayVibrationTriple(); }

    public void PlayVibration(VibrationType vibrationType)
    {
        if (isEnable) NativeUtils.PlayVibration(vibrationType);
    }
}
