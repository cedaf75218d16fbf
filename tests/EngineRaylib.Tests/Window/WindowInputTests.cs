/*
 * Sends pointer, button and key events to the X server over a connection of its own and checks
 * what the engine's input reports once the window has received them. Each step follows one
 * pattern: fake an event, XSync so the server has handled it, then RunUntil steps the host frame
 * by frame until the engine shows the change. The order matters, since every release is sent only
 * after its press has been seen. Where no display or no XTest extension is to be had, the test is
 * skipped.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Glowboard.Engine;
using Glowboard.Engine.Raylib;
using Rl = Raylib_cs.Raylib;

namespace EngineRaylib.Tests.Window;

/// <summary>Real X input events (through the XTest extension) arriving at the open window and reaching the engine.</summary>
public sealed class WindowInputTests
{
    /// <summary>
    /// Upper limit on the frames spent waiting for one event; a lost event then fails the test
    /// instead of hanging it.
    /// </summary>
    private const int FrameBudget = 300;

    [SkippableFact]
    public void Pointer_arrives_y_up_with_its_edges_and_keys_pass_through()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "drives X11 input");
        // Null when a usable display already exists; otherwise a virtual one that this test owns
        // and must dispose.
        var xvfb = WindowSkip.DisplayOrSkip();
        var x = IntPtr.Zero;
        try
        {
            // A null name makes Xlib take the display from the DISPLAY variable.
            x = X11.XOpenDisplay(IntPtr.Zero);
            Skip.If(x == IntPtr.Zero, "the X display cannot be opened");
            try
            {
                // This is the first call into libXtst, and native libraries load on first use, so
                // a missing library shows up here as DllNotFoundException. A result of 0 means the
                // server lacks the extension.
                Skip.IfNot(X11.XTestQueryExtension(x, out _, out _, out _, out _) != 0, "the X server has no XTest extension");
            }
            catch (DllNotFoundException)
            {
                Skip.If(true, "libXtst is not installed");
            }

            var engine = new GameEngine();
            // Scoped to the try block, so the host is disposed before the finally block closes the
            // connection and stops the virtual display under it.
            using var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0 });
            host.Open();
            host.Run(2);
            var window = Rl.GetWindowPosition();
            var height = engine.Screen.WindowHeight;

            // Raylib's y runs down from the top; the engine's pointer has its origin at the bottom-left.
            _ = X11.XTestFakeMotionEvent(x, -1, (int)window.X + 300, (int)window.Y + 200, 0);
            // Xlib buffers requests; without the sync the event could stay in this connection's
            // buffer while the frames run out. The 0 keeps queued events rather than discarding
            // them.
            _ = X11.XSync(x, 0);
            RunUntil(host, () => engine.Input.MousePosition == new Vector2(300, height - 200), "pointer move");

            // A press and, in a later frame, its release: one down edge and one up edge, at the pointer.
            _ = X11.XTestFakeButtonEvent(x, 1, 1, 0);
            _ = X11.XSync(x, 0);
            RunUntil(host, () => engine.Input.GetMouseButtonDown(0), "button down");
            // Edges are read right after the frame that reported the press, because RunUntil
            // returns in that very frame. X button 1 arrives as engine button 0.
            Assert.Equal(new Vector2(300, height - 200), Assert.Single(engine.Input.PointerEdges).Position);
            Assert.True(engine.Input.GetMouseButton(0));
            _ = X11.XTestFakeButtonEvent(x, 1, 0, 0);
            _ = X11.XSync(x, 0);
            RunUntil(host, () => engine.Input.GetMouseButtonUp(0), "button up");
            Assert.False(engine.Input.GetMouseButton(0));

            // XTest takes keycodes, which depend on the server's keymap, so the F1 keysym is
            // translated first.
            var f1 = X11.XKeysymToKeycode(x, 0xFFBE);
            _ = X11.XTestFakeKeyEvent(x, f1, 1, 0);
            _ = X11.XSync(x, 0);
            RunUntil(host, () => engine.Input.GetKeyDown(Key.F1), "F1 down");
            _ = X11.XTestFakeKeyEvent(x, f1, 0, 0);
            _ = X11.XSync(x, 0);
            RunUntil(host, () => engine.Input.GetKeyUp(Key.F1), "F1 up");
            Assert.False(engine.Input.GetKey(Key.F1));
        }
        finally
        {
            if (x != IntPtr.Zero) _ = X11.XCloseDisplay(x);
            xvfb?.Dispose();
        }
    }

    /// <summary>Runs frames until the X events have come through; bounded by frames, not by a clock.</summary>
    private static void RunUntil(RaylibHost host, Func<bool> condition, string what)
    {
        for (var i = 0; i < FrameBudget; i++)
        {
            // The frame comes before the check, so a condition that already holds still costs one
            // frame.
            host.RunFrame();
            if (condition()) return;
        }
        Assert.Fail($"{what} did not arrive within {FrameBudget} frames");
    }

    /// <summary>
    /// Inside this test class the name X11 means this nested type and not the namespace's class of
    /// the same name, so changes there do not reach this test.
    /// </summary>
    private static class X11
    {
        [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
        [DllImport("libX11.so.6")] public static extern int XSync(IntPtr display, int discard);
        [DllImport("libX11.so.6")] public static extern byte XKeysymToKeycode(IntPtr display, ulong keysym);
        [DllImport("libXtst.so.6")] public static extern int XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeButtonEvent(IntPtr display, uint button, int press, ulong delay);
        [DllImport("libXtst.so.6")] public static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, int press, ulong delay);
    }
}
