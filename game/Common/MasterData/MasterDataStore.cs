using Inkfolk.Platform;
using MyLib.MasterData;

namespace Project.Common.MasterData
{
    /// <summary>The game's master tables: the stage list.</summary>
    public class MasterDataStore : BaseMasterDataStore
    {
        public StageData Stage { get; } = new();

        public override List<Func<Task>>? LoadFuncList => new() { Stage.Load };

        /// <summary>The stage table, from "MasterData/StageData.txt".</summary>
        public class StageData : BaseData<StageMasterData>
        {
            public StageData() : base(GameJson.Stored.Contract<Wrapper<StageMasterData>>())
            {
            }

            public override string FileName => "StageData.txt";

            /// <summary>A record drawn uniformly from the table, which must not be empty.</summary>
            public StageMasterData GetRandomData()
            {
                if (DataCount == 0) throw new InvalidOperationException("The stage master data is empty.");
                return DataList![GlobalRandom.Range(0, DataCount)];
            }
        }
    }

    /// <summary>One stage record; its id selects the stage template.</summary>
    public class StageMasterData : BaseMasterData
    {
        public StageMasterData()
        {
        }

        public StageMasterData(int id)
        {
            _id = id;
        }
    }
}
