using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Reads one player setting from the settings file. The storage layer already turns an unreadable file
/// into an empty one; this covers a readable file holding a bad value (a switch stored as text, a volume
/// that is not a number or out of range): the value is logged, the file is kept aside as the storage layer
/// keeps a damaged file, the bad entry is dropped from memory so the next save does not write it back,
/// and the default is used. Nothing is written here.
/// </summary>
public static class StoredSettings
{
    public static bool LoadBool(string tag, bool defaultValue) => Load(tag, defaultValue, _ => null);

    /// <summary>A volume: a finite number in 0..1.</summary>
    public static float LoadVolume(string tag, float defaultValue)
        => Load(tag, defaultValue, v => float.IsFinite(v) && v >= 0 && v <= 1 ? null : $"{v} is not a volume between 0 and 1");

    private static T Load<T>(string tag, T defaultValue, Func<T, string?> problem)
    {
        const TamolStorageFilename file = TamolStorageFilename.Settings_Data;
        string? why;
        try
        {
            if (!TamolStorageManager.Exists(file, tag)) return defaultValue;
            var value = TamolStorageManager.Load<T>(file, tag);
            why = problem(value);
            if (why == null) return value;
        }
        catch (FormatException e)
        {
            why = e.Message;
        }
        string kept = TamolStorageManager.Exists(file) ? TamolStorageManager.KeepAside(file) : "the file was already kept aside";
        TamolStorageManager.ForgetCached(file, tag);
        Log.Error($"The setting \"{tag}\" in {file}{TamolStorageManager.FileExtension} is damaged ({why}); {kept}; using the default {defaultValue}.");
        return defaultValue;
    }
}
