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
    private const int OkX = 270, OkY = 721;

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

    // Stage 1's plank in window pixels: the drawing panel is the lower 42% of the 540x960 window.
    private static readonly (int X, int Y)[] Plank = [(81, 839), (108, 815), (513, 815)];

    /// <summary>
    /// Presses PLAY and draws the plank when the crowd is about 8 to 12 units along, a little before the gap
    /// at 14: the crowd runs 4 units a second, and only 0.8 while the finger is down (time slows), so holding
    /// the finger a while before moving it absorbs the timing of a loaded machine.
    /// </summary>
    internal static void PlayAndBridgeTheFirstGap(VirtualScreen screen, string window, GameProcess game)
    {
        Click(screen, window, PlayX, PlayY);
        game.WaitForLine("Publisher: level 1 started");
        Thread.Sleep(2000);
        Draw(screen, window, Plank, holdMs: 600);
    }

    /// <summary>A stroke: the finger goes down at the first point, rests, then moves through the points and lifts.</summary>
    internal static void Draw(VirtualScreen screen, string window, IReadOnlyList<(int X, int Y)> points, int holdMs = 200)
    {
        screen.Xdotool($"mousemove --window {window} {points[0].X} {points[0].Y}");
        Thread.Sleep(100);
        screen.Xdotool("mousedown 1");
        Thread.Sleep(holdMs);
        for (int i = 1; i < points.Count; i++)
        {
            var (x0, y0) = points[i - 1];
            var (x1, y1) = points[i];
            const int steps = 8;
            for (int k = 1; k <= steps; k++)
            {
                screen.Xdotool($"mousemove --window {window} {x0 + (x1 - x0) * k / steps} {y0 + (y1 - y0) * k / steps}");
                Thread.Sleep(40);
            }
        }
        Thread.Sleep(150);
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
            var (game, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --shots-dir \"{shots}\" --shot-every 10 --frames 4000");
            using var gameScope = game;
            game.WaitForLine("Stage 1 ready");
            Thread.Sleep(300);
            PlayAndBridgeTheFirstGap(screen, window, game);
            game.WaitForLine("Stage 1 won", 60_000);
            game.WaitForLine("Publisher: level 1 completed", 10_000);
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
            var (first, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --frames 4000");
            using (var game = first)
            {
                game.WaitForLine("Stage 1 ready");
                Thread.Sleep(300);
                PlayAndBridgeTheFirstGap(screen, window, game);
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
