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
        for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7);
        var png = PngTestReader.Read(PngWriter.Encode(w, h, rgba));
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, png.Chunks);
        Assert.Equal((3, 2, (byte)8, (byte)6), (png.Width, png.Height, png.BitDepth, png.ColorType));
        Assert.Equal(h * (1 + w * 4), png.Inflated.Length);
        for (int y = 0; y < h; y++)
        {
            Assert.Equal(0, png.Inflated[y * (1 + w * 4)]); // filter "none"
            Assert.True(png.Inflated.AsSpan(y * (1 + w * 4) + 1, w * 4).SequenceEqual(rgba.AsSpan(y * w * 4, w * 4)));
        }
    }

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
        var dir = Path.Combine(Path.GetTempPath(), "inkfolk-png-" + Guid.NewGuid().ToString("N"), "deeper");
        var path = Path.Combine(dir, "shot.png");
        try
        {
            PngWriter.Write(path, 1, 1, [1, 2, 3, 4]);
            PngWriter.Write(path, 2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
            Assert.Equal(2, PngTestReader.Read(File.ReadAllBytes(path)).Width);
            Assert.Single(Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(dir)!, true);
        }
    }

    [Fact]
    public void The_headless_host_writes_a_real_picture_of_the_scene()
    {
        var dir = Path.Combine(Path.GetTempPath(), "inkfolk-shot-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "shot.png");
        bool console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            var options = HostOptions.Parse(["--headless", "--frames", "3", "--size", "180x320", "--screenshot", path, "--data-dir", dir]);
            var result = HostRunner.Run(new HeadlessBackend(), options, e =>
            {
                var cam = new SceneObject("cam").AddComponent<Camera>();
                cam.ClearColor = new Color(0, 0, 1);
                cam.Transform.Position = new Vector3(0, 0, -4);
                var box = new SceneObject("box").AddComponent<MeshRenderer>();
                box.Mesh = Mesh.Box();
                box.SharedMaterial = new Material(Shader.Unlit) { Color = Color.Red };
            });
            Assert.True(result.ScreenshotWritten);
            var png = PngTestReader.Read(File.ReadAllBytes(path));
            Assert.Equal((180, 320), (png.Width, png.Height));
            Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), png.Pixel(90, 160));
            Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), png.Pixel(2, 2));
        }
        finally
        {
            Log.WriteToConsole = console;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
