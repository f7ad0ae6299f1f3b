namespace Project.Common.SaveData
{
    /// <summary>
    /// The best a player has done on one stage: the most stars and coins of any win, and the shortest winning
    /// time in seconds. Each is the best of its own; they need not come from the same attempt.
    /// </summary>
    public readonly record struct StageBest(int Stars, int Coins, float Seconds)
    {
        /// <summary>This best improved by a win with <paramref name="stars"/>, <paramref name="coins"/> and <paramref name="seconds"/>.</summary>
        public StageBest With(int stars, int coins, float seconds)
            => new(Math.Max(Stars, stars), Math.Max(Coins, coins), Math.Min(Seconds, seconds));

        /// <summary>The first win's result as a best.</summary>
        public static StageBest First(int stars, int coins, float seconds) => new(stars, coins, seconds);
    }
}
