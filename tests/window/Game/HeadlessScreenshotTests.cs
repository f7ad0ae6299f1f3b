using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// A headless run draws nothing, but its screenshots come from the real renderer in a hidden window
/// when there is a screen to open one on, at the run's size even when that is larger than the screen;
/// without a screen it says so in one line and runs on.
/// </summary>
public class HeadlessScreenshotTests
{
    [Fact]
    public void With_a_screen_the_last_frame_and_the_shots_come_from_the_real_renderer_at_the_runs_size()
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-headless-shot");
        string shots = StageCycleWindowTests.ShotsFolder("headless-screenshot");
        string last = Path.Combine(shots, "last.png"), every = Path.Combine(shots, "every");
        try
        {
            using var game = new GameProcess($"--headless --stage 1 --frames 60 --shot-every 30 --shots-dir \"{every}\" --size 1080x1920 --screenshot \"{last}\" --data-dir \"{data.FullName}\"", screen.Display);
            Assert.True(game.WaitForExit(60_000), "the run did not finish");
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}:\n" + string.Join("\n", game.Lines.TakeLast(30)));
            Assert.Contains(game.Lines, l => l.Contains($"Screenshot written: {last} (1080x1920)"));
            var png = PngDecoder.Decode(File.ReadAllBytes(last));
            Assert.Equal((1080, 1920), (png.Width, png.Height));
            // The course and the screens are drawn: many shades, not a cleared picture.
            int shades = png.Pixels.Select(c => (int)(c.R * 15) * 256 + (int)(c.G * 15) * 16 + (int)(c.B * 15)).Distinct().Count();
            Assert.True(shades > 8, $"only {shades} shades in the picture");
            Assert.Equal(["frame-000030.png", "frame-000060.png"], Directory.GetFiles(every).Select(Path.GetFileName).Order());
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]") || l.StartsWith("[Warning]"));
        }
        finally
        {
            data.Delete(true);
        }
    }

    [Fact]
    public void Without_a_screen_the_run_says_once_that_a_screenshot_needs_one_and_ends_well()
    {
        var data = Directory.CreateTempSubdirectory("inkfolk-headless-shot");
        try
        {
            string last = Path.Combine(data.FullName, "last.png");
            using var game = new GameProcess($"--headless --stage 1 --frames 20 --shot-every 5 --shots-dir \"{data.FullName}/every\" --screenshot \"{last}\" --data-dir \"{data.FullName}\"");
            Assert.True(game.WaitForExit(60_000), "the run did not finish");
            Assert.Equal(0, game.ExitCode);
            var said = game.Lines.Where(l => l.Contains("needs a display or a virtual screen (run under xvfb-run)")).ToList();
            Assert.Single(said);
            Assert.StartsWith("[Warning]", said[0]);
            Assert.False(File.Exists(last));
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
        }
        finally
        {
            data.Delete(true);
        }
    }
}
