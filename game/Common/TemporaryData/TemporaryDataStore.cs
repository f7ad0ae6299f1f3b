using MyLib.TemporaryData;

namespace Project.Common.TemporaryData
{
    /// <summary>Values that live only for this run of the app.</summary>
    public class TemporaryDataStore
    {
        public GameTemporaryData Game { get; } = new();
    }

    public class GameTemporaryData : IBaseTemporaryData
    {
        public bool IsInitialize { get; private set; }

        /// <summary>The game scene's start-up fade has finished.</summary>
        public void OnCompleteInitialize() => IsInitialize = true;
    }
}
