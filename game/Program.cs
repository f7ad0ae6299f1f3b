using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;

namespace Project;

public static class Program
{
    /// <summary>
    /// The game's own options among the host's extra arguments: "--stage N" plays stage N in this run without
    /// touching the saved progress; "--solve" presses PLAY and draws the stage's solution, "--solve none"
    /// presses PLAY and draws nothing; either ends the run once the stage is won or lost.
    /// </summary>
    public static Project.Game.GameOptions ParseGameOptions(IReadOnlyList<string> extra)
    {
        int? stage = null;
        string? solve = null;
        for (int i = 0; i < extra.Count; i++)
        {
            switch (extra[i])
            {
                case "--stage":
                    if (i + 1 >= extra.Count || !int.TryParse(extra[i + 1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
                        || n < 1 || n > Project.Common.CommonDefine.MaxStage)
                        throw new ArgumentException($"--stage needs a stage number from 1 to {Project.Common.CommonDefine.MaxStage}");
                    stage = n;
                    i++;
                    break;
                case "--solve":
                    solve = Project.Game.GameOptions.SolveSolution;
                    if (i + 1 < extra.Count && extra[i + 1] is Project.Game.GameOptions.SolveNone or Project.Game.GameOptions.SolveSolution) solve = extra[++i];
                    break;
            }
        }
        return new Project.Game.GameOptions { Stage = stage, Solve = solve };
    }

    public static int Main(string[] args)
    {
        HostOptions options;
        Project.Game.GameOptions gameOptions;
        try
        {
            options = HostOptions.Parse(args);
            gameOptions = ParseGameOptions(options.Extra);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        IPlatformBackend backend;
        if (options.Headless) backend = new HeadlessBackend();
        else if (DesktopBackend.DisplayProblem is string problem)
        {
            Console.Error.WriteLine($"no display: run under xvfb-run or pass --headless ({problem})");
            return 2;
        }
        else backend = new DesktopBackend();

        // "--render-check" shows a fixed test scene instead of the game, to look at a backend's output.
        Action<Engine> setUp = options.Extra.Contains("--render-check") ? RenderCheckScene.Build
            : options.Extra.Contains("--demo") ? Project.Game.DemoScene.Build
            : options.Extra.Contains("--drawing-demo") ? _ => Project.Game.DrawingDemoScene.Build()
            : engine => Project.Game.GameSetup.SetUp(engine, gameOptions);
        try
        {
            var result = HostRunner.Run(backend, options, setUp);
            return result.Frames >= 0 ? 0 : 1;
        }
        catch (WindowUnavailableException e)
        {
            // The window or its shader could not be made: say so plainly rather than with a trace.
            Console.Error.WriteLine($"cannot run in a window: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // A missing or damaged --replay file, or a --record path that cannot be written.
            Log.Error($"cannot run: {e.Message}");
            return 1;
        }
    }
}
