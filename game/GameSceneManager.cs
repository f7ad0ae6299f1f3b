using Inkfolk.Platform;
using MyLib.UI;
using MyLib.Utility;
using Project.Common;
using Project.Common.SaveData;
using Project.Game.Item;
using Project.Game.Player;
using Project.Game.Stage;
using Project.Game.UI;

namespace Project.Game
{
    public enum GameState
    {
        Wait = 0,
        Play = 1,
        Result = 2,
    }

    /// <summary>
    /// Controller of the game scene "Main": one stage per load. Waits for the publisher SDK, has the stage
    /// loaded, wires the stage, crowd, screens and drawing together, runs Wait → Play → Result, reports
    /// levels, and ends every stage by reloading "Main". It forwards the frame and fixed steps to the
    /// drawing, the crowd and the progress bar, which have no engine callbacks of their own.
    /// </summary>
    public sealed partial class GameSceneManager : SingletonComponent<GameSceneManager>
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        public const float FadeInDuration = 0.2f;
        public const float FadeOutDuration = 0.1f;

        // Set in the scene.
        [Serialized] private CameraController? _cameraController;
        [Serialized] private GameSoundManager? _sound;
        [Serialized] private UiManager? _ui;
        [Serialized] private PlayerManager? _player;
        [Serialized] private DrawManager? _draw;
        [Serialized] private CustomOption? _customOption;

        private bool _isInit;
        private bool _isSuccess;
        // A stage ends once: a second failure report, or a goal after a failure began, is ignored.
        private bool _isRespawning;
        private int _strokes;
        // Strokes drawn that the crowd could not take.
        private int _refused;
        // Seconds the attempt has run since PLAY, counted frame by frame while game time runs: a pause or the open
        // settings (time scale 0) are left out. (The unscaled clock read inside a fixed step already stands still
        // while time does, so "now minus start minus stopped" counted a pause twice.)
        private float _attemptSeconds;
        // This load's attempt as played (kept for "watch again" once won), from the frame after set-up.
        private AttemptRecord? _recording;
        private long _recordingFrom;
        // This load plays a kept attempt back instead of the player.
        private AttemptReplay? _replay;

        public CameraController CameraController => Require(_cameraController, nameof(_cameraController));
        public GameSoundManager Sound => Require(_sound, nameof(_sound));
        public UiManager Ui => Require(_ui, nameof(_ui));
        public PlayerManager Player => Require(_player, nameof(_player));
        public DrawManager Draw => Require(_draw, nameof(_draw));

        public GameState State { get; private set; } = GameState.Wait;
        public EventSystem? EventSystem { get; private set; }
        public StageManager? Stage { get; private set; }

        /// <summary>The coins of this load of the stage: on the course and taken.</summary>
        public CoinTally Coins { get; private set; } = new([]);

        /// <summary>The story of this load's win (stars, coins, time, strokes, bests), or null before one.</summary>
        public AttemptStory? Story { get; private set; }

        /// <summary>Seconds of the attempt so far, from PLAY, without the time the game stood still.</summary>
        public float AttemptSeconds => _attemptSeconds;

        /// <summary>True while this load plays a kept attempt back ("watch again").</summary>
        public bool IsReplay => _replay != null;

        /// <summary>True from the end of set-up until the next scene load starts.</summary>
        public bool IsInit => _isInit;

        public bool IsSuccess => _isSuccess;

        /// <summary>True once this stage is won or lost (the result panel opened, or the reload for a retry began).</summary>
        public bool IsAttemptOver => State == GameState.Result || _isRespawning;

        /// <summary>The stage number being played.</summary>
        public int StageNumber => RunDirector!.GameResources.CurrentStage;

        /// <summary>Wires the scene references (the scene builder calls this).</summary>
        public void SetReferences(CameraController cameraController, GameSoundManager sound, UiManager ui, PlayerManager player, DrawManager draw, CustomOption customOption)
        {
            _cameraController = cameraController;
            _sound = sound;
            _ui = ui;
            _player = player;
            _draw = draw;
            _customOption = customOption;
        }

        private T Require<T>(T? value, string field) where T : class
            => value ?? throw new InvalidOperationException($"GameSceneManager: {field} is not set in the scene.");

        protected override void OnCreate()
        {
            if (CheckInstance()) return;
            // A new game scene starts in the loading state, whatever an earlier run left behind.
            _isInit = false;
            Ui.Fade.Init(true);
            var sdk = Engine.RequireService<IPublisherSdk>();
            if (sdk.IsReady)
            {
                RunDirector!.GameResources.Load(_customOption!, Initialize);
                return;
            }
            sdk.AddReadyListener(() => RunDirector!.GameResources.Load(_customOption!, Initialize));
            sdk.Initialize();
        }

        /// <summary>Second half of set-up; called by the stage loader once the stage is instantiated.</summary>
        public void Initialize()
        {
            StartRecordingOrReplay();
            State = GameState.Wait;
            _isSuccess = false;
            _isRespawning = false;
            _strokes = 0;
            _refused = 0;
            _attemptSeconds = 0;
            Story = null;

            EventSystem = EventSystem.Current;
            if (EventSystem != null) EventSystem.Enabled = false;

            AnimationButton.SetOnClickCommonAction(Engine, OnClickCommonAction);

            var director = RunDirector!;
            Stage = director.GameResources.Stage;
            Stage!.Init();
            Coins = new CoinTally(Stage.GetComponentsInChildren<ItemBase>(true));

            Player.OnTopMoved = CameraController.SetTargetPosition;
            Player.Init(Draw.Redraw, GameOver, Respawn);
            Ui.Init(OnClickPlayButton);
            // The run opens on the title, unless it was started at a stage of its own choosing (a number, a file, the editor's).
            bool title = _replay?.Record.ShowedTitle ?? (IsFirstScreen && director.GameResources.StageOverride == null && director.GameResources.Custom == null);
            if (_recording != null) _recording.ShowedTitle = title;
            if (title) Ui.OpenTitle(EventSystem, OnChooseStage);
            // Only a stroke the crowd took counts; a refused one is shown as refused and said why.
            Player.OnTakeStroke = () => _strokes++;
            Player.OnBreakApart = () => Draw.Show(false);
            var strokeHint = Ui.InputPanelObject?.GetComponentInChildren<StrokeHint>(true);
            Player.OnRefuseStroke = refusal =>
            {
                // The drawing shows the stroke refused and takes a new one at once.
                Draw.Refuse();
                _refused++;
                strokeHint?.Show(refusal);
            };
            Draw.OnBusyTouch = () =>
            {
                _refused++;
                strokeHint?.Show(StrokeRefusal.Busy);
            };
            Draw.Init(Player.OnStartDraw, Player.OnEndDraw);
            director.SetSoundManager(Sound);

            var back = BackButtonManager.Instance;
            if (back != null)
            {
                back.SetGenericAction(() =>
                {
                    Project.Common.UI.ApplicationExitConfirmDialog.OpenDialog(EventSystem);
                    Sound.PlayButtonClickSe(true);
                });
                back.SetDisable();
            }

            void Ready()
            {
                RunDirector!.TempData.Game.OnCompleteInitialize();
                OnReady();
            }
            // The run's first stage is the first screen the player sees: it is shown finished, with no fade
            // from black (the host keeps the window back until now). Later loads fade in as usual.
            if (_replay?.Record.WasFirstScreen ?? IsFirstScreen)
            {
                Ui.Fade.Init(false);
                Ready();
                if (_replay == null) Engine.FirstFrame.Release();
            }
            else Ui.Fade.PlayFadeIn(FadeInDuration, 0, Ready);
            _isInit = true;
            _replay?.BeginFrames();
        }

        /// <summary>
        /// Before anything of the stage is set up: a replay waiting for this load restores what the attempt began
        /// with; otherwise this attempt starts being kept.
        /// </summary>
        private void StartRecordingOrReplay()
        {
            var watch = Engine.GetService<WatchAgain>();
            _replay = watch?.TakePending();
            _recording = null;
            if (_replay != null)
            {
                var record = _replay.Record;
                GlobalRandom.State = record.Random;
                RunDirector!.TimeScale.SetTimeScale(record.TimeScale);
                _replay.OnSkip = EndReplay;
                Log.Info($"Replaying stage {record.Stage} ({record.Count} frames)");
                return;
            }
            if (watch == null) return;
            _recording = watch.NewRecord(StageNumber, GlobalRandom.State, Engine.Time.TimeScale, Engine.Time.FrameStartCarry, Engine.Input.Current, IsFirstScreen);
            _recordingFrom = Engine.Time.FrameCount;
        }

        private void KeepFrame()
        {
            if (_recording == null || Engine.Time.FrameCount <= _recordingFrom) return;
            if (!_recording.Add(Engine.Input.Current))
            {
                Log.Info($"The attempt is longer than {AttemptRecord.MaxFrames} frames; it is not kept for watching again.");
                _recording = null;
            }
        }

        /// <summary>Plays the attempt just won again, from its stage's set-up, then shows its card again.</summary>
        public void PlayAttemptAgain()
        {
            var watch = Engine.GetService<WatchAgain>();
            if (watch?.Last is not AttemptRecord record || State != GameState.Result || !_isSuccess) return;
            if (EventSystem.Exists()) EventSystem!.Enabled = false;
            watch.Pending = AttemptReplay.Start(Engine, record);
            Ui.Fade.Init(true);
            LoadScene();
        }

        /// <summary>The replay is over (played to its end, skipped, or ended otherwise than the attempt): the attempt's card again.</summary>
        /// <remarks>A replay whose frames ran out before the goal (it cannot happen in a game that plays the same) ends here too.</remarks>
        private void EndReplay()
        {
            if (_replay == null || State == GameState.Result) return;
            _replay.End();
            Log.Info($"Replay of stage {StageNumber} over");
            State = GameState.Result;
            _isSuccess = true;
            BackButtonManager.Instance?.SetDisable();
            Draw.Show(false);
            Ui.OpenResult(true);
            Story = _replay.Record.Story;
            if (Story != null) Ui.ShowStory(Story);
            Ui.WinCard?.SetWatchAgainShown(true);
        }

        // No stage has been made ready yet in this run.
        private bool IsFirstScreen => RunDirector?.TempData.Game.IsInitialize == false;

        private void OnReady()
        {
            if (EventSystem.Exists()) EventSystem!.Enabled = true;
            BackButtonManager.Instance?.SetEnable();
            Ui.SetEnableStartButton(true);
            Log.Info($"Stage {StageNumber} ready (stage id {Stage!.StageId})");
        }

        private void OnClickPlayButton()
        {
            State = GameState.Play;
            Ui.SetEnableStartButton(false);
            _attemptSeconds = 0;
            Player.StartGame();
            Draw.Show(true);
            if (_replay == null) Engine.RequireService<IPublisherSdk>().NotifyLevelStarted(Stage!.StageId);
        }

        /// <summary>
        /// A stage chosen in the stage list: the one behind the title is played here (the title gives way to its
        /// PLAY); another one is loaded.
        /// </summary>
        private void OnChooseStage(int stage)
        {
            if (State != GameState.Wait || !_isInit) return;
            var resources = RunDirector!.GameResources;
            int shown = StageNumber;
            resources.ChooseStage(stage);
            // The list's back action goes with it, before the reload: the next stage's back key is its own.
            Ui.CloseTitle();
            if (resources.CurrentStage == shown)
            {
                Ui.SetEnableStartButton(true);
                return;
            }
            if (EventSystem.Exists()) EventSystem!.Enabled = false;
            BackButtonManager.Instance?.SetDisable();
            Ui.Fade.PlayFadeOut(FadeOutDuration, 0, LoadScene);
        }

        protected override void OnUpdate()
        {
            if (!_isInit) return;
            KeepFrame();
            if (State == GameState.Play && Engine.Time.TimeScale > 0) _attemptSeconds += Engine.Time.UnscaledDeltaTime;
            Draw.UpdateMain();
            CameraController.Framing?.UpdateMain(this);
            Ui.UpdateMain();
        }

        protected override void OnFixedUpdate()
        {
            if (!_isInit) return;
            Player.UpdateFixed();
        }

        /// <summary>The crowd's end-of-game report; only the first ending of a stage counts.</summary>
        public void GameOver(bool isSuccess)
        {
            if (State != GameState.Play) return;
            // A goal reached while a failure is already reloading the stage would show a panel over the fade
            // and report both outcomes; the failure stands.
            if (_isRespawning) return;
            if (_replay != null)
            {
                // The replay shows the attempt's own card; nothing is kept, saved or reported again.
                if (!isSuccess) Log.Warning($"The replay of stage {StageNumber} did not end as the attempt did; its card is shown.");
                EndReplay();
                return;
            }
            State = GameState.Result;
            _isSuccess = isSuccess;
            BackButtonManager.Instance?.SetDisable();
            Draw.Show(false);
            Ui.OpenResult(isSuccess);
            Sound.PlaySe(isSuccess ? GameSe.ResultSuccess : GameSe.ResultFailure, true);
            if (isSuccess)
            {
                float seconds = AttemptSeconds;
                Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"Stage {StageNumber} won in {seconds:0.0} s ({_strokes} {(_strokes == 1 ? "stroke" : "strokes")})"));
                TellStory(seconds);
                RunDirector!.GameResources.PreloadNextStage();
                Project.Game.Effects.GameEffects.GoalConfetti(new System.Numerics.Vector3(Stage!.GoalPositionX, Player.TopPosition.Y + 2.5f, 0));
                Engine.RequireService<IPublisherSdk>().NotifyLevelCompleted(Stage!.StageId);
            }
        }

        /// <summary>Stars, coins, time and strokes of the win, kept in the stage's bests and told on the card.</summary>
        private void TellStory(float seconds)
        {
            int stage = StageNumber;
            // A stage from a file or the editor is measured by its own solution, and its bests are no part of the progress.
            var custom = RunDirector!.GameResources.Custom;
            int? par = custom == null ? StageSolution.StrokeCount(Engine.RequireService<AssetCatalog>().ContentRoot, Stage!.StageId)
                : custom.SolutionFile != null && File.Exists(custom.SolutionFile) ? StageSolution.LoadFile(custom.SolutionFile, custom.Title)?.Count : null;
            var award = StarRules.Award(true, _strokes, par, Coins.Taken, Coins.Total, _refused);
            var bests = RunDirector!.SaveData.Bests;
            var before = custom == null ? bests.Get(stage) : null;
            // A stage chosen on the command line plays without touching what is saved.
            StageBest? after = GameOptions.Of(Engine).Stage is int || custom != null ? null : bests.Record(stage, award.Count, Coins.Taken, seconds);
            Story = new AttemptStory(stage, seconds, _strokes, par, Coins.Taken, Coins.Total, award, before, after);
            Log.Info($"Stage {stage} stars: {award.Count} (coins {Coins.Taken}/{Coins.Total}, strokes {_strokes}{(par is int p ? "/" + p.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")})");
            Ui.ShowStory(Story);
            var watch = Engine.GetService<WatchAgain>();
            // The winning frame itself: the goal is crossed in its fixed steps, before its update would keep it.
            if (_recording != null && !_recording.Add(Engine.Input.Current)) _recording = null;
            if (watch != null && _recording != null)
            {
                _recording.Story = Story;
                watch.Last = _recording;
            }
            _recording = null;
            Ui.WinCard?.SetWatchAgainShown(watch?.Last?.Stage == stage && watch.Last.Story == Story);
        }

        /// <summary>Ends the stage: saves the next stage number after a success, fades out and reloads.</summary>
        public void NextStage()
        {
            if (EventSystem.Exists()) EventSystem!.Enabled = false;
            var resources = RunDirector!.GameResources;
            if (resources.Custom is { } custom)
            {
                // A stage from a file or the editor: nothing is saved; it plays again, or hands back to whoever started it.
                bool won = _isSuccess;
                Ui.Fade.PlayFadeOut(FadeOutDuration, 0, () =>
                {
                    if (custom.AttemptOver != null) custom.AttemptOver(won);
                    else LoadScene();
                });
                return;
            }
            if (_isSuccess && resources.StageOverride is int played)
            {
                // A stage chosen for this run: go on to the next one without touching the saved progress.
                resources.StageOverride = Math.Min(played + 1, CommonDefine.MaxStage);
            }
            else if (_isSuccess && resources.ChosenStage != null)
            {
                // A stage replayed from the stage list: the saved progress is further on already.
                resources.ChosenStageWon();
            }
            else if (_isSuccess)
            {
                var save = RunDirector!.SaveData.Game;
                save.Data!.SetNextStage();
                try
                {
                    save.Save();
                }
                catch (Exception e)
                {
                    // Input is already off; the player cannot retry. Say so and go on to the reload so the
                    // game does not freeze; the stage number stays advanced in memory for this run.
                    Log.Error($"The game could not be saved ({e.GetType().Name}: {e.Message}); progress is kept for this run only.");
                }
            }
            Ui.Fade.PlayFadeOut(FadeOutDuration, 0, () => RunDirector!.GameResources.WaitPreloadNextStage(LoadScene));
        }

        /// <summary>The crowd's failure report: reload the same stage without saving.</summary>
        public void Respawn()
        {
            // Both the fall test and the break-up timer report a failure; one failure is one reload and one report.
            if (_isRespawning) return;
            if (_replay != null && State == GameState.Play)
            {
                Log.Warning($"The replay of stage {StageNumber} did not end as the attempt did; its card is shown.");
                EndReplay();
                return;
            }
            // After a success has been shown the stage is won; a late failure must not undo it.
            if (State == GameState.Result && _isSuccess) return;
            _isRespawning = true;
            _isSuccess = false;
            var cause = FailureCause();
            Log.Info($"Stage {StageNumber} lost: {cause.LogWord()}");
            // Shown over the fade-out, and kept by the run so the reloaded stage can say it again.
            Ui.ShowLoss(new StageLoss(StageNumber, cause));
            NextStage();
            Engine.RequireService<IPublisherSdk>().NotifyLevelFailed(Stage!.StageId);
        }

        /// <summary>Why the crowd was lost: lava once a lava strip has taken it, otherwise a fall.</summary>
        private LossCause FailureCause()
        {
            if (Stage.Exists())
                foreach (var lava in Stage!.GetComponentsInChildren<GimmickLava>())
                    if (lava.IsFall) return LossCause.Lava;
            return LossCause.Fell;
        }

        /// <summary>Leaves the game scene and loads "Main" afresh.</summary>
        public static void LoadScene()
        {
            if (ExistsInstance) Instance!._isInit = false;
            var director = Director.Instance;
            if (director == null) return;
            if (director.Sound.Exists()) director.Sound!.StopAll();
            director.GameResources.Unload(() =>
            {
                var load = director.Engine.RequireService<AssetCatalog>().LoadSceneAsync(CommonDefine.GameSceneName, LoadSceneMode.Single, activateOnLoad: true, priority: 100);
                load.Completed += h =>
                {
                    if (h.Status != AssetStatus.Succeeded) Log.Error(SceneLoader.LoadFailedMessage + CommonDefine.GameSceneName);
                };
            });
        }

        private void OnClickCommonAction(AnimationButton button) => Sound.PlayButtonClickSe(true);
    }
}
