/*
 * Checks the PNG encoder by decoding its output with PngTestReader, then checks the headless
 * host's screenshot path end to end. The host tests go through RunHeadless, which runs six frames
 * with a given renderer, or with none, and hands back the run's result, the log lines about
 * screenshots and the picture's path. That path lies in a fresh temporary folder, which the
 * calling test deletes once it has made its assertions.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Platform.Rendering;

public class PngWriterTests
{
    [Fact]
    public void A_written_png_decodes_to_the_same_rows()
    {
        int w = 3, h = 2;
        var rgba = new byte[w * h * 4];
        // The 24 bytes run 0, 7, 14 up to 161 without wrapping, so no two are equal and a swapped
        // channel, pixel or row shows up in the comparison.
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var png = PngTestReader.Read(PngWriter.Encode(w, h, rgba));
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, png.Chunks);
        Assert.Equal((3, 2, (byte)8, (byte)6), (png.Width, png.Height, png.BitDepth, png.ColorType));
        Assert.Equal(rgba, png.Rgba);
    }

    /// <summary>
    /// With width 0 the empty buffer has the right length (0 * 1 * 4), so the size itself must be
    /// refused. A 2x2 picture needs 16 bytes, and the other rows miss that by one on either side.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void Wrong_sizes_are_refused(int w, int h, int bytes)
    {
        Assert.ThrowsAny<ArgumentException>(() => PngWriter.Encode(w, h, new byte[bytes]));
    }

    [Fact]
    public void Write_creates_the_folder_and_replaces_an_old_file()
    {
        // Neither the unique folder nor "deeper" exists yet, so Write has to create two levels.
        var dir = Path.Combine(Path.GetTempPath(), "inkfolk-png-" + Guid.NewGuid().ToString("N"), "deeper");
        var path = Path.Combine(dir, "shot.png");
        try
        {
            PngWriter.Write(path, 1, 1, [1, 2, 3, 4]);
            PngWriter.Write(path, 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
            Assert.Equal(2, PngTestReader.Read(File.ReadAllBytes(path)).Width);
            // A single file shows that the second write replaced the first and left no temporary
            // file beside it.
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }

    /// <summary>A stand-in for the offscreen renderer: every frame is the colour it is told, and it counts nothing.</summary>
    private sealed class StandInOffscreen(string? problem) : IOffscreenRenderer
    {
        /// <summary>
        /// Null means the renderer opened; a text is the reason it could not, which the host is
        /// expected to repeat in its warning.
        /// </summary>
        public string? Open() => problem;

        public bool RenderFrame(Engine engine, int width, int height, out byte[] rgba)
        {
            rgba = new byte[width * height * 4];
            for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)255, (byte)0, (byte)0, (byte)255);
            return true;
        }

        public bool RenderCamera(Engine engine, Camera camera, RenderTexture target) => false;

        public void Dispose() { }
    }

    /// <summary>
    /// A null renderer stands for a host that was given none. A non-empty extra also asks for a
    /// picture every second frame, in a subfolder of that name.
    /// </summary>
    private static (HostRunner.RunResult Result, List<string> Lines, string Path) RunHeadless(IOffscreenRenderer? renderer, string extra = "")
    {
        var dir = Path.Combine(Path.GetTempPath(), "inkfolk-shot-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "shot.png");
        var lines = new List<string>();
        // This setting belongs to the whole process, so it is saved here and put back in the
        // finally block even when the run throws.
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        // The log is shared with tests running beside this one: only lines about this run's pictures count.
        using var listening = Log.AddListener((level, text) =>
        {
            // Tests on other threads can log at the same time, hence the lock around the list.
            if (text.Contains("screenshot", StringComparison.OrdinalIgnoreCase)) lock (lines) lines.Add($"[{level}] {text}");
        });
        try
        {
            string[] args = ["--headless", "--frames", "6", "--size", "72x128", "--screenshot", path, "--data-dir", dir];
            if (extra.Length > 0) args = [.. args, "--shot-every", "2", "--shots-dir", Path.Combine(dir, extra)];
            var result = HostRunner.Run(new HeadlessBackend(renderer), HostOptions.Parse(args), _ => { });
            return (result, lines, path);
        }
        finally
        {
            Log.WriteToConsole = console;
        }
    }

    [Fact]
    public void The_headless_host_writes_the_renderers_picture_at_the_runs_size()
    {
        var (result, lines, path) = RunHeadless(new StandInOffscreen(null));
        try
        {
            Assert.True(result.ScreenshotWritten);
            var png = PngTestReader.Read(File.ReadAllBytes(path));
            Assert.Equal((72, 128), (png.Width, png.Height));
            Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), png.Pixel(36, 64));
            Assert.Contains($"[Info] Screenshot written: {path} (72x128)", lines);
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    /// <summary>
    /// The text row is a renderer whose Open fails; the null row is no renderer at all.
    /// </summary>
    public static TheoryData<string?> NoRenderer => new() { "the X display ':99' cannot be opened", null };

    [Theory]
    [MemberData(nameof(NoRenderer))]
    public void Without_a_renderer_the_headless_host_says_once_that_a_screenshot_needs_a_screen(string? problem)
    {
        var (result, lines, path) = RunHeadless(problem == null ? null : new StandInOffscreen(problem), extra: "every");
        try
        {
            Assert.False(result.ScreenshotWritten);
            // The missing picture must not cut the run short.
            Assert.Equal(6, result.Frames);
            Assert.False(File.Exists(path));
            // The run asks for periodic pictures as well as the final one, yet the warning may
            // appear only once.
            var said = Assert.Single(lines, l => l.Contains("needs a display or a virtual screen (run under xvfb-run)"));
            Assert.StartsWith("[Warning]", said);
            if (problem != null) Assert.Contains(problem, said);
            Assert.DoesNotContain(lines, l => l.StartsWith("[Error]"));
        }
        finally
        {
            // With no picture written the folder may not exist, and Directory.Delete throws on a
            // missing one.
            if (Directory.Exists(Path.GetDirectoryName(path)!)) Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }
}
