using System.Diagnostics;
using Inkfolk.Tests;

namespace Inkfolk.Tests.Window.Game;

/// <summary>The real window under a virtual screen: its title names the stage, and F11 switches to full screen and back.</summary>
public class WindowModeTests
{
    [Fact]
    public void The_title_shows_the_stage_and_F11_toggles_full_screen()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-window-mode");
        try
        {
            var (game, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --frames 3000");
            using var gameScope = game;
            game.WaitForLine("Stage 1 ready");
            Assert.Equal("Inkfolk - Stage 1", WaitFor(() => screen.Xdotool($"getwindowname {window}").Trim(), t => t.Contains("Stage")));
            Assert.Equal((540, 960), Size(screen, window));

            PressF11(screen, window);
            Assert.Equal((1280, 1024), WaitFor(() => Size(screen, window), s => s != (540, 960)));

            PressF11(screen, window);
            Assert.Equal((540, 960), WaitFor(() => Size(screen, window), s => s == (540, 960)));
        }
        finally
        {
            data.Delete(true);
        }
    }

    // Held across frames: a press and release inside one slow frame is not a key press.
    private static void PressF11(VirtualScreen screen, string window)
    {
        screen.Xdotool($"windowfocus --sync {window}");
        screen.Xdotool("keydown F11");
        Thread.Sleep(400);
        screen.Xdotool("keyup F11");
    }

    private static (int W, int H) Size(VirtualScreen screen, string window)
    {
        // "Geometry: 540x960" among the lines of getwindowgeometry.
        var line = screen.Xdotool($"getwindowgeometry {window}").Split('\n').First(l => l.Contains("Geometry:"));
        var wh = line.Split(':')[1].Trim().Split('x');
        return (int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static T WaitFor<T>(Func<T> read, Func<T, bool> done, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        T value = read();
        while (!done(value) && clock.ElapsedMilliseconds < timeoutMs)
        {
            Thread.Sleep(100);
            value = read();
        }
        return value;
    }
}
