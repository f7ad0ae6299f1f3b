using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Rendering;

/// <summary>
/// The renderer's rules (viewports and clears, light, near-plane clipping, texture orientation, blending,
/// vertex colours) seen in its own pictures: every check scene drawn off screen in one run of the
/// picture program under a virtual screen. The pictures stay in out/window-tests/render-checks/.
/// </summary>
public sealed class RenderCheckPictures
{
    public RenderCheckPictures()
    {
        Folder = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "out", "window-tests", "render-checks"));
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        string child = Path.Combine(AppContext.BaseDirectory, "Inkfolk.WindowPictures.dll");
        using var screen = new VirtualScreen();
        Output = screen.Run("dotnet", $"\"{child}\" --scene checks --out \"{Folder}\"", 60_000);
    }

    public string Folder { get; }
    public string Output { get; } = "";

    public PngImage Read(string name)
    {
        string path = Path.Combine(Folder, name + ".png");
        Assert.True(File.Exists(path), $"{name}.png was not written:\n{Output}");
        return PngDecoder.Decode(File.ReadAllBytes(path));
    }
}

public class RenderCheckTests(RenderCheckPictures pictures) : IClassFixture<RenderCheckPictures>
{
    public static TheoryData<string> Names => new(RenderChecks.All.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void The_picture_shows_what_the_scene_holds(string name)
    {
        var check = RenderChecks.All.Single(c => c.Name == name);
        var png = pictures.Read(name);
        Assert.Equal((RenderChecks.W, RenderChecks.H), (png.Width, png.Height));
        // Decoded pictures hold their bottom row first, as the checks count rows.
        foreach (var (x, y, expected) in check.Pixels)
            Approx.Equal(expected, png.Pixels[y * png.Width + x], 0.02f, $"pixel ({x}, {y})");
    }

    public static TheoryData<string> Judged => new(RenderChecks.All.Where(c => c.Verify != null).Select(c => c.Name));

    /// <summary>The rules that are not single pixels (text: where runs and labels stand, in which colour).</summary>
    [Theory]
    [MemberData(nameof(Judged))]
    public void The_picture_passes_its_rule(string name)
    {
        var check = RenderChecks.All.Single(c => c.Name == name);
        var png = pictures.Read(name);
        // The same scene headless, for where things project.
        using var f = new EngineFixture();
        var frame = new InputFrame { Delta = 1.0 / 60, ScreenWidth = RenderChecks.W, ScreenHeight = RenderChecks.H };
        f.Engine.Step(frame);
        check.Build(f.Engine);
        f.Engine.Step(frame);
        Assert.Null(check.Verify!(f.Engine, png));
    }
}
