using System.Runtime.InteropServices;

namespace Glowboard.WindowTestSupport;

/// <summary>
/// Plays the window manager's part in minimising and restoring a window on a display that has none (Xvfb): it
/// sets WM_STATE on the top-level window, which is what the window library watches for.
/// </summary>
public static class IconicState
{
    public const long Normal = 1;
    public const long Iconic = 3;

    /// <summary>The top-level window with this title, or 0 (also when a window manager has reparented it).</summary>
    public static ulong FindWindow(IntPtr display, string title)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count) == 0) return 0;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var window = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, window, out var name) == 0 || name == IntPtr.Zero) continue;
                var text = Marshal.PtrToStringUTF8(name);
                _ = XFree(name);
                if (text == title) return window;
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero) _ = XFree(children);
        }
    }

    /// <summary>Sets WM_STATE as a window manager does when it iconifies (<see cref="Iconic"/>) or restores (<see cref="Normal"/>) a window.</summary>
    public static void Set(IntPtr display, ulong window, long state)
    {
        var atom = XInternAtom(display, "WM_STATE", 0);
        _ = XChangeProperty(display, window, atom, atom, 32, 0, [state, 0], 2);
        _ = XSync(display, 0);
    }

    /// <summary>A connection to the display DISPLAY names, or zero.</summary>
    public static IntPtr OpenDisplay() => XOpenDisplay(IntPtr.Zero);

    public static void CloseDisplay(IntPtr display) => _ = XCloseDisplay(display);

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);
}
