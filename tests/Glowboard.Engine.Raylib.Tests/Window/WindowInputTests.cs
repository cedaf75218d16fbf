using System.Numerics;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>Real X input events (through the XTest extension) arriving at the open window and reaching the engine.</summary>
public sealed class WindowInputTests
{
    [Fact]
    public void Pointer_arrives_y_up_with_its_edges_and_keys_pass_through()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "drives X11 input");
        var xvfb = WindowSkip.DisplayOrSkip();
        var x = IntPtr.Zero;
        try
        {
            x = X11Client.OpenOrSkip();
            X11Client.RequireXTest(x);

            var engine = new GameEngine();
            using var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0 });
            host.Open();
            host.Run(2);
            var window = Rl.GetWindowPosition();
            var height = engine.Screen.WindowHeight;

            // Raylib's y runs down from the top; the engine's pointer has its origin at the bottom-left.
            _ = X11Client.XTestFakeMotionEvent(x, -1, (int)window.X + 300, (int)window.Y + 200, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.MousePosition == new Vector2(300, height - 200), "pointer move");

            // A press and, in a later frame, its release: one down edge and one up edge, at the pointer.
            _ = X11Client.XTestFakeButtonEvent(x, 1, 1, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.GetMouseButtonDown(0), "button down");
            Assert.Equal(new Vector2(300, height - 200), Assert.Single(engine.Input.PointerEdges).Position);
            Assert.True(engine.Input.GetMouseButton(0));
            _ = X11Client.XTestFakeButtonEvent(x, 1, 0, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.GetMouseButtonUp(0), "button up");
            Assert.False(engine.Input.GetMouseButton(0));

            var f1 = X11Client.XKeysymToKeycode(x, 0xFFBE);
            _ = X11Client.XTestFakeKeyEvent(x, f1, 1, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.GetKeyDown(Key.F1), "F1 down");
            _ = X11Client.XTestFakeKeyEvent(x, f1, 0, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.GetKeyUp(Key.F1), "F1 up");
            Assert.False(engine.Input.GetKey(Key.F1));
        }
        finally
        {
            if (x != IntPtr.Zero) _ = X11Client.XCloseDisplay(x);
            xvfb?.Dispose();
        }
    }

    /// <summary>
    /// Clicks as a mouse, a touchpad tap and a quick finger make them: ten each of a press released 0, 5 and 40 ms
    /// later, the release delayed by the server while frames run on. Each comes through as a down edge followed by an
    /// up edge, the quick ones too, though raylib's own poll sees a press and release of one poll as no click at all.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(40)]
    public void Every_click_arrives_as_a_press_then_a_release_however_short(int holdMilliseconds)
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "drives X11 input");
        var xvfb = WindowSkip.DisplayOrSkip();
        var x = IntPtr.Zero;
        try
        {
            x = X11Client.OpenOrSkip();
            X11Client.RequireXTest(x);

            var engine = new GameEngine();
            using var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0 });
            host.Open();
            host.Run(2);
            var window = Rl.GetWindowPosition();
            var height = engine.Screen.WindowHeight;
            _ = X11Client.XTestFakeMotionEvent(x, -1, (int)window.X + 400, (int)window.Y + 300, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.MousePosition == new Vector2(400, height - 300), "pointer move");

            var edges = new List<bool>();
            const int clicks = 10;
            for (var click = 0; click < clicks; click++)
            {
                _ = X11Client.XTestFakeButtonEvent(x, 1, 1, 0);
                _ = X11Client.XTestFakeButtonEvent(x, 1, 0, (ulong)holdMilliseconds);
                _ = X11Client.XFlush(x);
                X11Client.RunUntil(host, () =>
                {
                    foreach (var edge in engine.Input.PointerEdges)
                        if (edge.Button == 0) edges.Add(edge.Down);
                    return edges.Count >= 2 * (click + 1);
                }, $"click {click + 1} of {holdMilliseconds} ms");
            }
            _ = X11Client.XSync(x, 0);
            host.Run(3);
            foreach (var edge in engine.Input.PointerEdges)
                if (edge.Button == 0) edges.Add(edge.Down);

            Assert.Equal(2 * clicks, edges.Count);
            for (var i = 0; i < edges.Count; i++) Assert.Equal(i % 2 == 0, edges[i]);
            Assert.False(engine.Input.GetMouseButton(0));
        }
        finally
        {
            if (x != IntPtr.Zero) _ = X11Client.XCloseDisplay(x);
            xvfb?.Dispose();
        }
    }

    /// <summary>A window of another program lying over ours keeps its clicks; once it is gone, ours come through again.</summary>
    [Fact]
    public void A_click_on_a_window_lying_over_ours_does_not_reach_the_engine()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "drives X11 input");
        var xvfb = WindowSkip.DisplayOrSkip();
        var x = IntPtr.Zero;
        try
        {
            x = X11Client.OpenOrSkip();
            X11Client.RequireXTest(x);
            var engine = new GameEngine();
            using var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0 });
            host.Open();
            host.Run(2);
            var window = Rl.GetWindowPosition();
            var height = engine.Screen.WindowHeight;
            _ = X11Client.XTestFakeMotionEvent(x, -1, (int)window.X + 500, (int)window.Y + 300, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.MousePosition == new Vector2(500, height - 300), "pointer move");
            host.Run(3);

            var other = X11Client.XCreateSimpleWindow(x, X11Client.XDefaultRootWindow(x), (int)window.X + 100, (int)window.Y + 100, 200, 200, 0, 0, 0);
            _ = X11Client.XMapRaised(x, other);
            _ = X11Client.XTestFakeMotionEvent(x, -1, (int)window.X + 200, (int)window.Y + 200, 0);
            _ = X11Client.XSync(x, 0);
            host.Run(10);
            var downs = 0;
            _ = X11Client.XTestFakeButtonEvent(x, 1, 1, 0);
            _ = X11Client.XTestFakeButtonEvent(x, 1, 0, 0);
            _ = X11Client.XSync(x, 0);
            for (var i = 0; i < 20; i++)
            {
                host.RunFrame();
                downs += engine.Input.PointerEdges.Count(e => e.Down);
            }
            Assert.Equal(0, downs);

            _ = X11Client.XDestroyWindow(x, other);
            _ = X11Client.XSync(x, 0);
            host.Run(10);
            _ = X11Client.XTestFakeButtonEvent(x, 1, 1, 0);
            _ = X11Client.XTestFakeButtonEvent(x, 1, 0, 0);
            _ = X11Client.XSync(x, 0);
            X11Client.RunUntil(host, () => engine.Input.PointerEdges.Any(e => e.Down), "the click on our window");
        }
        finally
        {
            if (x != IntPtr.Zero) _ = X11Client.XCloseDisplay(x);
            xvfb?.Dispose();
        }
    }
}
