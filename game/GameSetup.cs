using Inkfolk.Platform;
using MyLib.MasterData;
using Project.Common;
using Project.Game.Stage;

namespace Project.Game
{
    /// <summary>Registers the game's templates and scenes with the engine and starts it: the host calls this once.</summary>
    public static class GameSetup
    {
        /// <summary>
        /// Starts, on a worker thread, the work of the first screen that needs no engine: the pictures, the
        /// course's textures, the people's meshes, and a first reading of a stage file and of the tuning files
        /// (which compiles their readers). Started before the window opens, it runs while the window and its
        /// graphics context are made on the main thread; the host awaits the task before it sets the game up.
        /// Nothing here touches the window or the engine. What it reads is thrown away; a file it cannot read is
        /// reported where the game reads it, as without it.
        /// </summary>
        public static Task PrepareInBackground(string? contentDirectory = null) => Task.Run(() =>
        {
            try
            {
                Project.Game.UI.UiArt.Prepare();
                CourseTextures.Prepare();
                Project.Game.Player.PeopleTemplate.Prepare();
                string content = contentDirectory ?? Path.Combine(AppContext.BaseDirectory, "content");
                ReadForWarmUp(Path.Combine(content, "Stages", "Stage_0001" + StageFileLoader.Extension), StageFileLoader.MaxStageFileBytes, StageFileLoader.Parse);
                ReadForWarmUp(Path.Combine(content, Project.Game.Player.ParameterFile.Address<Project.Game.Player.PlayerParameter>()), TextAssetLoader.MaxTextBytes,
                    Project.Game.Player.ParameterFile.Parse<Project.Game.Player.PlayerParameter>);
                ReadForWarmUp(Path.Combine(content, Project.Game.Player.ParameterFile.Address<Project.Game.Player.DrawParameter>()), TextAssetLoader.MaxTextBytes,
                    Project.Game.Player.ParameterFile.Parse<Project.Game.Player.DrawParameter>);
            }
            catch (Exception)
            {
                // Each picture caches its failure and raises it again on the main thread, with the scene that uses it.
            }
        });

        private static void ReadForWarmUp<T>(string path, long maxBytes, Func<string, string, T> read)
        {
            try
            {
                // No larger than the game itself would read.
                if (File.Exists(path)) read(BoundedFile.ReadAllText(path, maxBytes), path);
            }
            catch (Exception)
            {
                // The game reads the file again and reports what is wrong with it.
            }
        }

        public static void SetUp(Engine engine) => SetUp(engine, engine.GetService<GameOptions>() ?? new GameOptions());

        public static void SetUp(Engine engine, GameOptions options)
        {
            GameServices.AddTo(engine);
            var catalog = engine.RequireService<AssetCatalog>();
            catalog.AddTemplate(InitializeEngineSettings.RootTemplateAddress, RootTemplate.Build);
            catalog.AddScene(BootScene.Name, BootScene.Build);
            catalog.AddScene(CommonDefine.GameSceneName, MainScene.Build);
            DialogScenes.Register(catalog);
            Editor.EditorScene.Register(catalog);
            // Stage files, the tutorial, movie-hand and fallback templates, and the master data, all through the catalogue.
            StageFileLoader.Register(catalog);
            WorldTable.Register(catalog);
            GameResourceLoader.RegisterBuiltInTemplates(catalog);
            Project.Game.Player.PeopleTemplate.Register(catalog);
            if (engine.GetService<IMasterDataTextSource>() == null) CatalogMasterDataTextSource.Register(engine);

            InitializeEngineSettings.Initialize();
            if (options.Stage is int stage && Director.ExistsIn(engine)) Director.InstanceIn(engine)!.GameResources.StageOverride = stage;
            if (options.StageFile is string file && Director.ExistsIn(engine)) Director.InstanceIn(engine)!.GameResources.Custom = CustomStage.FromFile(file);
            StageSolver.Install(engine, options);
            // The last attempt won, kept in memory so its card can play it again.
            engine.SetService(new WatchAgain());
            // The window stays empty until the first stage stands ready with its PLAY button.
            engine.FirstFrame.Hold("the first stage");
            if (options.EditFile is string edit)
            {
                Editor.EditorSession.Open(edit, engine.Device.PersistentDataPath).Show(engine);
                return;
            }
            catalog.LoadSceneAsync(BootScene.Name);
        }
    }
}
