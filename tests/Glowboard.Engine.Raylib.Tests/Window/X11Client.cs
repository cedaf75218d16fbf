using System.Runtime.InteropServices;
using Glowboard.Engine.Raylib;

namespace EngineRaylib.Tests.Window;

/// <summary>The X calls the window tests use to play the user (XTest input) and the window manager (WM_STATE).</summary>
internal static class X11Client
{
    public const long NormalState = 1;
    public const long IconicState = 3;
    private const int FrameBudget = 300;

    /// <summary>A connection to the test's display, or a skip when there is none.</summary>
    public static IntPtr OpenOrSkip()
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.SkipWhen(display == IntPtr.Zero, "the X display cannot be opened");
        return display;
    }

    /// <summary>Skips the test when the server cannot fake input.</summary>
    public static void RequireXTest(IntPtr display)
    {
        try
        {
            Assert.SkipUnless(XTestQueryExtension(display, out _, out _, out _, out _) != 0, "the X server has no XTest extension");
        }
        catch (DllNotFoundException)
        {
            Assert.Skip("libXtst is not installed");
        }
    }

    /// <summary>Runs frames until the X events have come through; bounded by frames, not by a clock.</summary>
    public static void RunUntil(RaylibHost host, Func<bool> condition, string what)
    {
        for (var i = 0; i < FrameBudget; i++)
        {
            host.RunFrame();
            if (condition()) return;
        }
        Assert.Fail($"{what} did not arrive within {FrameBudget} frames");
    }

    [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, int discard);
    [DllImport("libX11.so.6")] public static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] public static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    [DllImport("libX11.so.6")] public static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] public static extern ulong XCreateSimpleWindow(IntPtr display, ulong parent, int x, int y, uint width, uint height, uint borderWidth, ulong border, ulong background);
    [DllImport("libX11.so.6")] public static extern int XMapRaised(IntPtr display, ulong window);
    [DllImport("libX11.so.6")] public static extern int XDestroyWindow(IntPtr display, ulong window);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFetchName(IntPtr display, ulong window, out IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)] private static extern ulong XInternAtom(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XChangeProperty(IntPtr display, ulong window, ulong property, ulong type, int format, int mode, long[] data, int count);

    /// <summary>The top-level window with this title, or 0.</summary>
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

    /// <summary>Sets WM_STATE as a window manager does when it iconifies or restores a window.</summary>
    public static void SetWmState(IntPtr display, ulong window, long state)
    {
        var atom = XInternAtom(display, "WM_STATE", 0);
        _ = XChangeProperty(display, window, atom, atom, 32, 0, [state, 0], 2);
        _ = XSync(display, 0);
    }
}
