using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// The stage editor in the real window, driven with the mouse: the far road of a new stage is made longer by dragging
/// its handle, a coin is placed from the palette, the course is test-played through the game scene, its gap bridged by
/// a plank drawn with the mouse, and won; the editor comes back, and READY keeps the stage with the winning stroke
/// beside it. Pictures of the editor before and after are kept in out/window-tests/editor/.
/// </summary>
public class EditorWindowTests
{
    // The editor on the 540x960 window: the course view spans y 134 to 768 (from the top), and a new stage is
    // framed with x 15, y 0 at its middle (270, 451) and 540 / 56.9 pixels a unit (its course, -8 to 38, and a margin).
    private const float CentreX = 270, CentreY = 451.2f, PixelsPerUnit = 540f / 56.9f;

    private static (int X, int Y) At(float x, float y) => ((int)MathF.Round(CentreX + (x - 15) * PixelsPerUnit), (int)MathF.Round(CentreY - y * PixelsPerUnit));

    // The palette's coin (second row, first) and the tool bar's TEST and READY (fifth and sixth of six).
    private static readonly (int X, int Y) Coin = (18, 930), Test = (405, 87), Ready = (495, 87);
    private const int PlayX = 270, PlayY = 672;
    private const int OkX = 270, OkY = 801;

    // The progress bar's fill row and where its fill starts and would end, on the 540x960 window.
    private const int BarY = 116, BarLeft = 95, BarRight = 445;

    // A plank in window pixels on the drawing panel (the lower 42% of the window), as stage 1's.
    private static readonly (int X, int Y)[] Plank = [(81, 839), (108, 815), (513, 815)];

    private static bool IsPlayGreen(Color p) => p.G > p.R + 0.25f && p.G > p.B + 0.25f;
    private static bool BrightGreen(Color p) => p.G > 0.6f && p.R < 0.35f && p.B < 0.5f;
    private static bool Blue(Color p) => p.B > 0.75f && p.R < 0.4f;

    [Fact]
    public void A_course_built_with_the_mouse_is_test_played_won_and_kept_ready()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-window");
        string shots = StageCycleWindowTests.ShotsFolder("editor");
        string file = Path.Combine(data.Path, "hop.stage.json");
        using var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --edit \"{file}\" --shots-dir \"{shots}\" --shot-every 5 --frames 40000");
        var game = window.Game;
        game.WaitForLine("Editor ready: hop");
        window.WaitForPicture(0, i => GameWindow.Pixel(i, Coin.X, Coin.Y) is var c && c.R > 0.8f && c.G > 0.6f && c.B < 0.4f, "the palette's coin");

        // Select the far road by its body, then drag its right handle from x 38 to 40: it reaches 2 further.
        window.Click(At(26, -2).X, At(26, -2).Y);
        window.Stroke([At(38, -2), At(39, -2), At(40, -2)], stepPixels: 6);
        game.WaitForLine("Editor: Resize Road 2");
        // A coin from the palette, placed by a tap on the course.
        window.Click(Coin.X, Coin.Y);
        game.WaitForLine("Editor: Tap the course to place a Coin");
        window.Click(At(20, 1).X, At(20, 1).Y);
        game.WaitForLine("Editor: Place Coin at 20, 1");
        Keep(window, data, shots, "editor-built.png");

        // Test-play: the game scene plays the course as it stands; no stroke is needed now.
        window.Click(Test.X, Test.Y);
        game.WaitForLine("Editor: test-play of hop");
        int seen = window.Seen;
        game.WaitForLine("Stage 1 ready");
        window.WaitForPicture(seen, i => IsPlayGreen(GameWindow.Pixel(i, PlayX, PlayY)), "the PLAY button of the test-play");
        seen = window.Seen;
        window.Click(PlayX, PlayY);
        game.WaitForLine("Publisher: level 1 started");
        // The plank, once the progress bar shows the crowd about 7.5 units along its 24 to the goal (the gap starts at 11).
        // A picture every 5 frames: the crowd runs a third of a unit between two, so a loaded machine still sees it in time.
        int at = BarLeft + (int)((BarRight - BarLeft) * 7.5f / 24f);
        window.WaitForPicture(seen, i => Blue(GameWindow.Pixel(i, at, BarY)), "the crowd near the gap", 60_000);
        window.Stroke(Plank, stepPixels: 100);
        game.WaitForLine("Stage 1 won in", 60_000);
        seen = window.Seen;
        window.WaitForPicture(seen, i => BrightGreen(GameWindow.Pixel(i, OkX - 70, OkY)), "the win card's OK", steadyAt: (OkX, OkY));
        window.Click(OkX, OkY);
        game.WaitForLines("Editor ready: hop", 2, 30_000);
        game.WaitForLine("Editor: Won in test-play (1 stroke)");

        window.Click(Ready.X, Ready.Y);
        game.WaitForLine("Stage ready: ", 15_000);
        string saved = Path.Combine(data.Path, "stages", "hop.stage.json");
        Assert.True(File.Exists(saved));
        string text = File.ReadAllText(saved);
        Assert.Contains("{\"position\": [20, 1, 0]}", text);
        // The far road, 14 to 40 now, as deep as before: only its right edge moved.
        Assert.Contains("{\"position\": [27, -2, 0], \"size\": [26, 4, 4]}", text);
        Assert.Single(Project.Game.StageSolution.Parse(File.ReadAllText(Path.Combine(data.Path, "stages", "hop.solution.json"))));
        Keep(window, data, shots, "editor-ready.png");

        // The stroke drawn with the mouse, kept as the solution, wins the saved file again by self-play.
        var replay = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll"), "--headless", "--data-dir", Path.Combine(data.Path, "cli"),
                     "--frames", "6000", "--stage-file", saved, "--solve" })
            replay.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(replay)!;
        p.OutputDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(err.Contains("[Info] Stage 1 won in ", StringComparison.Ordinal), "the maker's win replays: " + err);
    }

    /// <summary>F12's picture of the window, kept under a name of its own.</summary>
    private static void Keep(GameWindow window, TempFolder data, string shots, string name)
    {
        int written = window.Game.Lines.Count(l => l.Contains("ScreenShot.png", StringComparison.Ordinal));
        window.Tap("F12");
        window.Game.WaitForLines("ScreenShot.png", written + 1, 15_000);
        File.Copy(Path.Combine(data.Path, "ScreenShot.png"), Path.Combine(shots, name), true);
    }
}
