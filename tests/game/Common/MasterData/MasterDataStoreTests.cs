/*
 * Loads the stage table through a MasterDataStore from real files, one test on a folder it writes
 * itself and one on the repository's content. Each test first sets the engine services, then
 * builds a store and calls LoadAll, which steps the world until the store's callback has run. Only
 * after that does it read DataList or draw rows.
 */
using Inkfolk.Platform;
using Inkfolk.Tests.Data;
using MyLib.MasterData;
using Project.Common.MasterData;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Data;

/// <summary>The game's stage table, read from a content folder as the desktop build reads it.</summary>
public sealed class MasterDataStoreTests : IDisposable
{
    private readonly DataWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static bool LoadAll(DataWorld w, MasterDataStore store)
    {
        bool done = false;
        store.LoadAll(() => done = true);
        return w.StepUntil(() => done);
    }

    [Fact]
    public void A_random_stage_is_drawn_with_the_engine_generator_so_a_seed_repeats_it()
    {
        string path = Path.Combine(_w.ContentDirectory, "MasterData", "StageData.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, _w.Encryptor.Encrypt("[" + string.Join(",", Enumerable.Range(1, 10).Select(i => $"{{\"_id\":{i}}}")) + "]"));
        _w.Engine.SetService<IMasterDataTextSource>(new ContentFolderTextSource(_w.ContentDirectory, _w.Engine.MainThread));
        var store = new MasterDataStore();
        Assert.Throws<InvalidOperationException>(() => store.Stage.GetRandomData()); // nothing loaded yet
        Assert.True(LoadAll(_w, store));

        // A seeded run (or a replay) must draw the same stages again.
        GlobalRandom.InitState(1234);
        // The expected ids index the list with Range(0, 10), one draw a row, and 10 must match the
        // ten rows written above. The two lists agree only if GetRandomData takes the same numbers
        // from the generator; an extra draw there would shift the sequence.
        var expected = Enumerable.Range(0, 20).Select(_ => store.Stage.DataList![GlobalRandom.Range(0, 10)].Id).ToList();
        GlobalRandom.InitState(1234);
        var drawn = Enumerable.Range(0, 20).Select(_ => store.Stage.GetRandomData().Id).ToList();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void The_repository_stage_table_loads_from_the_content_folder_with_the_configured_key()
    {
        _w.Engine.SetService(CryptoSettings.Load(RepoPaths.Content));
        _w.Engine.SetService<IMasterDataTextSource>(new ContentFolderTextSource(RepoPaths.Content, _w.Engine.MainThread));
        var store = new MasterDataStore();
        Assert.True(LoadAll(_w, store));
        Assert.True(store.Stage.DataCount >= 1);
        // Ids must run from 1 without a gap and in list order: three rows must read 1, 2, 3.
        Assert.Equal(Enumerable.Range(1, store.Stage.DataCount), store.Stage.DataList!.Select(r => r.Id));
    }
}
