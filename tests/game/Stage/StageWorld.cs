using MyLib.Utility;
using System.Globalization;
using System.Text;
using Inkfolk.Platform;
using MyLib.MasterData;
using Project.Common;
using Project.Game;
using Project.Game.Stage;
using Tamol.Crypto;

namespace Inkfolk.Tests.Stage;

/// <summary>
/// The stage-loading part of a run of the game, headless: a temporary content folder with the data key,
/// the stage table and stage files; the catalogue set up as the game sets it up at start-up; the game scene
/// "Main" loaded; and the persistent root with the Director and its stage loader.
/// </summary>
public sealed class StageWorld : IDisposable
{
    public const string Key = "Stage-Test-Key-1";

    private readonly TempFolder _folder = new("inkfolk-stages");

    public StageWorld(int records = 5, bool withRoot = true, bool writeStages = true)
    {
        Content = _folder.Path;
        Write(CryptoSettings.RelativePath, $"{{\"aesKey\":\"{Key}\"}}");
        if (records >= 0) WriteRecords(Enumerable.Range(1, records));
        if (writeStages)
            for (int id = 1; id <= Math.Max(records, 5); id++) WriteStage(id);

        Fixture = new EngineFixture(new EngineOptions { ContentDirectory = Content });
        Project.Game.GameServices.AddTo(Engine);
        StageFileLoader.Register(Catalog);
        WorldTable.Register(Catalog);
        GameResourceLoader.RegisterBuiltInTemplates(Catalog);
        CatalogMasterDataTextSource.Register(Engine);
        Catalog.AddScene(CommonDefine.GameSceneName, _ => { });
        Engine.Scenes.LoadImmediate(CommonDefine.GameSceneName);

        if (withRoot)
        {
            var root = new SceneObject("DontDestroyObject");
            Director = root.AddComponent<Director>();
            Loader = root.AddComponent<GameResourceLoader>();
            Director.GameResources = Loader;
            SceneObject.Persist(root);
        }
    }

    public string Content { get; }
    public EngineFixture Fixture { get; }
    public Engine Engine => Fixture.Engine;
    public AssetCatalog Catalog => Engine.RequireService<AssetCatalog>();
    public Director? Director { get; }
    public GameResourceLoader? Loader { get; }

    public List<string> Errors => Fixture.Errors.ToList();
    public List<string> Warnings => Fixture.Warnings.ToList();

    public void Write(string relativePath, string text)
    {
        var full = Path.Combine(Content, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text, new UTF8Encoding(false));
    }

    public void WriteRecords(IEnumerable<int> ids)
    {
        string json = "[" + string.Join(",", ids.Select(i => $"{{\"_id\":{i}}}")) + "]";
        Write("MasterData/StageData.txt", new AesStringEncryptor(Key).Encrypt(json));
    }

    public static string StageFile(int id) => string.Format(CultureInfo.InvariantCulture, "Stages/Stage_{0:D4}.stage.json", id);

    /// <summary>A small valid stage whose goal x tells it apart (10 + id).</summary>
    public static string SimpleStage(int id) => $$"""
        {
          "id": {{id}},
          "start": [0, 0, 0],
          "goal": [{{10 + id}}, 0, 0],
          "fall": [0, -8, 0],
          "roads": [ { "position": [5, -2, 0], "size": [30, 4, 4], "color": "#808080" } ]
        }
        """;

    public void WriteStage(int id) => Write(StageFile(id), SimpleStage(id));

    /// <summary>The saved stage number (read from storage on first use, as the loader does).</summary>
    public int SavedStage
    {
        get => Director!.SaveData.Game.Load().Stage;
        set => Director!.SaveData.Game.Load().Stage = value;
    }

    /// <summary>One load of the game scene's stage, stepping until it completes (or a limit); true when it did.</summary>
    public bool LoadStage(bool isMovie = false, int frames = 20)
    {
        bool done = false;
        Loader!.Load(new CustomOption(isMovie), () => done = true);
        for (int i = 0; i < frames && !done; i++) Fixture.Step();
        return done;
    }

    /// <summary>The game scene is loaded afresh, as the scene controller does between stages.</summary>
    public void ReloadMain()
    {
        bool done = false;
        Catalog.LoadSceneAsync(CommonDefine.GameSceneName).Completed += _ => done = true;
        Fixture.RunUntil(() => done, 10);
    }

    public void Dispose()
    {
        Fixture.Dispose();
        _folder.Dispose();
    }
}
