/*
 * Starts the game on a virtual screen, waits for its stage 1 log line, then polls the window from
 * outside, because title and size may change some time after the log line or key press that leads
 * to them.
 */
using Inkfolk.Tests;

namespace Inkfolk.Tests.Window.Game;

/// <summary>The real window under a virtual screen: its title names the stage, and F11 switches to full screen and back.</summary>
public class WindowModeTests
{
    [Fact]
    public void The_title_shows_the_stage_and_F11_toggles_full_screen()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window-mode");
        using var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --frames 20000");
        window.Game.WaitForLine("Stage 1 ready");
        Assert.Equal("Inkfolk - Stage 1", WaitForTitle(window, t => t.Contains("Stage", StringComparison.Ordinal)));
        Assert.Equal((540, 960), window.Size());

        window.Tap("F11");
        Assert.Equal((1280, 1024), window.WaitForSize(s => s == (1280, 1024)));

        // Pressed only after the full-screen size was seen, so this press starts from full screen
        // and must bring back 540x960.
        window.Tap("F11");
        Assert.Equal((540, 960), window.WaitForSize(s => s == (540, 960)));
    }

    /// <summary>
    /// Returns the last title read even when the wait gives up, so the caller's assert shows the
    /// actual text.
    /// </summary>
    private static string WaitForTitle(GameWindow window, Func<string, bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        string title = window.Screen.Xdotool($"getwindowname {window.Id}").Trim();
        // Ends on a match, after ten seconds, or once the game has exited.
        while (!done(title) && clock.ElapsedMilliseconds < 10_000 && !window.Game.HasExited)
        {
            Thread.Sleep(50);
            title = window.Screen.Xdotool($"getwindowname {window.Id}").Trim();
        }
        return title;
    }
}
