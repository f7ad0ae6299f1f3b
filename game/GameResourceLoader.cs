using System.Collections;
using System.Numerics;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common;
using Project.Game.Stage;
using Tamol.Crypto;

namespace Project.Game
{
    /// <summary>
    /// Turns the saved stage number into a stage in the game scene. Lives on the persistent root object, so
    /// its resource and scene loaders keep what they hold across reloads of the game scene: the tutorial and
    /// movie-hand templates stay loaded for the run, and a stage preloaded during the result screen is used
    /// at once by the next load.
    /// </summary>
    public sealed partial class GameResourceLoader : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        public enum NextLoadState
        {
            None = 0,
            Loading = 1,
            Complete = 2,
        }

        /// <summary>Stage template address of a master-data id, before the extension.</summary>
        public const string StageAddressFormat = "Stages/Stage_{0:D4}";

        /// <summary>Extension of stage templates in the catalogue (the stage files).</summary>
        public const string StageTemplateExtension = StageFileLoader.Extension;

        public const string TutorialAddress = "Templates/Tutorial";
        public const string MovieHandAddress = "Templates/MovieHand";

        /// <summary>The course played when a stage's own template cannot be loaded.</summary>
        public const string FallbackStageAddress = "Stages/FallbackStage";

        // Set in the persistent root template; by default the built-in templates.
        [Serialized] private AssetReference _tutorialReference = AssetReference.ForAddress(TutorialAddress);
        [Serialized] private AssetReference _movieHandReference = AssetReference.ForAddress(MovieHandAddress);

        private readonly ResourceLoader _resourceLoader = new();
        private readonly SceneLoader _sceneLoader = new();
        private CustomOption? _customOption;
        private SceneObject? _movieHandOverride;
        private NextLoadState _nextStageLoadState;
        private bool _masterDataFailed;

        /// <summary>Master-data id of the stage named last (by a load or a preload).</summary>
        public int StageId { get; private set; }

        /// <summary>The stage instance of the current load.</summary>
        public StageManager? Stage { get; private set; }

        public SceneObject? TutorialTemplate => _resourceLoader.GetTemplate(_tutorialReference);

        public bool IsMovieHand => _customOption?.IsMovie ?? false;

        /// <summary>
        /// The movie-hand template (recording mode only), or null. A scene built in code may set one
        /// directly; otherwise it is the template loaded from the reference.
        /// </summary>
        public SceneObject? MovieHandTemplate
        {
            get => _movieHandOverride.Exists() ? _movieHandOverride : _resourceLoader.GetTemplate(_movieHandReference);
            set => _movieHandOverride = value;
        }

        public NextLoadState PreloadState => _nextStageLoadState;

        public SceneLoader Scenes => _sceneLoader;

        /// <summary>Sets the two template references of the persistent root.</summary>
        public void SetReferences(AssetReference tutorial, AssetReference movieHand)
        {
            _tutorialReference = tutorial ?? throw new ArgumentNullException(nameof(tutorial));
            _movieHandReference = movieHand ?? throw new ArgumentNullException(nameof(movieHand));
        }

        /// <summary>The address of the stage template of a master-data id: "Stages/Stage_0007.stage.json".</summary>
        public static string StageAddress(int stageId)
            => string.Format(System.Globalization.CultureInfo.InvariantCulture, StageAddressFormat, stageId) + StageTemplateExtension;

        /// <summary>
        /// Registers the templates built in code: the tutorial, the movie hand and the fallback course. The
        /// game calls this once at start-up, with <see cref="StageFileLoader.Register"/>.
        /// </summary>
        public static void RegisterBuiltInTemplates(AssetCatalog catalog)
        {
            ArgumentNullException.ThrowIfNull(catalog);
            catalog.AddTemplate(TutorialAddress, () => new SceneObject("Tutorial"));
            catalog.AddTemplate(MovieHandAddress, BuildMovieHand);
            catalog.AddTemplate(FallbackStageAddress, () => StageFileLoader.Build(StageFileLoader.FallbackDefinition(), "FallbackStage"));
        }

        private static SceneObject BuildMovieHand()
        {
            // A pointing hand whose fingertip is where the stroke is being drawn, so a recording (or a demo)
            // shows what the player does. On the drawing's layer, in front of the paper, seen by its camera.
            int layer = Project.Common.CommonDefine.LayerIndexDraw;
            var hand = new SceneObject("MovieHand") { Layer = layer };
            var skin = new Material(Shader.Unlit) { Name = "MovieHand", Color = new Color(1f, 0.85f, 0.7f, 1f) };
            var outline = new Material(Shader.Unlit) { Name = "MovieHandOutline", Color = Project.Game.UI.UiArt.Ink };
            // The finger leans a little to the right, the palm and the folded fingers below it.
            var finger = MathUtil.Euler(0, 0, -18);
            Part(hand, "FingerOutline", Mesh.Capsule(), outline, new Vector3(0.13f, -0.38f, -0.4f), finger, new Vector3(0.36f, 0.46f, 0.36f));
            Part(hand, "Finger", Mesh.Capsule(), skin, new Vector3(0.13f, -0.38f, -0.5f), finger, new Vector3(0.28f, 0.42f, 0.28f));
            Part(hand, "PalmOutline", Mesh.Sphere(), outline, new Vector3(0.42f, -1.05f, -0.4f), finger, new Vector3(0.92f, 0.98f, 0.3f));
            Part(hand, "Palm", Mesh.Sphere(), skin, new Vector3(0.42f, -1.05f, -0.5f), finger, new Vector3(0.84f, 0.9f, 0.3f));
            Part(hand, "Tip", Mesh.Sphere(), new Material(Shader.Unlit) { Name = "MovieHandTip", Color = Project.Game.UI.UiArt.Primary },
                new Vector3(0, 0, -0.6f), Quaternion.Identity, new Vector3(0.16f, 0.16f, 0.16f));
            return hand;
        }

        private static void Part(SceneObject hand, string name, Mesh mesh, Material material, Vector3 position, Quaternion rotation, Vector3 scale)
        {
            var part = new SceneObject(name) { Layer = hand.Layer };
            part.Transform.SetParent(hand.Transform, false);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            var renderer = part.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.SharedMaterial = material;
        }

        // ---- loading a stage ----

        /// <summary>Loads the master data (once per run), the save record and the templates, and instantiates the stage.</summary>
        public void Load(CustomOption customOption, Action? onComplete)
        {
            _customOption = customOption;
            var director = RunDirector;
            if (director == null) return; // logged by the lookup
            var loading = director.MasterData.LoadAllAsync(null);
            if (loading.IsCompleted) AfterMasterDataLogged(loading, onComplete);
            else loading.ContinueWith(t => AfterMasterDataLogged(t, onComplete), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        // The load ends in completion actions that nobody waits on: a failure on the way (the save record
        // cannot be read) is told in the log, the same whether the master data was held already or not.
        private void AfterMasterDataLogged(Task loading, Action? onComplete)
        {
            try { AfterMasterData(loading, onComplete); }
            catch (Exception e) { Log.Exception(e, "loading the stage"); }
        }

        private void AfterMasterData(Task loading, Action? onComplete)
        {
            Exception? fault = null;
            if (loading.IsFaulted)
            {
                // Without the table every stage number is its own id: the game still starts.
                fault = loading.Exception!.InnerExceptions.Count == 1 ? loading.Exception.InnerException! : loading.Exception;
                _masterDataFailed = true;
            }
            if (this.IsEmpty()) return;
            // The save first: whether it opens with the data key tells whose fault master data that does not
            // decrypt is.
            try { RunDirector!.SaveData.Game.Load(); }
            finally { if (fault != null) ReportMasterDataFault(fault); }
            LoadResources(onComplete);
        }

        private static void ReportMasterDataFault(Exception e)
        {
            string cause = $"{e.GetType().Name}: {e.Message}";
            if (CryptoSettings.IsAuthoredDataDamaged)
            {
                Log.Error($"The stage master data is damaged ({cause}); the data key is right (it opens the save), so progress is saved as ever; stage numbers are used as stage ids.");
                return;
            }
            // A bad data key is the save store's error to tell (with what it does about the save); here it
            // only changes how stages are named.
            bool keyFault = e is CryptoSettingsException || CryptoSettings.KeyRejection != null;
            string line = $"The stage master data could not be loaded ({cause}); stage numbers are used as stage ids.";
            if (keyFault) Log.Warning(line);
            else Log.Error(line);
        }

        /// <summary>Unloads the scenes added with <see cref="AddScene"/>, then calls <paramref name="onComplete"/> (inside the call when there are none).</summary>
        public void Unload(Action? onComplete) => _sceneLoader.UnloadAll(onComplete);

        public void AddScene(string sceneName, Action<SceneHandle>? onComplete) => _sceneLoader.LoadSceneAdditive(sceneName, onComplete);

        /// <summary>Loads the templates this stage needs and instantiates the stage; everything else held is released.</summary>
        public void LoadResources(Action? onComplete)
        {
            int stage = SavedStage();
            string address = Custom != null ? CustomTemplate(Custom) : GetStageTemplateName(stage);
            int stageId = StageId;
            var list = new List<LoadResourceInfo> { new(_tutorialReference, ResourceType.Template) };
            if (IsMovieHand) list.Add(new LoadResourceInfo(_movieHandReference, ResourceType.Template));
            list.Add(new LoadResourceInfo(address, ResourceType.Template));

            _resourceLoader.Load(list, () =>
            {
                var template = _resourceLoader.GetTemplate(address);
                if (template.Exists() && Place(template!, address, stageId))
                {
                    _resourceLoader.Unload(list);
                    onComplete?.Invoke();
                    return;
                }
                // The file is missing or broken (the catalogue has said why): play the plain course instead,
                // so a bad stage file costs that stage and not the game.
                Log.Warning($"Stage {stage} (stage id {stageId}) has no usable template at '{address}'; the fallback course is played instead.");
                var fallback = new LoadResourceInfo(FallbackStageAddress, ResourceType.Template);
                list.Add(fallback);
                _resourceLoader.Load([fallback], () =>
                {
                    var plain = _resourceLoader.GetTemplate(FallbackStageAddress);
                    if (plain.IsEmpty() || !Place(plain!, FallbackStageAddress, stageId))
                    {
                        Log.Error($"The fallback course '{FallbackStageAddress}' cannot be loaded either; register the built-in templates at start-up.");
                        return;
                    }
                    _resourceLoader.Unload(list);
                    onComplete?.Invoke();
                });
            });
        }

        /// <summary>Instantiates a stage template at its own pose with no parent; false (logged) when it is not a stage.</summary>
        private bool Place(SceneObject template, string address, int stageId)
        {
            var instance = SceneObject.Instantiate(template);
            var stage = instance.GetComponent<StageManager>();
            if (stage == null)
            {
                Log.Error($"The template '{address}' has no StageManager on its root.");
                SceneObject.DestroyImmediate(instance);
                return false;
            }
            Stage = stage;
            Stage.OnLoaded(stageId);
            Application.Title = Custom != null ? Custom.Title : $"Stage {CurrentStage}";
            return true;
        }

        /// <summary>A stage number played in this run instead of the saved one (the host's --stage); null plays the saved stage.</summary>
        public int? StageOverride { get; set; }

        /// <summary>
        /// A stage before the saved one, chosen from the stage list, or null. Its wins go on to the next stage
        /// without saving (the saved stage is further on already), until the next one is the saved stage.
        /// </summary>
        public int? ChosenStage { get; private set; }

        /// <summary>
        /// Plays <paramref name="stage"/> from the next load on. The saved stage, or a stage after it (locked, not
        /// reached), plays the saved stage: progress never goes backwards, and never skips ahead.
        /// </summary>
        public void ChooseStage(int stage)
        {
            int saved = RunDirector!.SaveData.Game.Load().Stage;
            ChosenStage = stage >= 1 && stage < saved ? stage : null;
        }

        /// <summary>After a win of the chosen stage: the next one, or the saved stage once that is the next one.</summary>
        public void ChosenStageWon()
        {
            if (ChosenStage is int won) ChooseStage(won + 1);
        }

        /// <summary>A stage from a file or the editor, played instead of the numbered ones; null plays those.</summary>
        public CustomStage? Custom { get; set; }

        private int _customTemplates;

        /// <summary>
        /// Registers the custom stage's template under an address of its own for this load (a stage edited since
        /// the last test-play is a new template; the old one is released with the load's list).
        /// </summary>
        private string CustomTemplate(CustomStage custom)
        {
            var catalog = Engine.RequireService<AssetCatalog>();
            string address = CustomStageAddress + (++_customTemplates).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (_customTemplates > 1) catalog.Remove(CustomStageAddress + (_customTemplates - 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var definition = custom.Definition;
            catalog.AddTemplate(address, () => StageFileLoader.Build(definition, "CustomStage"));
            StageId = definition.Id;
            return address;
        }

        /// <summary>Address stem of the templates of custom stages.</summary>
        public const string CustomStageAddress = "Stages/Custom_";

        /// <summary>The stage number being played: a custom stage's id, the one given for this run, the chosen one, or the saved one.</summary>
        public int CurrentStage => Custom?.Definition.Id ?? SavedStage();

        private int SavedStage() => StageOverride ?? ChosenStage ?? RunDirector!.SaveData.Game.Load().Stage;

        /// <summary>
        /// The stage template address for a stage number; sets <see cref="StageId"/>. Stage numbers cycle
        /// through the master-data records: with 20 records, stage 21 uses record 1 again.
        /// </summary>
        public string GetStageTemplateName(int stage)
        {
            var table = RunDirector!.MasterData.Stage;
            int count = table.DataCount;
            int lookup = count == 0 ? stage : ((stage - 1) % count) + 1;
            var record = count == 0 ? null : table.GetData(lookup);
            if (record != null)
            {
                StageId = record.Id;
            }
            else
            {
                // The table lacks this id (it must hold 1 to N): say so and try the template of the id itself.
                // A table that failed to load has been reported once already.
                if (!(_masterDataFailed && count == 0)) Log.Error(count == 0
                    ? $"The stage master data holds no records; stage {stage} is played as stage id {lookup}."
                    : $"The stage master data has no record with the id {lookup} (stage {stage}, {count} records); it is played as stage id {lookup}.");
                StageId = lookup;
            }
            return StageAddress(StageId);
        }

        // ---- the next stage, during the result screen ----

        /// <summary>Starts loading the template of the stage after the saved one.</summary>
        public void PreloadNextStage()
        {
            // A custom stage is followed by itself or by the editor: there is no next stage to load.
            if (Custom != null)
            {
                _nextStageLoadState = NextLoadState.Complete;
                return;
            }
            _nextStageLoadState = NextLoadState.Loading;
            string address = GetStageTemplateName((int)Math.Min((long)SavedStage() + 1, int.MaxValue));
            // A failed preload completes too, so the next load never waits for ever.
            _resourceLoader.LoadTemplate(address, _ => _nextStageLoadState = NextLoadState.Complete);
        }

        /// <summary>
        /// Calls <paramref name="onComplete"/> in the first frame in which no preload is running (never inside this
        /// call); the wait ends without the call if this loader is destroyed first.
        /// </summary>
        public void WaitPreloadNextStage(Action? onComplete) => StartRoutine(WaitPreload(onComplete));

        private IEnumerator WaitPreload(Action? onComplete)
        {
            yield return new WaitUntil(() => _nextStageLoadState != NextLoadState.Loading);
            onComplete?.Invoke();
        }
    }
}
