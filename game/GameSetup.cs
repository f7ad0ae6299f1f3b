using Inkfolk.Platform;
using MyLib.MasterData;
using Project.Common;

namespace Project.Game
{
    /// <summary>Registers the game's templates and scenes with the engine and starts it: the host calls this once.</summary>
    public static class GameSetup
    {
        public static void SetUp(Engine engine)
        {
            var catalog = engine.RequireService<AssetCatalog>();
            catalog.AddTemplate(InitializeEngineSettings.RootTemplateAddress, RootTemplate.Build);
            catalog.AddScene(BootScene.Name, BootScene.Build);
            catalog.AddScene(CommonDefine.GameSceneName, MainScene.Build);
            if (engine.GetService<IMasterDataTextSource>() == null)
                engine.SetService<IMasterDataTextSource>(new ContentFolderTextSource(engine.Device.ContentPath));
            GameResourceLoader.StageTemplateFactory = CodeStages.Build;

            InitializeEngineSettings.Initialize();
            catalog.LoadSceneAsync(BootScene.Name);
        }
    }
}
