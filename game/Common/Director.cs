using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common.MasterData;
using Project.Common.SaveData;
using Project.Common.TemporaryData;
using Project.Game;

namespace Project.Common
{
    /// <summary>
    /// The one component that lives for the whole run, on the persistent root object: it holds the
    /// data stores, the stage loader, the current game sound player and the time-scale keeper.
    /// </summary>
    public sealed partial class Director : SingletonComponent<Director>
    {
        /// <summary>Set in the persistent root template.</summary>
        [Serialized] private GameResourceLoader? _gameResources;

        // The plain stores exist as soon as the component does, before its creation step.
        public MasterDataStore MasterData { get; } = new();
        public SaveDataStore SaveData { get; } = new();
        public TemporaryDataStore TempData { get; } = new();
        public TimeScaleManager TimeScale { get; } = new();

        public GameResourceLoader GameResources
        {
            get => _gameResources ?? throw new InvalidOperationException("The Director has no stage loader set in its template.");
            set => _gameResources = value;
        }

        /// <summary>The sound player of the game scene now running; empty before the first game scene, and destroyed (empty) between scenes.</summary>
        public CommonSoundManager? Sound { get; private set; }

        public void SetSoundManager(CommonSoundManager? soundManager) => Sound = soundManager;

        /// <summary>
        /// The attempt lost last, kept across the reload so that the stage loaded again can say why; cleared
        /// when PLAY starts a new attempt or a stage is won.
        /// </summary>
        public StageLoss? LastLoss { get; set; }

        /// <summary>How each dialog scene was opened last, by scene name: the dialog reads it on its first frame.</summary>
        public Dictionary<string, Project.Common.UI.DialogOpening> DialogOpenings { get; } = new(StringComparer.Ordinal);

        protected override void OnCreate()
        {
            if (CheckInstance()) return;
        }
    }

    /// <summary>Keeps the game's time scale so a dialog can stop game time and give it back. Does not nest.</summary>
    public sealed class TimeScaleManager
    {
        private float _time = 1f;

        public void SetTimeScale(float value)
        {
            _time = value;
            Time.TimeScale = value;
        }

        public void Pause()
        {
            _time = Time.TimeScale;
            Time.TimeScale = 0;
        }

        public void UnPause() => Time.TimeScale = _time;

        public void Reset()
        {
            _time = 1;
            Time.TimeScale = 1;
        }
    }

    /// <summary>Authoring switch for the video-recording mode.</summary>
    public sealed class CustomOption : Asset
    {
        [Serialized] private bool _isMovie;

        public CustomOption()
        {
            Name = "CustomOption";
        }

        public CustomOption(bool isMovie) : this()
        {
            _isMovie = isMovie;
        }

        public bool IsMovie => _isMovie;
    }
}
