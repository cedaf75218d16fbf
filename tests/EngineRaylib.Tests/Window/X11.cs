using System.Runtime.InteropServices;
using Glowboard.Engine.Raylib;

namespace EngineRaylib.Tests.Window;

/// <summary>The few X11 and XTest calls the window tests send real input with.</summary>
internal static class X11
{
    private const int FrameBudget = 300;

    /// <summary>The display with its XTest extension; the test is skipped where either is missing.</summary>
    public static IntPtr OpenWithXTestOrSkip()
    {
        var x = XOpenDisplay(IntPtr.Zero);
        Skip.If(x == IntPtr.Zero, "the X display cannot be opened");
        try
        {
            if (XTestQueryExtension(x, out _, out _, out _, out _) != 0) return x;
        }
        catch (DllNotFoundException)
        {
            XCloseDisplay(x);
            Skip.If(true, "libXtst is not installed");
        }
        XCloseDisplay(x);
        Skip.If(true, "the X server has no XTest extension");
        return IntPtr.Zero;
    }

    /// <summary>Presses and releases the key of a keysym.</summary>
    public static void TapKey(IntPtr x, ulong keysym)
    {
        var code = XKeysymToKeycode(x, keysym);
        XTestFakeKeyEvent(x, code, 1, 0);
        XTestFakeKeyEvent(x, code, 0, 0);
        XSync(x, 0);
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
    [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
    [DllImport("libXtst.so.6")] public static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
}
