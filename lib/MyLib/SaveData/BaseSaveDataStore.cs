using System.Text.Json.Serialization.Metadata;
using Inkfolk.Platform;
using Tamol.Crypto;

namespace MyLib.SaveData;

/// <summary>
/// Keeps save records as encrypted JSON under tags in the main storage file. A record is read at most once
/// per run; when there is none, a fresh one is made and stored at once.
///
/// Loading never stops the game, and never loses stored progress:
/// - a damaged main storage file, or a record that does not decrypt or parse with a key that does open the
///   master data, is kept aside under a new name (so the old data can be recovered), logged, and a fresh
///   record is started;
/// - master data that does not open with the key while the stored record does is damaged master data, not a
///   wrong key: the record is used and saved as ever;
/// - a main file that exists but cannot be read (no permission, an I/O error) is left exactly as it is;
/// - a missing or malformed data key, or a key that the master data has shown to be the wrong one, leaves the
///   save file untouched: the stored data may be fine, and the right key opens it again;
/// - a file that cannot be written (a full disk, a read-only folder) leaves the record in memory;
/// - a data folder that this run may not write (another game holds it, or there is none) is read but never
///   written.
/// In all but the first case the record lives in memory for the run and <see cref="BaseData{T}.SaveProblem"/>
/// says why progress is not being saved, so the game can tell the player.
/// </summary>
public abstract class BaseSaveDataStore
{
    /// <summary>What loading a record found: the record, whether it may be written, and why progress is not saved.</summary>
    private readonly record struct Loaded<T>(T Record, bool Writable, string? Problem);

    private static Loaded<T> LoadCore<T>(TamolStorageFilename fileName, string tag, JsonTypeInfo<T> contract) where T : BaseSaveData, new()
    {
        string file = TamolStorageManager.ToPath(fileName);
        AesStringEncryptor encryptor;
        try
        {
            encryptor = CryptoSettings.GetEncryptor();
        }
        catch (CryptoSettingsException e)
        {
            Log.Error($"The save data cannot be opened: {e.Message} {file} is left as it is; progress is kept for this run only.");
            return new(Fresh<T>(), false, "the data key file is missing or bad");
        }

        if (CryptoSettings.KeyRejection is string rejected)
        {
            // The key failed on the master data: either the key is wrong or the master data is damaged. The
            // save tells which: if it opens with the key, the key is right and the save is read as ever below.
            if (!OpensWithKey(fileName, tag, encryptor, contract))
            {
                // Nothing opens with this key: it is the key that is wrong. The save is left exactly as it is
                // (no record of it is kept aside, nothing is written), so the right key brings it all back.
                Log.Error($"The data key in {Path.Combine(Application.ContentPath, CryptoSettings.RelativePath)} does not open the master data ({rejected}), so {file} is left as it is; progress is kept for this run only.");
                return new(Fresh<T>(), false, "the data key is not the one the game data was made with");
            }
            CryptoSettings.ReportKeyConfirmed(file);
        }

        bool exists;
        try
        {
            exists = TamolStorageManager.Exists(fileName, tag);
        }
        catch (TamolStorageException e) when (e.IsDamaged)
        {
            // The storage has logged the damage and kept the file aside.
            Log.Error($"The save record \"{tag}\" could not be read because {file} is damaged; starting a fresh record.");
            exists = false;
        }
        catch (TamolStorageException)
        {
            // Not damage (no permission, an I/O error): the storage has said so and holds the file as it is.
            Log.Warning($"Progress is kept for this run only: {file} could not be read and is not written.");
            return new(Fresh<T>(), false, "the save file could not be read");
        }
        if (exists)
        {
            try
            {
                string stored = TamolStorageManager.Load<string>(fileName, tag);
                var record = StoredJson.FromJson(encryptor.DecryptString(stored), contract);
                if (record == null) throw new FormatException("the record is null");
                // A folder this run may not write (the host has said why, once): the progress is read, played
                // on from, and left as it is.
                return Application.StorageProblem is string refused ? new(record, false, refused) : new(record, true, null);
            }
            catch (FormatException e)
            {
                string kept = TamolStorageManager.KeepAside(fileName);
                Log.Error($"The save record \"{tag}\" in {file} cannot be read ({e.Message}); {kept}; starting a fresh record.");
            }
        }
        var fresh = Fresh<T>();
        if (Application.StorageProblem is string notWritten) return new(fresh, false, notWritten);
        try
        {
            SaveCore(fileName, tag, fresh, encryptor, contract);
            return new(fresh, true, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(CannotWrite(file, e));
            return new(fresh, true, "the save file could not be written");
        }
    }

    /// <summary>Whether a stored record is there and opens with the key as a record; nothing is changed on disk for it.</summary>
    private static bool OpensWithKey<T>(TamolStorageFilename fileName, string tag, AesStringEncryptor encryptor, JsonTypeInfo<T> contract) where T : BaseSaveData, new()
    {
        try
        {
            return TamolStorageManager.Exists(fileName, tag)
                && StoredJson.FromJson(encryptor.DecryptString(TamolStorageManager.Load<string>(fileName, tag)), contract) != null;
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            // Unreadable or damaged: the storage has said so (and kept a damaged file aside, key or no key).
            return false;
        }
    }

    private static T Fresh<T>() where T : BaseSaveData, new()
    {
        var fresh = new T();
        fresh.Clear();
        return fresh;
    }

    private static string CannotWrite(string file, Exception e)
        => $"The game could not be saved to {file} ({(e is UnauthorizedAccessException ? "permission denied" : e.Message)}); progress is kept for this run only.";

    private static void SaveCore<T>(TamolStorageFilename fileName, string tag, T data, AesStringEncryptor encryptor, JsonTypeInfo<T> contract) where T : BaseSaveData
        => TamolStorageManager.Save(fileName, tag, encryptor.Encrypt(StoredJson.ToJson(data, contract)));

    /// <summary>One save record, stored under <see cref="TagName"/> in the main storage file.</summary>
    public class BaseData<T> where T : BaseSaveData, new()
    {
        private readonly JsonTypeInfo<T> _contract;
        private bool _writable = true;

        /// <param name="contract">The record's stored JSON form, from the game's serializer context.</param>
        public BaseData(JsonTypeInfo<T> contract)
        {
            ArgumentNullException.ThrowIfNull(contract);
            _contract = contract;
        }

        /// <summary>The loaded record, or null before <see cref="Load"/>.</summary>
        public T? Data { get; private set; }

        /// <summary>The storage tag of the record.</summary>
        public virtual string TagName => "";

        public bool IsLoaded => Data != null;

        /// <summary>Whether this run writes to the stored data at all (false when it must be left as it is; see the type's summary).</summary>
        public bool IsWritable => Data != null && _writable;

        /// <summary>Why progress is not being saved (it is kept in memory for the run), or null while it is.</summary>
        public string? SaveProblem { get; private set; }

        /// <summary>The record, read from storage on the first call of the run and held in memory after.</summary>
        public T Load()
        {
            if (Data != null) return Data;
            var loaded = LoadCore(TamolStorageFilename.Main_Data, TagName, _contract);
            _writable = loaded.Writable;
            SaveProblem = loaded.Problem;
            Data = loaded.Record;
            Data.PostLoadProcess();
            Data.Verify();
            return Data;
        }

        /// <summary>
        /// Writes the loaded record. A write that fails is logged once and leaves the record in memory
        /// (<see cref="SaveProblem"/>); a later save tries again. Nothing is written when the stored data must
        /// be left as it is (see the type's summary).
        /// </summary>
        public void Save()
        {
            if (Data == null) throw new InvalidOperationException($"The save record \"{TagName}\" must be loaded before it is saved.");
            if (!_writable) return;
            Data.PreSaveProcess();
            string file = TamolStorageManager.ToPath(TamolStorageFilename.Main_Data);
            try
            {
                SaveCore(TamolStorageFilename.Main_Data, TagName, Data, CryptoSettings.GetEncryptor(), _contract);
                if (SaveProblem != null) Log.Info($"The game is saved to {file} again.");
                SaveProblem = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (SaveProblem == null) Log.Error(CannotWrite(file, e));
                SaveProblem = "the save file could not be written";
            }
        }
    }
}
