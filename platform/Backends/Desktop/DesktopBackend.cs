using System.Diagnostics;
using Inkfolk.Platform.Hosting;
using Raylib_cs;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// The desktop host: a resizable window (portrait 540 × 960 unless the options say otherwise) with
/// GPU rendering, the mouse (or first touch) as the primary pointer, Escape as the back key, focus
/// changes as application pause and resume, F11 between the window and full screen, the app's
/// <see cref="Application.Title"/> in the window title, the real clock for frame times, and sound when the
/// machine has a sound device. Needs a display: opening a window without one kills the process
/// natively, so <see cref="Open"/> refuses first. The window opens hidden and shows with the first frame
/// drawn. Every window and graphics call is made on the thread that opened it (the window library allows
/// no other), so the host opens, drives and disposes the backend on one thread.
/// </summary>
public sealed class DesktopBackend : IPlatformBackend
{
    public const string WindowTitle = "Inkfolk";

    private Engine? _engine;
    private RaylibRenderDevice? _device;
    private IAudioDevice? _audio;
    private RaylibScreenCapture? _capture;
    private readonly Stopwatch _clock = new();
    private double _lastPoll;
    private bool _focused;
    private bool _pointerHeld;
    private int _targetFps = int.MinValue;
    private bool _windowOpen;
    private bool _shown;
    private string? _shownTitle;

    public string Name => "desktop";
    public bool IsHeadless => false;

    /// <summary>True when a window can be opened: DISPLAY names an X server that answers.</summary>
    public static bool HasDisplay => DisplayProblem == null;

    /// <summary>Null when a window can be opened, else the reason (no DISPLAY, a server that does not answer...).</summary>
    public static string? DisplayProblem => DisplayCheck.Problem();

    private bool _instancedDrawing = true;

    /// <summary>
    /// Copies of one mesh with one material are drawn in one instanced call (on, the default) or one
    /// call each (off; the same picture, for comparing the two).
    /// </summary>
    public bool InstancedDrawing
    {
        get => _instancedDrawing;
        set
        {
            _instancedDrawing = value;
            if (_device != null) _device.Instancing = value;
        }
    }

    /// <summary>GPU copies currently held (for benchmarks and checks).</summary>
    public int UploadedMeshes => _device?.Resources.MeshCount ?? 0;

    public void Open(Engine engine, HostOptions options)
    {
        if (DisplayProblem is string problem)
            throw new WindowUnavailableException($"no display: run under xvfb-run or pass --headless ({problem})");
        if (_device != null) throw new InvalidOperationException("The window is already open.");
        _engine = engine;
        try
        {
            TakeWindow(OpenWindow(options));
            // The sound library's noise on a machine without a sound card is silenced through the process's
            // error stream.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            NativeQuiet.Run(Raylib.InitAudioDevice);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (Raylib.IsAudioDeviceReady())
            {
                _audio = new RaylibAudioDevice();
            }
            else
            {
                Log.Warning("No sound device: audio is silent.");
                _audio = new SilentAudioDevice();
            }
        }
        catch
        {
            // Closed here, on the thread that holds the window's context.
            Dispose();
            throw;
        }
        engine.SetService(_audio);
        engine.SetService<ITextMetrics>(new WindowTextMetrics(this));
        _capture = new RaylibScreenCapture(engine, () => Device);
        engine.SetService<IScreenCapture>(_capture);

        _clock.Restart();
        _lastPoll = 0;
    }

    /// <summary>Makes the window (hidden until the first frame is drawn) and its device on the calling thread.</summary>
    private RaylibRenderDevice OpenWindow(HostOptions options)
    {
        RendererThreads.Cap();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling smooths the edges of the course, the people and the strokes (about 5 ms a frame on software GL).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, WindowTitle);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("The window could not be opened.");
        LibraryCapture.Disable();
        try
        {
            return new RaylibRenderDevice { Instancing = _instancedDrawing };
        }
        catch
        {
            Raylib.CloseWindow();
            throw;
        }
    }

    private void TakeWindow(RaylibRenderDevice device)
    {
        _device = device;
        _windowOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        ApplyTargetFps(_engine!);
        // Only changes of focus count: a window that never had focus (no window manager) is not paused.
        _focused = Raylib.IsWindowFocused();
        _rawButtons = X11RawButtons.TryOpen();
        _rawButtons?.WatchExposures();
        if (_rawButtons == null) Log.Warning("The X server's raw input events are not available: a click shorter than a frame may be missed.");
    }

    private RaylibRenderDevice Device => _device ?? throw new WindowUnavailableException("The window is not open.");

    /// <summary>The window's text measures, for as long as the window is open.</summary>
    private sealed class WindowTextMetrics(DesktopBackend backend) : ITextMetrics
    {
        public System.Numerics.Vector2 Measure(string text, float fontSize) => backend.Device.Text.Measure(text, fontSize);

        public System.Numerics.Vector2 Measure(string text, float fontSize, FontStyle style) => backend.Device.Text.Measure(text, fontSize, style);
    }

    private void ApplyTargetFps(Engine engine)
    {
        int fps = engine.Time.TargetFrameRate;
        if (fps == _targetFps) return;
        _targetFps = fps;
        Raylib.SetTargetFPS(fps > 0 ? fps : 0);
    }

    public bool PollFrame(out InputFrame frame)
    {
        frame = default;
        var engine = _engine!;
        if (!_windowOpen || Raylib.WindowShouldClose()) return false;

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            _lastInput = _clock.Elapsed.TotalSeconds;
            engine.SetApplicationPaused(!focused);
        }

        frame.Delta = NextDelta();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        frame.ScreenWidth = w;
        frame.ScreenHeight = h;

        bool touch = Raylib.GetTouchPointCount() > 0;
        var p = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (_rawButtons != null)
        {
            // The button's presses and releases as events: a whole click between two polls still clicks.
            _windowPosition = Raylib.GetWindowPosition();
            _windowSize = (w, h);
            _rawButtons.Drain(_onRawButton ??= OnRawButton);
            _edges.Next(p, out bool pressed, out bool released, out p);
            frame.PointerPressed = pressed;
            frame.PointerReleased = released;
            frame.PointerHeld = _edges.Held;
        }
        else
        {
            bool held = Raylib.IsMouseButtonDown(MouseButton.Left) || touch;
            frame.PointerHeld = held;
            frame.PointerPressed = held && !_pointerHeld;
            frame.PointerReleased = !held && _pointerHeld;
            _pointerHeld = held;
        }
        frame.PointerX = p.X;
        frame.PointerY = h - p.Y; // ours: origin bottom-left
        CollectKeys();
        frame.BackPressed = _keys.Back;
        frame.SubmitPressed = _keys.Submit;
        frame.Wheel = _wheel;
        frame.EditKeys = _keys.Edit;
        frame.SecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        bool f11 = _keys.F11, f12 = _keys.F12;
        if (frame.PointerHeld || frame.PointerPressed || frame.PointerReleased || frame.SecondaryHeld || _keys != default || _wheel != 0 || p != _lastPointer)
            _lastInput = _clock.Elapsed.TotalSeconds;
        _lastPointer = p;
        _keys = default;
        _wheel = 0;
        if (f12)
        {
            var shot = Path.Combine(engine.Device.PersistentDataPath, ScreenCaptureKey.FileName);
            _capture?.CaptureScreenshot(shot, ok => { if (ok) Log.Info($"Screenshot written: {shot}"); });
        }
        // Borderless full screen: no change of video mode, so switching is quick and leaves the desktop alone.
        if (f11) Raylib.ToggleBorderlessWindowed();
        return true;
    }

    private (bool Back, bool Submit, bool F11, bool F12, EditKeys Edit) _keys;
    // The wheel's notches since the last frame: the window library keeps only the turn since its last poll of events.
    private float _wheel;
    private System.Numerics.Vector2 _lastPointer;

    /// <summary>
    /// Keys come from the window's queue of presses, not the held state: a tap shorter than a frame is down at no
    /// poll, but its press is queued. The queue lasts until the window's next poll of events, which every drawn
    /// picture makes (a screenshot too): it is read after each one and kept for the next frame.
    /// </summary>
    private void CollectEvents()
    {
        CollectKeys();
        _wheel += Raylib.GetMouseWheelMove();
    }

    private void CollectKeys()
    {
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.Escape: _keys.Back = true; break;
                case KeyboardKey.Enter or KeyboardKey.KpEnter or KeyboardKey.Space: _keys.Submit = true; break;
                case KeyboardKey.F11: _keys.F11 = true; break;
                case KeyboardKey.F12: _keys.F12 = true; break;
                case KeyboardKey.Z or KeyboardKey.Y when Ctrl():
                    _keys.Edit |= (KeyboardKey)key == KeyboardKey.Y || Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)
                        ? EditKeys.Redo : EditKeys.Undo;
                    break;
                case KeyboardKey.Delete or KeyboardKey.Backspace: _keys.Edit |= EditKeys.Delete; break;
            }
        }
    }

    private static bool Ctrl() => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);

    private X11RawButtons? _rawButtons;
    private readonly PointerEdges _edges = new();
    private Action<bool, int, int>? _onRawButton;
    private System.Numerics.Vector2 _windowPosition;
    private (int W, int H) _windowSize;

    // A press counts only on the window (the server reports them all); a release always ends the press.
    private void OnRawButton(bool down, int screenX, int screenY)
    {
        var at = new System.Numerics.Vector2(screenX - _windowPosition.X, screenY - _windowPosition.Y);
        if (down && (at.X < 0 || at.Y < 0 || at.X >= _windowSize.W || at.Y >= _windowSize.H)) return;
        _edges.Add(down, at);
    }

    // Real seconds since the last poll.
    private double NextDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        double delta = now - _lastPoll;
        _lastPoll = now;
        return delta;
    }

    public void Render(Engine engine)
    {
        var device = Device;
        ApplyTargetFps(engine);
        ApplyTitle(engine);
        ulong signature = _signature.Of(engine, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(),
            BitConverter.SingleToUInt32Bits(engine.Device.RenderScale));
        bool focused = Raylib.IsWindowFocused();
        double now = _clock.Elapsed.TotalSeconds;
        // Only things in the world move, under still cameras and an unchanged UI, with nobody at the window (people
        // idling on the title): each picture costs the software renderer tens of milliseconds of processor time.
        // A few pictures a second show that as well as sixty, and after a while one a second is enough.
        bool framingStill = _signature.ViewAndUi == _presentedFraming;
        if (!framingStill) _framingChanged = now;
        double calmSince = Math.Max(_lastInput, _framingChanged);
        double rate = now - calmSince < CalmSeconds ? CalmFrameRate : StillFrameRate;
        bool calm = framingStill && now - _lastInput >= CalmAfterSeconds && now - _lastPresent < 1.0 / rate;
        bool repaint = !_shown || !_presentedValid || (signature != _presented && !calm) || focused != _presentedFocused
            || _capture is { HasPending: true } || (_rawButtons?.TakeExposed() ?? false);
        if (!repaint || Raylib.IsWindowMinimized())
        {
            // The picture on screen is this frame's already: nothing is drawn, the window's events are still read.
            KeepStill(engine);
            return;
        }
        DrawScaled(engine, device);
        if (!_shown)
        {
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            _shown = true;
        }
        Raylib.BeginDrawing();
        DrawFrame(engine, device);
        _capture?.FrameDrawn();
        LibraryCapture.EndDrawing();
        _presented = signature;
        _presentedFraming = _signature.ViewAndUi;
        _lastPresent = now;
        _presentedValid = true;
        _presentedFocused = focused;
        _frameEnd = _clock.Elapsed.TotalSeconds;
        CollectEvents();
    }

    /// <summary>Pictures a second while only the world moves under still cameras and nobody is at the window.</summary>
    public const double CalmFrameRate = 10;

    /// <summary>Seconds of calm at <see cref="CalmFrameRate"/> before it drops to <see cref="StillFrameRate"/>.
    /// Each of those pictures costs the software renderer about 30 ms of processor time: on a loaded machine
    /// five seconds of them reached well into the time the title waits for PLAY.</summary>
    public const double CalmSeconds = 2;

    /// <summary>Pictures a second on a calm screen after <see cref="CalmSeconds"/>.</summary>
    public const double StillFrameRate = 1;

    /// <summary>Seconds after the last input (or focus change) before a screen counts as calm.</summary>
    public const double CalmAfterSeconds = 1.0;

    private readonly FrameSignature _signature = new();
    private ulong _presentedFraming;
    private double _lastPresent;
    private double _lastInput;
    private double _framingChanged;
    private ulong _presented;
    private bool _presentedValid;
    private bool _presentedFocused;
    private double _frameEnd;

    /// <summary>
    /// A frame left undrawn: waits out the rest of the frame's time at the target rate (at most 60 a second, so
    /// a still screen never spins), then reads the window's events as a drawn frame would.
    /// </summary>
    private void KeepStill(Engine engine)
    {
        int fps = engine.Time.TargetFrameRate;
        double period = 1.0 / (fps is > 0 and < 60 ? fps : 60);
        double wait = _frameEnd + period - _clock.Elapsed.TotalSeconds;
        if (wait > period) wait = period;
        // A plain sleep: the window library's own wait spins through the end of each wait for precision.
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        _frameEnd = _clock.Elapsed.TotalSeconds;
        Raylib.PollInputEvents();
        CollectEvents();
    }

    // The frame drawn at the device's render scale (below 1 on a slow machine), stretched over the window.
    private RenderTexture2D _scaled;
    private bool _hasScaled;
    private bool _scaledReady;

    /// <summary>
    /// At a render scale below 1, draws the cameras into a smaller texture first; <see cref="DrawFrame"/> then
    /// stretches it over the window and draws the UI at full size on top. At full scale nothing is drawn here.
    /// </summary>
    private void DrawScaled(Engine engine, RaylibRenderDevice device)
    {
        _scaledReady = false;
        float scale = engine.Device.RenderScale;
        if (scale >= 0.999f) return;
        int w = Math.Max(1, (int)MathF.Round(Raylib.GetRenderWidth() * scale));
        int h = Math.Max(1, (int)MathF.Round(Raylib.GetRenderHeight() * scale));
        if (!_hasScaled || _scaled.Texture.Width != w || _scaled.Texture.Height != h)
        {
            if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
            _scaled = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_scaled.Texture, TextureFilter.Bilinear);
            _hasScaled = true;
        }
        device.Target = (w, h);
        try
        {
            Raylib.BeginTextureMode(_scaled);
            SceneRenderer.Render(engine, device, RenderParts.Cameras, null);
            Raylib.EndTextureMode();
        }
        finally
        {
            device.Target = null;
        }
        _scaledReady = true;
    }

    /// <summary>The frame on the window: drawn at full size, or the scaled picture stretched over it.</summary>
    private void DrawFrame(Engine engine, RaylibRenderDevice device)
    {
        if (!_scaledReady)
        {
            SceneRenderer.Render(engine, device);
            return;
        }
        // The course at the lower resolution stretched over the window, the UI at the window's own.
        SceneRenderer.Render(engine, device, RenderParts.Ui, _drawScaledPicture ??= DrawScaledPicture);
    }

    private Action? _drawScaledPicture;

    private void DrawScaledPicture()
    {
        var t = _scaled.Texture;
        // Render textures are stored upside down: read them with a negative height.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height),
            new Rectangle(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void ApplyTitle(Engine engine)
    {
        string? title = engine.Device.Title;
        if (title == _shownTitle) return;
        _shownTitle = title;
        Raylib.SetWindowTitle(string.IsNullOrEmpty(title) ? WindowTitle : $"{WindowTitle} - {title}");
    }

    /// <summary>Draws the current state once more and reads it back before it is shown, then writes the PNG.</summary>
    public bool SaveScreenshot(Engine engine, string path)
    {
        if (!_windowOpen || _device == null)
        {
            Log.Error($"No screenshot: the window is not open ({path} not written).");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot {path} could not be written: {e.Message}");
            return false;
        }
        DrawScaled(engine, _device);
        Raylib.BeginDrawing();
        DrawFrame(engine, _device);
        Rlgl.DrawRenderBatchActive();
        var image = _device.ReadScreen();
        LibraryCapture.EndDrawing();
        _presentedValid = false;
        CollectEvents();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (ok) Log.Info($"Screenshot written: {path} ({image.Width}x{image.Height})");
        else Log.Error($"Screenshot {path} could not be written.");
        return ok;
    }

    public void Dispose()
    {
        _capture?.Finish();
        _capture = null;
        _audio?.Dispose();
        _audio = null;
        _rawButtons?.Dispose();
        _rawButtons = null;
        if (!_windowOpen) return;
        if (_hasScaled) Raylib.UnloadRenderTexture(_scaled);
        _hasScaled = false;
        _device?.Dispose();
        _device = null;
        Raylib.CloseWindow();
        _windowOpen = false;
    }
}
