/*
 * Tests how a master data store loads its tables: each text is fetched by address, decrypted, read
 * as a JSON list and sorted by id, and the completion callback runs after the last table.
 * FakeSource posts its answers to the engine's main thread, so nothing arrives until a DataWorld
 * is stepped, which the LoadAll helper does for the shared world. Put must store a table's
 * encrypted text before the load asks for it. A failed load never calls its completion, so the
 * failure tests look for its cause in the log.
 */
using Inkfolk.Platform;
using MyLib.MasterData;
using Project.Common.MasterData;

namespace Inkfolk.Tests.Data;

public sealed class MasterDataTests : IDisposable
{
    private const string StageAddress = "MasterData/StageData.txt";
    private readonly DataWorld _w = new();
    private readonly FakeSource _source = new();

    public MasterDataTests()
    {
        // The stores are built without arguments and find their text source through the engine's
        // services, so it must be registered before a test loads anything.
        _w.Engine.SetService<IMasterDataTextSource>(_source);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Asset texts by address; answers in a later frame, as the asset catalogue does.</summary>
    private sealed class FakeSource : IMasterDataTextSource
    {
        public readonly Dictionary<string, string> Texts = new();
        /// <summary>
        /// Requests counts what was asked for, missing assets included, while Events mixes requests
        /// and answers in one list so that their order can be checked.
        /// </summary>
        public readonly List<string> Requests = new();
        public readonly List<string> Events = new();

        public void LoadText(string address, Action<string> onLoaded, Action<Exception> onFailed)
        {
            Requests.Add(address);
            Events.Add("load " + address);
            var main = Engine.Current.MainThread;
            // The text is looked up at the time of the request and only the answer is delayed, so
            // a Put made after the request does not change it. A missing address fails in a later
            // frame too.
            if (Texts.TryGetValue(address, out var text))
                main.Post(() =>
                {
                    // Noted before the callback, since the callback may go on to request the next
                    // table, and that "load" entry must come after this one.
                    Events.Add("loaded " + address);
                    onLoaded(text);
                });
            else main.Post(() => onFailed(new FileNotFoundException($"no asset at \"{address}\"")));
        }
    }

    [Serializable]
    public class NamedRecord : BaseMasterData
    {
        /// <summary>
        /// The field's name is the JSON key the tests write, so renaming it means changing their
        /// texts as well.
        /// </summary>
        public string name = "";
    }

    private sealed class NamedStore : BaseMasterDataStore
    {
        public Table Named { get; } = new();
        public Table Second { get; } = new("Second.txt");

        /// <summary>
        /// The order of this list is the order of loading, which
        /// Tables_load_one_after_another_in_list_order relies on.
        /// </summary>
        public override List<Func<Task>>? LoadFuncList => new() { Named.Load, Second.Load };

        /// <summary>
        /// The file name is joined to the "MasterData/" folder to form the address, so the default
        /// table is asked for as "MasterData/Named.txt".
        /// </summary>
        public sealed class Table(string file = "Named.txt") : BaseData<NamedRecord>
        {
            public override string FileName => file;
        }
    }

    private void Put(string address, string json) => _source.Texts[address] = _w.Encryptor.Encrypt(json);

    /// <summary>Runs LoadAll and steps frames until it has completed (or a limit).</summary>
    private bool LoadAll(BaseMasterDataStore store, int frames = 10)
    {
        // False means only that the callback did not come within the frame limit; a failed load
        // and a slow one look the same here, so failure tests check the log too. A load that
        // completes at once steps no frame.
        bool done = false;
        store.LoadAll(() => done = true);
        for (int i = 0; i < frames && !done; i++) _w.Step();
        return done;
    }

    [Fact]
    public void Records_are_sorted_by_id_and_looked_up_by_id()
    {
        Put(StageAddress, "[{\"_id\":3},{\"_id\":1},{\"_id\":2}]");
        var store = new MasterDataStore();
        Assert.Equal(0, store.Stage.DataCount);
        Assert.True(LoadAll(store));
        Assert.True(store.IsLoadedAll);
        Assert.Equal(new[] { 1, 2, 3 }, store.Stage.DataList!.Select(r => r.Id));
        Assert.Equal(2, store.Stage.GetData(2)!.Id);
        Assert.Equal(3, store.Stage.DataCount);
        Assert.True(store.Stage.IsLoaded);
        Assert.Equal(new[] { StageAddress }, _source.Requests);

        var all = store.Stage.GetAllData();
        // GetAllData hands out a separate list holding the same record objects: changing that list
        // leaves the table alone, but changing a record shows in both.
        Assert.NotSame(store.Stage.DataList, all);
        Assert.Same(store.Stage.DataList![0], all[0]);
        Assert.Contains(store.Stage.GetRandomData(), all);
    }

    [Fact]
    public void A_missing_record_is_empty_and_logged_with_its_id()
    {
        Put(StageAddress, "[{\"_id\":1},{\"_id\":2},{\"_id\":3}]");
        var store = new MasterDataStore();
        LoadAll(store);
        // Listening starts after the load, so the single error expected can only come from the
        // lookup.
        using var log = CaptureErrors(out var errors);
        Assert.Null(store.Stage.GetData(4));
        string e = Assert.Single(errors);
        Assert.Contains("StageData.txt", e);
        Assert.Contains("id 4", e);
    }

    [Fact]
    public void A_random_record_is_drawn_with_the_engine_generator_so_a_seed_repeats_it()
    {
        Put(StageAddress, "[" + string.Join(",", Enumerable.Range(1, 10).Select(i => $"{{\"_id\":{i}}}")) + "]");
        var store = new MasterDataStore();
        Assert.True(LoadAll(store));

        // A seeded run (or a replay) must draw the same stages again.
        GlobalRandom.InitState(1234);
        // Works out the draws by hand: one Range(0, 10) per record, used as an index into the
        // sorted list. GetRandomData must use the generator in just this way, since one extra draw
        // per call would shift the later ids.
        var expected = Enumerable.Range(0, 20).Select(_ => store.Stage.DataList![GlobalRandom.Range(0, 10)].Id).ToList();
        GlobalRandom.InitState(1234);
        var drawn = Enumerable.Range(0, 20).Select(_ => store.Stage.GetRandomData().Id).ToList();
        Assert.Equal(expected, drawn);
    }

    [Fact]
    public void The_sort_is_stable_for_equal_ids()
    {
        // The ids run 2, 1, 2, 1, 2, and records with equal ids must keep their order in the file.
        // List.Sort does not promise that, so a change to it could break this. GetData(2) then
        // finds the first of the three, b1.
        Put("MasterData/Named.txt", "[{\"_id\":2,\"name\":\"b1\"},{\"_id\":1,\"name\":\"a1\"},{\"_id\":2,\"name\":\"b2\"},{\"_id\":1,\"name\":\"a2\"},{\"_id\":2,\"name\":\"b3\"}]");
        Put("MasterData/Second.txt", "[]");
        var store = new NamedStore();
        Assert.True(LoadAll(store));
        Assert.Equal(new[] { "a1", "a2", "b1", "b2", "b3" }, store.Named.DataList!.Select(r => r.name));
        Assert.Equal("b1", store.Named.GetData(2)!.name);
        Assert.False(store.Second.IsLoaded); // loaded, but empty
    }

    [Fact]
    public void A_second_LoadAll_completes_at_once_without_loading()
    {
        Put(StageAddress, "[{\"_id\":1}]");
        var store = new MasterDataStore();
        Assert.True(LoadAll(store));
        bool again = false;
        store.LoadAll(() => again = true);
        // No frame is stepped between the call and this check, so the callback must have run
        // inside LoadAll itself.
        Assert.True(again);
        Assert.Single(_source.Requests);
    }

    [Fact]
    public void Tables_load_one_after_another_in_list_order()
    {
        Put("MasterData/Named.txt", "[{\"_id\":1}]");
        Put("MasterData/Second.txt", "[{\"_id\":1}]");
        var store = new NamedStore();
        Assert.True(LoadAll(store));
        Assert.Equal(new[] { "load MasterData/Named.txt", "loaded MasterData/Named.txt", "load MasterData/Second.txt", "loaded MasterData/Second.txt" },
            _source.Events);
    }

    /// <summary>
    /// Each row holds a name, the asset and a part of the expected error. A null asset is never
    /// stored, text after "ENC:" is encrypted first, and other text is stored as it stands, which
    /// is how the unencrypted case arises.
    /// </summary>
    public static TheoryData<string, string?, string> Failures => new()
    {
        { "missing asset", null, "no asset at \"MasterData/StageData.txt\"" },
        { "not encrypted", "[{\"_id\":1}]", "cannot be read: Encrypted text" },
        { "not a list", "ENC:{\"_id\":1}", "cannot be read: Bad JSON" },
        { "bad record", "ENC:[{\"_id\":\"one\"}]", "cannot be read: Bad JSON" },
        // A null record names the file and the record, not a bare NullReferenceException.
        { "null record", "ENC:[{\"_id\":1},null,{\"_id\":3}]", "\"MasterData/StageData.txt\" cannot be read: record 2 of 3 (index 1) is null" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_is_logged_with_its_cause_and_does_not_complete(string what, string? asset, string cause)
    {
        if (asset != null)
            _source.Texts[StageAddress] = asset.StartsWith("ENC:") ? _w.Encryptor.Encrypt(asset[4..]) : asset;
        var store = new MasterDataStore();
        using var log = CaptureErrors(out var errors);
        Assert.False(LoadAll(store), what);
        Assert.False(store.IsLoadedAll);
        Assert.Null(store.Stage.DataList);
        // One failure must give exactly one error line, holding both the general message and the
        // cause.
        string e = Assert.Single(errors);
        Assert.Contains("master data failed to load", e);
        Assert.Contains(cause, e);
    }

    [Fact]
    public void Without_a_registered_source_the_load_fails_with_a_clear_error()
    {
        // A second world is needed because the constructor has already registered a source in the
        // shared one. It is stepped directly, as the LoadAll helper steps only the shared world.
        using var w = new DataWorld();
        using var log = CaptureErrors(out var errors);
        bool done = false;
        new MasterDataStore().LoadAll(() => done = true);
        w.Step(3);
        Assert.False(done);
        Assert.Contains("No master-data text source is registered", Assert.Single(errors));
    }

    [Fact]
    public void Without_the_key_file_the_load_fails_with_a_clear_error()
    {
        using var w = new DataWorld(withKey: false);
        w.Engine.SetService<IMasterDataTextSource>(_source);
        // Put encrypts with the shared world's encryptor, so the asset itself is good and the
        // missing key in the new world is what makes the load fail.
        Put(StageAddress, "[{\"_id\":1}]");
        bool done = false;
        new MasterDataStore().LoadAll(() => done = true);
        w.Step(3);
        Assert.False(done);
        Assert.Contains(w.Errors, e => e.Contains("master data failed to load") && e.Contains("data key file"));
        // The error may name the key file, but the key's value must not appear in any log line.
        Assert.DoesNotContain(w.AllLines, l => l.Contains(DataWorld.Key));
    }

    [Fact]
    public void The_repository_stage_table_loads_from_the_content_folder_with_the_configured_key()
    {
        using var w = new DataWorld();
        w.Engine.SetService(Tamol.Crypto.CryptoSettings.Load(RepoPaths.Content));
        w.Engine.SetService<IMasterDataTextSource>(new ContentFolderTextSource(RepoPaths.Content));
        var store = new MasterDataStore();
        bool done = false;
        store.LoadAll(() => done = true);
        // Sleeps between steps to give the load real time, at least a second over 500 rounds,
        // where stepping alone could use up the frames too soon.
        for (int i = 0; i < 500 && !done; i++)
        {
            Thread.Sleep(2);
            w.Step();
        }
        Assert.True(done);
        // The ids must run from 1 without gaps or duplicates. An empty table would pass this
        // comparison, so the next line asks for at least one record.
        Assert.Equal(Enumerable.Range(1, store.Stage.DataCount), store.Stage.DataList!.Select(r => r.Id));
        Assert.True(store.Stage.DataCount >= 1);
    }

    [Fact]
    public void JsonToList_reads_the_plain_array_form()
    {
        // JsonToList itself does not sort, so 5 stays before 4, and it skips the unknown field.
        // The text "null" is valid JSON but no list, and throws.
        var list = BaseMasterDataStore.JsonToList<StageMasterData>("[{\"_id\":5},{\"_id\":4,\"unknown\":true}]");
        Assert.Equal(new[] { 5, 4 }, list.Select(r => r.Id));
        Assert.Throws<FormatException>(() => BaseMasterDataStore.JsonToList<StageMasterData>("null"));
    }

    /// <summary>Error lines about master data, from this thread only (other tests log in parallel).</summary>
    private static IDisposable CaptureErrors(out List<string> errors)
    {
        // A lambda cannot capture an out parameter, so the listener fills this local, which is the
        // same list the caller holds. Lines keep arriving in it until the returned object is
        // disposed.
        var list = new List<string>();
        errors = list;
        int thread = Environment.CurrentManagedThreadId;
        return Log.AddListener((level, text) =>
        {
            if (level == LogLevel.Error && Environment.CurrentManagedThreadId == thread && text.Contains("master data", StringComparison.OrdinalIgnoreCase))
                lock (list) list.Add(text);
        });
    }
}
