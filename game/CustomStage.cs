using Project.Game.Stage;

namespace Project.Game
{
    /// <summary>
    /// A stage played from a file or from the editor instead of the numbered stages: its course, the title the window
    /// shows, the solution self-play draws, and what ends an attempt. Progress is never saved for it.
    /// </summary>
    public sealed class CustomStage(StageDefinition definition, string title)
    {
        public StageDefinition Definition { get; } = definition ?? throw new ArgumentNullException(nameof(definition));

        /// <summary>The window's title while it plays (the file's name).</summary>
        public string Title { get; } = title;

        /// <summary>The solution file self-play draws (a missing one is logged), or null: it then draws nothing.</summary>
        public string? SolutionFile { get; init; }

        /// <summary>
        /// Called once the screen has faded out after an attempt, with true for a win, instead of loading the stage
        /// again; null plays the stage again after each attempt.
        /// </summary>
        public Action<bool>? AttemptOver { get; init; }

        /// <summary>
        /// A stage file to play, read and checked by the stage reader, with the solution file beside it (which need not exist);
        /// raises <see cref="InvalidDataException"/> saying what is wrong with the file.
        /// </summary>
        public static CustomStage FromFile(string path)
        {
            string full = Path.GetFullPath(path);
            try
            {
                var definition = StageFileLoader.Parse(Inkfolk.Platform.BoundedFile.ReadAllText(full, StageFileLoader.MaxStageFileBytes), Path.GetFileName(full));
                return new CustomStage(definition, StageFileLoader.TemplateName(Path.GetFileName(full))) { SolutionFile = StageSolution.PathBeside(full) };
            }
            catch (Exception e) when (e is Inkfolk.Platform.AssetDataException or IOException or UnauthorizedAccessException)
            {
                throw new InvalidDataException($"the stage file {full} cannot be played: {e.Message}", e);
            }
        }
    }
}
