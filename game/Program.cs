using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;

namespace Project;

public static class Program
{
    /// <summary>Builds the game in a fresh engine; the game's start-up is plugged in here.</summary>
    public static Action<Engine> GameSetUp { get; set; } = Project.Game.GameSetup.SetUp;

    /// <summary>"--capture-at N": the effects demo captures frame N itself (0 when not asked).</summary>
    private static int CaptureFrame(List<string> extra)
    {
        int i = extra.IndexOf("--capture-at");
        if (i < 0) return 0;
        if (i + 1 < extra.Count && int.TryParse(extra[i + 1], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 1) return n;
        Log.Error("--capture-at needs a frame number above 1; no capture is taken.");
        return 0;
    }

    public static int Main(string[] args)
    {
        HostOptions options;
        try { options = HostOptions.Parse(args); }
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
            : options.Extra.Contains("--effects-demo") ? e => Project.Game.Effects.EffectsDemoScene.Build(e, !options.Extra.Contains("--no-effects"), CaptureFrame(options.Extra))
            : GameSetUp;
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
