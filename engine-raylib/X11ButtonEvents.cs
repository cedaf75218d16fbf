using System.Runtime.InteropServices;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Every pointer button press and release of the X server, one by one and in order, read from the XInput2 raw events
/// on a connection of our own. The window library keeps only the state each event poll leaves behind, so a click
/// whose press and release arrive in the same poll (a quick tap, a touchpad tap) would vanish; this stream keeps it.
/// Raw events are not tied to a window, and they take nothing from the window library's own connection (no grab, no
/// selection on its window). Absent when there is no X display, no XInput 2.2 or no libXi (Wayland, macOS, Windows).
/// </summary>
internal sealed partial class X11ButtonEvents : IDisposable
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;

    // Offsets in XGenericEventCookie and XIRawEvent on a 64-bit system.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;
    private const int XEventSize = 192;

    private IntPtr _display;
    private readonly int _opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>An X button number (1 left, 2 middle, 3 right, 4 and up the wheel) going down or up.</summary>
    public readonly record struct Edge(int XButton, bool Down);

    /// <summary>The stream on the display the window uses (DISPLAY), or null where there is none.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0) return Close(display);
            int major = 2, minor = 2;
            // Announcing 2.2 makes the server send raw events during the window library's implicit grab as well.
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 2)) return Close(display);
            if (!Select(display)) return Close(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            if (display != IntPtr.Zero) Close(display);
            return null;
        }
    }

    private static unsafe bool Select(IntPtr display)
    {
        // Bits 15 and 16: raw press and raw release.
        var bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (XIRawButtonPress - 8);
        bits[2] = 1 << (XIRawButtonRelease - 16);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) return false;
        _ = XFlush(display);
        return true;
    }

    private static X11ButtonEvents? Close(IntPtr display)
    {
        _ = XCloseDisplay(display);
        return null;
    }

    /// <summary>Adds the edges that arrived since the last call, oldest first.</summary>
    public unsafe void Drain(List<Edge> edges)
    {
        if (_display == IntPtr.Zero) return;
        var ev = stackalloc byte[XEventSize];
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode) continue;
            if (XGetEventData(_display, ev) == 0) continue;
            try
            {
                var type = *(int*)(ev + CookieEvType);
                var data = *(byte**)(ev + CookieData);
                if (data is null || (type != XIRawButtonPress && type != XIRawButtonRelease)) continue;
                edges.Add(new Edge(*(int*)(data + RawDetail), type == XIRawButtonPress));
            }
            finally
            {
                XFreeEventData(_display, ev);
            }
        }
    }

    /// <summary>
    /// Where the pointer is now on the screen (root window pixels, origin top-left) and the top-level window under it
    /// (0 over the bare screen); false when it cannot be told.
    /// </summary>
    public bool PointerOnScreen(out int x, out int y, out ulong topLevel)
    {
        x = y = 0;
        topLevel = 0;
        if (_display == IntPtr.Zero) return false;
        return XQueryPointer(_display, XDefaultRootWindow(_display), out _, out topLevel, out x, out y, out _, out _, out _) != 0;
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        _ = XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(LibX11)] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport(LibX11)] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XFlush(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XPending(IntPtr display);
    [LibraryImport(LibX11)] private static unsafe partial int XNextEvent(IntPtr display, byte* ev);
    [LibraryImport(LibX11)] private static unsafe partial int XGetEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)] private static unsafe partial void XFreeEventData(IntPtr display, byte* cookie);
    [LibraryImport(LibX11)] private static partial ulong XDefaultRootWindow(IntPtr display);
    [LibraryImport(LibX11)] private static partial int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)] private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [LibraryImport(LibXi)] private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [LibraryImport(LibXi)] private static unsafe partial int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);
}
