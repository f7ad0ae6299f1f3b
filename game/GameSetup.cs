using Inkfolk.Platform;
using MyLib.MasterData;
using Project.Common;
using Project.Game.Stage;

namespace Project.Game
{
    /// <summary>Registers the game's templates and scenes with the engine and starts it: the host calls this once.</summary>
    public static class GameSetup
    {
        public static void SetUp(Engine engine) => SetUp(engine, engine.GetService<GameOptions>() ?? new GameOptions());

        public static void SetUp(Engine engine, GameOptions options)
        {
            var catalog = engine.RequireService<AssetCatalog>();
            catalog.AddTemplate(InitializeEngineSettings.RootTemplateAddress, RootTemplate.Build);
            catalog.AddScene(BootScene.Name, BootScene.Build);
            catalog.AddScene(CommonDefine.GameSceneName, MainScene.Build);
            DialogScenes.Register(catalog);
            // Stage files, the tutorial, movie-hand and fallback templates, and the master data, all through the catalogue.
            StageFileLoader.Register(catalog);
            GameResourceLoader.RegisterBuiltInTemplates(catalog);
            Project.Game.Player.PeopleTemplate.Register(catalog);
            if (engine.GetService<IMasterDataTextSource>() == null) CatalogMasterDataTextSource.Register(engine);

            InitializeEngineSettings.Initialize();
            if (options.Stage is int stage && Director.ExistsInstance) Director.Instance!.GameResources.StageOverride = stage;
            StageSolver.Install(engine, options);
            // The window stays empty until the first stage stands ready with its PLAY button.
            engine.FirstFrame.Hold("the first stage");
            catalog.LoadSceneAsync(BootScene.Name);
        }
    }
}
