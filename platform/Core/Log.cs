namespace Inkfolk.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log: one line per message, "[Info] text", "[Warning] text" or "[Error] text", to standard error.
/// Tests and tools may add a listener to see the lines.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> Listeners = new();

    /// <summary>Minimum level written to standard error; listeners always see everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Set false to keep standard error quiet (tests); listeners still receive lines.</summary>
    public static bool WriteToConsole { get; set; } = true;

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, object? context = null)
        => Write(LogLevel.Error, context == null ? e.ToString() : $"{e}\n  (in {context})");

    public static IDisposable AddListener(Action<LogLevel, string> listener)
    {
        lock (Gate) Listeners.Add(listener);
        return new Remover(listener);
    }

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>[] copy;
        lock (Gate) copy = Listeners.ToArray();
        foreach (var l in copy) l(level, message);
        if (WriteToConsole && level >= ConsoleLevel)
        {
            lock (Gate) Console.Error.WriteLine($"[{level}] {message}");
        }
    }

    private sealed class Remover(Action<LogLevel, string> listener) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate) Listeners.Remove(listener);
        }
    }
}
