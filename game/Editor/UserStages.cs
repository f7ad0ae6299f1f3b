using System.Text;
using Inkfolk.Platform;
using Project.Game.Stage;

namespace Project.Game.Editor
{
    /// <summary>What opening a stage file gave: the stage, or why not (and where a damaged own stage was kept).</summary>
    public sealed record OpenedStage(StageDefinition? Definition, string? Fault, string? KeptAs);

    /// <summary>
    /// The player's own stages: real stage files in the data folder's "stages/", written atomically and checked by the
    /// same reader as the shipped ones, each with its solution beside it once its maker has won it. A name the player
    /// gives is cleaned into a plain file name, so it never leads out of that folder.
    /// </summary>
    public sealed class UserStages
    {
        public const string FolderName = "stages";

        /// <summary>Longest name kept for a stage file (before its extension).</summary>
        public const int MaxNameLength = 48;

        public UserStages(string dataFolder)
        {
            Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderName);
        }

        /// <summary>The folder of the player's stages (made on the first save).</summary>
        public string Folder { get; }

        /// <summary>
        /// A name the player typed as a plain file name: letters, digits, spaces, '-' and '_' kept, anything else
        /// (slashes, dots, control characters) a '-', at most <see cref="MaxNameLength"/> long, never empty.
        /// </summary>
        public static string CleanName(string? name)
        {
            string s = (name ?? "").Trim();
            if (s.EndsWith(StageFileLoader.Extension, StringComparison.OrdinalIgnoreCase)) s = s[..^StageFileLoader.Extension.Length];
            var sb = new StringBuilder(s.Length);
            foreach (char c in s)
            {
                bool keep = char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ' ';
                char put = keep ? c : '-';
                // One '-' for a run of dropped characters.
                if (put == '-' && sb.Length > 0 && sb[^1] == '-') continue;
                sb.Append(put);
            }
            string clean = sb.ToString().Trim(' ', '-');
            if (clean.Length > MaxNameLength) clean = clean[..MaxNameLength].TrimEnd(' ', '-');
            return clean.Length == 0 ? "stage" : clean;
        }

        /// <summary>The file of a stage name, always directly inside <see cref="Folder"/>.</summary>
        public string PathOf(string name)
        {
            string path = Path.GetFullPath(Path.Combine(Folder, CleanName(name) + StageFileLoader.Extension));
            if (!string.Equals(Path.GetDirectoryName(path), Folder, StringComparison.Ordinal))
                throw new InvalidOperationException($"the stage name '{name}' does not make a file in {Folder}");
            return path;
        }

        public bool Holds(string path) => string.Equals(Path.GetDirectoryName(Path.GetFullPath(path)), Folder, StringComparison.Ordinal);

        /// <summary>The first free "my stage N" name.</summary>
        public string FreeName(string stem = "my stage")
        {
            for (int n = 1; ; n++)
            {
                string name = $"{stem} {n}";
                if (!File.Exists(PathOf(name))) return name;
            }
        }

        /// <summary>The player's stage files, by name.</summary>
        public IReadOnlyList<string> List()
        {
            if (!Directory.Exists(Folder)) return [];
            return Directory.GetFiles(Folder, "*" + StageFileLoader.Extension).OrderBy(f => f, StringComparer.OrdinalIgnoreCase).ToList();
        }

        /// <summary>A stage has been won by its maker and its winning strokes lie beside it.</summary>
        public static bool IsReady(string stageFile) => File.Exists(StageSolution.PathBeside(stageFile));

        /// <summary>
        /// Reads a stage file through the stage reader. A file of this folder that is damaged is kept aside as the
        /// damaged-save rule keeps them ("NAME.damaged-DATE-TIME") so a new one can take its name; a file elsewhere
        /// (a shipped stage) is only reported.
        /// </summary>
        public OpenedStage Open(string path)
        {
            string full = Path.GetFullPath(path);
            string text;
            try
            {
                text = BoundedFile.ReadAllText(full, StageFileLoader.MaxStageFileBytes);
            }
            catch (FileTooLargeException e)
            {
                return Damaged(full, e.Message);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Missing or unreadable: nothing to keep aside.
                return new OpenedStage(null, e.Message, null);
            }
            try
            {
                return new OpenedStage(StageFileLoader.Parse(text, Path.GetFileName(full)), null, null);
            }
            catch (AssetDataException e)
            {
                return Damaged(full, e.Message);
            }
        }

        private OpenedStage Damaged(string full, string fault)
        {
            if (!Holds(full)) return new OpenedStage(null, fault, null);
            string? kept = null;
            try
            {
                kept = SafeFile.KeepAside(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"The damaged stage {full} could not be kept aside: {e.Message}");
            }
            Log.Error($"The stage {full} is damaged ({fault})" + (kept != null ? $"; it is kept as {kept}" : ""));
            return new OpenedStage(null, fault, kept);
        }

        /// <summary>
        /// Checks the stage and writes it atomically to its name's file; returns the file, or the blocking problems
        /// (nothing is written then). A stage whose text changed loses its old solution: that win no longer proves it.
        /// </summary>
        public (string? Path, IReadOnlyList<StageProblem> Problems) Save(StageEditorModel model)
        {
            ArgumentNullException.ThrowIfNull(model);
            string path = PathOf(model.Name);
            var problems = StageChecks.Check(model, Path.GetFileName(path));
            if (problems.Any(p => p.Blocks)) return (null, problems);
            string text = StageFileWriter.Write(model.ToDefinition(), model.Name);
            Directory.CreateDirectory(Folder);
            string? old = null;
            try { if (File.Exists(path)) old = BoundedFile.ReadAllText(path, StageFileLoader.MaxStageFileBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { old = null; }
            SafeFile.WriteAllText(path, text);
            string solution = StageSolution.PathBeside(path);
            if (old != text && File.Exists(solution)) File.Delete(solution);
            return (path, problems);
        }

        /// <summary>Writes the maker's winning strokes beside a saved stage: the stage is ready.</summary>
        public static void SaveSolution(string stageFile, IReadOnlyList<SolutionStroke> strokes)
            => SafeFile.WriteAllText(StageSolution.PathBeside(stageFile), StageSolution.Write(strokes));
    }
}
