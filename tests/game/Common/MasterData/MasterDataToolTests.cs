/*
 * Checks StageDataAuthoring, which turns a readable list of stage ids into the encrypted asset.
 * The constructor lays out a temporary content root with the repository's own key settings, and
 * the tests that write a source there run Build or Check on it. Check answers null when the asset
 * is in step and a message otherwise; Build answers true when it wrote the asset.
 */
using Inkfolk.Tests.Data;
using Inkfolk.Tools.MasterData;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Data;

public sealed class MasterDataToolTests : IDisposable
{
    private readonly TempFolder _folder = new("inkfolk-authoring");
    private string ContentRoot => _folder.Path;

    /// <summary>
    /// Makes the folders and the key file only, so a test starts with neither a source nor an
    /// asset.
    /// </summary>
    public MasterDataToolTests()
    {
        Directory.CreateDirectory(Path.Combine(ContentRoot, "Config"));
        Directory.CreateDirectory(Path.Combine(ContentRoot, "MasterData"));
        File.Copy(Path.Combine(RepoPaths.Content, CryptoSettings.RelativePath), Path.Combine(ContentRoot, CryptoSettings.RelativePath));
    }

    public void Dispose() => _folder.Dispose();

    private string Asset => Path.Combine(ContentRoot, StageDataAuthoring.AssetPath);

    private void WriteSource(string json) => File.WriteAllText(Path.Combine(ContentRoot, StageDataAuthoring.SourcePath), json);

    [Fact]
    public void The_repository_stage_asset_is_in_step_with_its_readable_source()
        => Assert.Null(StageDataAuthoring.Check(RepoPaths.Content));

    [Fact]
    public void Build_writes_what_the_store_reads_and_check_sees_any_drift()
    {
        WriteSource("[1, 2, 3]");
        Assert.NotNull(StageDataAuthoring.Check(ContentRoot)); // no asset yet
        Assert.True(StageDataAuthoring.Build(ContentRoot));
        Assert.Null(StageDataAuthoring.Check(ContentRoot));
        var enc = CryptoSettings.Load(ContentRoot);
        Assert.Equal("[{\"_id\":1},{\"_id\":2},{\"_id\":3}]", enc.DecryptString(File.ReadAllText(Asset)));

        string built = File.ReadAllText(Asset);
        Assert.False(StageDataAuthoring.Build(ContentRoot)); // in step: left alone, no new random vector
        Assert.Equal(built, File.ReadAllText(Asset));

        WriteSource("[1, 2, 3, 4]");
        Assert.Contains("run the tool's build", StageDataAuthoring.Check(ContentRoot));
        Assert.True(StageDataAuthoring.Build(ContentRoot));
        Assert.Null(StageDataAuthoring.Check(ContentRoot));
    }

    [Fact]
    public void An_asset_made_with_another_key_is_out_of_step()
    {
        WriteSource("[1]");
        // The row is right for the source [1] and only the key differs, so the message must come
        // from the failed reading and not from a comparison of ids.
        File.WriteAllText(Asset, new AesStringEncryptor("Another-Key-9876").Encrypt("[{\"_id\":1}]"));
        Assert.Contains("cannot be read with the configured key", StageDataAuthoring.Check(ContentRoot));
    }

    /// <summary>
    /// In turn: no ids, a gap, a repeat, a start at 0, an object in place of the array, and an id
    /// given as text.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("[1, 3]")]
    [InlineData("[1, 1, 2]")]
    [InlineData("[0, 1]")]
    [InlineData("{\"ids\":[1]}")]
    [InlineData("[1, \"2\"]")]
    public void A_source_that_is_not_the_ids_1_to_N_is_refused(string source)
    {
        WriteSource(source);
        Assert.Throws<AuthoringException>(() => StageDataAuthoring.Build(ContentRoot));
        Assert.False(File.Exists(Asset));
    }
}
