using System.Runtime.ExceptionServices;
using System.Text;
using Inkfolk.Platform;

/// <summary>
/// Small values under text tags in a few named JSON files in the persistent data folder. Each file holds an
/// ordered list of tagged entries, each entry its value as a JSON text of its own:
/// <c>{"target":[{"tag":"Vibration","data":"{\"target\":[true]}"}]}</c>. After the first use of a file its
/// list stays cached; every change rewrites the whole file (temporary file, flush, rename, so a crash
/// leaves the old or the new file, never a broken one). Text values can also be copied into the
/// preferences store as a backup.
///
/// A damaged file is kept aside under a new name ("….tamol.damaged-…"), the error is logged, and the file
/// counts as empty from then on. For <see cref="TamolStorageFilename.Settings_Data"/> that is all (the
/// settings fall back to their defaults); for the other files the operation that first met the damage also
/// raises a <see cref="TamolStorageException"/>, so the owner of the data can start afresh knowingly.
///
/// The cache belongs to the running engine (one game world), and everything runs on its main thread.
/// </summary>
public static class TamolStorageManager
{
    public const string FileExtension = ".tamol";

    private const string BackupKeyFormat = "{0}?tag={1}";

    /// <summary>
    /// Shows the disk-full alert (title, message). The device layer sets this to its alert call; until then
    /// the alert is written to the log.
    /// </summary>
    public static Action<string, string> ShowAlert { get; set; } = (title, message) => Log.Warning($"{title}: {message}");

    /// <summary>File name (the enumerator name) → that file's entries, for the running engine.</summary>
    private static Dictionary<string, List<DataSet>> dataSetDictionary
    {
        get
        {
            var engine = Engine.Current;
            var cache = engine.GetService<StorageCache>();
            if (cache == null)
            {
                cache = new StorageCache();
                engine.SetService(cache);
            }
            return cache.Lists;
        }
    }

    // ---- public operations ----

    /// <summary>The persistent data folder + "/" + enumerator name + ".tamol".</summary>
    public static string ToPath(TamolStorageFilename filename)
        => Application.PersistentDataPath + "/" + filename.ToString() + FileExtension;

    /// <summary>Whether the file exists; does not load it.</summary>
    public static bool Exists(TamolStorageFilename filename) => File.Exists(ToPath(filename));

    /// <summary>Whether the file has an entry with the tag; loads the file into the cache if needed.</summary>
    public static bool Exists(TamolStorageFilename filename, string tag) => ExistsDataSet(filename, tag);

    /// <summary>Sets or adds the entry, then rewrites the file.</summary>
    public static void Save<T>(TamolStorageFilename filename, string tag, T value)
        => SaveList(filename, SaveDataSet(filename, tag, value));

    /// <summary>The value of the first entry with the tag; the tag must exist.</summary>
    public static T Load<T>(TamolStorageFilename filename, string tag)
    {
        var dataSet = LoadDataSet(filename, tag)
            ?? throw new KeyNotFoundException($"{filename}{FileExtension} has no entry with the tag \"{tag}\".");
        return dataSet.Load<T>();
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

    /// <summary>Empties the cache; files are not touched.</summary>
    public static void Reset() => dataSetDictionary.Clear();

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
    public static string LoadRawString(TamolStorageFilename filename) => File.ReadAllText(ToPath(filename), Encoding.UTF8);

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
        try
        {
            var list = Exists(filename) ? LoadList(filename) : new List<DataSet>();
            cache[key] = list;
            return list;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            cache[key] = new List<DataSet>();
            string kept = KeepDamagedFile(filename);
            string path = ToPath(filename);
            if (filename == TamolStorageFilename.Settings_Data)
            {
                Log.Error($"The storage file {path} could not be read ({e.Message}); {kept}; the settings start from their defaults.");
                return cache[key];
            }
            Log.Error($"The storage file {path} could not be read ({e.Message}); {kept}; it counts as empty from now on.");
            throw new TamolStorageException($"The storage file {path} could not be read ({e.Message}); {kept}.", e);
        }
    }

    private static string KeepDamagedFile(TamolStorageFilename filename)
    {
        try
        {
            string? aside = SafeFile.KeepAside(ToPath(filename));
            return aside == null ? "it is gone" : $"it was kept as {aside}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"it could not be kept aside ({e.Message}), so the next save replaces it";
        }
    }

    /// <summary>Keeps the damaged file of <paramref name="filename"/> aside (for a damaged record inside it); returns what happened, for the log.</summary>
    internal static string KeepAside(TamolStorageFilename filename) => KeepDamagedFile(filename);

    /// <summary>Drops the cached entries of <paramref name="tag"/> without writing, so a damaged value is not saved back with the next change.</summary>
    internal static void ForgetCached(TamolStorageFilename filename, string tag) => GetDataSetList(filename).RemoveAll(d => d.tag == tag);

    private static List<DataSet> SaveDataSet<T>(TamolStorageFilename filename, string tag, T value)
    {
        var list = GetDataSetList(filename);
        foreach (var d in list)
        {
            if (d.tag == tag)
            {
                d.Save(tag, value);
                return list;
            }
        }
        list.Add(DataSet.CreateInstance(tag, value));
        return list;
    }

    private static DataSet? LoadDataSet(TamolStorageFilename filename, string tag)
        => GetDataSetList(filename).Find(d => d.tag == tag);

    private static bool ExistsDataSet(TamolStorageFilename filename, string tag) => LoadDataSet(filename, tag) != null;

    private static void SaveList(TamolStorageFilename filename, List<DataSet> list)
        => SafeFile.WriteAllText(ToPath(filename), RecordJson.ToJson(new Serialization<DataSet>(list)));

    private static List<DataSet> LoadList(TamolStorageFilename filename)
    {
        var wrapper = Deserialize<Serialization<DataSet>>(LoadJson(ToPath(filename)));
        var list = wrapper == null ? null : SerializationToList(wrapper);
        if (list == null) throw new FormatException("the file holds no entry list");
        foreach (var d in list)
            if (d?.tag == null || d.data == null) throw new FormatException("an entry has no tag or no data");
        return list;
    }

    // Reads as UTF-8, accepting a byte-order mark.
    private static string LoadJson(string file) => File.ReadAllText(file, Encoding.UTF8);

    private static T? Deserialize<T>(string json) => RecordJson.FromJson<T>(json);

    private static List<T> SerializationToList<T>(Serialization<T> wrapper) => wrapper.ToList();

    /// <summary>One tagged entry: the tag and the value's own JSON text ({"target":[value]}).</summary>
    [Serializable]
    public class DataSet
    {
        public string tag = "";
        public string data = "";

        public static DataSet CreateInstance<T>(string tag, T value)
        {
            var d = new DataSet();
            d.Save(tag, value);
            return d;
        }

        public void Save<T>(string tag, T value)
        {
            this.tag = tag;
            data = RecordJson.ToJson(new Serialization<T>(new List<T> { value }));
        }

        public T Load<T>()
        {
            var list = RecordJson.FromJson<Serialization<T>>(data)?.ToList();
            if (list == null || list.Count == 0) throw new FormatException($"The entry \"{tag}\" holds no value.");
            return list[0];
        }
    }

    private sealed class StorageCache
    {
        public readonly Dictionary<string, List<DataSet>> Lists = new();
    }
}

/// <summary>A storage file that could not be read; it has been kept aside and now counts as empty.</summary>
public sealed class TamolStorageException : IOException
{
    public TamolStorageException(string message, Exception inner) : base(message, inner)
    {
    }
}
