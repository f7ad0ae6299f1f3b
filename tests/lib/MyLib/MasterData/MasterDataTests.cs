using Inkfolk.Platform;
using MyLib.MasterData;
using static MyLib.MasterData.BaseMasterDataStore;

namespace Inkfolk.Tests.Data;

public sealed class MasterDataTests : IDisposable
{
    private const string TableAddress = "MasterData/Table.txt";
    private readonly DataWorld _w = new();
    private readonly FakeSource _source = new();

    public MasterDataTests()
    {
        _w.Engine.SetService<IMasterDataTextSource>(_source);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>Asset texts by address; answers in a later frame, as the asset catalogue does.</summary>
    private sealed class FakeSource : IMasterDataTextSource
    {
        public readonly Dictionary<string, string> Texts = new();
        public readonly List<string> Requests = new();
        public readonly List<string> Events = new();

        public void LoadText(string address, Action<string> onLoaded, Action<Exception> onFailed)
        {
            Requests.Add(address);
            Events.Add("load " + address);
            var main = Engine.Current.MainThread;
            if (Texts.TryGetValue(address, out var text))
                main.Post(() =>
                {
                    Events.Add("loaded " + address);
                    onLoaded(text);
                });
            else main.Post(() => onFailed(new FileNotFoundException($"no asset at \"{address}\"")));
        }
    }

    public class NamedRecord : BaseMasterData
    {
        public string name = "";
    }

    /// <summary>A store of one table, as most of a game's stores are.</summary>
    private sealed class StandInStore : BaseMasterDataStore
    {
        public Table Records { get; } = new();

        public override List<Func<Task>>? LoadFuncList => new() { Records.Load };

        public sealed class Table() : BaseData<NamedRecord>(TestRecordJson.For<Wrapper<NamedRecord>>())
        {
            public override string FileName => "Table.txt";
        }
    }

    private sealed class NamedStore : BaseMasterDataStore
    {
        public Table Named { get; } = new();
        public Table Second { get; } = new("Second.txt");

        public override List<Func<Task>>? LoadFuncList => new() { Named.Load, Second.Load };

        public sealed class Table(string file = "Named.txt") : BaseData<NamedRecord>(TestRecordJson.For<Wrapper<NamedRecord>>())
        {
            public override string FileName => file;
        }
    }

    private void Put(string address, string json) => _source.Texts[address] = _w.Encryptor.Encrypt(json);

    /// <summary>Runs LoadAll and steps frames until it has completed (or a limit).</summary>
    private bool LoadAll(BaseMasterDataStore store, int frames = 10)
    {
        bool done = false;
        store.LoadAll(() => done = true);
        for (int i = 0; i < frames && !done; i++) _w.Step();
        return done;
    }

    [Fact]
    public void Records_are_sorted_by_id_and_looked_up_by_id()
    {
        Put(TableAddress, "[{\"_id\":3},{\"_id\":1},{\"_id\":2}]");
        var store = new StandInStore();
        Assert.Equal(0, store.Records.DataCount);
        Assert.True(LoadAll(store));
        Assert.True(store.IsLoadedAll);
        Assert.Equal(new[] { 1, 2, 3 }, store.Records.DataList!.Select(r => r.Id));
        Assert.Equal(2, store.Records.GetData(2)!.Id);
        Assert.Equal(3, store.Records.DataCount);
        Assert.True(store.Records.IsLoaded);
        Assert.Equal(new[] { TableAddress }, _source.Requests);

        var all = store.Records.GetAllData();
        Assert.NotSame(store.Records.DataList, all);
        Assert.Same(store.Records.DataList![0], all[0]);
    }

    [Fact]
    public void A_missing_record_is_empty_and_logged_with_its_id()
    {
        Put(TableAddress, "[{\"_id\":1},{\"_id\":2},{\"_id\":3}]");
        var store = new StandInStore();
        LoadAll(store);
        using var log = CaptureErrors(out var errors);
        Assert.Null(store.Records.GetData(4));
        string e = Assert.Single(errors);
        Assert.Contains("Table.txt", e);
        Assert.Contains("id 4", e);
    }

    [Fact]
    public void The_sort_is_stable_for_equal_ids()
    {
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
        Put(TableAddress, "[{\"_id\":1}]");
        var store = new StandInStore();
        Assert.True(LoadAll(store));
        bool again = false;
        store.LoadAll(() => again = true);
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

    public static TheoryData<string, string?, string> Failures => new()
    {
        { "missing asset", null, "no asset at \"MasterData/Table.txt\"" },
        { "not encrypted", "[{\"_id\":1}]", "cannot be read: Encrypted text" },
        { "not a list", "ENC:{\"_id\":1}", "cannot be read: Bad JSON" },
        { "bad record", "ENC:[{\"_id\":\"one\"}]", "cannot be read: Bad JSON" },
        // A null record names the file and the record, not a bare NullReferenceException.
        { "null record", "ENC:[{\"_id\":1},null,{\"_id\":3}]", "\"MasterData/Table.txt\" cannot be read: record 2 of 3 (index 1) is null" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_load_is_logged_with_its_cause_and_does_not_complete(string what, string? asset, string cause)
    {
        if (asset != null)
            _source.Texts[TableAddress] = asset.StartsWith("ENC:") ? _w.Encryptor.Encrypt(asset[4..]) : asset;
        var store = new StandInStore();
        using var log = CaptureErrors(out var errors);
        Assert.False(LoadAll(store), what);
        Assert.False(store.IsLoadedAll);
        Assert.Null(store.Records.DataList);
        string e = Assert.Single(errors);
        Assert.Contains("master data failed to load", e);
        Assert.Contains(cause, e);
    }

    [Fact]
    public void Without_a_registered_source_the_load_fails_with_a_clear_error()
    {
        using var w = new DataWorld();
        using var log = CaptureErrors(out var errors);
        bool done = false;
        new StandInStore().LoadAll(() => done = true);
        w.Step(3);
        Assert.False(done);
        Assert.Contains("No master-data text source is registered", Assert.Single(errors));
    }

    [Fact]
    public void Without_the_key_file_the_load_fails_with_a_clear_error()
    {
        using var w = new DataWorld(withKey: false);
        w.Engine.SetService<IMasterDataTextSource>(_source);
        Put(TableAddress, "[{\"_id\":1}]");
        bool done = false;
        new StandInStore().LoadAll(() => done = true);
        w.Step(3);
        Assert.False(done);
        Assert.Contains(w.Errors, e => e.Contains("master data failed to load") && e.Contains("data key file"));
        Assert.DoesNotContain(w.AllLines, l => l.Contains(DataWorld.Key));
    }

    [Fact]
    public void JsonToList_reads_the_plain_array_form()
    {
        var list = BaseMasterDataStore.JsonToList("[{\"_id\":5,\"name\":\"e\"},{\"_id\":4,\"unknown\":true}]", TestRecordJson.For<Wrapper<NamedRecord>>());
        Assert.Equal(new[] { 5, 4 }, list.Select(r => r.Id));
        Assert.Equal(new[] { "e", "" }, list.Select(r => r.name));
        Assert.Throws<FormatException>(() => BaseMasterDataStore.JsonToList("null", TestRecordJson.For<Wrapper<NamedRecord>>()));
    }

    /// <summary>Error lines about master data, from this thread only (other tests log in parallel).</summary>
    private static IDisposable CaptureErrors(out List<string> errors)
    {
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
