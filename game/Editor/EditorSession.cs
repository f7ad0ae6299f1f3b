using System.Numerics;
using Inkfolk.Platform;
using Project.Common;
using Project.Game.Stage;

namespace Project.Game.Editor
{
    /// <summary>
    /// One editing session, kept by the engine across scene loads so that a test-play comes back to the editor where
    /// it was: the stage and its history, the file it saves to, the view, and the last win in test-play with the strokes
    /// that won it.
    /// </summary>
    public sealed class EditorSession
    {
        /// <summary>The editor's scene.</summary>
        public const string SceneName = "Editor";

        public EditorSession(StageEditorModel model, UserStages stages)
        {
            Model = model ?? throw new ArgumentNullException(nameof(model));
            Stages = stages ?? throw new ArgumentNullException(nameof(stages));
            FitView();
        }

        public StageEditorModel Model { get; }
        public UserStages Stages { get; }

        /// <summary>The file saves go to, in the player's stages folder.</summary>
        public string SavePath => Stages.PathOf(Model.Name);

        /// <summary>The course's point at the middle of the view.</summary>
        public Vector2 ViewCentre { get; set; }

        /// <summary>Course units across the view's width (the zoom).</summary>
        public float UnitsAcross { get; set; } = 60;

        public const float MinUnitsAcross = 6;
        public const float MaxUnitsAcross = 400;

        /// <summary>What the editor says on its message line.</summary>
        public string Message { get; set; } = "";

        /// <summary>The message is a fault (shown in red).</summary>
        public bool MessageIsFault { get; set; }

        /// <summary>The strokes of the last test-play win and the stage file's text they won on; null when there is none.</summary>
        public (IReadOnlyList<SolutionStroke> Strokes, string Stage)? LastWin { get; private set; }

        /// <summary>Keeps a win in test-play of a stage.</summary>
        public void KeepWin(IReadOnlyList<SolutionStroke> strokes, StageDefinition stage) => LastWin = (strokes, StageFileWriter.Write(stage, Model.Name));

        private (int Version, string Text) _written = (-1, "");

        /// <summary>The last win is of the stage as it stands now (an undo back to the won stage counts).</summary>
        public bool HasWinOfThisStage
        {
            get
            {
                if (LastWin is not { } w) return false;
                if (_written.Version != Model.Version) _written = (Model.Version, StageFileWriter.Write(Model.ToDefinition(), Model.Name));
                return w.Stage == _written.Text;
            }
        }

        /// <summary>Frames the whole course in the view: every piece but the fall line, with a margin.</summary>
        public void FitView()
        {
            var boxes = Model.Pieces.Where(p => p.Kind.Shape != PieceShape.Level).ToList();
            if (boxes.Count == 0) return;
            float minX = boxes.Min(p => p.Min.X), maxX = boxes.Max(p => p.Max.X);
            float minY = boxes.Min(p => p.Kind.Shape == PieceShape.Box ? p.Max.Y - 4 : p.Min.Y), maxY = boxes.Max(p => p.Max.Y);
            ViewCentre = new Vector2((minX + maxX) / 2, (minY + maxY) / 2 + 2);
            UnitsAcross = Math.Clamp((maxX - minX) * 1.15f + 4, MinUnitsAcross, MaxUnitsAcross);
        }

        /// <summary>The session of <paramref name="engine"/>, or null when nothing is being edited there.</summary>
        public static EditorSession? Of(Engine engine) => engine.GetService<EditorSession>();

        /// <summary>
        /// Starts editing a stage file: an existing file is read by the stage reader (a damaged file of the player's own
        /// is kept aside and a new stage takes its name), a name with no file starts a new stage.
        /// </summary>
        public static EditorSession Open(string file, string dataFolder)
        {
            var stages = new UserStages(dataFolder);
            string name = UserStages.CleanName(StageFileLoader.TemplateName(Path.GetFileName(file)));
            StageEditorModel model;
            string message = "";
            bool fault = false;
            if (File.Exists(file))
            {
                var opened = stages.Open(file);
                if (opened.Definition != null)
                {
                    model = new StageEditorModel(opened.Definition, name);
                    message = $"Opened {Path.GetFileName(file)}; saves go to {stages.PathOf(name)}";
                }
                else
                {
                    model = StageEditorModel.NewStage(name);
                    message = $"{Path.GetFileName(file)} cannot be opened: {opened.Fault}" + (opened.KeptAs != null ? $" (kept as {Path.GetFileName(opened.KeptAs)})" : "") + "; a new stage was started";
                    fault = true;
                }
            }
            else
            {
                model = StageEditorModel.NewStage(name);
                message = $"A new stage: {name}";
            }
            // Named like a shipped stage, the file keeps the id its name gives (the reader checks the two agree).
            if (System.Text.RegularExpressions.Regex.Match(name, @"^Stage_(\d{1,9})$") is { Success: true } m)
                model.Id = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            return new EditorSession(model, stages) { Message = message, MessageIsFault = fault };
        }

        /// <summary>Makes this the engine's session and shows the editor.</summary>
        public void Show(Engine engine)
        {
            engine.SetService(this);
            engine.RequireService<AssetCatalog>().LoadSceneAsync(SceneName, LoadSceneMode.Single);
        }

        // ---- saving and test-play ----

        /// <summary>Checks and saves the stage; says what happened on the message line. True when it was written.</summary>
        public bool Save()
        {
            string? path;
            IReadOnlyList<StageProblem> problems;
            try
            {
                (path, problems) = Stages.Save(Model);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"Not saved: {e.Message}", true);
                return false;
            }
            if (path == null)
            {
                Say("Not saved: " + string.Join("; ", problems.Where(p => p.Blocks)), true);
                return false;
            }
            var warnings = problems.Where(p => !p.Blocks).ToList();
            Say($"Saved {Path.GetFileName(path)}" + (warnings.Count > 0 ? "; note: " + string.Join("; ", warnings) : ""), false);
            return true;
        }

        public bool IsReady => File.Exists(SavePath) && UserStages.IsReady(SavePath);

        /// <summary>
        /// Marks the stage ready: only after its maker has won it as it stands in test-play. Saves the stage and the
        /// winning strokes beside it as its solution.
        /// </summary>
        public bool MarkReady()
        {
            if (!HasWinOfThisStage)
            {
                Say("Not ready yet: win the stage as it stands in test-play first", true);
                return false;
            }
            if (!Save()) return false;
            try
            {
                UserStages.SaveSolution(SavePath, LastWin!.Value.Strokes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Say($"The winning strokes could not be saved: {e.Message}", true);
                return false;
            }
            Log.Info($"Stage ready: {SavePath} with its solution {StageSolution.PathBeside(SavePath)}");
            Say($"Ready: {Path.GetFileName(SavePath)} and its winning strokes are saved", false);
            return true;
        }

        public void Say(string message, bool fault)
        {
            Message = message;
            MessageIsFault = fault;
            if (fault) Log.Warning("Editor: " + message);
            else Log.Info("Editor: " + message);
        }

        /// <summary>
        /// Plays the stage as it stands through the real game scene; the attempt's end brings the editor back, with the
        /// win's strokes kept when it was won. False (said why) when the stage cannot be played.
        /// </summary>
        public bool TestPlay(Engine engine)
        {
            var problems = StageChecks.Check(Model, Path.GetFileName(SavePath));
            if (problems.Any(p => p.Blocks))
            {
                Say("Cannot play: " + string.Join("; ", problems.Where(p => p.Blocks)), true);
                return false;
            }
            var director = Director.InstanceIn(engine);
            if (director == null) return false;
            var definition = Model.ToDefinition();
            bool over = false;
            StrokeRecorder? recorder = null;
            recorder = StrokeRecorder.Start(engine, () =>
            {
                if (over) return;
                over = true;
                recorder!.Finish();
                director.GameResources.Custom = null;
                director.LastLoss = null;
                Say("Test-play stopped", false);
                Show(engine);
            });
            director.GameResources.Custom = new CustomStage(definition, Model.Name + " (test-play)")
            {
                AttemptOver = won =>
                {
                    if (over) return;
                    over = true;
                    var strokes = recorder.Finish();
                    director.GameResources.Custom = null;
                    if (won)
                    {
                        KeepWin(strokes, definition);
                        Say($"Won in test-play ({strokes.Count} {(strokes.Count == 1 ? "stroke" : "strokes")}): press READY to keep it", false);
                    }
                    else Say("Lost in test-play: " + (director.LastLoss?.Cause.CardLine() ?? "lost"), true);
                    director.LastLoss = null;
                    Show(engine);
                },
            };
            Log.Info($"Editor: test-play of {Model.Name}");
            GameSceneManager.LoadScene();
            return true;
        }
    }
}
