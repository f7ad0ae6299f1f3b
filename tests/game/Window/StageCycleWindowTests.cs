using Inkfolk.Tests;

namespace Inkfolk.Tests.Game.Window;

/// <summary>
/// The real window under a virtual screen, driven by xdotool as a player would: play, reach the goal,
/// press OK, and the next stage loads. Screenshots of every phase land in out/window-tests/.
/// </summary>
public class StageCycleWindowTests
{
    // Window pixels (origin top-left) of the buttons on the default 540x960 window.
    private const int PlayX = 270, PlayY = 672;
    private const int OkX = 270, OkY = 510;

    public static string ShotsFolder(string test)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "out", "window-tests", test);
        dir = Path.GetFullPath(dir);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void Click(VirtualScreen screen, string window, int x, int y)
    {
        screen.Xdotool($"mousemove --window {window} {x} {y}");
        Thread.Sleep(150);
        screen.Xdotool("mousedown 1");
        // Held long enough that a slow frame (a loaded machine, software GL) still sees the press and
        // the release in different frames: a press and release inside one frame is not a click.
        Thread.Sleep(400);
        screen.Xdotool("mouseup 1");
    }

    [Fact]
    public void Play_reach_the_goal_and_ok_loads_the_next_stage()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-window");
        string shots = ShotsFolder("stage-cycle");
        try
        {
            var (game, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --shots-dir \"{shots}\" --shot-every 20 --frames 3000");
            using var gameScope = game;
            game.WaitForLine("Stage 1 ready");
            Thread.Sleep(300);
            Click(screen, window, PlayX, PlayY);
            game.WaitForLine("Publisher: level 1 started");
            game.WaitForLine("Publisher: level 1 completed", 60_000);
            Thread.Sleep(500);
            Click(screen, window, OkX, OkY);
            game.WaitForLine("Stage 2 ready", 30_000);
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
            Assert.True(Directory.GetFiles(shots, "*.png").Length > 5);
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void A_won_stage_is_remembered_when_the_game_is_started_again()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-window");
        string shots = ShotsFolder("progress-kept");
        try
        {
            var (first, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --frames 3000");
            using (var game = first)
            {
                game.WaitForLine("Stage 1 ready");
                Thread.Sleep(300);
                Click(screen, window, PlayX, PlayY);
                game.WaitForLine("Publisher: level 1 completed", 60_000);
                Thread.Sleep(500);
                Click(screen, window, OkX, OkY);
                game.WaitForLine("Stage 2 ready", 30_000);
            } // closed: the process is killed, as a player closing the window would end it
            // Let the X server finish with the killed client before the next one connects.
            screen.WaitForNoWindow("Inkfolk");
            Thread.Sleep(500);
            using (var again = screen.StartGame($"--data-dir \"{data.FullName}\" --frames 40 --screenshot \"{Path.Combine(shots, "after-restart.png")}\"").Game)
            {
                again.WaitForLine("Stage 2 ready", 30_000);
                Assert.True(again.WaitForExit(30_000));
                Assert.DoesNotContain(again.Lines, l => l.StartsWith("[Error]"));
            }
            Assert.True(File.Exists(Path.Combine(shots, "after-restart.png")));
        }
        finally
        {
            data.Delete(true);
        }
    }
}
