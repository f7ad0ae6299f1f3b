using System.Diagnostics;
using Inkfolk.Platform;

namespace Inkfolk.Tests;

/// <summary>
/// The game in its window on a virtual screen, driven as a player would and watched through its log and its
/// pictures (<c>--shots-dir</c>). Every step waits for the state that makes it meaningful and the test then
/// waits for its effect, never for a fixed time. Presses are sent whole (down and up in one xdotool command):
/// the game takes them as events, and a key held across frames would start the X server's key repeat on a
/// slow machine, pressing it twice.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private const string Written = "Screenshot written: ";

    private GameWindow(VirtualScreen screen, GameProcess game, string id)
    {
        Screen = screen;
        Game = game;
        Id = id;
    }

    public VirtualScreen Screen { get; }
    public GameProcess Game { get; }

    /// <summary>The X window id.</summary>
    public string Id { get; }

    /// <summary>Lines of the log so far: a wait "after" this many lines looks only at what comes next.</summary>
    public int Seen => Game.Lines.Count;

    /// <summary>Starts the game on the screen and waits until its window is shown where it stays.</summary>
    public static GameWindow Start(VirtualScreen screen, string args, string windowName = "Inkfolk")
    {
        var (game, id) = screen.StartGame(args, windowName);
        var window = new GameWindow(screen, game, id);
        try
        {
            window.WaitUntilShownInPlace();
            return window;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The window is placed before it is mapped; waits until it is mapped and two looks in a row find it at the
    /// same place, so that a pointer position relative to it stays right.
    /// </summary>
    public void WaitUntilShownInPlace(int timeoutMs = 20_000)
    {
        string last = "";
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs && !Game.HasExited)
        {
            bool shown = Screen.Xdotool("search --onlyvisible --name Inkfolk").Contains(Id, StringComparison.Ordinal);
            string at = Screen.Xdotool($"getwindowgeometry {Id}");
            if (shown && at == last) return;
            last = shown ? at : "";
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window was never shown in one place:\n" + Tail());
    }

    /// <summary>Moves the pointer to window pixel (x, y) and clicks there.</summary>
    public void Click(int x, int y) => Screen.Xdotool($"mousemove --window {Id} {x} {y} click 1");

    /// <summary>Taps a key (an xdotool key name) on the window, focusing it first: without a window manager nothing else gives it focus.</summary>
    public void Tap(string key)
    {
        Screen.Xdotool($"windowfocus --sync {Id}");
        Screen.Xdotool($"key {key}");
    }

    /// <summary>
    /// A stroke or a drag: the finger goes down at the first point and rests <paramref name="restFrames"/>
    /// pictures, moves through the points in steps of at most <paramref name="stepPixels"/>, one step per
    /// picture so that each is seen by its own frame, and lifts. Needs <c>--shots-dir</c> with a small
    /// <c>--shot-every</c>.
    /// </summary>
    public void Stroke(IReadOnlyList<(int X, int Y)> points, int restFrames = 2, int stepPixels = 30, bool lift = true)
    {
        Screen.Xdotool($"mousemove --window {Id} {points[0].X} {points[0].Y} mousedown 1");
        WaitForPictures(restFrames);
        for (int i = 1; i < points.Count; i++)
        {
            var (x0, y0) = points[i - 1];
            var (x1, y1) = points[i];
            int steps = Math.Max(1, (int)Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)) / (double)stepPixels));
            for (int k = 1; k <= steps; k++)
            {
                Screen.Xdotool($"mousemove --window {Id} {x0 + (x1 - x0) * k / steps} {y0 + (y1 - y0) * k / steps}");
                WaitForPictures(1);
            }
        }
        WaitForPictures(1);
        if (lift) Lift();
    }

    /// <summary>
    /// Lifts the finger and waits until frames have seen it: a press that followed in the same frame would
    /// read as the finger still down, moved.
    /// </summary>
    public void Lift()
    {
        Screen.Xdotool("mouseup 1");
        WaitForPictures(2);
    }

    /// <summary>Waits until <paramref name="count"/> more pictures are written: that many frames have passed.</summary>
    public void WaitForPictures(int count, int timeoutMs = 30_000)
    {
        int from = Pictures(Game.Lines).Count;
        var clock = Stopwatch.StartNew();
        while (Pictures(Game.Lines).Count < from + count)
        {
            if (Game.HasExited || clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"the game wrote no {count} more pictures:\n" + Tail());
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// Waits for a picture written after <paramref name="after"/> lines of the log that shows
    /// <paramref name="shows"/>, and returns its path; with <paramref name="steadyAt"/>, for two pictures in a
    /// row that show it and are the same around that point (a dialog at rest, its opening motion over, so that
    /// it takes input).
    /// </summary>
    public string WaitForPicture(int after, Func<PngImage, bool> shows, string what, int timeoutMs = 30_000, (int X, int Y)? steadyAt = null)
    {
        var clock = Stopwatch.StartNew();
        int next = after;
        PngImage? previous = null;
        while (clock.ElapsedMilliseconds < timeoutMs && !Game.HasExited)
        {
            var lines = Game.Lines;
            for (; next < lines.Count; next++)
            {
                if (PicturePath(lines[next]) is not { } path) continue;
                var image = PngDecoder.Decode(File.ReadAllBytes(path));
                bool showing = shows(image);
                if (showing && (steadyAt is not { } p || (previous != null && SameAround(previous, image, p.X, p.Y)))) return path;
                previous = showing ? image : null;
            }
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no picture showed {what}:\n" + Tail());
    }

    /// <summary>A pixel counted from the top left (the pictures store their rows bottom first).</summary>
    public static Color Pixel(PngImage image, int x, int yFromTop) => image.Pixels[(image.Height - 1 - yFromTop) * image.Width + x];

    /// <summary>Waits until the window's geometry satisfies <paramref name="done"/>, and returns its size.</summary>
    public (int W, int H) WaitForSize(Func<(int W, int H), bool> done, int timeoutMs = 10_000)
    {
        var clock = Stopwatch.StartNew();
        var size = Size();
        while (!done(size) && clock.ElapsedMilliseconds < timeoutMs && !Game.HasExited)
        {
            Thread.Sleep(50);
            size = Size();
        }
        return size;
    }

    /// <summary>The window's size, from xdotool's "Geometry: WxH" line.</summary>
    public (int W, int H) Size()
    {
        var line = Screen.Xdotool($"getwindowgeometry {Id}").Split('\n').First(l => l.Contains("Geometry:", StringComparison.Ordinal));
        var wh = line.Split(':')[1].Trim().Split('x');
        return (int.Parse(wh[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(wh[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static List<string> Pictures(IReadOnlyList<string> lines)
    {
        var paths = new List<string>();
        foreach (var line in lines)
            if (PicturePath(line) is { } path) paths.Add(path);
        return paths;
    }

    private static string? PicturePath(string line)
    {
        int at = line.IndexOf(Written, StringComparison.Ordinal);
        if (at < 0) return null;
        string path = line[(at + Written.Length)..];
        int size = path.LastIndexOf(" (", StringComparison.Ordinal);
        return size > 0 ? path[..size] : path;
    }

    private static bool SameAround(PngImage a, PngImage b, int x, int y)
    {
        if (a.Width != b.Width || a.Height != b.Height) return false;
        for (int dy = -40; dy <= 40; dy += 4)
            for (int dx = -60; dx <= 60; dx += 4)
            {
                int px = Math.Clamp(x + dx, 0, a.Width - 1), py = Math.Clamp(y + dy, 0, a.Height - 1);
                if (Pixel(a, px, py) != Pixel(b, px, py)) return false;
            }
        return true;
    }

    private string Tail() => string.Join("\n", Game.Lines.TakeLast(30));

    public void Dispose() => Game.Dispose();
}
