using Inkfolk.Platform;

namespace Tamol.Crypto;

/// <summary>
/// The data key of the app, a project setting kept in the content file "Config/crypto.json":
/// <c>{"aesKey":"16 characters.."}</c>. The master-data tool reads the same file, so the stores and the
/// authored master data always agree. There is no built-in key: a missing or bad file is an error.
/// </summary>
public static class CryptoSettings
{
    /// <summary>Path of the settings file inside the content folder.</summary>
    public const string RelativePath = "Config/crypto.json";

    /// <summary>Largest key file read, in bytes: the key is one short line, so anything near this is not a key file.</summary>
    public const long MaxFileBytes = 4096;

    /// <summary>
    /// The running engine's encryptor: one set with <c>engine.SetService(encryptor)</c>, or else the one made from
    /// the content folder's settings file (read when first asked for, then kept). Raises
    /// <see cref="CryptoSettingsException"/> when the file is missing or bad.
    /// </summary>
    public static AesStringEncryptor GetEncryptor()
    {
        var engine = Running;
        return engine.GetService<AesStringEncryptor>() ?? engine.RequireService<DataKey>().Encryptor(engine.Device.ContentPath);
    }

    /// <summary>
    /// Why the running engine's key may be the wrong one (authored data that must open with it did not), or
    /// null: none failed, or player data made with the key opened with it since (<see cref="ReportKeyConfirmed"/>),
    /// which proves the key right and the authored data damaged. Stores of player data write nothing while it
    /// is set, so the right key finds them as they were.
    /// </summary>
    public static string? KeyRejection
    {
        get
        {
            var key = Key;
            return key.Confirmed != null ? null : key.Rejected;
        }
    }

    /// <summary>Whether authored data did not open with the key although player data did: that data is damaged.</summary>
    public static bool IsAuthoredDataDamaged
    {
        get
        {
            var key = Key;
            return key.Confirmed != null && key.Rejected != null;
        }
    }

    /// <summary>Notes that the key did not open authored data (<paramref name="what"/> names it); the first note stands.</summary>
    public static void ReportKeyRejected(string what)
    {
        var key = Key;
        key.Rejected ??= what;
    }

    /// <summary>Notes that data made with the key (<paramref name="what"/>) opened with it: the key is the right one.</summary>
    public static void ReportKeyConfirmed(string what)
    {
        var key = Key;
        key.Confirmed ??= what;
    }

    // The stores that ask are plain objects of the running game: its engine is the thread's.
    private static Engine Running => Engine.Current;

    private static DataKey Key => Running.RequireService<DataKey>();

    /// <summary>One engine's data key and what the run has learnt about it.</summary>
    internal sealed class DataKey
    {
        private AesStringEncryptor? _encryptor;

        /// <summary>What authored data first failed to open with the key, or null.</summary>
        public string? Rejected;

        /// <summary>What player data first opened with the key, or null.</summary>
        public string? Confirmed;

        // A file that cannot be read is tried again at the next use: the error is reported there each time.
        public AesStringEncryptor Encryptor(string contentFolder) => _encryptor ??= Load(contentFolder);
    }

    /// <summary>Reads the key from "Config/crypto.json" under <paramref name="contentFolder"/>.</summary>
    public static AesStringEncryptor Load(string contentFolder)
    {
        string path = Path.Combine(contentFolder, RelativePath);
        string text;
        try { text = BoundedFile.ReadAllText(path, MaxFileBytes); }
        catch (FileTooLargeException e)
        {
            throw new CryptoSettingsException($"The data key file {path} is {BoundedFile.Describe(e.Length)} long, not a key file (at most {BoundedFile.Describe(MaxFileBytes)}); saves and master data cannot be opened without it.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CryptoSettingsException($"The data key file {path} cannot be read ({e.GetType().Name}); saves and master data cannot be opened without it.", e);
        }
        KeyFile? file;
        try { file = StoredJson.FromJson(text, CryptoJson.StoredKeyFile); }
        catch (FormatException e)
        {
            // The parser's message may quote the text, which holds the key: say only where it is.
            throw new CryptoSettingsException($"The data key file {path} is not a JSON object of the form {{\"aesKey\":\"...\"}}.", e is StoredJsonException ? null : e);
        }
        if (file?.aesKey == null)
            throw new CryptoSettingsException($"The data key file {path} has no \"aesKey\" text.");
        try { return new AesStringEncryptor(file.aesKey); }
        catch (ArgumentException)
        {
            throw new CryptoSettingsException($"The \"aesKey\" in {path} must be {AesStringEncryptor.KeyTextLength} characters long.");
        }
    }

    internal sealed class KeyFile
    {
        public string? aesKey = null;
    }
}
