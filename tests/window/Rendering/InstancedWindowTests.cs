using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Rendering;

/// <summary>
/// The real GPU renderer under a virtual screen: the same scene drawn one call a copy and with
/// instancing must give the same picture, and soft shadow discs must darken the floor softly. The
/// pictures stay in out/window-tests/ to be looked at.
/// </summary>
public class InstancedWindowTests
{
    private const string ChildName = "Inkfolk.WindowPictures.dll";

    private static string PicturesFolder(string test)
    {
        var dir = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "out", "window-tests", test));
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs the picture program on a virtual screen and reads back its two pictures.</summary>
    private static (PngImage Plain, PngImage Instanced) Pictures(string scene, string folder, string extra = "")
    {
        string child = Path.Combine(AppContext.BaseDirectory, ChildName);
        Assert.True(File.Exists(child), $"{child} is missing; it is built with the test project.");
        string plain = Path.Combine(folder, "plain.png"), instanced = Path.Combine(folder, "instanced.png");
        using var screen = new VirtualScreen();
        string output = screen.Run("dotnet", $"\"{child}\" --scene {scene} --out \"{folder}\" {extra}", 60_000);
        Assert.True(File.Exists(plain) && File.Exists(instanced), $"no pictures were written:\n{output}");
        return (PngDecoder.Decode(File.ReadAllBytes(plain)), PngDecoder.Decode(File.ReadAllBytes(instanced)));
    }

    private static float Difference(Color a, Color b)
        => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Theory]
    [InlineData("crowd", "--people 60")]
    [InlineData("discs", "--size 400x400")]
    public void Instanced_drawing_gives_the_plain_picture(string scene, string extra)
    {
        var (plain, instanced) = Pictures(scene, PicturesFolder("instancing-" + scene), extra);
        Assert.Equal((plain.Width, plain.Height), (instanced.Width, instanced.Height));
        int differing = 0, total = plain.Pixels.Length;
        float worst = 0, sum = 0;
        for (int i = 0; i < total; i++)
        {
            float d = Difference(plain.Pixels[i], instanced.Pixels[i]);
            sum += d;
            worst = MathF.Max(worst, d);
            if (d > 3 / 255f) differing++;
        }
        // The matrices are multiplied on the GPU instead of the CPU, so a few edge pixels may round
        // the other way; the surfaces and their light must be the same.
        Assert.True(differing <= total / 500, $"{differing} of {total} pixels differ (worst {worst * 255:0} of 255)");
        Assert.True(sum / total < 0.5f / 255f, $"mean difference {sum / total * 255:0.00} of 255");
        // Not two blank pictures: the scene has many colours.
        int shades = plain.Pixels.Select(c => (int)(c.R * 15) * 256 + (int)(c.G * 15) * 16 + (int)(c.B * 15)).Distinct().Count();
        Assert.True(shades > 8, $"only {shades} shades in the picture");
    }

    [Fact]
    public void A_lower_render_scale_draws_the_course_smaller_and_stretches_it_over_the_whole_window()
    {
        var (full, _) = Pictures("crowd", PicturesFolder("render-scale-full"), "--people 60");
        var (half, _) = Pictures("crowd", PicturesFolder("render-scale-half"), "--people 60 --render-scale 0.5");
        Assert.Equal((full.Width, full.Height), (half.Width, half.Height));
        float sum = 0;
        int differing = 0, total = full.Pixels.Length;
        for (int i = 0; i < total; i++)
        {
            float d = Difference(full.Pixels[i], half.Pixels[i]);
            sum += d;
            if (d > 8 / 255f) differing++;
        }
        // The same scene over the same window, only softer: mostly the same colours, edges a little off.
        Assert.True(sum / total < 6f / 255f, $"mean difference {sum / total * 255:0.00} of 255: the picture is not the same scene");
        Assert.True(differing > 0, "a half-resolution picture must differ somewhere from the full one");
        // The stretched picture reaches the window's corners (no black border).
        foreach (var corner in new[] { 0, full.Width - 1, total - full.Width, total - 1 })
            Assert.True(Difference(full.Pixels[corner], half.Pixels[corner]) < 16 / 255f, $"corner {corner}: {full.Pixels[corner]} against {half.Pixels[corner]}");
    }

    [Fact]
    public void Shadow_discs_darken_the_floor_with_a_soft_edge_on_the_gpu()
    {
        var (_, instanced) = Pictures("discs", PicturesFolder("shadow-discs"), "--size 400x400");
        Assert.Equal(400, instanced.Width);
        // Decoded pictures hold their bottom row first; the profile runs along the middle row either way.
        var profile = ShadowDiscScene.RadialProfile(400, (x, y) =>
        {
            var c = instanced.Pixels[(instanced.Height - 1 - y) * instanced.Width + x];
            return (c.R + c.G + c.B) / 3f;
        });
        Assert.Equal("", ShadowDiscScene.CheckProfile(profile));
    }

    [Fact]
    public void An_opaque_surface_covers_what_is_behind_whatever_its_colour_alpha()
    {
        // As in the software picture: only transparent materials blend.
        var (plain, _) = Pictures("faint-opaque", PicturesFolder("faint-opaque"), "--size 200x200");
        var centre = plain.Pixels[100 * plain.Width + 100];
        Assert.True(centre.R > 0.98f && centre.G < 0.02f && centre.B < 0.02f, $"centre {centre}");
    }
}
