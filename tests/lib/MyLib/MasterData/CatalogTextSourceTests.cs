using MyLib.Utility;
using Inkfolk.Platform;
using MyLib.MasterData;
using Tamol.Crypto;
using Inkfolk.Tests.Data;
using static MyLib.MasterData.BaseMasterDataStore;

namespace Inkfolk.Tests.Loading;

public sealed class CatalogTextSourceTests : IDisposable
{
    private const string Key = "Loading-Key-0001";
    private readonly ContentFolder _c = new();

    public CatalogTextSourceTests()
    {
        LibraryServices.AddTo(_c.Engine);
        CatalogMasterDataTextSource.Register(_c.Engine);
    }

    public void Dispose() => _c.Dispose();

    public sealed class Record : BaseMasterData
    {
    }

    /// <summary>A one-table store over the address "MasterData/Records.txt".</summary>
    private sealed class StandInStore : BaseMasterDataStore
    {
        public Table Records { get; } = new();

        public override List<Func<Task>>? LoadFuncList => new() { Records.Load };

        public sealed class Table() : BaseData<Record>(TestRecordJson.For<Wrapper<Record>>())
        {
            public override string FileName => "Records.txt";
        }
    }

    [Fact]
    public void The_master_data_store_reads_its_table_through_the_catalogue_and_lets_the_asset_go()
    {
        _c.Write(CryptoSettings.RelativePath, $"{{\"aesKey\":\"{Key}\"}}");
        _c.Write("MasterData/Records.txt", new AesStringEncryptor(Key).Encrypt("[{\"_id\":2},{\"_id\":1}]"));
        var store = new StandInStore();
        bool done = false;
        store.LoadAll(() => done = true);
        _c.Fixture.RunUntil(() => done, 10);
        Assert.Equal(new[] { 1, 2 }, store.Records.DataList!.Select(r => r.Id));
        Assert.Equal(0, _c.Catalog.ReferenceCount("MasterData/Records.txt"));
    }

    [Fact]
    public void A_missing_text_asset_reports_a_failure_naming_the_address()
    {
        string? text = null;
        Exception? failure = null;
        _c.Engine.RequireService<IMasterDataTextSource>().LoadText("MasterData/None.txt", t => text = t, e => failure = e);
        _c.Fixture.RunUntil(() => failure != null || text != null, 10);
        Assert.Null(text);
        Assert.Contains("MasterData/None.txt", failure!.Message);
    }
}
