using Inkfolk.Platform;
using Project.Common;
using Project.Game.Stage;
using R3;

namespace Project.Game
{
    /// <summary>
    /// Turns the saved stage number into a stage in the game scene. This stand-in builds the stage from a
    /// template given in code; the stage loading of the catalogue replaces it.
    /// </summary>
    public sealed class GameResourceLoader : Component
    {
        public enum NextLoadState
        {
            None = 0,
            Loading = 1,
            Complete = 2,
        }

        private CustomOption? _customOption;
        private NextLoadState _nextStageLoadState;

        /// <summary>Builds the stage template of a stage id (set by the game's content).</summary>
        public static Func<int, SceneObject>? StageTemplateFactory { get; set; }

        public int StageId { get; private set; }
        public StageManager? Stage { get; private set; }
        public bool IsMovieHand => _customOption?.IsMovie ?? false;

        /// <summary>The hand shown along the stroke in the video-recording mode (set by the game's content).</summary>
        public SceneObject? MovieHandTemplate { get; set; }
        public int PreloadCount { get; private set; }
        public NextLoadState PreloadState => _nextStageLoadState;

        public void Load(CustomOption customOption, Action onComplete)
        {
            _customOption = customOption;
            var director = Director.Instance!;
            director.MasterData.LoadAll(() =>
            {
                director.SaveData.Game.Load();
                LoadResources(onComplete);
            });
        }

        public void Unload(Action onComplete) => onComplete();

        private void LoadResources(Action onComplete)
        {
            int stage = Director.Instance!.SaveData.Game.Data!.Stage;
            GetStageTemplateName(stage);
            var template = StageTemplateFactory?.Invoke(StageId);
            if (template == null) return;
            var instance = SceneObject.Instantiate(template);
            SceneObject.DestroyImmediate(template);
            Stage = instance.GetComponent<StageManager>();
            Stage!.OnLoaded(StageId);
            onComplete();
        }

        public string GetStageTemplateName(int stage)
        {
            var master = Director.Instance!.MasterData.Stage;
            int count = master.DataCount;
            int lookup = count == 0 ? stage : ((stage - 1) % count) + 1;
            var record = master.GetData(lookup) ?? throw new InvalidOperationException($"No stage record with id {lookup}.");
            StageId = record.Id;
            return string.Format("Stages/Stage_{0:D4}", StageId);
        }

        public void PreloadNextStage()
        {
            _nextStageLoadState = NextLoadState.Loading;
            PreloadCount++;
            GetStageTemplateName(Director.Instance!.SaveData.Game.Data!.Stage + 1);
            // Nothing to load ahead in the stand-in; the preload completes on the next frame.
            Engine.MainThread.Post(() => _nextStageLoadState = NextLoadState.Complete);
        }

        public void WaitPreloadNextStage(Action onComplete)
        {
            IDisposable? sub = null;
            sub = Observable.EveryUpdate(Streams.UpdateProvider).Subscribe(_ =>
            {
                if (_nextStageLoadState == NextLoadState.Loading) return;
                sub?.Dispose();
                onComplete?.Invoke();
            });
            sub.AddTo(this);
        }
    }
}
