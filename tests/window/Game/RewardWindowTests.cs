using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// The pause card and "watch again" in the real window, driven by xdotool: pause while the crowd runs, Escape
/// plays on; bridge the first gap, win, watch the attempt again, and OK from its card goes on to stage 2.
/// </summary>
public class RewardWindowTests
{
    // Window pixels (origin top-left) on the default 540x960 window.
    private const int PlayX = 270, PlayY = 672;
    private const int PauseX = 485, PauseY = 150;
    // On RESUME's face, left of its caption.
    private const int ResumeX = 150, ResumeY = 377;
    // On the round key's face, beside its play sign; pressed at its centre.
    private const int WatchX = 76, WatchY = 770, WatchCentreX = 102, WatchCentreY = 793;
    private const int OkX = 270, OkY = 801;
    private const int BarY = 116, BarLeft = 95, BarRight = 445;
    private static readonly (int X, int Y)[] Plank = [(81, 839), (108, 815), (513, 815)];

    private static bool Green(Color p) => p.G > p.R + 0.25f && p.G > p.B + 0.25f;
    private static bool BrightGreen(Color p) => p.G > 0.6f && p.R < 0.35f && p.B < 0.5f;
    private static bool Blue(Color p) => p.B > 0.75f && p.R < 0.4f;

    [Fact]
    public void Pause_then_play_on_win_watch_again_and_go_on_from_its_card()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("rewards");
        using var window = GameWindow.Start(screen, $"--stage 1 --data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 3 --frames 30000");
        var game = window.Game;
        game.WaitForLine("Stage 1 ready");
        window.WaitForPicture(0, i => Green(GameWindow.Pixel(i, PlayX, PlayY)), "the PLAY button", steadyAt: (PlayX, PlayY));
        int seen = window.Seen;
        window.Click(PlayX, PlayY);
        game.WaitForLine("Publisher: level 1 started");

        // The pause button comes with the run, and the crowd reaches the gap in about 3 s: pause at once.
        window.Click(PauseX, PauseY);
        game.WaitForLine("Paused");
        seen = window.Seen;
        window.WaitForPicture(seen, i => Green(GameWindow.Pixel(i, ResumeX, ResumeY)), "the pause card's RESUME");
        window.Tap("Escape");
        game.WaitForLine("Resumed");

        int at = BarLeft + (int)((BarRight - BarLeft) * 10.5f / 36f);
        window.WaitForPicture(window.Seen, i => Blue(GameWindow.Pixel(i, at, BarY)), "the crowd near the gap", 60_000);
        window.Stroke(Plank, stepPixels: 100);
        game.WaitForLine("Stage 1 won", 60_000);
        seen = window.Seen;
        window.WaitForPicture(seen, i => Blue(GameWindow.Pixel(i, WatchX, WatchY)), "the win card's watch again", steadyAt: (WatchX, WatchY));
        window.Click(WatchCentreX, WatchCentreY);
        game.WaitForLine("Replaying stage 1");
        game.WaitForLine("Replay of stage 1 over", 60_000);

        seen = window.Seen;
        window.WaitForPicture(seen, i => BrightGreen(GameWindow.Pixel(i, OkX - 70, OkY)), "the win card's OK again", steadyAt: (OkX, OkY));
        window.Click(OkX, OkY);
        game.WaitForLine("Stage 2 ready", 30_000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }
}
