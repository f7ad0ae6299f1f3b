namespace MyLib.MasterData;

/// <summary>
/// Where the master-data stores get the text of their assets: the engine's asset catalogue in the game, a
/// folder or a table in tools and tests. Register one on the engine with
/// <c>engine.SetService&lt;IMasterDataTextSource&gt;(source)</c>.
/// </summary>
public interface IMasterDataTextSource
{
    /// <summary>
    /// Starts loading the text asset at <paramref name="address"/> (for example "MasterData/StageData.txt").
    /// Exactly one of the two actions is called, on the main thread, now or in a later frame.
    /// </summary>
    void LoadText(string address, Action<string> onLoaded, Action<Exception> onFailed);
}
