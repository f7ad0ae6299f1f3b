using Inkfolk.Platform;
using MyLib.MasterData;
using Project.Common;
using Project.Common.MasterData;
using Tamol.Crypto;

namespace Inkfolk.Tools.MasterData;

/// <summary>
/// Turns the readable stage list "MasterData/StageData.source.json" (a JSON list of ids) into the encrypted
/// asset "MasterData/StageData.txt" that the master-data store reads, with the key of "Config/crypto.json",
/// and checks that the two say the same.
/// </summary>
public static class StageDataAuthoring
{
    public const string SourcePath = "MasterData/StageData.source.json";
    public const string AssetPath = "MasterData/StageData.txt";

    /// <summary>The ids of the readable source; they must be 1 to N (the stage loader looks stages up by those).</summary>
    public static List<int> ReadSource(string contentFolder)
    {
        string path = Path.Combine(contentFolder, SourcePath);
        List<int>? ids;
        try { ids = StoredJson.FromJson(File.ReadAllText(path), GameJson.Stored.Contract<List<int>>()); }
        catch (FormatException e) { throw new AuthoringException($"{path} is not a JSON list of whole numbers: {e.Message}"); }
        catch (IOException e) { throw new AuthoringException($"{path} cannot be read: {e.Message}"); }
        if (ids == null || ids.Count == 0) throw new AuthoringException($"{path} lists no stage ids.");
        var sorted = ids.OrderBy(i => i).ToList();
        for (int i = 0; i < sorted.Count; i++)
            if (sorted[i] != i + 1)
                throw new AuthoringException($"{path} must list the ids 1 to {ids.Count}, each once (found {string.Join(", ", ids)}).");
        return ids;
    }

    /// <summary>The decrypted form of the asset: a JSON array of stage records, in the source's order.</summary>
    public static string ToPlainJson(IEnumerable<int> ids)
        => StoredJson.ToJson(ids.Select(i => new StageMasterData(i)).ToList(), GameJson.Stored.Contract<List<StageMasterData>>());

    /// <summary>The ids the asset holds, in file order, read exactly as the master-data store reads them.</summary>
    public static List<int> ReadAsset(string contentFolder, AesStringEncryptor encryptor)
    {
        string path = Path.Combine(contentFolder, AssetPath);
        try
        {
            string plain = encryptor.DecryptString(File.ReadAllText(path).Trim());
            return BaseMasterDataStore.JsonToList(plain, GameJson.Stored.Contract<BaseMasterDataStore.Wrapper<StageMasterData>>()).Select(r => r.Id).ToList();
        }
        catch (FormatException e) { throw new AuthoringException($"{path} cannot be read with the configured key: {e.Message}"); }
        catch (IOException e) { throw new AuthoringException($"{path} cannot be read: {e.Message}"); }
    }

    /// <summary>Null when the asset holds exactly the source's ids in the source's order; else what differs.</summary>
    public static string? Check(string contentFolder)
    {
        var ids = ReadSource(contentFolder);
        var encryptor = ReadKey(contentFolder);
        List<int> inAsset;
        try { inAsset = ReadAsset(contentFolder, encryptor); }
        catch (AuthoringException e) { return e.Message; }
        if (inAsset.SequenceEqual(ids)) return null;
        return $"{AssetPath} holds the ids [{string.Join(", ", inAsset)}] but {SourcePath} lists [{string.Join(", ", ids)}]; run the tool's build.";
    }

    /// <summary>Writes the asset from the source; leaves it alone when it is already in step (each encryption differs).</summary>
    public static bool Build(string contentFolder)
    {
        if (Check(contentFolder) == null) return false;
        var ids = ReadSource(contentFolder);
        var encryptor = ReadKey(contentFolder);
        SafeFile.WriteAllText(Path.Combine(contentFolder, AssetPath), encryptor.Encrypt(ToPlainJson(ids)));
        return true;
    }

    private static AesStringEncryptor ReadKey(string contentFolder)
    {
        try { return CryptoSettings.Load(contentFolder); }
        catch (CryptoSettingsException e) { throw new AuthoringException(e.Message); }
    }
}

/// <summary>The source, the key or the asset is missing or wrong.</summary>
public sealed class AuthoringException(string message) : Exception(message);
