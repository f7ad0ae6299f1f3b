using System.Globalization;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// Input in the real window that a slow poll of held state loses: a click whose press and release come
/// between two frames, a key tap shorter than a frame; and drawing on a landscape window and after F11, a
/// stroke started at the drawing panel's left edge, then Enter on the win card. Each step waits for a log
/// line or for a picture that shows the state it needs. Pictures land in out/window-tests/.
/// </summary>
public class InputWindowTests
{
    // Window pixels (origin top-left) on the default 540x960 window.
    private const int PlayX = 270, PlayY = 672;
    private const int SettingsX = 55, SettingsY = 55;
    private const int ToggleX = 405, ToggleY = 525;
    private const int CloseX = 455, CloseY = 285;
    private const int YesX = 365, ButtonsY = 535;

    private static Color Pixel(PngImage image, int x, int yFromTop) => GameWindow.Pixel(image, x, yFromTop);

    private static bool Green(Color p) => p.G > p.R + 0.25f && p.G > p.B + 0.25f;
    private static bool BrightGreen(Color p) => p.G > 0.6f && p.R < 0.35f && p.B < 0.5f;
    private static bool Blue(Color p) => p.B > 0.75f && p.R < 0.4f;
    private static bool Red(Color p) => p.R > 0.6f && p.G < 0.4f && p.B < 0.4f;

    private static (GameWindow Window, TempFolder Data) Start(VirtualScreen screen, string shots, string args)
    {
        var data = new TempFolder("inkfolk-input");
        return (GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 4 --frames 20000 {args}"), data);
    }

    [Theory]
    [InlineData("play")]
    [InlineData("settings")]
    public void A_click_whose_press_and_release_come_between_two_frames_still_clicks(string target)
    {
        using var screen = new VirtualScreen();
        var (window, data) = Start(screen, StageCycleWindowTests.ShotsFolder("quick-click-" + target), "");
        // The game ends before its data folder goes.
        using var dataScope = data;
        using var windowScope = window;
        var game = window.Game;
        game.WaitForLine("Stage 1 ready");
        window.WaitForPicture(0, i => Green(Pixel(i, PlayX, PlayY)), "the PLAY button");
        if (target == "play")
        {
            window.Click(PlayX, PlayY);
            game.WaitForLine("Publisher: level 1 started");
        }
        else
        {
            int seen = game.Lines.Count;
            window.Click(SettingsX, SettingsY);
            window.WaitForPicture(seen, i => Blue(Pixel(i, ToggleX - 40, ToggleY)), "the settings with vibration on", steadyAt: (ToggleX, ToggleY));
            seen = game.Lines.Count;
            window.Click(ToggleX, ToggleY);
            window.WaitForPicture(seen, i => !Blue(Pixel(i, ToggleX - 40, ToggleY)), "the switch turned off");
            window.Click(CloseX, CloseY);
            game.WaitForLine("Settings stored: vibration off");
        }
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }

    [Theory]
    [InlineData("Return")]
    [InlineData("space")]
    [InlineData("Escape")]
    public void A_key_tap_shorter_than_a_frame_still_arrives(string key)
    {
        using var screen = new VirtualScreen();
        var (window, data) = Start(screen, StageCycleWindowTests.ShotsFolder("quick-key-" + key), "");
        // The game ends before its data folder goes.
        using var dataScope = data;
        using var windowScope = window;
        var game = window.Game;
        game.WaitForLine("Stage 1 ready");
        int seen = game.Lines.Count;
        window.WaitForPicture(0, i => Green(Pixel(i, PlayX, PlayY)), "the PLAY button");
        window.Tap(key);
        if (key == "Escape")
        {
            // The back key asks whether to quit; YES ends the game.
            window.WaitForPicture(seen, i => Red(Pixel(i, YesX, ButtonsY)), "the quit question", steadyAt: (YesX, ButtonsY));
            window.Click(YesX, ButtonsY);
            game.WaitForLine("Quit confirmed.");
            Assert.True(game.WaitForExit(20_000), "the game quits");
            Assert.Equal(0, game.ExitCode);
        }
        else
        {
            game.WaitForLine("Publisher: level 1 started"); // the PLAY button, pressed by the submit key
        }
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }

    /// <summary>
    /// Stage 1's plank (a short hook, then level) started a few pixels from the panel's left edge, drawn when the
    /// progress bar shows the crowd about 10.5 units along (the gap is at 14; the stroke slows time while drawn).
    /// Then Enter on the win card goes on to stage 2.
    /// </summary>
    [Theory]
    // window, F11 pressed first, the bar's fill row and ends, the plank's points
    [InlineData("1280x720", false, 155, 412, 868, "40,680 60,662 364,662")]
    [InlineData("540x960", true, 184, 368, 912, "40,980 67,953 500,953")] // full screen: 1280x1024
    public void A_stroke_started_at_the_panels_left_edge_bridges_on_a_landscape_window_and_after_F11(string size, bool f11,
        int barY, int barLeft, int barRight, string plank)
    {
        using var screen = new VirtualScreen();
        var (window, data) = Start(screen, StageCycleWindowTests.ShotsFolder($"edge-stroke-{size}{(f11 ? "-f11" : "")}"), $"--stage 1 --size {size}");
        // The game ends before its data folder goes.
        using var dataScope = data;
        using var windowScope = window;
        var game = window.Game;
        game.WaitForLine("Stage 1 ready");
        if (f11)
        {
            // The start screen on the screen first: the window has come up where it stays.
            window.WaitForPicture(0, i => Green(Pixel(i, PlayX, PlayY)), "the PLAY button");
            window.Tap("F11");
            Assert.Equal((1280, 1024), window.WaitForSize(s => s == (1280, 1024)));
        }
        int seen = game.Lines.Count;
        int playY = f11 ? 1024 - (int)(0.3f * 1024) : 720 - (int)(0.3f * 720);
        window.WaitForPicture(seen, i => i.Width == 1280 && Green(Pixel(i, 640, playY)), "the PLAY button on the wide window", steadyAt: (640, playY));
        window.Click(640, playY);
        game.WaitForLine("Publisher: level 1 started");
        // The fill reaches 10.5 of the course's 36 units.
        int at = barLeft + (int)((barRight - barLeft) * 10.5f / 36f);
        window.WaitForPicture(seen, i => Blue(Pixel(i, at, barY)), "the crowd near the gap", 60_000);
        var points = plank.Split(' ').Select(p => p.Split(',')).Select(p => (int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture))).ToList();
        window.Stroke(points);
        game.WaitForLine("Stage 1 won", 60_000);
        game.WaitForLine("Publisher: level 1 completed", 10_000);
        seen = game.Lines.Count;
        // The OK button, bright green on the card over the dimmed course, somewhere below the middle at rest.
        window.WaitForPicture(seen, i => Enumerable.Range(i.Height / 2, i.Height / 2 - 1).Any(y => BrightGreen(Pixel(i, 640, y))), "the win card's OK",
            steadyAt: (640, f11 ? 809 : 565));
        window.Tap("Return");
        game.WaitForLine("Stage 2 ready", 30_000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }
}
