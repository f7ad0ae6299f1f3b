using System.Runtime.ExceptionServices;
using System.Text;
using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;

/// <summary>
/// Small values under text tags in a few named JSON files in the persistent data folder. Each file holds an
/// ordered list of tagged entries, each entry its value as a JSON text of its own:
/// <c>{"target":[{"tag":"Vibration","data":"{\"target\":[true]}"}]}</c>. After the first use of a file its
/// list stays cached; every change rewrites the whole file (temporary file, flush, rename, so a crash
/// leaves the old or the new file, never a broken one). Text values can also be copied into the
/// preferences store as a backup.
///
/// A damaged file (not an entry list: bad JSON, no list, an entry without tag or data) is kept aside under a
/// new name ("….tamol.damaged-…", the newest few of them), the error is logged, and the file counts as empty
/// from then on. A file that exists but cannot be read (no permission, locked, an I/O error) is not damage:
/// it is left where it is, the error is logged as what it is, and the file is held for the run: it counts as
/// empty and is never written, so the data in it cannot be lost. For <see cref="TamolStorageFilename.Settings_Data"/>
/// that is all (the settings fall back to their defaults); for the other files the operation that first met
/// the fault also raises a <see cref="TamolStorageException"/>, so the owner of the data can act knowingly.
///
/// The cache belongs to the running engine (one game world), and everything runs on its main thread.
/// </summary>
public static class TamolStorageManager
{
    public const string FileExtension = ".tamol";

    /// <summary>
    /// Largest storage file read, in bytes. The files hold a handful of small entries (the save a few hundred
    /// bytes, the settings under a kilobyte): a larger one is damage, kept aside like any other.
    /// </summary>
    public const long MaxFileBytes = 1L << 20;

    private const string BackupKeyFormat = "{0}?tag={1}";

    /// <summary>
    /// Shows the disk-full alert (title, message), for this thread's engine. The device layer sets this to its
    /// alert call; until then the alert is written to the log.
    /// </summary>
    public static Action<string, string> ShowAlert
    {
        get => Cache.ShowAlert;
        set => Cache.ShowAlert = value ?? LogAlert;
    }

    private static readonly Action<string, string> LogAlert = (title, message) => Log.Warning($"{title}: {message}");

    /// <summary>File name (the enumerator name) → that file's entries, for the running engine.</summary>
    private static Dictionary<string, List<DataSet>> dataSetDictionary => Cache.Lists;

    // ---- public operations ----

    /// <summary>The persistent data folder + "/" + enumerator name + ".tamol".</summary>
    public static string ToPath(TamolStorageFilename filename)
        => Application.PersistentDataPath + "/" + filename.ToString() + FileExtension;

    /// <summary>Whether the file exists; does not load it.</summary>
    public static bool Exists(TamolStorageFilename filename) => File.Exists(ToPath(filename));

    /// <summary>Whether the file has an entry with the tag; loads the file into the cache if needed.</summary>
    public static bool Exists(TamolStorageFilename filename, string tag) => ExistsDataSet(filename, tag);

    /// <summary>Sets or adds the entry, then rewrites the file. A switch, a number or a text; a record goes through the overload with its wrapper's contract.</summary>
    public static void Save<T>(TamolStorageFilename filename, string tag, T value)
        => Save(filename, tag, value, DataSet.WrapperOf<T>());

    /// <summary>Sets or adds the entry holding a value of the wrapper contract <paramref name="wrapper"/>, then rewrites the file.</summary>
    public static void Save<T>(TamolStorageFilename filename, string tag, T value, JsonTypeInfo<Serialization<T>> wrapper)
        => SaveList(filename, SaveDataSet(filename, tag, value, wrapper));

    /// <summary>The value of the first entry with the tag; the tag must exist.</summary>
    public static T Load<T>(TamolStorageFilename filename, string tag) => Load(filename, tag, DataSet.WrapperOf<T>());

    /// <summary>The value of the first entry with the tag, read through the wrapper contract <paramref name="wrapper"/>; the tag must exist.</summary>
    public static T Load<T>(TamolStorageFilename filename, string tag, JsonTypeInfo<Serialization<T>> wrapper)
    {
        var dataSet = LoadDataSet(filename, tag)
            ?? throw new KeyNotFoundException($"{filename}{FileExtension} has no entry with the tag \"{tag}\".");
        return dataSet.Load(wrapper);
    }

    /// <summary><see cref="Load{T}"/> when the tag exists, else <paramref name="defaultValue"/> (which is not written).</summary>
    public static T LoadOrDefault<T>(TamolStorageFilename filename, string tag, T defaultValue)
        => Exists(filename, tag) ? Load<T>(filename, tag) : defaultValue;

    /// <summary>Removes the first entry with the tag and rewrites the file; writes nothing when there is none.</summary>
    public static void Remove(TamolStorageFilename filename, string tag)
    {
        var list = GetDataSetList(filename);
        int index = list.FindIndex(d => d.tag == tag);
        if (index < 0) return;
        list.RemoveAt(index);
        SaveList(filename, list);
    }

    /// <summary>Empties the cache (and forgets which files could not be read); files are not touched.</summary>
    public static void Reset()
    {
        dataSetDictionary.Clear();
        heldFiles.Clear();
    }

    /// <summary>Saves a text value, carrying on if the file cannot be written, then writes its backup.</summary>
    public static void SaveAndBackup(TamolStorageFilename filename, string tag, string value)
    {
        try
        {
            Save(filename, tag, value);
        }
        catch (Exception e)
        {
            Log.Warning($"\"{tag}\" could not be saved to {filename}{FileExtension} ({e.Message}); it is kept in the backup.");
        }
        SaveBackup(filename, tag, value);
    }

    /// <summary>Writes the text under the backup key "{file}?tag={tag}" and writes the preferences store to disk.</summary>
    public static void SaveBackup(TamolStorageFilename filename, string tag, string value)
    {
        Preferences.SetString(BackupKey(filename, tag), value);
        Preferences.Save();
    }

    public static bool ExistsBackup(TamolStorageFilename filename, string tag) => Preferences.HasKey(BackupKey(filename, tag));

    /// <summary>The backup text, or "" when there is none.</summary>
    public static string LoadBackup(TamolStorageFilename filename, string tag) => Preferences.GetString(BackupKey(filename, tag), "");

    /// <summary>
    /// Consumes a disk-full write failure, showing an alert made of the error's message and the caller's
    /// wording; rethrows any other error unchanged.
    /// </summary>
    public static void IsDiskFull(Exception error, Func<string> getDiskFullMessage)
    {
        ArgumentNullException.ThrowIfNull(error);
        int code = error.HResult & 0xFFFF;
        if (IsDiskFullCode(code))
        {
            ShowAlert(getDiskFullMessage(), error.Message);
            return;
        }
        ExceptionDispatchInfo.Capture(error).Throw();
    }

    /// <summary>The whole file as UTF-8 text, bypassing the cache and the JSON layer.</summary>
    public static string LoadRawString(TamolStorageFilename filename) => BoundedFile.ReadAllText(ToPath(filename), MaxFileBytes);

    /// <summary>Replaces the file with the text, bypassing the cache (a later <see cref="Save{T}"/> writes the cached list over it).</summary>
    public static void SaveRawString(TamolStorageFilename filename, string text) => SafeFile.WriteAllText(ToPath(filename), text);

    // ---- private operations ----

    // Windows reports a full disk as 39 (handle disk full) or 112 (disk full); Linux and Android report the
    // errno ENOSPC (28), which is a printer code on Windows, so it counts only elsewhere.
    private static bool IsDiskFullCode(int code)
        => code == 0x27 || code == 0x70 || (code == 28 && !OperatingSystem.IsWindows());

    private static string BackupKey(TamolStorageFilename filename, string tag) => string.Format(BackupKeyFormat, filename.ToString(), tag);

    private static List<DataSet> GetDataSetList(TamolStorageFilename filename)
    {
        var cache = dataSetDictionary;
        string key = filename.ToString();
        if (cache.TryGetValue(key, out var cached)) return cached;
        string path = ToPath(filename);
        try
        {
            var list = Exists(filename) ? LoadList(filename) : new List<DataSet>();
            cache[key] = list;
            return list;
        }
        catch (FormatException e)
        {
            cache[key] = new List<DataSet>();
            string kept = KeepDamagedFile(filename);
            if (filename == TamolStorageFilename.Settings_Data)
            {
                Log.Error($"The storage file {path} is damaged ({e.Message}); {kept}; the settings start from their defaults.");
                return cache[key];
            }
            Log.Error($"The storage file {path} is damaged ({e.Message}); {kept}; it counts as empty from now on.");
            throw new TamolStorageException($"The storage file {path} is damaged ({e.Message}); {kept}.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The data may be fine: keep it exactly where it is, and never write over it in this run.
            cache[key] = new List<DataSet>();
            string reason = ReadFailure(e);
            heldFiles[key] = reason;
            if (filename == TamolStorageFilename.Settings_Data)
            {
                Log.Error($"The storage file {path} could not be read ({reason}); it is left as it is and not written in this run; the settings start from their defaults.");
                return cache[key];
            }
            Log.Error($"The storage file {path} could not be read ({reason}); it is left as it is and not written in this run.");
            throw new TamolStorageException($"The storage file {path} could not be read ({reason}); it is left as it is.", e, isDamaged: false);
        }
    }

    private static string ReadFailure(Exception e) => e switch
    {
        UnauthorizedAccessException => "permission denied",
        _ => e.Message,
    };

    /// <summary>
    /// Why the file is not written in this run (it could not be read, so its data is kept as it is), or null
    /// when it is written normally.
    /// </summary>
    public static string? HeldReason(TamolStorageFilename filename)
        => heldFiles.TryGetValue(filename.ToString(), out var reason) ? reason : null;

    private static string KeepDamagedFile(TamolStorageFilename filename)
    {
        // Moving it is a write: a folder this run may not write (another game's) keeps the file where it is.
        if (Application.StorageProblem is string refused) return $"it is left as it is ({refused})";
        try
        {
            string? aside = SafeFile.KeepAside(ToPath(filename), out var removed);
            if (aside == null) return "it is gone";
            return removed.Count == 0
                ? $"it was kept as {aside}"
                : $"it was kept as {aside} (only the newest {SafeFile.KeptDamagedCopies} damaged copies are kept; removed {string.Join(", ", removed.Select(Path.GetFileName))})";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be kept aside ({ReadFailure(e)}), so the next save replaces it";
        }
    }

    /// <summary>Keeps the damaged file of <paramref name="filename"/> aside (for a damaged record inside it); returns what happened, for the log.</summary>
    internal static string KeepAside(TamolStorageFilename filename) => KeepDamagedFile(filename);

    /// <summary>Drops the cached entries of <paramref name="tag"/> without writing, so a damaged value is not saved back with the next change.</summary>
    internal static void ForgetCached(TamolStorageFilename filename, string tag) => GetDataSetList(filename).RemoveAll(d => d.tag == tag);

    private static List<DataSet> SaveDataSet<T>(TamolStorageFilename filename, string tag, T value, JsonTypeInfo<Serialization<T>> wrapper)
    {
        var list = GetDataSetList(filename);
        foreach (var d in list)
        {
            if (d.tag == tag)
            {
                d.Save(tag, value, wrapper);
                return list;
            }
        }
        list.Add(DataSet.CreateInstance(tag, value, wrapper));
        return list;
    }

    private static DataSet? LoadDataSet(TamolStorageFilename filename, string tag)
        => GetDataSetList(filename).Find(d => d.tag == tag);

    private static bool ExistsDataSet(TamolStorageFilename filename, string tag) => LoadDataSet(filename, tag) != null;

    private static void SaveList(TamolStorageFilename filename, List<DataSet> list)
    {
        if (HeldReason(filename) is string reason)
            throw new TamolStorageException($"The storage file {ToPath(filename)} is not written: it could not be read ({reason}), so the data in it is kept as it is.", null, isDamaged: false);
        if (Application.StorageProblem is string refused)
            throw new TamolStorageException($"The storage file {ToPath(filename)} is not written: {refused}.", null, isDamaged: false);
        SafeFile.WriteAllText(ToPath(filename), StoredJson.ToJson(new Serialization<DataSet>(list), EntryList));
    }

    private static List<DataSet> LoadList(TamolStorageFilename filename)
    {
        string json = LoadJson(ToPath(filename));
        // The reader leaves a missing field at its default (an empty list): "{}" must not pass for an empty file.
        if (!HasListField(json)) throw new FormatException("the file holds no entry list");
        var wrapper = Deserialize<Serialization<DataSet>>(json);
        var list = wrapper == null ? null : SerializationToList(wrapper);
        if (list == null) throw new FormatException("the file holds no entry list");
        foreach (var d in list)
            if (d?.tag == null || d.data == null) throw new FormatException("an entry has no tag or no data");
        return list;
    }

    // Whether the text is a JSON object with a "target" field (the reader checks what the field holds).
    private static bool HasListField(string json)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && doc.RootElement.TryGetProperty("target", out _);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new FormatException("the file is not JSON: " + e.Message.Split(" Path:")[0], e);
        }
    }

    // Reads as UTF-8, accepting a byte-order mark; an oversized file is damage, told before it is read.
    private static string LoadJson(string file)
    {
        try { return BoundedFile.ReadAllText(file, MaxFileBytes); }
        catch (FileTooLargeException e)
        {
            throw new FormatException($"the file is {BoundedFile.Describe(e.Length)} long; a storage file holds at most {BoundedFile.Describe(MaxFileBytes)}", e);
        }
    }

    private static T? Deserialize<T>(string json) => StoredJson.FromJson(json, StorageJson.Stored.Contract<T>());

    private static JsonTypeInfo<Serialization<DataSet>> EntryList => StorageJson.Stored.Contract<Serialization<DataSet>>();

    private static List<T> SerializationToList<T>(Serialization<T> wrapper) => wrapper.ToList();

    /// <summary>One tagged entry: the tag and the value's own JSON text ({"target":[value]}).</summary>
    public class DataSet
    {
        public string tag = "";
        public string data = "";

        /// <summary>The wrapper contract of a value kind the storage knows (switches, numbers, texts).</summary>
        internal static JsonTypeInfo<Serialization<T>> WrapperOf<T>() => StorageJson.Stored.Contract<Serialization<T>>();

        public static DataSet CreateInstance<T>(string tag, T value) => CreateInstance(tag, value, WrapperOf<T>());

        public static DataSet CreateInstance<T>(string tag, T value, JsonTypeInfo<Serialization<T>> wrapper)
        {
            var d = new DataSet();
            d.Save(tag, value, wrapper);
            return d;
        }

        public void Save<T>(string tag, T value) => Save(tag, value, WrapperOf<T>());

        public void Save<T>(string tag, T value, JsonTypeInfo<Serialization<T>> wrapper)
        {
            this.tag = tag;
            data = StoredJson.ToJson(new Serialization<T>(new List<T> { value }), wrapper);
        }

        public T Load<T>() => Load(WrapperOf<T>());

        public T Load<T>(JsonTypeInfo<Serialization<T>> wrapper)
        {
            var list = StoredJson.FromJson(data, wrapper)?.ToList();
            if (list == null || list.Count == 0) throw new FormatException($"The entry \"{tag}\" holds no value.");
            return list[0];
        }
    }

    /// <summary>File name → why that file is held (not written) in this run.</summary>
    private static Dictionary<string, string> heldFiles => Cache.Held;

    private static StorageCache Cache => Engine.Current.RequireService<StorageCache>();

    /// <summary>One engine's storage state: each running game has its own entries and its own alert call.</summary>
    internal sealed class StorageCache
    {
        public readonly Dictionary<string, List<DataSet>> Lists = new();
        public readonly Dictionary<string, string> Held = new();
        public Action<string, string> ShowAlert = LogAlert;
    }
}
