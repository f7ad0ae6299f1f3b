using System.Runtime.InteropServices;

namespace Inkfolk.Platform.Hosting;

/// <summary>
/// Runs a game in a backend: builds the engine, lets the game set itself up, then steps frames with the
/// backend's input (or a replay's), recording them if asked, until the window closes, the app quits or
/// the frame budget ends. Takes the screenshot of the last frame.
/// </summary>
public static class HostRunner
{
    /// <summary>Result of a run (for tests and tools).</summary>
    public sealed record RunResult(int Frames, ulong StateHash, bool ScreenshotWritten);

    /// <summary>The longest step of a frame while the first frame is held back: one frame at 60 per second.</summary>
    public const double HeldFrameDelta = 1.0 / 60.0;

    /// <summary>
    /// Runs the game. The backend is opened, driven and disposed on the calling thread, the only one that may
    /// touch its window; it is disposed on every way out, also when the engine or a record or replay file
    /// cannot be made. <paramref name="startUp"/> is work started before the call that needs no engine (pictures,
    /// meshes, readers warmed up): it runs while the window opens, and the game is set up once it is done.
    /// </summary>
    public static RunResult Run(IPlatformBackend backend, HostOptions options, Action<Engine> setUp, EngineOptions? engineOptions = null, Task? startUp = null)
    {
        Engine engine;
        try
        {
            engineOptions ??= new EngineOptions();
            engineOptions.DataDirectory ??= options.DataDirectory;
            engineOptions.Headless = backend.IsHeadless;
            if (engineOptions.SafeArea.IsEmpty) engineOptions.SafeArea = options.SafeArea;
            if (options.Gizmos) engineOptions.DrawGizmos = true;
            engine = new Engine(engineOptions);
        }
        catch
        {
            backend.Dispose();
            throw;
        }
        using (engine)
        {
            int frames = 0;
            bool shot = false;
            try
            {
                // One game writes a data folder at a time; when this one cannot, it plays on without saving. The
                // claim is let go with the engine, after its last writes (the preferences at shutdown).
                engine.SetService(DataFolder.Claim(engine.Device));
                ReplayReader? replay = options.ReplayPath != null ? ReplayReader.Open(options.ReplayPath) : null;
                // The global random generator is part of the run: a replay restores the recorded seed.
                int seed = replay?.Seed ?? options.Seed ?? Environment.TickCount;
                GlobalRandom.InitState(seed);
                using var recorder = options.RecordPath != null ? new ReplayWriter(options.RecordPath, seed) : null;
                using var stop = StopSignals.Listen();
                backend.Open(engine, options);
                startUp?.GetAwaiter().GetResult();
                setUp(engine);
                while (!engine.QuitRequested && !stop.Requested)
                {
                    if (!backend.PollFrame(out var frame)) break;
                    if (replay != null)
                    {
                        if (!replay.TryNext(out frame))
                        {
                            Log.Info($"Replay ended after {frames} frames.");
                            break;
                        }
                    }
                    // Nobody has seen a frame yet: a slow start-up frame (a scene being built) does not make the
                    // next one catch up with physics steps and animation for time the player never saw.
                    if (engine.FirstFrame.IsHeld) frame.Delta = Math.Min(frame.Delta, HeldFrameDelta);
                    engine.Step(frame);
                    // What the frame was played with, after a pointer script (self-play) has had its say: a record
                    // of a scripted run then replays without the script.
                    recorder?.Write(engine.Input.Current);
                    frames++;
                    bool last = options.Frames > 0 && frames >= options.Frames;
                    // While the app holds its first frame back, frames are stepped and not drawn (the last one is,
                    // for its screenshot).
                    if (!engine.FirstFrame.MayShow() && !last && !engine.QuitRequested && !stop.Requested) continue;
                    backend.Render(engine);
                    engine.FirstFrame.MarkShown();
                    if (options.ShotsDirectory != null && frames % options.ShotEvery == 0)
                    {
                        Directory.CreateDirectory(options.ShotsDirectory);
                        backend.SaveScreenshot(engine, Path.Combine(options.ShotsDirectory, $"frame-{frames:D6}.png"));
                    }
                    if (last) break;
                }
                if (stop.Requested) Log.Info($"Stopped by {stop.Signal} after {frames} frames.");
                if (options.ScreenshotPath != null) shot = backend.SaveScreenshot(engine, options.ScreenshotPath);
            }
            finally
            {
                backend.Dispose();
            }
            ulong hash = engine.ComputeStateHash();
            if (options.PrintStateHash) Console.WriteLine($"state hash: {hash:x16} after {frames} frames");
            return new RunResult(frames, hash, shot);
        }
    }
}

/// <summary>
/// SIGINT and SIGTERM, caught so that the run ends cleanly at the end of the current frame (its screenshot
/// and record written) instead of dying mid-frame. A second signal is not caught, so a run that does not
/// stop can still be ended.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile string? _signal;

    public bool Requested => _signal != null;

    /// <summary>The name of the signal that asked for the stop, or null.</summary>
    public string? Signal => _signal;

    public static StopSignals Listen()
    {
        var s = new StopSignals();
        if (OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            s._registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, s.OnSignal));
            s._registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, s.OnSignal));
        }
        return s;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (_signal != null) return; // the second one takes its normal course
        _signal = context.Signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";
        context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
    }
}

/// <summary>
/// Writes one input frame per line after a header. Every line goes to the file as it is written, so a run
/// that is killed outright still leaves a file whose complete lines replay.
/// </summary>
public sealed class ReplayWriter : IDisposable
{
    public const string Header = "inkfolk-replay 1";
    private readonly StreamWriter _w;

    public ReplayWriter(string path, int seed)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _w = new StreamWriter(path, false) { NewLine = "\n", AutoFlush = true };
        _w.WriteLine(Header);
        _w.WriteLine("seed " + seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Write(in InputFrame f) => _w.WriteLine(f.ToLine());

    public void Dispose() => _w.Dispose();
}

/// <summary>Reads a recorded run; a file that is not a replay is refused with a clear message.</summary>
public sealed class ReplayReader
{
    private readonly List<InputFrame> _frames;
    private int _next;

    private ReplayReader(List<InputFrame> frames, int? seed)
    {
        _frames = frames;
        Seed = seed;
    }

    public int Count => _frames.Count;

    /// <summary>Seed of the global random generator when the run was recorded.</summary>
    public int? Seed { get; }

    /// <summary>Largest replay read: 64 MiB, over six hours of frames at 60 a second (a frame is a line of about 45 bytes).</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The recorded run in <paramref name="path"/>; <see cref="FileTooLargeException"/> over <see cref="MaxFileBytes"/>.</summary>
    public static ReplayReader Open(string path)
    {
        string text = BoundedFile.ReadAllText(path, MaxFileBytes);
        var lines = text.Split('\n');
        // Every line the writer finishes ends with a line break: text after the last one is a frame cut off
        // by a killed run (or nothing at all), and is left out.
        if (lines.Length > 1)
        {
            if (lines[^1].Length > 0)
                Log.Warning($"{path}: the last line is incomplete (the recording was cut off); the {lines.Length - 1} complete lines are replayed.");
            lines = lines[..^1];
        }
        lines = lines.Select(l => l.TrimEnd('\r')).ToArray();
        if (lines.Length == 0 || lines[0] != ReplayWriter.Header)
            throw new InvalidDataException($"{path} is not a replay (its first line must be '{ReplayWriter.Header}').");
        var frames = new List<InputFrame>(lines.Length - 1);
        int? seed = null;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (lines[i].StartsWith("seed ", StringComparison.Ordinal))
            {
                if (!int.TryParse(lines[i].AsSpan(5), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int s))
                    throw new InvalidDataException($"{path} line {i + 1}: the seed is not a whole number");
                seed = s;
                continue;
            }
            try { frames.Add(InputFrame.Parse(lines[i])); }
            catch (Exception e) when (e is FormatException or OverflowException) { throw new InvalidDataException($"{path} line {i + 1}: {e.Message}", e); }
        }
        return new ReplayReader(frames, seed);
    }

    public bool TryNext(out InputFrame f)
    {
        if (_next >= _frames.Count) { f = default; return false; }
        f = _frames[_next++];
        return true;
    }
}
