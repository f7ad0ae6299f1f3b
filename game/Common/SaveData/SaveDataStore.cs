using System.Text.Json.Serialization;
using Inkfolk.Platform;
using MyLib.SaveData;

namespace Project.Common.SaveData
{
    /// <summary>The game's save records.</summary>
    public class SaveDataStore : BaseSaveDataStore
    {
        public SaveDataStore()
        {
            Bests = new StageBests(Game);
        }

        public GameData Game { get; } = new();

        /// <summary>The best stars, coins and time of each stage won, stored beside the progress.</summary>
        public StageBests Bests { get; }

        public class GameData : BaseData<GameSaveData>
        {
            public GameData() : base(GameJson.Stored.Contract<GameSaveData>())
            {
            }

            public override string TagName => Const.GameDataTag;
        }
    }

    /// <summary>The player's progress: the stage number to play. Stored as {"_ver":"…","_stg":n}.</summary>
    public class GameSaveData : BaseSaveData
    {
        private int _stg;

        /// <summary>The stage number, read and written with no bounds; stored as "_stg".</summary>
        [JsonPropertyName("_stg")]
        public int Stage
        {
            get => _stg;
            set => _stg = value;
        }

        public override void Clear()
        {
            _ver = Application.Version;
            _stg = 0;
        }

        /// <summary>
        /// A record that never reached a stage starts at stage 1; one above the highest stage plays the highest
        /// (once, here, so the number never goes backwards after a win).
        /// </summary>
        public override void Verify()
        {
            if (_stg <= 0) _stg = 1;
            if (_stg > CommonDefine.MaxStage)
            {
                Log.Warning($"The saved stage {_stg} is above the highest stage {CommonDefine.MaxStage}; stage {CommonDefine.MaxStage} is played.");
                _stg = CommonDefine.MaxStage;
            }
            _ver = Application.Version;
        }

        public void SetStage(int value) => _stg = Math.Clamp(value, 0, CommonDefine.MaxStage);

        // Widened so that a stored int.MaxValue does not wrap round to a negative number.
        public void SetNextStage() => _stg = (int)Math.Clamp((long)_stg + 1, 0, CommonDefine.MaxStage);
    }
}
