namespace Project.Game
{
    /// <summary>The game's own host options for this run (set by the entry point before set-up).</summary>
    public sealed class GameOptions
    {
        /// <summary>The stage number to play in this run instead of the saved one; the saved progress is left as it is.</summary>
        public int? Stage { get; init; }

        /// <summary>Self-play: null is off, <see cref="SolveNone"/> presses play and draws nothing, anything else plays the stage's solution.</summary>
        public string? Solve { get; init; }

        public const string SolveNone = "none";
        public const string SolveSolution = "solution";

        public bool SolveDrawsNothing => Solve == SolveNone;
    }
}
