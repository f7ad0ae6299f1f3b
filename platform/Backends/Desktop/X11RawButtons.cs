using System.Runtime.InteropServices;

namespace Inkfolk.Platform.Desktop;

/// <summary>
/// The left mouse button's presses and releases as the X server sends them (XInput2 raw events on a
/// connection of our own), so that a press and release between two polls of the window, which leave its
/// held state unchanged, are still seen. Raw events have no window position: the pointer's position is
/// asked of the server as each event is read. Null from <see cref="TryOpen"/> where the server or its
/// libraries lack the extension; the window's held state is all there is then.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const int LeftButton = 1;

    private IntPtr _display;
    private readonly nuint _root;
    private readonly int _opcode;
    private readonly IntPtr _event = Marshal.AllocHGlobal(256);

    private X11RawButtons(IntPtr display, nuint root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    public static X11RawButtons? TryOpen()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                XCloseDisplay(display);
                return null;
            }
            nuint root = XDefaultRootWindow(display);
            byte* bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
            bits[XIRawButtonRelease >> 3] |= 1 << (XIRawButtonRelease & 7);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
            XISelectEvents(display, root, &mask, 1);
            XFlush(display);
            return new X11RawButtons(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private const int Expose = 12;
    private const long ExposureMask = 1L << 15;
    private bool _exposed;

    /// <summary>
    /// Also reports when this process's windows are uncovered and need their picture again (<see cref="TakeExposed"/>):
    /// a window that leaves a still picture on screen must redraw it then. The windows are found by the process
    /// id their library gives them.
    /// </summary>
    public void WatchExposures()
    {
        if (_display == IntPtr.Zero) return;
        nuint pidAtom = XInternAtom(_display, "_NET_WM_PID", 0);
        if (pidAtom == 0) return;
        // Another client's window may go away while it is looked at: that error must not end the process, as the
        // library's default handler would.
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            SelectExposures(_root, pidAtom, (ulong)Environment.ProcessId, 0);
            XSync(_display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int IgnoreError(IntPtr display, IntPtr error) => 0;

    // Top-level windows are children of the root, or one or two levels down under a window manager's frames.
    private void SelectExposures(nuint window, nuint pidAtom, ulong pid, int depth)
    {
        if (XQueryTree(_display, window, out _, out _, out nuint* children, out uint count) == 0) return;
        try
        {
            for (uint i = 0; i < count; i++)
            {
                nuint child = children[i];
                if (OwnedBy(child, pidAtom, pid)) XSelectInput(_display, child, (nint)ExposureMask);
                else if (depth < 2) SelectExposures(child, pidAtom, pid, depth + 1);
            }
        }
        finally
        {
            if (children != null) XFree(children);
        }
    }

    private bool OwnedBy(nuint window, nuint pidAtom, ulong pid)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(_display, window, pidAtom, 0, 1, 0, Cardinal, out _, out int format, out nuint items, out _, out byte* data) != 0)
            return false;
        try
        {
            // A 32-bit property comes as one C long an item.
            return format == 32 && items == 1 && data != null && *(ulong*)data == pid;
        }
        finally
        {
            if (data != null) XFree(data);
        }
    }

    /// <summary>True once after a watched window was uncovered (see <see cref="WatchExposures"/>), as of the last <see cref="Drain"/>.</summary>
    public bool TakeExposed()
    {
        bool exposed = _exposed;
        _exposed = false;
        return exposed;
    }

    /// <summary>Calls <paramref name="onLeft"/> (down or up, pointer position on the screen) for each left-button event since the last call.</summary>
    public void Drain(Action<bool, int, int> onLeft)
    {
        if (_display == IntPtr.Zero) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            var cookie = (XGenericEventCookie*)_event;
            if (cookie->Type == Expose) { _exposed = true; continue; }
            if (cookie->Type != GenericEvent || cookie->Extension != _opcode) continue;
            if (cookie->EvType is not (XIRawButtonPress or XIRawButtonRelease)) continue;
            if (XGetEventData(_display, cookie) == 0) continue;
            try
            {
                var raw = (XIRawEvent*)cookie->Data;
                if (raw->Detail != LeftButton) continue;
                XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out _);
                onLeft(cookie->EvType == XIRawButtonPress, x, y);
            }
            finally
            {
                XFreeEventData(_display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";

    [LibraryImport(X11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(X11)] private static partial nuint XDefaultRootWindow(IntPtr display);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(X11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(X11)] private static partial int XPending(IntPtr display);
    [LibraryImport(X11)] private static partial int XNextEvent(IntPtr display, IntPtr xevent);
    [LibraryImport(X11)] private static partial int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)] private static partial void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, nuint window, out nuint root, out nuint child, out int rootX, out int rootY,
        out int winX, out int winY, out uint mask);
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, int onlyIfExists);
    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, nuint window, out nuint root, out nuint parent, out nuint* children, out uint count);
    [LibraryImport(X11)]
    private static partial int XGetWindowProperty(IntPtr display, nuint window, nuint property, nint offset, nint length, int delete, nuint type,
        out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);
    [LibraryImport(X11)] private static partial int XSelectInput(IntPtr display, nuint window, nint mask);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial int XSync(IntPtr display, int discard);
    [LibraryImport(X11)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
    [LibraryImport(Xi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(Xi)] private static partial int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);
}
