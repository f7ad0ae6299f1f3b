/// <summary>
/// The storage files. The enumerator's name is both the file's base name (with ".tamol") and its key in the
/// storage cache, so the names must not change.
/// </summary>
public enum TamolStorageFilename
{
    Main_Data = 0,
    Settings_Data = 1,
    Wallet_Data = 2,
    Purchaser_Data = 3,
}
