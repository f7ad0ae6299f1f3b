using Inkfolk.Platform;
using Inkfolk.Tests;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// The real window under a virtual screen, driven by xdotool as a player would: play, draw a plank over the
/// first gap, reach the goal, press OK, and the next stage loads. Screenshots of every phase land in
/// out/window-tests/.
/// </summary>
public class StageCycleWindowTests
{
    // Window pixels (origin top-left) of the buttons on the default 540x960 window.
    private const int PlayX = 270, PlayY = 672;
    private const int OkX = 270, OkY = 801;

    public static string ShotsFolder(string test)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "out", "window-tests", test);
        dir = Path.GetFullPath(dir);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    // The progress bar's fill row and where its fill starts and would end, on the 540x960 window.
    private const int BarY = 116, BarLeft = 95, BarRight = 445;

    private static bool Green(Color p) => p.G > p.R + 0.25f && p.G > p.B + 0.25f;
    private static bool BrightGreen(Color p) => p.G > 0.6f && p.R < 0.35f && p.B < 0.5f;
    private static bool Blue(Color p) => p.B > 0.75f && p.R < 0.4f;

    // Stage 1's plank in window pixels: the drawing panel is the lower 42% of the 540x960 window.
    private static readonly (int X, int Y)[] Plank = [(81, 839), (108, 815), (513, 815)];

    /// <summary>
    /// Presses PLAY once it shows and draws the plank when the progress bar shows the crowd about 10.5 units
    /// along, a little before the gap at 14 (the stroke slows time while it is drawn).
    /// </summary>
    private static void PlayAndBridgeTheFirstGap(GameWindow window)
    {
        window.WaitForPicture(0, i => Green(GameWindow.Pixel(i, PlayX, PlayY)), "the PLAY button", steadyAt: (PlayX, PlayY));
        int seen = window.Seen;
        window.Click(PlayX, PlayY);
        window.Game.WaitForLine("Publisher: level 1 started");
        int at = BarLeft + (int)((BarRight - BarLeft) * 10.5f / 36f);
        window.WaitForPicture(seen, i => Blue(GameWindow.Pixel(i, at, BarY)), "the crowd near the gap", 60_000);
        // Few steps: the crowd runs on, slowed, while the finger is down, and a slow machine's frames are long.
        window.Stroke(Plank, stepPixels: 100);
    }

    /// <summary>Waits for the win card's OK at rest and presses it.</summary>
    private static void PressOk(GameWindow window, int after)
    {
        window.WaitForPicture(after, i => BrightGreen(GameWindow.Pixel(i, OkX - 70, OkY)), "the win card's OK", steadyAt: (OkX, OkY));
        window.Click(OkX, OkY);
    }

    [Fact]
    public void Play_reach_the_goal_and_ok_loads_the_next_stage()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = ShotsFolder("stage-cycle");
        using var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 3 --frames 20000");
        var game = window.Game;
        game.WaitForLine("Stage 1 ready");
        PlayAndBridgeTheFirstGap(window);
        game.WaitForLine("Stage 1 won", 60_000);
        game.WaitForLine("Publisher: level 1 completed", 10_000);
        PressOk(window, window.Seen);
        game.WaitForLine("Stage 2 ready", 30_000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
        Assert.True(Directory.GetFiles(shots, "*.png").Length > 5);
    }

    [Fact]
    public void A_won_stage_is_remembered_when_the_game_is_started_again()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = ShotsFolder("progress-kept");
        string firstShots = Directory.CreateDirectory(Path.Combine(shots, "first-run")).FullName;
        using (var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --shots-dir \"{firstShots}\" --shot-every 3 --frames 20000"))
        {
            var game = window.Game;
            game.WaitForLine("Stage 1 ready");
            PlayAndBridgeTheFirstGap(window);
            game.WaitForLine("Publisher: level 1 completed", 60_000);
            PressOk(window, window.Seen);
            game.WaitForLine("Stage 2 ready", 30_000);
        } // closed: the process is killed, as a player closing the window would end it
        // Let the X server finish with the killed client before the next one connects.
        screen.WaitForNoWindow("Inkfolk");
        using (var again = screen.StartGame($"--data-dir \"{data.Path}\" --frames 40 --screenshot \"{Path.Combine(shots, "after-restart.png")}\"").Game)
        {
            again.WaitForLine("Stage 2 ready", 30_000);
            Assert.True(again.WaitForExit(30_000));
            Assert.DoesNotContain(again.Lines, l => l.StartsWith("[Error]"));
        }
        Assert.True(File.Exists(Path.Combine(shots, "after-restart.png")));
    }
}
