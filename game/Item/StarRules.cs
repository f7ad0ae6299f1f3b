namespace Project.Game.Item
{
    /// <summary>What the third star of a stage is for.</summary>
    public enum ThirdStar
    {
        /// <summary>Every coin taken (a stage with coins).</summary>
        AllCoins = 0,
        /// <summary>No stroke refused (a stage without coins, where "every coin" would be a star for nothing).</summary>
        NoMiss = 1,
    }

    /// <summary>
    /// What an attempt earned: one star for winning, one for winning within the solution's strokes, and the third
    /// for taking every coin, or, on a stage without coins, for winning without a stroke refused.
    /// </summary>
    public readonly record struct StarAward(bool Won, bool WithinStrokes, bool Third, ThirdStar ThirdFor)
    {
        public int Count => !Won ? 0 : 1 + (WithinStrokes ? 1 : 0) + (Third ? 1 : 0);

        /// <summary>The three stars in the order the win card fills them in.</summary>
        public bool this[int star] => star switch
        {
            0 => Won,
            1 => WithinStrokes,
            2 => Third,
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
        /// <param name="refusedStrokes">strokes drawn that the crowd could not take (too short, under the ground, while it was busy)</param>
        public static StarAward Award(bool won, int strokes, int? solutionStrokes, int coinsTaken, int coinsTotal, int refusedStrokes)
        {
            var thirdFor = coinsTotal > 0 ? ThirdStar.AllCoins : ThirdStar.NoMiss;
            if (!won) return new StarAward(false, false, false, thirdFor);
            // Without a solution there is no stroke count to beat, so the star is not withheld for it.
            bool withinStrokes = solutionStrokes is not int par || strokes <= par;
            bool third = thirdFor == ThirdStar.AllCoins ? coinsTaken >= coinsTotal : refusedStrokes == 0;
            return new StarAward(true, withinStrokes, third, thirdFor);
        }
    }
}
