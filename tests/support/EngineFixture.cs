using Inkfolk.Platform;

namespace Inkfolk.Tests;

/// <summary>
/// A fresh engine on the test's thread, with a temporary data folder removed afterwards and the log
/// captured instead of printed.
/// </summary>
public sealed class EngineFixture : IDisposable
{
    private readonly IDisposable _logListener;
    private readonly TempFolder _data = new("inkfolk-test");

    public EngineFixture(EngineOptions? options = null)
    {
        DataDirectory = _data.Path;
        options ??= new EngineOptions();
        options.DataDirectory ??= DataDirectory;
        Log.WriteToConsole = false;
        // Test classes run in parallel on their own threads; keep only this engine's thread's lines.
        int thread = Environment.CurrentManagedThreadId;
        _logListener = Log.AddListener((level, text) =>
        {
            if (Environment.CurrentManagedThreadId != thread) return;
            lock (Lines) Lines.Add((level, text));
        });
        Engine = new Engine(options);
    }

    public Engine Engine { get; }
    public string DataDirectory { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public IEnumerable<string> Errors
    {
        get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList(); }
    }

    public IEnumerable<string> Warnings
    {
        get { lock (Lines) return Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList(); }
    }

    /// <summary>One frame of <paramref name="delta"/> seconds.</summary>
    public void Step(double delta = 1.0 / 60.0) => Engine.Step(delta);

    public void Run(int frames, double delta = 1.0 / 60.0) => Engine.Run(frames, delta);

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, double delta = 1.0 / 60.0)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Engine.Step(delta);
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition not reached in {maxFrames} frames");
    }

    /// <summary>A frame with the primary pointer as given (screen pixels, origin bottom-left).</summary>
    public void Pointer(bool held, bool pressed, bool released, float x, float y, double delta = 1.0 / 60.0)
    {
        var f = new InputFrame
        {
            Delta = delta, PointerHeld = held, PointerPressed = pressed, PointerReleased = released,
            PointerX = x, PointerY = y, ScreenWidth = Engine.Device.ScreenWidth, ScreenHeight = Engine.Device.ScreenHeight,
        };
        Engine.Step(f);
    }

    public void Dispose()
    {
        Engine.Dispose();
        _logListener.Dispose();
        _data.Dispose();
    }
}
