using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;

namespace Project.Game.UI
{
    /// <summary>
    /// The title over the live course of the saved stage: the game's name, a big PLAY that plays that stage,
    /// and "Stages", which opens the stage list in its place. The game opens on it; it closes for good when
    /// PLAY is pressed or a stage is chosen. While it is up, the stage's own number and progress bar are hidden.
    /// </summary>
    public sealed partial class TitleScreen : Component
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        [Serialized] private SceneObject? _panel;
        [Serialized] private Transform? _name;
        [Serialized] private AnimationButton? _playButton;
        [Serialized] private Text? _playStage;
        [Serialized] private AnimationButton? _stagesButton;
        [Serialized] private StageListScreen? _stageList;
        [Serialized] private SceneObject[] _hiddenWhileOpen = [];
        // Those of them that were shown when the title opened (a stage without coins has no coin count).
        private readonly List<SceneObject> _hidden = new();

        public AnimationButton? PlayButton => _playButton;
        public AnimationButton? StagesButton => _stagesButton;
        public StageListScreen? StageList => _stageList;

        public bool IsOpen => SceneObject.ActiveSelf;

        /// <summary>The title's PLAY can be pressed: the title is up and the stage list is not over it.</summary>
        public bool IsPlayShown => IsOpen && (_playButton?.SceneObject.ActiveInHierarchy ?? false);

        public bool IsStageListOpen => _stageList?.SceneObject.ActiveInHierarchy ?? false;

        // The arrangement last made: null before the first, then whether the screen was wider than tall.
        private bool? _wide;

        /// <summary>
        /// "Stages" stands under PLAY on an upright screen; on a wide one, where the height does not hold both, beside
        /// it, and the name is shown smaller.
        /// </summary>
        protected override void OnLateUpdate()
        {
            if (_panel?.GetComponent<RectTransform>() is not { } area) return;
            var size = area.Rect.Size;
            bool wide = size.X > size.Y;
            if (wide == _wide) return;
            _wide = wide;
            if (_playButton?.GetComponent<RectTransform>() is { } play) play.AnchoredPosition = wide ? new System.Numerics.Vector2(-310, 0) : System.Numerics.Vector2.Zero;
            if (_stagesButton?.GetComponent<RectTransform>() is { } stages) stages.AnchoredPosition = wide ? new System.Numerics.Vector2(330, 0) : new System.Numerics.Vector2(0, -250);
            if (_name != null) _name.LocalScale = new System.Numerics.Vector3(wide ? 0.75f : 1f, wide ? 0.75f : 1f, 1f);
        }

        public void SetReferences(SceneObject panel, Transform name, AnimationButton playButton, Text playStage, AnimationButton stagesButton,
            StageListScreen stageList, SceneObject[] hiddenWhileOpen)
        {
            _panel = panel;
            _name = name;
            _playButton = playButton;
            _playStage = playStage;
            _stagesButton = stagesButton;
            _stageList = stageList;
            _hiddenWhileOpen = hiddenWhileOpen;
        }

        /// <summary>Binds PLAY and "Stages" and hides the title.</summary>
        public void Init(Action onClickPlayButton)
        {
            _playButton?.Init(onClickPlayButton);
            _stagesButton?.Init(OpenStageList);
            SceneObject.SetActive(false);
        }

        /// <summary>Shows the title; <paramref name="onChooseStage"/> is called with the stage chosen in the list.</summary>
        public void Open(EventSystem? eventSystem, Action<int> onChooseStage)
        {
            if (_stageList != null)
            {
                _stageList.Init(eventSystem, onChooseStage);
                _stageList.OnCompleteClose = () => SetActive(_panel, true);
            }
            SetActive(_panel, true);
            SetHud(false);
            SceneObject.SetActive(true);
            int stage = RunDirector?.GameResources.CurrentStage ?? 1;
            if (_playStage != null) _playStage.Value = "STAGE " + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Log.Info($"Title shown: PLAY plays stage {stage}");
        }

        public void Close()
        {
            if (!IsOpen) return;
            // A list still open has its back action on the stack: it goes with the title.
            if (IsStageListOpen) _stageList!.Close(false);
            SceneObject.SetActive(false);
            SetHud(true);
        }

        /// <summary>Opens the stage list in the title's place, at the stage PLAY would play.</summary>
        public void OpenStageList()
        {
            if (_stageList == null || RunDirector is not { } director) return;
            int saved = director.SaveData.Game.Load().Stage;
            var stars = director.SaveData.Bests.All.ToDictionary(b => b.Key, b => b.Value.Stars);
            // Grouped by the worlds of the world table; without a usable one, in one group.
            var worlds = Project.Game.Stage.WorldTable.Load(Engine.RequireService<AssetCatalog>())?.ListGroups();
            var groups = Project.Game.UI.StageList.Build(director.MasterData.Stage.DataCount, saved, worlds, stars);
            SetActive(_panel, false);
            _stageList.Show(groups, saved);
        }

        private void SetHud(bool shown)
        {
            if (shown)
            {
                foreach (var o in _hidden) SetActive(o, true);
                _hidden.Clear();
                return;
            }
            foreach (var o in _hiddenWhileOpen)
            {
                if (!o.Exists() || !o.ActiveSelf) continue;
                _hidden.Add(o);
                o.SetActive(false);
            }
        }

        private static void SetActive(SceneObject? o, bool value)
        {
            if (o.Exists()) o!.SetActive(value);
        }
    }
}
