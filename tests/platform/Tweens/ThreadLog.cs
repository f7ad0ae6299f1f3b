using Inkfolk.Platform;

namespace Inkfolk.Tests.Platform;

/// <summary>
/// The log lines written on this test's thread only. The engine's log is process-wide and test classes
/// run in parallel, so a plain listener would also count other tests' warnings.
/// </summary>
internal sealed class ThreadLog : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly IDisposable _listener;

    public ThreadLog()
    {
        _listener = Log.AddListener((level, text) =>
        {
            if (Environment.CurrentManagedThreadId != _thread) return;
            lock (_lines) _lines.Add((level, text));
        });
    }

    public List<string> Warnings => Of(LogLevel.Warning);
    public List<string> Errors => Of(LogLevel.Error);

    private List<string> Of(LogLevel level)
    {
        lock (_lines) return _lines.Where(l => l.Level == level).Select(l => l.Text).ToList();
    }

    public void Dispose() => _listener.Dispose();
}
