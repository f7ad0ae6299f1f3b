using Inkfolk.Platform;
using Tamol.Crypto;

namespace MyLib.SaveData;

/// <summary>
/// Keeps save records as encrypted JSON under tags in the main storage file. A record is read at most once
/// per run; when there is none, a fresh one is made and stored at once.
///
/// A damaged main storage file, or a record that does not decrypt or parse, never stops the game: the
/// damaged file is kept aside under a new name (so the player's old data can be recovered), an error is
/// logged, and a fresh record is started. A missing or bad data key is different (the stored data may be
/// fine): it is logged and raised, and nothing is written.
/// </summary>
public abstract class BaseSaveDataStore
{
    private static T LoadCore<T>(TamolStorageFilename fileName, string tag) where T : BaseSaveData, new()
    {
        var encryptor = GetEncryptor();
        string file = TamolStorageManager.ToPath(fileName);
        bool exists;
        try
        {
            exists = TamolStorageManager.Exists(fileName, tag);
        }
        catch (TamolStorageException)
        {
            // The storage has logged the damage and kept the file aside.
            Log.Error($"The save record \"{tag}\" could not be read because {file} is damaged; starting a fresh record.");
            exists = false;
        }
        if (exists)
        {
            try
            {
                string stored = TamolStorageManager.Load<string>(fileName, tag);
                var record = RecordJson.FromJson<T>(encryptor.DecryptString(stored));
                if (record == null) throw new FormatException("the record is null");
                return record;
            }
            catch (FormatException e)
            {
                string kept = TamolStorageManager.KeepAside(fileName);
                Log.Error($"The save record \"{tag}\" in {file} cannot be read ({e.Message}); {kept}; starting a fresh record.");
            }
        }
        var fresh = new T();
        fresh.Clear();
        SaveCore(fileName, tag, fresh);
        return fresh;
    }

    private static void SaveCore<T>(TamolStorageFilename fileName, string tag, T data) where T : BaseSaveData
    {
        var encryptor = GetEncryptor();
        TamolStorageManager.Save(fileName, tag, encryptor.Encrypt(RecordJson.ToJson(data)));
    }

    private static AesStringEncryptor GetEncryptor()
    {
        try
        {
            return CryptoSettings.GetEncryptor();
        }
        catch (CryptoSettingsException e)
        {
            Log.Error($"The save data cannot be opened: {e.Message}");
            throw;
        }
    }

    /// <summary>One save record, stored under <see cref="TagName"/> in the main storage file.</summary>
    public class BaseData<T> where T : BaseSaveData, new()
    {
        /// <summary>The loaded record, or null before <see cref="Load"/>.</summary>
        public T? Data { get; private set; }

        /// <summary>The storage tag of the record.</summary>
        public virtual string TagName => "";

        public bool IsLoaded => Data != null;

        /// <summary>The record, read from storage on the first call of the run and held in memory after.</summary>
        public T Load()
        {
            if (Data != null) return Data;
            Data = LoadCore<T>(TamolStorageFilename.Main_Data, TagName);
            Data.PostLoadProcess();
            Data.Verify();
            return Data;
        }

        /// <summary>Writes the loaded record. Raises the storage error when the file cannot be written.</summary>
        public void Save()
        {
            if (Data == null) throw new InvalidOperationException($"The save record \"{TagName}\" must be loaded before it is saved.");
            Data.PreSaveProcess();
            SaveCore(TamolStorageFilename.Main_Data, TagName, Data);
        }
    }
}
