using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>The game's own screen capture in the real window: the same picture as the host's screenshot, and the F12 key.</summary>
public class CaptureWindowTests
{
    private static PngImage Read(string path) => PngDecoder.Decode(File.ReadAllBytes(path));

    /// <summary>Whether each channel of <paramref name="p"/> lies within those of <paramref name="image"/>'s 5x5 pixels around (x, y) (a thin edge can fall between the centres of the pixels next to it).</summary>
    private static bool WithinNeighbours(Color p, PngImage image, int x, int y)
    {
        float minR = 1, minG = 1, minB = 1, maxR = 0, maxG = 0, maxB = 0;
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int qx = Math.Clamp(x + dx, 0, image.Width - 1), qy = Math.Clamp(y + dy, 0, image.Height - 1);
                var q = image.Pixels[qy * image.Width + qx];
                minR = MathF.Min(minR, q.R); maxR = MathF.Max(maxR, q.R);
                minG = MathF.Min(minG, q.G); maxG = MathF.Max(maxG, q.G);
                minB = MathF.Min(minB, q.B); maxB = MathF.Max(maxB, q.B);
            }
        // Flat ground must match to rounding; on an edge the shading of a sample near it may overshoot a little.
        bool flat = maxR - minR <= 2 / 255f && maxG - minG <= 2 / 255f && maxB - minB <= 2 / 255f;
        float tolerance = flat ? 2 / 255f : 24 / 255f;
        return p.R >= minR - tolerance && p.R <= maxR + tolerance && p.G >= minG - tolerance && p.G <= maxG + tolerance
            && p.B >= minB - tolerance && p.B <= maxB + tolerance;
    }

    [Fact]
    public void A_capture_taken_by_the_game_matches_the_hosts_screenshot_of_the_same_frame()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("capture");
        string host = Path.Combine(shots, "host.png");
        // Particles move every frame: only the same frame gives the same picture.
        var (game, _) = screen.StartGame($"--effects-demo --frames 80 --capture-at 80 --screenshot \"{host}\" --data-dir \"{data.Path}\"");
        using var scope = game;
        Assert.True(game.WaitForExit(60_000), "the game did not finish its 80 frames");
        string captured = Path.Combine(data.Path, "ScreenShot.png");
        Assert.True(File.Exists(captured), "the game's capture was not written:\n" + string.Join("\n", game.Lines.TakeLast(20)));
        File.Copy(captured, Path.Combine(shots, "game-capture.png"), true);
        var a = Read(host);
        var b = Read(captured);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int differing = 0;
        for (int i = 0; i < a.Pixels.Length; i++)
        {
            var p = a.Pixels[i];
            var q = b.Pixels[i];
            if (MathF.Abs(p.R - q.R) > 2 / 255f || MathF.Abs(p.G - q.G) > 2 / 255f || MathF.Abs(p.B - q.B) > 2 / 255f) differing++;
        }
        Assert.Equal(0, differing);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
    }

    [Fact]
    public void A_camera_rendered_into_a_texture_shows_the_course_as_the_screen_does()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("render-texture");
        string host = Path.Combine(shots, "host.png");
        // Without effects nothing moves, so the frame before shows what the last one does.
        var (game, _) = screen.StartGame($"--effects-demo --no-effects --frames 40 --capture-at 40 --screenshot \"{host}\" --data-dir \"{data.Path}\"");
        using var scope = game;
        Assert.True(game.WaitForExit(60_000));
        string course = Path.Combine(data.Path, "CourseCamera.png");
        Assert.True(File.Exists(course), string.Join("\n", game.Lines.TakeLast(20)));
        File.Copy(course, Path.Combine(shots, "course-camera.png"), true);
        var a = Read(host);
        var b = Read(course);
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        // Compare the band between the title and the drawing panel, where only the course camera draws. The
        // window is multisampled and the texture is not: on an edge the window's pixel is a blend of the
        // colours on either side, so each of its pixels must lie within the texture's colours around it; away
        // from edges that is the very colour.
        int differing = 0, rows = 0;
        for (int y = a.Height * 45 / 100; y < a.Height * 85 / 100; y++, rows++)
            for (int x = 0; x < a.Width; x++)
                if (!WithinNeighbours(a.Pixels[y * a.Width + x], b, x, y)) differing++;
        Assert.True(rows > 100);
        Assert.Equal(0, differing);
    }

    [Fact]
    public void F12_in_the_window_writes_ScreenShot_png_to_the_data_folder_and_nothing_into_the_current_folder()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        // The game runs in the tests' folder (see GameProcess); files there from older runs are not this run's.
        var since = DateTime.UtcNow.AddSeconds(-1);
        using var window = GameWindow.Start(screen, $"--effects-demo --no-effects --frames 20000 --data-dir \"{data.Path}\"");
        var game = window.Game;
        // The scene is drawing: the key reaches a running frame loop.
        window.WaitForFrames(2);
        window.Tap("F12");
        string line = game.WaitForLine("ScreenShot.png", 15_000);
        Assert.Contains(data.Path, line);
        var png = Read(Path.Combine(data.Path, "ScreenShot.png"));
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The window library's own capture of the key press would be written at the end of that frame, before ours.
        var stray = Directory.GetFiles(AppContext.BaseDirectory, "screen*.*")
            .Where(f => File.GetLastWriteTimeUtc(f) >= since).Select(Path.GetFileName).ToList();
        Assert.True(stray.Count == 0, "written into the current folder: " + string.Join(", ", stray));
    }
}
