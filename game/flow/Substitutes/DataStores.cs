// In-memory stores with the operations the stage cycle uses; the storage-backed stores replace this file.
using Inkfolk.Platform;

namespace Project.Common.SaveData
{
    public sealed class GameSaveData
    {
        /// <summary>
        /// The Stage setter stores any value as given; only SetStage and SetNextStage keep it
        /// within 0 to MaxStage.
        /// </summary>
        private int _stg;
        public int Stage { get => _stg; set => _stg = value; }
        public void SetStage(int value) => _stg = Math.Clamp(value, 0, CommonDefine.MaxStage);
        /// <summary>
        /// At MaxStage the clamp holds the number there, so advancing past the end neither wraps
        /// nor throws.
        /// </summary>
        public void SetNextStage() => _stg = Math.Clamp(_stg + 1, 0, CommonDefine.MaxStage);
    }

    public sealed class SaveDataStore
    {
        public GameData Game { get; } = new();

        public sealed class GameData
        {
            public GameSaveData? Data { get; private set; }
            public int SaveCount { get; private set; }
            public Func<bool>? FailNextSave { get; set; }

            /// <summary>
            /// The first call creates the record at stage 1; later calls return that same instance,
            /// so a caller's changes show at once, without Save.
            /// </summary>
            public GameSaveData Load()
            {
                Data ??= new GameSaveData { Stage = 1 };
                return Data;
            }

            public void Save()
            {
                // The hook is asked on every save and runs before the count, so a failed save
                // leaves SaveCount as it was.
                if (FailNextSave?.Invoke() == true) throw new IOException("No space left on device");
                SaveCount++;
            }
        }
    }
}

namespace Project.Common.MasterData
{
    public sealed class StageMasterData
    {
        public int Id { get; init; }
    }

    public sealed class MasterDataStore
    {
        public StageData Stage { get; } = new();

        /// <summary>
        /// Completion runs inside the call, before LoadAll returns.
        /// </summary>
        public void LoadAll(Action onComplete) => onComplete();

        public sealed class StageData
        {
            /// <summary>
            /// Ids run from 1 to 5 without gaps, which a wrapping lookup relies on: stage 6 gives
            /// ((6 - 1) % 5) + 1 = 1.
            /// </summary>
            public List<StageMasterData> DataList { get; } = Enumerable.Range(1, 5).Select(i => new StageMasterData { Id = i }).ToList();
            public int DataCount => DataList.Count;
            /// <summary>
            /// Null for an id outside the list, such as 0 or 6.
            /// </summary>
            public StageMasterData? GetData(int id) => DataList.FirstOrDefault(d => d.Id == id);
        }
    }
}

namespace Project.Common.TemporaryData
{
    public sealed class TemporaryDataStore
    {
        public GameData Game { get; } = new();

        public sealed class GameData
        {
            public bool IsInitialized { get; private set; }
            public void OnCompleteInitialize() => IsInitialized = true;
        }
    }
}
