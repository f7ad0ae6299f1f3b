using Inkfolk.Platform;

namespace Project.Game
{
    /// <summary>
    /// The game's own command-line choices for this run, parsed by the entry point and kept on the engine
    /// (<see cref="Of"/>). Nothing here is stored: progress is never changed by an option.
    /// </summary>
    public sealed class GameOptions
    {
        /// <summary>"--solve" value that plays the stage's own solution (also meant by a left-out value).</summary>
        public const string SolveSolution = "solution";

        /// <summary>"--solve" value that presses play and draws nothing.</summary>
        public const string SolveNone = "none";

        private static readonly GameOptions Defaults = new();

        /// <summary>The stage number to play in this run instead of the saved one, or null.</summary>
        public int? Stage { get; init; }

        /// <summary>Self-play: null = off, "" or <see cref="SolveSolution"/> = play the solution, <see cref="SolveNone"/> = press play and draw nothing.</summary>
        public string? Solve { get; init; }

        /// <summary>Shows the recording mode's hand on the drawing panel, tracing each stroke as it is drawn.</summary>
        public bool Movie { get; init; }

        /// <summary>Folder for a screenshot at each moment of an attempt that matters (see <see cref="MomentShots"/>), or null.</summary>
        public string? MomentShotsDirectory { get; init; }

        /// <summary>A stage file to play instead of the numbered stages ("--stage-file"), a full path, or null.</summary>
        public string? StageFile { get; init; }

        /// <summary>A stage file to open in the editor ("--edit"), a full path, or null; a file not there yet starts a new stage of that name.</summary>
        public string? EditFile { get; init; }

        /// <summary>Self-play that presses play and draws nothing.</summary>
        public bool SolveDrawsNothing => Solve == SolveNone;

        /// <summary>The options the host gave <paramref name="engine"/>, or the defaults (no option given) when it gave none.</summary>
        public static GameOptions Of(Engine engine) => engine.GetService<GameOptions>() ?? Defaults;
    }
}
