using System.Diagnostics;
using Inkfolk.Platform;

namespace Inkfolk.Tests.Bench;

/// <summary>
/// The window harnesses, each run for a few frames on a screen of its own: they get through their rounds
/// and print their tables. The figures themselves are not judged (a loaded machine makes any of them).
/// </summary>
public class HarnessRunTests
{
    public static TheoryData<string, string, string[]> Harnesses => new()
    {
        {
            "FrameLoop", "--people 30 --rounds 1 --round-frames 3 --warmup-rounds 0",
            ["30 people:", "camera passes", "game window frame", "engine step", "bare Raylib replay", "ratio game/bare: median"]
        },
        {
            "UiCanvas", "--panels 20 --frames 3 --warmup 2 --rounds 1 --round-frames 3",
            ["headless: panels 20", "unchanged frame", "one panel moves", "pointer taps", "canvas", "bare", "ratio canvas/bare: median"]
        },
    };

    [Theory]
    [MemberData(nameof(Harnesses))]
    public void Harness_runs_a_few_frames_and_prints_its_table(string harness, string args, string[] lines)
    {
        using var screen = new VirtualScreen();
        var (exit, output) = RunHarness(screen, harness, args);
        Assert.True(exit == 0, $"{harness} exited with {exit}:\n{output}");
        foreach (var line in lines) Assert.True(output.Contains(line, StringComparison.Ordinal), $"'{line}' missing from:\n{output}");
        Assert.DoesNotContain("skipped", output);
        Assert.DoesNotContain("no frames", output);
    }

    /// <summary>
    /// The bare replay covers the whole frame: nothing the game drew is left out, and the replayed picture is
    /// the game's own (the same pixels, but for the rounding of a blend).
    /// </summary>
    [Fact]
    public void Bare_replay_of_a_game_frame_draws_the_picture_the_game_drew()
    {
        using var screen = new VirtualScreen();
        var shots = Directory.CreateTempSubdirectory("inkfolk-bench-shots-").FullName;
        try
        {
            var (exit, output) = RunHarness(screen, "FrameLoop", $"--people 30 --rounds 1 --round-frames 5 --warmup-rounds 0 --shots {shots}");
            Assert.True(exit == 0, $"FrameLoop exited with {exit}:\n{output}");
            Assert.DoesNotContain("not replayed", output);
            var game = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(shots, "game-30.png")));
            var bare = PngDecoder.Decode(File.ReadAllBytes(Path.Combine(shots, "bare-30.png")));
            Assert.Equal((game.Width, game.Height), (bare.Width, bare.Height));
            for (int i = 0; i < game.Pixels.Length; i++)
            {
                // The window's read-back keeps the framebuffer's alpha; the colours are what is seen.
                Color a = game.Pixels[i], b = bare.Pixels[i];
                float worst = MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
                Assert.True(worst <= 3 / 255f, $"pixel ({i % game.Width}, {i / game.Width} from the bottom): game {a}, bare {b}");
            }
        }
        finally
        {
            Directory.Delete(shots, true);
        }
    }

    /// <summary>Runs a harness's built program on the screen until it exits; its output and error together.</summary>
    private static (int Exit, string Output) RunHarness(VirtualScreen screen, string harness, string args)
    {
        var psi = new ProcessStartInfo("dotnet", $"{HarnessPath(harness)} {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = screen.Display;
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A guard against a harness that hangs, far beyond what a few frames take on a loaded machine.
        if (!p.WaitForExit(TimeSpan.FromMinutes(10)))
        {
            p.Kill(true);
            Assert.Fail($"{harness} did not finish:\n{output.Result}{error.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, output.Result + error.Result);
    }

    /// <summary>The harness built beside this test, in the same configuration (bench/NAME/bin/CONFIG/TFM).</summary>
    private static string HarnessPath(string harness)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var root = here;
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Inkfolk.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        string relative = Path.GetRelativePath(Path.Combine(root.FullName, "tests", "bench"), here.FullName);
        string path = Path.Combine(root.FullName, "bench", harness, relative, $"Inkfolk.Bench.{harness}.dll");
        Assert.True(File.Exists(path), $"{path} is not built");
        return path;
    }
}
