/*
 * Tests StageDataAuthoring, which builds the encrypted stage asset from a readable list of ids and
 * checks that the two agree. Check returns null when they are in step and a message otherwise;
 * Build returns whether it wrote the asset. Apart from the test on the repository's own content,
 * each test works in a temporary content folder made by the constructor and deleted by Dispose.
 */
using Inkfolk.Tests.Data;
using Inkfolk.Tools.MasterData;
using Tamol.Crypto;

namespace Inkfolk.Tests.Game.Data;

public sealed class MasterDataToolTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "inkfolk-authoring-" + Guid.NewGuid().ToString("N"));

    public MasterDataToolTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "Config"));
        Directory.CreateDirectory(Path.Combine(_content, "MasterData"));
        // Build and Check need a key, so the repository's settings are copied in; the Config
        // folder must exist before the copy.
        File.Copy(Path.Combine(RepoPaths.Content, CryptoSettings.RelativePath), Path.Combine(_content, CryptoSettings.RelativePath));
    }

    public void Dispose() => Directory.Delete(_content, true);

    private string Asset => Path.Combine(_content, StageDataAuthoring.AssetPath);

    private void WriteSource(string json) => File.WriteAllText(Path.Combine(_content, StageDataAuthoring.SourcePath), json);

    /// <summary>
    /// Fails when the readable source is edited without building the asset again.
    /// </summary>
    [Fact]
    public void The_repository_stage_asset_is_in_step_with_its_readable_source()
        => Assert.Null(StageDataAuthoring.Check(RepoPaths.Content));

    [Fact]
    public void Build_writes_what_the_store_reads_and_check_sees_any_drift()
    {
        WriteSource("[1, 2, 3]");
        Assert.NotNull(StageDataAuthoring.Check(_content)); // no asset yet
        Assert.True(StageDataAuthoring.Build(_content));
        Assert.Null(StageDataAuthoring.Check(_content));
        var enc = CryptoSettings.Load(_content);
        Assert.Equal("[{\"_id\":1},{\"_id\":2},{\"_id\":3}]", enc.DecryptString(File.ReadAllText(Asset)));

        string built = File.ReadAllText(Asset);
        // Encrypting the same rows again would give different text because of the random vector,
        // so equal file contents show that nothing was rewritten.
        Assert.False(StageDataAuthoring.Build(_content)); // in step: left alone, no new random vector
        Assert.Equal(built, File.ReadAllText(Asset));

        WriteSource("[1, 2, 3, 4]");
        Assert.Contains("run the tool's build", StageDataAuthoring.Check(_content));
        Assert.True(StageDataAuthoring.Build(_content));
        Assert.Null(StageDataAuthoring.Check(_content));
    }

    /// <summary>
    /// The rows match the source, so the key is the only difference. Check must report that as a
    /// message and not let a decryption error escape.
    /// </summary>
    [Fact]
    public void An_asset_made_with_another_key_is_out_of_step()
    {
        WriteSource("[1]");
        File.WriteAllText(Asset, new AesStringEncryptor("Another-Key-9876").Encrypt("[{\"_id\":1}]"));
        Assert.Contains("cannot be read with the configured key", StageDataAuthoring.Check(_content));
    }

    /// <summary>
    /// The cases are an empty list, a gap, a duplicate, a start at 0, an object in place of an
    /// array, and an id given as a string.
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
        Assert.Throws<AuthoringException>(() => StageDataAuthoring.Build(_content));
        // The refusal has to come before anything is written, so a bad source leaves no asset
        // behind.
        Assert.False(File.Exists(Asset));
    }
}
