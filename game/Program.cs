using Inkfolk.Platform;
using Inkfolk.Platform.Desktop;
using Inkfolk.Platform.Hosting;

namespace Project;

public static class Program
{
    /// <summary>Builds the game in a fresh engine; the game's start-up is plugged in here.</summary>
    public static Action<Engine> GameSetUp { get; set; } = _ => { };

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
        else if (!DesktopBackend.HasDisplay)
        {
            Console.Error.WriteLine("no display: run under xvfb-run or pass --headless");
            return 2;
        }
        else backend = new DesktopBackend();

        // "--render-check" shows a fixed test scene instead of the game, to look at a backend's output.
        Action<Engine> setUp = options.Extra.Contains("--render-check") ? RenderCheckScene.Build : GameSetUp;
        var result = HostRunner.Run(backend, options, setUp);
        return result.Frames >= 0 ? 0 : 1;
    }
}
