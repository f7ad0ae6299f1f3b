using Project.Common.SaveData;

namespace Project.Game.Item
{
    /// <summary>What the win card tells of an attempt: its stars, coins, time and strokes, and the stage's bests before and after it.</summary>
    public sealed record AttemptStory(
        int Stage,
        float Seconds,
        int Strokes,
        int? SolutionStrokes,
        int CoinsTaken,
        int CoinsTotal,
        StarAward Award,
        StageBest? BestBefore,
        StageBest? Best)
    {
        /// <summary>More stars, more coins or a shorter time than any win before it (false for the first win: there was nothing to beat).</summary>
        public bool IsNewBest => BestBefore is { } before && Best is { } after && after != before;
    }
}
