using System.Globalization;
using Inkfolk.Platform;
using MyLib.Utility;
using Project.Common.SaveData;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// The title and the stage list in the real window, driven by xdotool: the list opened from the title,
/// scrolled by the wheel and by a drag, a stage chosen and played; and the list laid out on windows of other
/// shapes. Each step waits for a log line or a picture. Pictures land in out/window-tests/.
/// </summary>
public class TitleWindowTests
{
    // Window pixels (origin top-left) on the default 540x960 window, half a pixel per canvas unit.
    private const int PlayX = 270, PlayY = 672, StagesY = 797;
    // The grid's four columns, and the middle of its first row when the list is at its top (under the first
    // world's heading).
    private static readonly int[] ColumnX = [90, 210, 330, 450];
    private const int FirstRowY = 245;

    private static Color Pixel(PngImage image, int x, int yFromTop) => GameWindow.Pixel(image, x, yFromTop);
    private static bool Green(Color p) => p.G > p.R + 0.25f && p.G > p.B + 0.25f;
    // The stage to play next, blue among the white reached cells and the grey locked ones (the course is dimmed).
    private static bool Blue(Color p) => p.B > 0.75f && p.R < 0.4f;
    private static bool White(Color p) => p.R > 0.93f && p.G > 0.93f && p.B > 0.93f;

    /// <summary>The first row, from the top, where column <paramref name="x"/> shows the blue cell; -1 when none does.</summary>
    private static int FirstBlueY(PngImage image, int x)
    {
        for (int y = 0; y < image.Height; y++)
            if (Blue(Pixel(image, x, y))) return y;
        return -1;
    }

    /// <summary>The first row, from the top, where column <paramref name="x"/> is white (a reached cell's face); -1 when none is.</summary>
    private static int FirstWhiteY(PngImage image, int x)
    {
        for (int y = 0; y < image.Height; y++)
            if (White(Pixel(image, x, y))) return y;
        return -1;
    }

    /// <summary>
    /// True for a picture whose <paramref name="measure"/> (a position, -1 for none) is found and is the same as in
    /// the picture before it: the list at rest, whatever the dimmed course behind it does.
    /// </summary>
    private static Func<PngImage, bool> Steady(Func<PngImage, int> measure)
    {
        int last = -1;
        return image =>
        {
            int now = measure(image);
            bool steady = now >= 0 && now == last;
            last = now;
            return steady;
        };
    }

    /// <summary>Progress at <paramref name="stage"/>, every stage before it won with one to three stars.</summary>
    private static void SaveProgress(string data, int stage)
    {
        using var fx = new EngineFixture(new EngineOptions { DataDirectory = data });
        LibraryServices.AddTo(fx.Engine);
        var store = new SaveDataStore();
        store.Game.Load().SetStage(stage);
        store.Game.Save();
        for (int won = 1; won < stage; won++) store.Bests.Record(won, won % 3 + 1, 0, 10f);
        TamolStorageManager.Reset();
    }

    [Fact]
    public void The_stage_list_scrolls_by_wheel_and_drag_and_plays_the_stage_chosen()
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-title");
        SaveProgress(data.Path, 60);
        string shots = StageCycleWindowTests.ShotsFolder("title-stage-list");
        using var window = GameWindow.Start(screen, $"--data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 4 --frames 40000");
        var game = window.Game;
        game.WaitForLine("Title shown: PLAY plays stage 60");
        game.WaitForLine("Stage 60 ready");
        window.WaitForPicture(0, i => Green(Pixel(i, PlayX, PlayY)), "the title's PLAY", steadyAt: (PlayX, PlayY));

        int seen = window.Seen;
        window.Click(PlayX, StagesY);
        game.WaitForLine("Stage list opened: 60 stages, 60 reached");
        // Opened at the stage PLAY plays: 60 is the last, in the last row, with the list at its bottom.
        // (The title gone first: its Stages button is blue too.)
        string opened = window.WaitForPicture(seen, i => !Green(Pixel(i, PlayX, PlayY)) && ColumnX.Any(x => FirstBlueY(i, x) > 0), "stage 60 in the list");
        var openedImage = PngDecoder.Decode(File.ReadAllBytes(opened));
        int column = ColumnX.First(x => FirstBlueY(openedImage, x) > 0);
        // At rest: two pictures in a row with the cell at the same height (the course behind the list may move).
        opened = window.WaitForPicture(seen, Steady(i => FirstBlueY(i, column)), "stage 60 at rest");
        int top = FirstBlueY(PngDecoder.Decode(File.ReadAllBytes(opened)), column);

        // One notch away from the player shows what lies above: the grid comes down half a row (60 pixels).
        seen = window.Seen;
        window.Wheel(PlayX, 500, 1);
        window.WaitForPicture(seen, i => Math.Abs(FirstBlueY(i, column) - (top + 60)) <= 3, "the grid half a row lower");

        // A drag down brings the top of the list nearer; the cell the finger started on is not chosen.
        seen = window.Seen;
        window.Stroke([(ColumnX[1], 400), (ColumnX[1], 900)], stepPixels: 25);
        window.WaitForPicture(seen, i => FirstBlueY(i, column) < 0, "stage 60 scrolled out of view");
        Assert.DoesNotContain(game.Lines, l => l.Contains("chosen", StringComparison.Ordinal));

        // The wheel on to the top: stage 1 in the first cell, then stage 3 chosen.
        seen = window.Seen;
        window.Wheel(PlayX, 500, 30);
        var atTop = Steady(i => White(Pixel(i, ColumnX[0] - 30, FirstRowY - 30)) && White(Pixel(i, ColumnX[2] - 30, FirstRowY - 30)) ? FirstWhiteY(i, ColumnX[2]) : -1);
        window.WaitForPicture(seen, atTop, "the first row of the list at rest");
        window.Click(ColumnX[2], FirstRowY);
        game.WaitForLine("Stage list: stage 3 chosen");
        game.WaitForLine("Stage 3 ready");
        seen = window.Seen;
        // The stage's own PLAY, no title: Enter plays it.
        window.WaitForPicture(seen, i => Green(Pixel(i, PlayX, PlayY)) && !Blue(Pixel(i, column, top + 40)), "stage 3's PLAY", steadyAt: (PlayX, PlayY));
        window.Tap("Return");
        game.WaitForLine("Publisher: level 3 started");
        // Nothing is drawn: the crowd runs into stage 3's lava.
        game.WaitForLine("Stage 3 lost", 60_000);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    [Theory]
    // window, safe area ("" for none) -> the grid's columns
    [InlineData("540x960", "")]
    [InlineData("960x540", "")]
    [InlineData("1280x720", "44,0,44,21")]
    [InlineData("270x480", "")]
    [InlineData("540x960", "88,34")]
    public void The_stage_list_fits_any_window_shape(string size, string safeArea)
    {
        using var screen = new VirtualScreen();
        using var data = new TempFolder("inkfolk-title");
        SaveProgress(data.Path, 12);
        var wh = size.Split('x').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        int w = wh[0], h = wh[1];
        int[] safe = safeArea.Length == 0 ? [0, 0, 0, 0] : safeArea.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        if (safe.Length == 2) safe = [0, safe[0], 0, safe[1]];
        int left = safe[0], topInset = safe[1], right = safe[2], bottom = safe[3];
        string name = $"title-list-{size}{(safeArea.Length > 0 ? "-safe" : "")}";
        string shots = StageCycleWindowTests.ShotsFolder(name);
        using var window = GameWindow.Start(screen,
            $"--data-dir \"{data.Path}\" --shots-dir \"{shots}\" --shot-every 4 --frames 40000 --size {size}{(safeArea.Length > 0 ? " --safe-area " + safeArea : "")}");
        var game = window.Game;
        game.WaitForLine("Stage 12 ready");
        // The canvas scale (the log-average of the two ratios to the 1080x1920 frame), and the title's PLAY at 30% of
        // the safe area's height from its bottom, with "Stages" 250 units under it, or on a wide window PLAY 310
        // units left of the middle and "Stages" 330 right of it.
        float scale = MathF.Sqrt(w / 1080f * (h / 1920f));
        bool wide = w - left - right > h - topInset - bottom;
        int middle = left + (w - left - right) / 2;
        int playX = wide ? middle - (int)(310 * scale) : middle;
        int playY = topInset + (int)((h - topInset - bottom) * 0.7f);
        (int X, int Y) stagesAt = wide ? (middle + (int)(330 * scale), playY) : (middle, playY + (int)(250 * scale));
        window.WaitForPicture(0, i => Green(Pixel(i, playX, playY)), "the title's PLAY", steadyAt: (playX, playY));
        int seen = window.Seen;
        window.Click(stagesAt.X, stagesAt.Y);
        int stages = System.Text.Json.JsonSerializer.Deserialize<int[]>(File.ReadAllText(Path.Combine(RepoPaths.Content, "MasterData", "StageData.source.json")))!.Length;
        game.WaitForLine($"Stage list opened: {stages} stages, 12 reached");
        // The title gone (its PLAY no longer shown), and stage 12, the next to play, whole inside the safe area: its
        // blue face has a margin to every edge. (On the title the blue is the Stages button's and the name's.)
        string path = window.WaitForPicture(seen, i => !Green(Pixel(i, playX, playY)) && BlueInside(i, left, topInset, right, bottom),
            "stage 12 whole inside the safe area");
        File.Copy(path, Path.Combine(shots, "..", name + ".png"), overwrite: true);
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    /// <summary>Blue pixels exist, and none lies within 3% of the window's size of the safe area's edges.</summary>
    private static bool BlueInside(PngImage image, int left, int top, int right, int bottom)
    {
        int mx = Math.Max(2, image.Width * 3 / 100), my = Math.Max(2, image.Height * 3 / 100);
        bool any = false;
        for (int y = 0; y < image.Height; y += 2)
            for (int x = 0; x < image.Width; x += 2)
            {
                if (!Blue(Pixel(image, x, y))) continue;
                if (x < left + mx || x > image.Width - right - mx || y < top + my || y > image.Height - bottom - my) return false;
                any = true;
            }
        return any;
    }
}
