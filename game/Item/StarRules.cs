namespace Project.Game.Item
{
    /// <summary>What an attempt earned: one star for each of winning, winning within the solution's strokes, and taking every coin.</summary>
    public readonly record struct StarAward(bool Won, bool WithinStrokes, bool AllCoins)
    {
        public int Count => !Won ? 0 : 1 + (WithinStrokes ? 1 : 0) + (AllCoins ? 1 : 0);

        /// <summary>The three stars in the order the win card fills them in.</summary>
        public bool this[int star] => star switch
        {
            0 => Won,
            1 => WithinStrokes,
            2 => AllCoins,
            _ => throw new ArgumentOutOfRangeException(nameof(star)),
        };
    }

    /// <summary>The stars of an attempt.</summary>
    public static class StarRules
    {
        /// <param name="won">whether the crowd reached the goal</param>
        /// <param name="strokes">strokes the crowd took</param>
        /// <param name="solutionStrokes">strokes of the stage's solution, or null when the stage has none to measure by</param>
        /// <param name="coinsTaken">coins picked up</param>
        /// <param name="coinsTotal">coins on the stage</param>
        public static StarAward Award(bool won, int strokes, int? solutionStrokes, int coinsTaken, int coinsTotal)
        {
            if (!won) return new StarAward(false, false, false);
            // Without a solution there is no stroke count to beat, so the star is not withheld for it.
            bool withinStrokes = solutionStrokes is not int par || strokes <= par;
            // A stage without coins has them all taken.
            bool allCoins = coinsTaken >= coinsTotal;
            return new StarAward(true, withinStrokes, allCoins);
        }
    }
}
