using Inkfolk.Platform;
using MyLib.Utility;
using Tamol.AssetLoading;

namespace Project.Game
{
    public enum GameSe
    {
        None = 0,
        ResultSuccess = 1,
        ResultFailure = 2,
        /// <summary>The crowd's body lands on the course.</summary>
        Land = 3,
        /// <summary>A coin is picked up.</summary>
        Coin = 4,
        /// <summary>A star fills in on the win card.</summary>
        Star = 5,
        /// <summary>A moving platform sets off.</summary>
        Platform = 6,
        /// <summary>A spring throws the crowd's body.</summary>
        Spring = 7,
        /// <summary>A hinged plank swings into its stop.</summary>
        HingeSlam = 8,
        /// <summary>A button is pressed and its gate slides open.</summary>
        GateOpen = 9,
    }

    /// <summary>
    /// The game's sounds in the game scene: the result sounds with their vibration patterns, the landing
    /// thud, the stroke's tick with its weak pulse, and the stage music, which starts with the scene.
    /// </summary>
    public sealed partial class GameSoundManager : CommonSoundManager
    {
        public const string ClickAddress = "Sounds/se_click.wav";
        public const string SuccessAddress = "Sounds/se_success.wav";
        public const string FailureAddress = "Sounds/se_failure.wav";
        public const string LandAddress = "Sounds/se_land.wav";
        public const string DrawTickAddress = "Sounds/se_tick.wav";
        public const string CoinAddress = "Sounds/se_coin.wav";
        public const string StarAddress = "Sounds/se_star.wav";
        public const string HingeSlamAddress = "Sounds/se_hinge.wav";
        public const string GateOpenAddress = "Sounds/se_gate.wav";
        public const string StageMusicAddress = "Sounds/bgm_stage.wav";
        public const string PlatformAddress = "Sounds/se_platform.wav";
        public const string SpringAddress = "Sounds/se_spring.wav";

        /// <summary>The music sits under the effects, which are made at the same loudness as it.</summary>
        public const float StageMusicVolume = 0.6f;

        // Set in the scene.
        [Serialized] private AudioClip? _seResultSuccess;
        [Serialized] private AudioClip? _seResultFailure;
        [Serialized] private AudioClip? _seLand;
        [Serialized] private AudioClip? _seDrawTick;
        [Serialized] private AudioClip? _seCoin;
        [Serialized] private AudioClip? _seStar;
        [Serialized] private AudioClip? _seHingeSlam;
        [Serialized] private AudioClip? _seGateOpen;
        [Serialized] private string _bgmStage = "";
        [Serialized] private AudioClip? _sePlatform;
        [Serialized] private AudioClip? _seSpring;

        private Dictionary<GameSe, (AudioClip? Clip, SeVibration Vibration)>? _seTable;

        public void SetClips(AudioClip? click, AudioClip? success, AudioClip? failure, AudioClip? land, AudioClip? drawTick)
        {
            _buttonClickSe = click;
            _seResultSuccess = success;
            _seResultFailure = failure;
            _seLand = land;
            _seDrawTick = drawTick;
            _seTable = null;
        }

        /// <summary>The coin's and the win card's stars' sounds.</summary>
        public void SetRewardClips(AudioClip? coin, AudioClip? star)
        {
            _seCoin = coin;
            _seStar = star;
            _seTable = null;
        }

        /// <summary>The sounds of the course's moving parts.</summary>
        public void SetMovingPartClips(AudioClip? platform, AudioClip? spring)
        {
            _sePlatform = platform;
            _seSpring = spring;
            _seTable = null;
        }

        /// <summary>The game's own sounds from the content, held as long as this object lives, and the stage music's address.</summary>
        public void LoadGameSounds()
        {
            SetClips(this.LoadAsset<AudioClip>(ClickAddress), this.LoadAsset<AudioClip>(SuccessAddress), this.LoadAsset<AudioClip>(FailureAddress),
                this.LoadAsset<AudioClip>(LandAddress), this.LoadAsset<AudioClip>(DrawTickAddress));
            SetRewardClips(this.LoadAsset<AudioClip>(CoinAddress), this.LoadAsset<AudioClip>(StarAddress));
            SetMovingPartClips(this.LoadAsset<AudioClip>(PlatformAddress), this.LoadAsset<AudioClip>(SpringAddress));
            SetMachineClips(this.LoadAsset<AudioClip>(HingeSlamAddress), this.LoadAsset<AudioClip>(GateOpenAddress));
            _bgmStage = StageMusicAddress;
        }

        /// <summary>The sounds of the course's machines: a hinged plank's slam, a button's gate opening.</summary>
        public void SetMachineClips(AudioClip? hingeSlam, AudioClip? gateOpen)
        {
            _seHingeSlam = hingeSlam;
            _seGateOpen = gateOpen;
            _seTable = null;
        }

        protected override void OnStart()
        {
            if (_bgmStage.Length > 0) SoundManager.Instance?.PlayBGM(_bgmStage, StageMusicVolume, true);
        }

        private (AudioClip? Clip, SeVibration Vibration) GetSeData(GameSe se)
        {
            _seTable ??= new Dictionary<GameSe, (AudioClip?, SeVibration)>
            {
                [GameSe.ResultSuccess] = (_seResultSuccess, SeVibration.Triple),
                [GameSe.ResultFailure] = (_seResultFailure, SeVibration.Once),
                [GameSe.Land] = (_seLand, SeVibration.None),
                // Coins come in quick runs: a pulse for each would buzz.
                [GameSe.Coin] = (_seCoin, SeVibration.None),
                [GameSe.Star] = (_seStar, SeVibration.Once),
                [GameSe.Platform] = (_sePlatform, SeVibration.None),
                [GameSe.Spring] = (_seSpring, SeVibration.None),
                [GameSe.HingeSlam] = (_seHingeSlam, SeVibration.None),
                [GameSe.GateOpen] = (_seGateOpen, SeVibration.None),
            };
            return _seTable.TryGetValue(se, out var data) ? data : (null, SeVibration.None);
        }

        /// <summary>Plays a game sound, with its vibration pattern when <paramref name="isVibration"/>.</summary>
        public void PlaySe(GameSe se, bool isVibration)
        {
            if (se == GameSe.None) return;
            var (clip, vibration) = GetSeData(se);
            PlaySeAndVibration(clip, isVibration ? vibration : SeVibration.None);
        }

        /// <summary>The stroke's tick: a tiny sound and a weak pulse (the drawing calls it while the finger draws).</summary>
        public void PlayDrawTick()
        {
            PlaySeAndVibration(_seDrawTick, SeVibration.None);
            VibrationManager.Instance?.PlayVibrationOnceWeak();
        }
    }
}
