using System.Globalization;
using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;
using Project.Debug;
using Project.Game;

namespace Inkfolk.Desktop;

public static class Program
{
    public const string Name = "Inkfolk";

    /// <summary>Builds the game in a fresh engine; the game's start-up is plugged in here.</summary>
    public static Action<Engine> GameSetUp { get; set; } = Project.Game.GameSetup.SetUp;

    /// <summary>The game's own options; their handling is <see cref="ChooseScene"/> and <see cref="ReadGameOptions"/>.</summary>
    public static readonly IReadOnlyList<OptionSpec> GameOptionList =
    [
        new("--demo", null, "a small scene that exercises the engine layer (lights, cameras, UI, tweens, a tone)"),
        new("--drawing-demo", null, "the drawing panel on its own"),
        new("--render-check", null, "a fixed scene for looking at the renderer's output"),
        new("--stage", "N", "play stage N in this run (1 to 99999), with no title; saved progress is left untouched"),
        new("--solve", "[none]", "self-play: play the stage's solution; with 'none', press play and draw nothing"),
        new("--stage-file", "FILE", "play the stage file FILE (a .stage.json); with --solve, its solution beside it (.solution.json)"),
        new("--edit", "FILE", "open the stage file FILE in the stage editor (a new stage of that name if there is none); saves go to the data folder's stages/"),
        new("--movie", null, "show the recording mode's hand on the drawing panel, tracing each stroke"),
        new("--moment-shots", "DIR", "write a PNG into DIR at each moment that matters: a stroke, the people along it, the fall, the landing, the outcome"),
        new("--effects-demo", null, "the game's effects on a loop: landing dust, lava embers, goal confetti, touch sparks, finger trail"),
        new("--no-effects", null, "with --effects-demo: the same scene without its effects (for frame-time comparisons)"),
        new("--capture-at", "N", "with --effects-demo: the scene captures frame N itself into ScreenShot.png in the data folder"),
    ];

    public static int Main(string[] args)
    {
        HostOptions options;
        GameOptions game;
        int captureFrame;
        try
        {
            options = HostOptions.Parse(args, GameOptionList);
            game = ReadGameOptions(options);
            captureFrame = ReadCaptureFrame(options);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"{Name}: {e.Message}");
            Console.Error.Write(HostOptions.HelpText(Name, GameOptionList));
            return 2;
        }
        catch (InvalidDataException e)
        {
            // A stage file named on the command line that cannot be played: the options were right, the file is not.
            Console.Error.WriteLine($"{Name}: {e.Message}");
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.Write(HostOptions.HelpText(Name, GameOptionList));
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"{Name} {new EngineOptions().AppVersion}");
            return 0;
        }
        if (options.LogLevel is { } level) Log.ConsoleLevel = level;

        IPlatformBackend backend;
        if (options.Headless) backend = new HeadlessBackend(new HiddenWindowRenderer());
        else if (DesktopBackend.DisplayProblem is string problem)
        {
            Console.Error.WriteLine($"no display: run under xvfb-run or pass --headless ({problem})");
            return 2;
        }
        else backend = new DesktopBackend();

        var setUp = ChooseScene(options, captureFrame);
        // The game's engine-free start-up work runs on a worker while the window opens here.
        Task? startUp = setUp == (Action<Engine>)Project.Game.GameSetup.SetUp ? Project.Game.GameSetup.PrepareInBackground() : null;
        try
        {
            var result = HostRunner.Run(backend, options, engine =>
            {
                engine.SetService(game);
                Project.Game.GameServices.AddTo(engine);
                setUp(engine);
            }, startUp: startUp);
            return result.Frames >= 0 ? 0 : 1;
        }
        catch (WindowUnavailableException e)
        {
            // The window or its shader could not be made: say so plainly rather than with a trace.
            Console.Error.WriteLine($"cannot run in a window: {e.Message}");
            return 1;
        }
        catch (FileTooLargeException e)
        {
            // Only a file named on the command line gets here (player data and content have limits of their
            // own and go on without the file): a usage error, as a bad option is.
            Log.Error($"cannot run: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A missing or damaged --replay file, or a --record path that cannot be written.
            Log.Error($"cannot run: {e.Message}");
            return 1;
        }
    }

    // "--render-check" shows a fixed test scene instead of the game, to look at a backend's output.
    private static Action<Engine> ChooseScene(HostOptions options, int captureFrame)
        => options.Game.ContainsKey("--render-check") ? RenderCheckScene.Build
            : options.Game.ContainsKey("--demo") ? DemoScene.Build
            : options.Game.ContainsKey("--drawing-demo") ? e => DrawingDemoScene.Build(e)
            : options.Game.ContainsKey("--effects-demo") ? e => EffectsDemoScene.Build(e, !options.Game.ContainsKey("--no-effects"), captureFrame)
            : GameSetUp;

    /// <summary>"--capture-at N" (0 when not given); raises <see cref="ArgumentException"/> for a bad value.</summary>
    private static int ReadCaptureFrame(HostOptions options)
    {
        if (!options.Game.TryGetValue("--capture-at", out var text)) return 0;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 2)
            throw new ArgumentException($"--capture-at needs a frame number of 2 or more, not '{text}'");
        return n;
    }

    /// <summary>The game's choices for the run; raises <see cref="ArgumentException"/> for a bad value.</summary>
    private static GameOptions ReadGameOptions(HostOptions options)
    {
        int? stage = null;
        if (options.Game.TryGetValue("--stage", out var stageText))
        {
            if (!int.TryParse(stageText, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > Project.Common.CommonDefine.MaxStage)
                throw new ArgumentException($"--stage needs a stage number from 1 to {Project.Common.CommonDefine.MaxStage}, not '{stageText}'");
            stage = n;
        }
        string? solve = null;
        if (options.Game.TryGetValue("--solve", out var solveText))
        {
            if (solveText is not ("" or GameOptions.SolveSolution or GameOptions.SolveNone))
                throw new ArgumentException($"--solve takes no value, '{GameOptions.SolveSolution}' or '{GameOptions.SolveNone}', not '{solveText}'");
            solve = solveText;
        }
        string? moments = null;
        if (options.Game.TryGetValue("--moment-shots", out var momentsText))
        {
            if (string.IsNullOrWhiteSpace(momentsText)) throw new ArgumentException("--moment-shots needs a folder");
            moments = Path.GetFullPath(momentsText);
        }
        string? stageFile = null;
        if (options.Game.TryGetValue("--stage-file", out var stageFileText))
        {
            if (string.IsNullOrWhiteSpace(stageFileText)) throw new ArgumentException("--stage-file needs a stage file");
            if (stage != null) throw new ArgumentException("--stage-file and --stage each choose the stage to play; give one");
            stageFile = Path.GetFullPath(stageFileText);
            // A file that cannot be played stops the run at once, with what is wrong with it.
            CustomStage.FromFile(stageFile);
        }
        string? editFile = null;
        if (options.Game.TryGetValue("--edit", out var editText))
        {
            if (string.IsNullOrWhiteSpace(editText)) throw new ArgumentException("--edit needs a stage file");
            if (stage != null || stageFile != null || solve != null) throw new ArgumentException("--edit opens the editor; it takes no --stage, --stage-file or --solve");
            editFile = Path.GetFullPath(editText);
        }
        return new GameOptions
        {
            Stage = stage, Solve = solve, Movie = options.Game.ContainsKey("--movie"), MomentShotsDirectory = moments,
            StageFile = stageFile, EditFile = editFile,
        };
    }
}
