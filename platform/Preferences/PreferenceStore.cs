using System.Globalization;

namespace Inkfolk.Platform;

/// <summary>
/// The key-value preferences store of one engine: texts, whole numbers and floats under text keys, kept in
/// memory and written to one file in the persistent data folder by <see cref="Save"/> (and when the engine
/// shuts down with unsaved changes). The file is read on first use. A damaged file is kept aside under a
/// new name, logged, and the store starts empty. Reached through <see cref="Preferences"/>.
/// </summary>
public sealed class PreferenceStore : IDisposable
{
    /// <summary>Name of the store's file in the persistent data folder.</summary>
    public const string FileName = "Preferences.json";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Func<string?> _writeRefusal;
    private bool _loaded;

    public PreferenceStore(string folder) : this(folder, static () => null) { }

    /// <param name="folder">The folder of the store's file.</param>
    /// <param name="writeRefusal">Why the folder must not be written now (<see cref="DeviceInfo.StorageProblem"/>), or null.</param>
    public PreferenceStore(string folder, Func<string?> writeRefusal)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(writeRefusal);
        FilePath = Path.Combine(folder, FileName);
        _writeRefusal = writeRefusal;
    }

    public string FilePath { get; }

    /// <summary>True when there are changes that <see cref="Save"/> has not written yet.</summary>
    public bool IsDirty { get; private set; }

    public void SetString(string key, string value) => Set(key, Kind.Text, value ?? "");

    public void SetInt(string key, int value) => Set(key, Kind.Int, value.ToString(CultureInfo.InvariantCulture));

    public void SetFloat(string key, float value) => Set(key, Kind.Float, value.ToString("R", CultureInfo.InvariantCulture));

    /// <summary>The text under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none (or it is a number).</summary>
    public string GetString(string key, string defaultValue = "")
        => TryGet(key, Kind.Text, out var text) ? text : defaultValue;

    public int GetInt(string key, int defaultValue = 0)
        => TryGet(key, Kind.Int, out var text) ? int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture) : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
        => TryGet(key, Kind.Float, out var text) ? ParseFloat(text) : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        return _entries.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (_entries.Remove(key)) IsDirty = true;
    }

    public void DeleteAll()
    {
        EnsureLoaded();
        if (_entries.Count == 0) return;
        _entries.Clear();
        IsDirty = true;
    }

    /// <summary>
    /// Writes every entry to the file (temporary file, flush, rename). Raises the file system's error, or an
    /// <see cref="IOException"/> when the folder must not be written in this run.
    /// </summary>
    public void Save()
    {
        EnsureLoaded();
        if (_writeRefusal() is string refused) throw new IOException($"The preferences are not written to {FilePath}: {refused}.");
        var file = new PreferenceFile();
        foreach (var (key, e) in _entries)
            file.entries.Add(new PreferenceFile.Item { key = key, kind = (int)e.Kind, value = e.Text });
        SafeFile.WriteAllText(FilePath, StoredJson.ToJson(file, PreferenceJson.StoredFile));
        IsDirty = false;
    }

    /// <summary>Writes unsaved changes; a failure is logged, not raised, since the engine is going away.</summary>
    public void Dispose()
    {
        // A refused folder has been reported once already; the changes were for this run only.
        if (!IsDirty || _writeRefusal() != null) return;
        try { Save(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences could not be written to {FilePath} at shutdown: {e.Message}");
        }
    }

    private void Set(string key, Kind kind, string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (_entries.TryGetValue(key, out var old) && old.Kind == kind && old.Text == text) return;
        _entries[key] = new Entry(kind, text);
        IsDirty = true;
    }

    private bool TryGet(string key, Kind kind, out string text)
    {
        ArgumentNullException.ThrowIfNull(key);
        EnsureLoaded();
        if (_entries.TryGetValue(key, out var e) && e.Kind == kind)
        {
            text = e.Text;
            return true;
        }
        text = "";
        return false;
    }

    private static float ParseFloat(string text) => text switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>Largest preferences file read: a few small backups fit in kilobytes; a larger file is damage, kept aside.</summary>
    public const long MaxFileBytes = 1L << 20;

    private void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        if (!File.Exists(FilePath)) return;
        try
        {
            string text;
            try { text = BoundedFile.ReadAllText(FilePath, MaxFileBytes); }
            catch (FileTooLargeException e)
            {
                throw new FormatException($"the file is {BoundedFile.Describe(e.Length)} long; a preferences file holds at most {BoundedFile.Describe(MaxFileBytes)}", e);
            }
            var file = StoredJson.FromJson(text, PreferenceJson.StoredFile)
                ?? throw new FormatException("the file holds null");
            if (file.entries == null) throw new FormatException("the file has no entry list");
            var read = new Dictionary<string, Entry>(StringComparer.Ordinal);
            foreach (var item in file.entries)
            {
                if (item?.key == null || item.value == null) throw new FormatException("an entry has no key or no value");
                var kind = (Kind)item.kind;
                bool valid = kind switch
                {
                    Kind.Text => true,
                    Kind.Int => int.TryParse(item.value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                    Kind.Float => item.value is "NaN" or "Infinity" or "-Infinity"
                        || float.TryParse(item.value, NumberStyles.Float, CultureInfo.InvariantCulture, out _),
                    _ => false,
                };
                if (!valid) throw new FormatException($"the entry \"{item.key}\" has a bad value");
                read[item.key] = new Entry(kind, item.value);
            }
            foreach (var (k, v) in read) _entries[k] = v;
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            KeepDamagedFile(e);
        }
    }

    private void KeepDamagedFile(Exception cause)
    {
        string kept;
        try { kept = "kept it as " + (SafeFile.KeepAside(FilePath) ?? "(gone)"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            kept = $"could not keep it aside ({e.Message}), so the next save replaces it";
        }
        Log.Error($"The preferences file {FilePath} is damaged ({cause.Message}); {kept}; starting with empty preferences.");
    }

    private enum Kind
    {
        Text = 0,
        Int = 1,
        Float = 2,
    }

    private readonly record struct Entry(Kind Kind, string Text);

    /// <summary>The stored form: {"entries":[{"key":..,"kind":0|1|2,"value":".."}]}; numbers as invariant text.</summary>
    internal sealed class PreferenceFile
    {
        public List<Item> entries = new();

        public sealed class Item
        {
            public string key = "";
            public int kind;
            public string value = "";
        }
    }
}

/// <summary>Static view of the running engine's <see cref="PreferenceStore"/>.</summary>
public static class Preferences
{
    public static PreferenceStore Store => Engine.Current.RequireService<PreferenceStore>();

    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>Writes the store to its file now.</summary>
    public static void Save() => Store.Save();
}
