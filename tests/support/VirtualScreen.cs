using System.Diagnostics;

namespace Inkfolk.Tests;

/// <summary>
/// An Xvfb display of its own for one window test (started with -displayfd so tests never collide),
/// and xdotool to drive the pointer and keys in it. Fails loudly when Xvfb is missing: the set-up
/// script installs it, so a missing Xvfb is a broken machine, not a reason to skip.
/// </summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process _xvfb;

    public VirtualScreen(int width = 1280, int height = 1024)
    {
        // Each screen takes a display number of its own, picked at random from a wide range. Letting the
        // server take the lowest free number made test runs reuse one another's numbers within moments, and
        // a server shutting down could then remove the socket of the new one that had just taken its number
        // ("Failed to open display" in a run that had a screen).
        for (int attempt = 0; ; attempt++)
        {
            int number = Random.Shared.Next(100, 30000);
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}")) continue;
            var psi = new ProcessStartInfo("Xvfb", $":{number} -displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            Process xvfb;
            try { xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start"); }
            catch (System.ComponentModel.Win32Exception e)
            {
                throw new InvalidOperationException("Xvfb is not installed: run scripts/setup.sh (apt package xvfb).", e);
            }
            xvfb.ErrorDataReceived += (_, _) => { };
            xvfb.BeginErrorReadLine();
            // The server writes its number once it accepts clients; one that could not take the number exits.
            var line = xvfb.StandardOutput.ReadLine();
            if (line != null && line.Trim().Length > 0)
            {
                _xvfb = xvfb;
                Display = ":" + line.Trim();
                return;
            }
            xvfb.WaitForExit(2000);
            xvfb.Dispose();
            if (attempt >= 10) throw new InvalidOperationException("Xvfb could not start on a free display number");
        }
    }

    public string Display { get; }

    /// <summary>Runs a command on this display and returns its standard output.</summary>
    public string Run(string file, string args, int timeoutMs = 10_000)
    {
        var psi = new ProcessStartInfo(file, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); throw new TimeoutException($"{file} {args} timed out"); }
        return output;
    }

    public string Xdotool(string args) => Run("xdotool", args);

    /// <summary>
    /// Window id of the first window with this name, waiting for it to be shown: the game's window is made
    /// hidden and shows with its first frame, and keys or clicks sent to it before then are lost.
    /// </summary>
    public string WaitForWindow(string name, int timeoutMs = 60_000) => WaitForWindow(name, null, timeoutMs);

    private string WaitForWindow(string name, GameProcess? owner, int timeoutMs)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            var ids = Run("xdotool", $"search --onlyvisible --name {name}").Split('\n', StringSplitOptions.RemoveEmptyEntries);
            if (ids.Length > 0) return ids[0].Trim();
            // A game that ended will open no window: say why at once instead of waiting out the time.
            if (owner is { HasExited: true })
                throw new InvalidOperationException($"the game ended (exit code {owner.ExitCode}) before a window named {name} appeared:\n"
                    + string.Join("\n", owner.Lines.TakeLast(40)));
            Thread.Sleep(100);
        }
        throw new TimeoutException($"no window named {name} was shown" + (owner == null ? "" : ":\n" + string.Join("\n", owner.Lines.TakeLast(40))));
    }

    /// <summary>Starts the game on this display and waits for its window.</summary>
    public (GameProcess Game, string Window) StartGame(string args, string windowName = "Inkfolk")
    {
        var game = new GameProcess(args, Display);
        try
        {
            return (game, WaitForWindow(windowName, game, 60_000));
        }
        catch
        {
            game.Dispose();
            throw;
        }
    }

    /// <summary>Waits until no window with this name is left (a killed client's window is gone).</summary>
    public void WaitForNoWindow(string name, int timeoutMs = 10_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (Run("xdotool", $"search --name {name}").Trim().Length == 0) return;
            Thread.Sleep(100);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_xvfb.HasExited) _xvfb.Kill(true);
            _xvfb.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _xvfb.Dispose();
    }
}

/// <summary>The game executable started as a child process (window or headless), with its log captured.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    private readonly List<string> _lines = new();

    public GameProcess(string args, string? display = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Inkfolk.dll");
        if (!File.Exists(dll)) throw new FileNotFoundException("The game was not built beside the tests.", dll);
        var psi = new ProcessStartInfo("dotnet", $"\"{dll}\" {args}")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        _p = Process.Start(psi)!;
        _p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_lines) _lines.Add(e.Data); };
        _p.BeginOutputReadLine();
        _p.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public bool HasExited => _p.HasExited;
    public int ExitCode => _p.ExitCode;

    /// <summary>The game's process id (its threads are under /proc/ID/task).</summary>
    public int ProcessId => _p.Id;

    /// <summary>Waits for a log line containing <paramref name="text"/>.</summary>
    public string WaitForLine(string text, int timeoutMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            var hit = Lines.FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (hit != null) return hit;
            if (_p.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"no line with '{text}' in the game's log:\n" + string.Join("\n", Lines.TakeLast(40)));
    }

    /// <summary>Waits for the <paramref name="count"/>-th line holding <paramref name="text"/> (a line said again, as each stage load does).</summary>
    public void WaitForLines(string text, int count, int timeoutMs = 30_000)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (Lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count) return;
            if (_p.HasExited) break;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"fewer than {count} lines with '{text}' in the game's log:\n" + string.Join("\n", Lines.TakeLast(40)));
    }

    public bool WaitForExit(int timeoutMs)
    {
        bool done = _p.WaitForExit(timeoutMs);
        if (done) _p.WaitForExit();
        return done;
    }

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited) _p.Kill(true);
            _p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }
}
