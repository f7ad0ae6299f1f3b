using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// Start-up in the real window: the window opens while the game builds its first stage, and the first frame
/// it shows is that stage with its PLAY button, not a black or half-built screen.
/// </summary>
public class StartUpWindowTests
{
    // The PLAY button's middle in the 540x960 window, from the top left.
    private const int PlayX = 270, PlayY = 672;

    private static bool IsPlayGreen(PngImage image, int x, int yFromTop)
    {
        var p = image.Pixels[(image.Height - 1 - yFromTop) * image.Width + x];
        return p.G > p.R + 0.25f && p.G > p.B + 0.25f;
    }

    [Fact]
    public void The_first_frame_on_screen_is_the_first_stage_with_its_play_button()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-start-up");
        string shots = StageCycleWindowTests.ShotsFolder("start-up");
        // A picture of every frame that reaches the screen: the earliest one is the first frame shown.
        using var game = new GameProcess($"--data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 1 --frames 30", screen.Display);
        Assert.True(game.WaitForExit(60_000), "the game did not finish its 30 frames");
        Assert.Equal(0, game.ExitCode);
        var first = Directory.GetFiles(shots, "frame-*.png").Order(StringComparer.Ordinal).First();
        // The frames stepped while the window was held back are counted but not shown.
        Assert.NotEqual("frame-000001.png", Path.GetFileName(first));
        var image = PngDecoder.Decode(File.ReadAllBytes(first));
        Assert.True(IsPlayGreen(image, PlayX, PlayY), $"{first} does not show the PLAY button");
        Assert.True(IsPlayGreen(image, PlayX - 100, PlayY), $"{first} does not show the whole PLAY button");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]") || l.StartsWith("[Warning] Still waiting"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_run_that_ends_before_the_first_stage_is_ready_still_draws_its_last_frame_and_closes_cleanly(int frames)
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-start-up");
        string shots = StageCycleWindowTests.ShotsFolder($"start-up-{frames}");
        string shot = Path.Combine(shots, "last.png");
        using var game = new GameProcess($"--data-dir \"{data.Path}\" --frames {frames} --screenshot \"{shot}\"", screen.Display);
        Assert.True(game.WaitForExit(60_000), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot of the last frame:\n" + string.Join("\n", game.Lines.TakeLast(20)));
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }
}
