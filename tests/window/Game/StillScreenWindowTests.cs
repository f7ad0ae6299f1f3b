using Inkfolk.Platform;

namespace Inkfolk.Tests.Window.Game;

/// <summary>
/// A still screen in the real window shows next to no new pictures while the game steps on, and input brings
/// the pictures back at once. Frames are counted from the game's record (a line a frame, written as it goes),
/// pictures from the X server's damage reports on the window.
/// </summary>
public class StillScreenWindowTests
{
    // The PLAY button's middle in the 540x960 window, from the top left.
    private const int PlayX = 270, PlayY = 672;

    // A span of frames (two seconds at 60 a second) and the pictures a still screen may show in it.
    private const int Span = 120;
    private const int StillPictures = 4;

    private static int Frames(string record)
    {
        try
        {
            using var stream = new FileStream(record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            int lines = 0;
            while (reader.ReadLine() is string line)
                if (line.Length > 0 && !line.StartsWith("inkfolk-replay", StringComparison.Ordinal) && !line.StartsWith("seed ", StringComparison.Ordinal)) lines++;
            return lines;
        }
        catch (FileNotFoundException)
        {
            return 0;
        }
    }

    private static void WaitForFrame(GameProcess game, string record, int frame, int timeoutMs = 60_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (Frames(record) < frame)
        {
            if (game.HasExited) throw new InvalidOperationException("the game ended:\n" + string.Join("\n", game.Lines.TakeLast(20)));
            if (clock.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"frame {frame} was not reached (at {Frames(record)})");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for a span of frames that shows at most <see cref="StillPictures"/> pictures; the frame it ends at.</summary>
    private static int WaitForStill(GameProcess game, string record, WindowDamage damage, int timeoutMs = 90_000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var spans = new List<int>();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            int start = Frames(record);
            int before = damage.Pictures;
            WaitForFrame(game, record, start + Span);
            int shown = damage.Pictures - before;
            if (shown <= StillPictures) return start + Span;
            spans.Add(shown);
        }
        throw new TimeoutException($"the screen never held still: pictures in each span of {Span} frames: {string.Join(", ", spans)}");
    }

    private const int YesX = 365, ButtonsY = 535;

    /// <summary>Screenshots (F12) until one shows the quit question's red YES button.</summary>
    private static void WaitForQuitQuestion(VirtualScreen screen, string window, GameProcess game, string dataDir)
    {
        string shot = Path.Combine(dataDir, ScreenCaptureKey.FileName);
        for (int n = 1; n <= 30; n++)
        {
            screen.Xdotool($"windowfocus --sync {window}");
            screen.Xdotool("keydown F12 keyup F12");
            game.WaitForLines("Screenshot written", n);
            var image = PngDecoder.Decode(File.ReadAllBytes(shot));
            var p = image.Pixels[(image.Height - 1 - ButtonsY) * image.Width + YesX];
            if (p.R > 0.6f && p.G < 0.4f && p.B < 0.4f) return;
        }
        throw new TimeoutException("no screenshot showed the quit question");
    }

    [Theory]
    [InlineData("title")]
    [InlineData("quit dialog")]
    public void A_still_screen_shows_next_to_no_pictures_and_input_wakes_it_at_once(string still)
    {
        using var screen = new VirtualScreen();
        var data = Directory.CreateTempSubdirectory("inkfolk-still");
        string record = Path.Combine(data.FullName, "run.record");
        try
        {
            var (game, window) = screen.StartGame($"--data-dir \"{data.FullName}\" --record \"{record}\"");
            using var gameScope = game;
            using var damage = new WindowDamage(screen.Display, window);
            game.WaitForLine("Stage 1 ready");
            // The window shows itself with its first picture; keys reach it only then.
            damage.WaitForPictures(0, 1, 30_000, () => string.Join("\n", game.Lines.TakeLast(20)));
            if (still == "quit dialog")
            {
                screen.Xdotool($"windowfocus --sync {window}");
                screen.Xdotool("keydown Escape keyup Escape");
                WaitForQuitQuestion(screen, window, game, data.FullName);
            }
            WaitForStill(game, record, damage);

            // Input: the pictures come back with the very next frames.
            int before = damage.Pictures;
            int at = Frames(record);
            if (still == "title")
            {
                screen.Xdotool($"mousemove --window {window} {PlayX} {PlayY} mousedown 1 mouseup 1");
                game.WaitForLine("Publisher: level 1 started");
            }
            else
            {
                screen.Xdotool($"windowfocus --sync {window}");
                screen.Xdotool("keydown Escape keyup Escape");
            }
            WaitForFrame(game, record, at + Span / 2);
            int shown = damage.Pictures - before;
            Assert.True(shown >= Span / 4, $"only {shown} pictures in the {Span / 2} frames after the input");
            Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]"));
        }
        finally
        {
            data.Delete(true);
        }
    }
}
