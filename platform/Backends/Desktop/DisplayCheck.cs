using System.Runtime.InteropServices;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// Whether a window can be opened. The native window library crashes the whole process (a segfault,
/// not an error) when it has no X display to talk to, including a DISPLAY that names a server that is
/// not running, so the display is opened and closed here first. The shipped native build speaks X11
/// only: a Wayland session needs XWayland's DISPLAY.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);


    private static IntPtr _held;

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "DISPLAY and WAYLAND_DISPLAY are unset"
                : "only WAYLAND_DISPLAY is set; the window needs an X11 display (XWayland's DISPLAY)";
        }
        try
        {
            if (_held != IntPtr.Zero) return null;
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero) return $"the X display '{display}' cannot be opened";
            // Kept open: an X server whose last client leaves resets itself, and a window opened during
            // that reset finds no display (the window library then takes the process down). A virtual
            // screen that only this check had connected to would reset just before the window opens.
            _held = handle;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is missing";
        }
    }
}
