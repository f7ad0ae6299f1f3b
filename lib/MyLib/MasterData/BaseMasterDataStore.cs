using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;
using Tamol.Crypto;

namespace MyLib.MasterData;

/// <summary>
/// Read-only tables loaded from encrypted text assets (a JSON array of records once decrypted), one after
/// another, and kept sorted by id for the rest of the run. The asset text comes from the engine's
/// <see cref="IMasterDataTextSource"/>. A table that fails to load is logged with its cause; the tables
/// after it are not loaded and the completion is not called.
/// </summary>
public abstract class BaseMasterDataStore
{
    /// <summary>Address prefix of the master-data assets.</summary>
    public const string DirectoryPath = "MasterData/";

    public bool IsLoadedAll { get; private set; }

    /// <summary>The load of every table, in the order they load. The base has none.</summary>
    public virtual List<Func<Task>>? LoadFuncList => null;

    /// <summary>Reads a JSON array of records (the decrypted asset) through the list wrapper, whose stored form is <paramref name="wrapper"/>.</summary>
    public static List<T> JsonToList<T>(string json, JsonTypeInfo<Wrapper<T>> wrapper)
    {
        ArgumentNullException.ThrowIfNull(wrapper);
        var read = StoredJson.FromJson("{ \"list\": " + json + "}", wrapper);
        var list = read?.list ?? throw new FormatException("The master data holds no list of records.");
        int missing = list.FindIndex(r => r == null);
        if (missing >= 0)
            throw new FormatException($"record {missing + 1} of {list.Count} (index {missing}) is null, not a record object.");
        return list;
    }

    private static async Task<List<T>> LoadCore<T>(string fileName, JsonTypeInfo<Wrapper<T>> wrapper) where T : BaseMasterData
    {
        string address = DirectoryPath + fileName;
        var source = Engine.Current.GetService<IMasterDataTextSource>()
            ?? throw new InvalidOperationException($"No master-data text source is registered on the engine, so \"{address}\" cannot be loaded.");
        var encryptor = CryptoSettings.GetEncryptor();
        var loaded = new TaskCompletionSource<string>();
        source.LoadText(address, text => loaded.TrySetResult(text), error => loaded.TrySetException(error));
        string encrypted = await loaded.Task;
        List<T> list;
        try
        {
            list = JsonToList(encryptor.DecryptString(encrypted.Trim()), wrapper);
        }
        catch (FormatException e)
        {
            // Authored data that does not open with the key proves the key wrong: the save must not pay for it.
            if (e is EncryptedTextException { IsKeyMismatch: true })
                CryptoSettings.ReportKeyRejected($"\"{address}\" does not decrypt with it");
            throw new FormatException($"The master-data asset \"{address}\" cannot be read: {e.Message}", e);
        }
        // OrderBy is a stable sort: records with equal ids keep their order in the file.
        return list.OrderBy(r => r.Id).ToList();
    }

    /// <summary>Starts <see cref="LoadAllAsync"/>; a failure is logged with its cause.</summary>
    public void LoadAll(Action? onComplete)
    {
        var task = LoadAllAsync(onComplete);
        if (task.IsCompleted)
        {
            Report(task);
            return;
        }
        task.ContinueWith(Report, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void Report(Task task)
    {
        if (!task.IsFaulted) return;
        var e = task.Exception!.InnerExceptions.Count == 1 ? task.Exception.InnerException! : task.Exception;
        Log.Error($"The master data failed to load ({GetType().Name}): {e.GetType().Name}: {e.Message}");
    }

    /// <summary>Loads every table not loaded yet, one after another, then calls <paramref name="onComplete"/>.</summary>
    public async Task LoadAllAsync(Action? onComplete)
    {
        if (!IsLoadedAll)
        {
            var list = LoadFuncList;
            if (list != null)
                foreach (var load in list) await load();
            IsLoadedAll = true;
        }
        onComplete?.Invoke();
    }

    /// <summary>The list wrapper the records are read through: {"list":[...]}.</summary>
    public class Wrapper<T>
    {
        public List<T> list = new();
    }

    /// <summary>One table, loaded from the asset <see cref="DirectoryPath"/> + <see cref="FileName"/>.</summary>
    public class BaseData<T> where T : BaseMasterData
    {
        private readonly JsonTypeInfo<Wrapper<T>> _wrapper;

        /// <param name="wrapper">The stored JSON form of the table's list wrapper, from the game's serializer context.</param>
        public BaseData(JsonTypeInfo<Wrapper<T>> wrapper)
        {
            ArgumentNullException.ThrowIfNull(wrapper);
            _wrapper = wrapper;
        }

        /// <summary>The table sorted by id, or null before loading.</summary>
        public List<T>? DataList { get; private set; }

        public virtual string FileName => "";

        public bool IsLoaded => DataList is { Count: > 0 };

        public int DataCount => DataList?.Count ?? 0;

        /// <summary>Loads the table unless it is loaded already.</summary>
        public async Task Load()
        {
            if (DataList != null) return;
            DataList = await LoadCore(FileName, _wrapper);
        }

        /// <summary>The first record with the id, or null (logged) when the table has none.</summary>
        public T? GetData(int id)
        {
            if (DataList == null) throw new InvalidOperationException($"The master data \"{FileName}\" is not loaded.");
            foreach (var r in DataList)
                if (r.Id == id) return r;
            Log.Error($"The master data \"{FileName}\" has no record with the id {id}.");
            return null;
        }

        /// <summary>A new list holding the same records.</summary>
        public List<T> GetAllData()
        {
            if (DataList == null) throw new InvalidOperationException($"The master data \"{FileName}\" is not loaded.");
            return new List<T>(DataList);
        }
    }
}
