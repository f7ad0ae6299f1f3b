using System.Runtime.InteropServices;

namespace Inkfolk.Tests;

/// <summary>
/// Watches one window of a display for pictures put on it (the X server's damage reports), from a
/// connection of its own: each batch of damage the server reports counts as one picture shown.
/// </summary>
public sealed unsafe partial class WindowDamage : IDisposable
{
    private const int XDamageReportRawRectangles = 0;
    private IntPtr _display;
    private readonly int _eventBase;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    /// <param name="display">the X display, such as ":123"</param>
    /// <param name="window">the window's id as xdotool prints it (decimal)</param>
    public WindowDamage(string display, string window)
    {
        _display = XOpenDisplay(display);
        if (_display == IntPtr.Zero) throw new InvalidOperationException($"cannot open display {display}");
        if (XDamageQueryExtension(_display, out _eventBase, out _) == 0)
        {
            XCloseDisplay(_display);
            throw new InvalidOperationException("the X server has no damage extension");
        }
        XDamageCreate(_display, nuint.Parse(window.Trim(), System.Globalization.CultureInfo.InvariantCulture), XDamageReportRawRectangles);
        XFlush(_display);
    }

    /// <summary>Pictures shown on the window since it was first watched.</summary>
    public int Pictures
    {
        get
        {
            Drain();
            return _pictures;
        }
    }

    private int _pictures;

    private void Drain()
    {
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            int type = *(int*)_event;
            // The last rectangle of a report has no more following it.
            int more = *(int*)(_event + 52);
            if (type == _eventBase && more == 0) _pictures++;
        }
    }

    /// <summary>Waits until <paramref name="count"/> more pictures than <paramref name="from"/> were shown; the count reached.</summary>
    public int WaitForPictures(int from, int count, int timeoutMs, Func<string> describe)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < timeoutMs)
        {
            int now = Pictures;
            if (now - from >= count) return now;
            Thread.Sleep(20);
        }
        throw new TimeoutException($"{count} pictures were not shown after {from} ({Pictures - from} were): {describe()}");
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    private const string X11 = "libX11.so.6";
    private const string Xdamage = "libXdamage.so.1";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr xevent);
    [LibraryImport(Xdamage)] private static partial int XDamageQueryExtension(IntPtr display, out int eventBase, out int errorBase);
    [LibraryImport(Xdamage)] private static partial nuint XDamageCreate(IntPtr display, nuint drawable, int level);
}
