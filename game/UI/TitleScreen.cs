using Inkfolk.Platform;
using MyLib.UI;
using Project.Common;

namespace Project.Game.UI
{
    /// <summary>
    /// The title over the live course of the saved stage: the game's name, a big PLAY that plays that stage,
    /// and "Stages", which opens the stage list in its place. The game opens on it; it closes for good when
    /// PLAY is pressed or a stage is chosen. While it is up, the stage's own number, progress bar and coin count are hidden.
    /// </summary>
    public sealed class TitleScreen : Component
    {
        [Serialized] private SceneObject? _panel;
        [Serialized] private AnimationButton? _playButton;
        [Serialized] private AnimationButton? _stagesButton;
        [Serialized] private StageListScreen? _stageList;
        [Serialized] private SceneObject[] _hiddenWhileOpen = [];
        // Which of them were shown when the title hid them: a coin count on a stage without coins stays hidden after.
        private bool[] _shownBefore = [];

        public AnimationButton? PlayButton => _playButton;
        public AnimationButton? StagesButton => _stagesButton;
        public StageListScreen? StageList => _stageList;

        public bool IsOpen => SceneObject.ActiveSelf;

        /// <summary>The title's PLAY can be pressed: the title is up and the stage list is not over it.</summary>
        public bool IsPlayShown => IsOpen && (_playButton?.SceneObject.ActiveInHierarchy ?? false);

        public bool IsStageListOpen => _stageList?.SceneObject.ActiveInHierarchy ?? false;

        public void SetReferences(SceneObject panel, AnimationButton playButton, AnimationButton stagesButton, StageListScreen stageList, SceneObject[] hiddenWhileOpen)
        {
            _panel = panel;
            _playButton = playButton;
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
            Log.Info($"Title shown: PLAY plays stage {Director.Instance?.GameResources.CurrentStage}");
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
            if (_stageList == null || Director.Instance is not { } director) return;
            int saved = director.SaveData.Game.Load().Stage;
            var groups = Project.Game.UI.StageList.Build(director.MasterData.Stage.DataCount, saved);
            SetActive(_panel, false);
            _stageList.Show(groups, saved);
        }

        private void SetHud(bool shown)
        {
            if (!shown) _shownBefore = _hiddenWhileOpen.Select(o => o.Exists() && o.ActiveSelf).ToArray();
            for (int i = 0; i < _hiddenWhileOpen.Length; i++)
                SetActive(_hiddenWhileOpen[i], shown && (i >= _shownBefore.Length || _shownBefore[i]));
        }

        private static void SetActive(SceneObject? o, bool value)
        {
            if (o.Exists()) o!.SetActive(value);
        }
    }
}
