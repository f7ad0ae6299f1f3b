using Inkfolk.Platform;
using MyLib.UI;
using R3;

namespace Project.Common.UI
{
    /// <summary>
    /// The settings dialog, in its own scene "SetupDialog": one volume slider for music and effects
    /// together, and the vibration switch. Game time stops from its first frame until its scene has been
    /// unloaded. The volume takes effect when the finger lifts; the switch when the dialog closes; both
    /// are stored only on closing, and only what changed.
    /// </summary>
    public sealed partial class SetupDialog : AnimationDialog
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        public const string SceneName = "SetupDialog";

        [Serialized] private Button? _outsideCloseButton;
        [Serialized] private AnimationButton? _closeButton;
        [Serialized] private CommonSlider? _bgmVolumeSlider;
        [Serialized] private Toggle? _vibrationToggle;
        private float _bgmVolume;
        private bool _isVibration;

        public Button? OutsideCloseButton => _outsideCloseButton;
        public AnimationButton? CloseButton => _closeButton;
        public CommonSlider? VolumeSlider => _bgmVolumeSlider;
        public Toggle? VibrationToggle => _vibrationToggle;

        public void SetReferences(Animator animator, Button outsideCloseButton, AnimationButton closeButton, CommonSlider volumeSlider, Toggle vibrationToggle)
        {
            DialogAnimator = animator;
            _outsideCloseButton = outsideCloseButton;
            _closeButton = closeButton;
            _bgmVolumeSlider = volumeSlider;
            _vibrationToggle = vibrationToggle;
        }

        public static void OpenDialog(EventSystem? eventSystem) => DialogScene.Load(SceneName, eventSystem);

        protected override void OnStart()
        {
            var opening = DialogScene.OpeningOf(Director.ExistsIn(Engine) ? RunDirector : null, SceneName);
            Init(opening.EventSystem);
            var director = RunDirector;
            director?.TimeScale.Pause();
            _bgmVolume = SoundManager.ExistsInstance ? SoundManager.Instance!.GetVolume(SoundType.BGM) : 1f;
            _isVibration = !VibrationManager.ExistsInstance || VibrationManager.Instance!.IsEnable;
            _outsideCloseButton?.OnClick.Subscribe(_ => OnClickCloseButton()).AddTo(this);
            // The dialog plays its own click on closing.
            _closeButton?.Init(OnClickCloseButton, isIgnoreCommonClickAction: true);
            _bgmVolumeSlider?.Init(_bgmVolume, OnValueChangedBgmVolume);
            if (_vibrationToggle != null)
            {
                _vibrationToggle.OnValueChanged.Subscribe(OnValueChangedVibration).AddTo(this);
                _vibrationToggle.IsOn = _isVibration;
            }
            var handle = opening.Handle;
            OnCompleteClose = () => DialogScene.Unload(handle, () => RunDirector?.TimeScale.UnPause());
            Open();
        }

        public void OnValueChangedBgmVolume(float value)
        {
            if (SoundManager.ExistsInstance)
            {
                var sound = SoundManager.Instance!;
                sound.ChangeVolume(SoundType.BGM, value);
                sound.ChangeVolume(SoundType.SE, value);
            }
            RunDirector?.Sound?.PlayButtonClickSe(false);
            if (_isVibration) NativeUtils.PlayVibrationOnce();
        }

        public void OnValueChangedVibration(bool value)
        {
            _isVibration = value;
            RunDirector?.Sound?.PlayButtonClickSe(false);
            if (value) NativeUtils.PlayVibrationOnce();
        }

        public override void Close(bool isPressedBackKey)
        {
            Store();
            base.Close(isPressedBackKey);
            if (isPressedBackKey) RunDirector?.Sound?.PlayButtonClickSe(true);
        }

        public void OnClickCloseButton()
        {
            Close(false);
            RunDirector?.Sound?.PlayButtonClickSe(true);
        }

        /// <summary>Stores what changed. A failed write is logged and the dialog closes anyway: the game must not stay paused.</summary>
        private void Store()
        {
            try
            {
                if (SoundManager.ExistsInstance)
                {
                    var sound = SoundManager.Instance!;
                    float volume = sound.GetVolume(SoundType.BGM);
                    if (MathF.Abs(volume - _bgmVolume) > float.Epsilon)
                    {
                        sound.SaveVolumeBGM();
                        sound.SaveVolumeSE();
                        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Settings stored: volume {volume:0.00}"));
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error($"The volume could not be stored ({e.GetType().Name}: {e.Message}); it holds for this run only.");
            }
            try
            {
                if (VibrationManager.ExistsInstance)
                {
                    var vibration = VibrationManager.Instance!;
                    if (_isVibration != vibration.IsEnable)
                    {
                        try { vibration.SaveEnable(_isVibration); }
                        finally { vibration.IsEnable = _isVibration; }
                        Log.Info($"Settings stored: vibration {(_isVibration ? "on" : "off")}");
                    }
                }
            }
            catch (Exception e)
            {
                Log.Error($"The vibration switch could not be stored ({e.GetType().Name}: {e.Message}); it holds for this run only.");
            }
        }
    }

    /// <summary>A notice dialog in its own scene "UnableWatchVideoDialog" with one close button; it does not pause the game.</summary>
    public sealed class UnableWatchVideoDialog : AnimationButtonDialog
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        public const string SceneName = "UnableWatchVideoDialog";

        public static void OpenDialog(EventSystem? eventSystem) => DialogScene.Load(SceneName, eventSystem);

        protected override void OnStart()
        {
            var opening = DialogScene.OpeningOf(Director.ExistsIn(Engine) ? RunDirector : null, SceneName);
            Init(opening.EventSystem, () =>
            {
                RunDirector?.Sound?.PlayButtonClickSe(true);
                Close(false);
            }, new Action?[] { OnClickCloseButton });
            var handle = opening.Handle;
            OnCompleteClose = () => DialogScene.Unload(handle, null);
            Open();
        }

        public override void Close(bool isPressedBackKey)
        {
            base.Close(isPressedBackKey);
            if (isPressedBackKey) RunDirector?.Sound?.PlayButtonClickSe(true);
        }

        public void OnClickCloseButton() => Close(false);
    }

    /// <summary>
    /// The quit confirmation, in its own scene "ApplicationExitConfirmDialog", opened by the back key when
    /// no dialog is open. It stops game time from its first frame and gives back the time scale it found
    /// only when its scene has been unloaded. Its buttons are, in order, close and quit.
    /// </summary>
    public sealed class ApplicationExitConfirmDialog : AnimationButtonDialog
    {
        // The run's director, taken from this object's own engine.
        private Director? RunDirector => Director.InstanceIn(Engine);

        public const string SceneName = "ApplicationExitConfirmDialog";

        public static void OpenDialog(EventSystem? eventSystem) => DialogScene.Load(SceneName, eventSystem);

        protected override void OnStart()
        {
            RunDirector?.TimeScale.Pause();
            var opening = DialogScene.OpeningOf(Director.ExistsIn(Engine) ? RunDirector : null, SceneName);
            Init(opening.EventSystem, () =>
            {
                RunDirector?.Sound?.PlayButtonClickSe(true);
                Close(false);
            }, new Action?[] { OnClickCloseButton, OnClickExitButton });
            var handle = opening.Handle;
            OnCompleteClose = () => DialogScene.Unload(handle, () => RunDirector?.TimeScale.UnPause());
            Open();
        }

        public override void Close(bool isPressedBackKey)
        {
            base.Close(isPressedBackKey);
            // The back key passes through no button, so it clicks here.
            if (isPressedBackKey) RunDirector?.Sound?.PlayButtonClickSe(true);
        }

        public void OnClickCloseButton() => Close(false);

        public void OnClickExitButton()
        {
            Log.Info("Quit confirmed.");
            Application.Quit();
        }
    }
}
