using System.Runtime.InteropServices;
using Glowboard.WindowTestSupport;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>The X calls the window tests use to play the user (XTest input); <see cref="IconicState"/> plays the window manager.</summary>
internal static class X11Client
{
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
            // The library is loaded at the first call into it, so a missing libXtst surfaces here;
            // the skip itself is another exception type and passes the catch.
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
        // The condition is tested after each frame, so an edge lasting a single frame is not
        // stepped over. One frame runs even if the condition already holds.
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
}
