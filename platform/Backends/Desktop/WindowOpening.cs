using System.Runtime.InteropServices;

namespace Inkfolk.Platform.Desktop;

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

    public static bool Supported { get; } = OperatingSystem.IsLinux()
        && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
        && NativeLibrary.TryLoad(GlLibrary, out var gl)
        && NativeLibrary.TryGetExport(gl, "glXMakeCurrent", out _)
        && NativeLibrary.TryGetExport(gl, "glXGetCurrentContext", out _);

    public WindowOpening(Func<RaylibRenderDevice> open, Action<RaylibRenderDevice> close)
    {
        _open = open;
        _close = close;
        _opening = Task.Factory.StartNew(OpenAndRelease, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    public bool IsDone => _opening.IsCompleted;

    private (RaylibRenderDevice, Context)? OpenAndRelease()
    {
        var device = _open();
        var context = new Context(glXGetCurrentDisplay(), glXGetCurrentDrawable(), glXGetCurrentContext());
        if (context.Handle != 0 && glXMakeCurrent(context.Display, 0, 0) != 0) return (device, context);
        _close(device);
        return null;
    }

    public RaylibRenderDevice Take()
    {
        var opened = _opening.GetAwaiter().GetResult();
        if (opened is { } o && glXMakeCurrent(o.Context.Display, o.Context.Drawable, o.Context.Handle) != 0) return o.Device;
        Log.Warning("The window could not be handed to the main thread; opening it there instead.");
        if (opened is { } failed) _close(failed.Device);
        return _open();
    }
}
