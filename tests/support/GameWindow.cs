using System.Diagnostics;
using Inkfolk.Platform;

namespace Inkfolk.Tests;

/// <summary>
/// The game in its window on a virtual screen, driven as a player would and watched through its log, its
/// pictures (<c>--shots-dir</c>) and its input record (<c>--record</c>, a line per frame with the pointer as
/// that frame saw it). Every step waits for the state that makes it meaningful and the test then waits for
/// its effect, never for a fixed time. Presses are sent whole (down and up in one xdotool command): the game
/// takes them as events, and a key held across frames would start the X server's key repeat on a slow
/// machine, pressing it twice.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private const string Written = "Screenshot written: ";

    private readonly TempFolder _folder;
    private readonly string _record;
    private readonly List<InputFrame> _frames = new();
    private long _recordRead;
    private string _partial = "";

    private GameWindow(VirtualScreen screen, GameProcess game, string id, TempFolder folder, string record)
    {
        Screen = screen;
        Game = game;
        Id = id;
        _folder = folder;
        _record = record;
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
        var folder = new TempFolder("inkfolk-frames");
        string record = folder["frames.replay"];
        (GameProcess Game, string Id) started;
        try { started = screen.StartGame($"{args} --record \"{record}\"", windowName); }
        catch
        {
            folder.Dispose();
            throw;
        }
        var window = new GameWindow(screen, started.Game, started.Id, folder, record);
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

    /// <summary>
    /// Turns the mouse wheel <paramref name="notches"/> with the pointer at window pixel (x, y) (positive away from
    /// the player, scrolling up) and waits until a frame has seen the turn.
    /// </summary>
    public void Wheel(int x, int y, int notches)
    {
        int from = Frames;
        Screen.Xdotool($"mousemove --window {Id} {x} {y} click --repeat {Math.Abs(notches)} {(notches > 0 ? 4 : 5)}");
        WaitForFrame(from, f => MathF.Sign(f.Wheel) == Math.Sign(notches), $"the wheel turned {notches}");
    }

    /// <summary>Taps a key (an xdotool key name) on the window, focusing it first: without a window manager nothing else gives it focus.</summary>
    public void Tap(string key)
    {
        Screen.Xdotool($"windowfocus --sync {Id}");
        Screen.Xdotool($"key {key}");
    }

    /// <summary>
    /// A stroke or a drag: the finger goes down at the first point, moves through the points in steps of at
    /// most <paramref name="stepPixels"/>, and lifts; each step is sent once a frame has seen the one before,
    /// so that every step is a sample of its own.
    /// </summary>
    public void Stroke(IReadOnlyList<(int X, int Y)> points, int stepPixels = 30, bool lift = true)
    {
        int from = Frames;
        Screen.Xdotool($"mousemove --window {Id} {points[0].X} {points[0].Y} mousedown 1");
        from = WaitForPointer(from, points[0].X, points[0].Y, held: true);
        for (int i = 1; i < points.Count; i++)
        {
            var (x0, y0) = points[i - 1];
            var (x1, y1) = points[i];
            int steps = Math.Max(1, (int)Math.Ceiling(Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0)) / (double)stepPixels));
            for (int k = 1; k <= steps; k++)
            {
                int x = x0 + (x1 - x0) * k / steps, y = y0 + (y1 - y0) * k / steps;
                Screen.Xdotool($"mousemove --window {Id} {x} {y}");
                from = WaitForPointer(from, x, y, held: true);
            }
        }
        if (lift) Lift();
    }

    /// <summary>
    /// Lifts the finger and waits until a frame has seen it up: a press that followed in the same frame would
    /// read as the finger still down, moved.
    /// </summary>
    public void Lift()
    {
        int from = Frames;
        Screen.Xdotool("mouseup 1");
        WaitForFrame(from, f => !f.PointerHeld, "the finger lifted");
    }

    /// <summary>Frames the game has stepped so far.</summary>
    public int Frames
    {
        get
        {
            ReadRecord();
            return _frames.Count;
        }
    }

    /// <summary>Waits until <paramref name="count"/> more frames have been stepped.</summary>
    public void WaitForFrames(int count)
    {
        int from = Frames;
        WaitForFrame(from + count - 1, _ => true, $"{count} more frames");
    }

    /// <summary>Waits for a frame at or after <paramref name="from"/> that saw the pointer at window pixel (x, y), held or not; returns the frame after it.</summary>
    private int WaitForPointer(int from, int x, int y, bool held)
        => WaitForFrame(from, f => f.PointerHeld == held && MathF.Abs(f.PointerX - x) <= 1 && MathF.Abs(f.ScreenHeight - f.PointerY - y) <= 1,
            $"the pointer {(held ? "down" : "up")} at ({x}, {y})") + 1;

    /// <summary>Waits for a frame at or after <paramref name="from"/> that satisfies <paramref name="seen"/>; returns its index.</summary>
    private int WaitForFrame(int from, Func<InputFrame, bool> seen, string what, int timeoutMs = 30_000)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            ReadRecord();
            for (int i = Math.Max(0, from); i < _frames.Count; i++)
                if (seen(_frames[i])) return i;
            if (Game.HasExited || clock.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"no frame saw {what}:\n" + Tail());
            from = Math.Max(from, _frames.Count);
            Thread.Sleep(10);
        }
    }

    /// <summary>Reads the frame lines the game has added to its record since the last look.</summary>
    private void ReadRecord()
    {
        if (!File.Exists(_record)) return;
        using var stream = new FileStream(_record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length <= _recordRead) return;
        stream.Seek(_recordRead, SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        string text = _partial + reader.ReadToEnd();
        _recordRead = stream.Position;
        int end = text.LastIndexOf('\n');
        _partial = text[(end + 1)..];
        if (end < 0) return;
        foreach (var line in text[..end].Split('\n'))
        {
            if (line.Length == 0 || line.StartsWith("inkfolk-replay", StringComparison.Ordinal) || line.StartsWith("seed ", StringComparison.Ordinal)) continue;
            _frames.Add(InputFrame.Parse(line));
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

    public void Dispose()
    {
        Game.Dispose();
        _folder.Dispose();
    }
}
