using System.Runtime.InteropServices;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Opens the window on a worker thread while the caller goes on (making the engine, building the first stage),
/// then hands the window's graphics context to the caller's thread, which draws from then on. Making a window
/// and its context, and compiling the first shaders, is the longest single step of start-up and needs nothing
/// of the game, so the two overlap. The hand-over goes through GLX, the X11 binding of the graphics library:
/// where that is not what the window uses, <see cref="Supported"/> is false and the window opens on the
/// caller. If the hand-over fails after all, the worker's window is closed and a new one opens on the caller.
/// </summary>
internal sealed partial class WindowOpening
{
    private const string GlLibrary = "libGL.so.1";

    [LibraryImport(GlLibrary)]
    private static partial nint glXGetCurrentContext();

    [LibraryImport(GlLibrary)]
    private static partial nint glXGetCurrentDrawable();

    [LibraryImport(GlLibrary)]
    private static partial nint glXGetCurrentDisplay();

    [LibraryImport(GlLibrary)]
    private static partial int glXMakeCurrent(nint display, nint drawable, nint context);

    private readonly record struct Context(nint Display, nint Drawable, nint Handle);

    private readonly Func<RaylibRenderDevice> _open;
    private readonly Action<RaylibRenderDevice> _close;
    private readonly Task<(RaylibRenderDevice Device, Context Context)?> _opening;

    /// <summary>True where the window's context can move between threads: an X11 display with GLX.</summary>
    public static bool Supported { get; } = OperatingSystem.IsLinux()
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && NativeLibrary.TryLoad(GlLibrary, out var gl)
        && NativeLibrary.TryGetExport(gl, "glXMakeCurrent", out _)
        && NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out _);

    /// <param name="open">makes the window and its device on the calling thread (its context current there)</param>
    /// <param name="close">frees the device and closes the window</param>
    public WindowOpening(Func<RaylibRenderDevice> open, Action<RaylibRenderDevice> close)
    {
        _open = open;
        _close = close;
        _opening = Task.Factory.StartNew(OpenAndRelease, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>True once the worker has finished (with a window, or with the reason there is none).</summary>
    public bool IsDone => _opening.IsCompleted;

    // On the worker: open, then let go of the context so that another thread can take it.
    private (RaylibRenderDevice, Context)? OpenAndRelease()
    {
        var device = _open();
        var context = new Context(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        if (context.Handle != 0 && glXMakeCurrent(context.Display, 0, 0) != 0) return (device, context);
        // Not a GLX context after all (or it would not let go): this thread cannot pass the window on.
        _close(device);
        return null;
    }

    /// <summary>
    /// Waits for the worker and makes the window's context current on this thread; the device is then this
    /// thread's to draw with. Raises what opening the window raised.
    /// </summary>
    public RaylibRenderDevice Take()
    {
        var opened = _opening.GetAwaiter().GetResult();
        if (opened is { } o && glXMakeCurrent(o.Context.Display, o.Context.Drawable, o.Context.Handle) != 0) return o.Device;
        Log.Warning("The window could not be handed to the main thread; opening it there instead.");
        if (opened is { } failed) _close(failed.Device);
        return _open();
    }
}
