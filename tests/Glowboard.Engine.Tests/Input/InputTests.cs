/*
 * Checks the engine's static Input, here called In, against scripted devices. A test queues events
 * on a SimulatedInput, and a host step turns the next queued frame into the state that In reports.
 * Edges such as down and up belong to one step, while held buttons and the pointer position carry
 * over. The last tests cover a missing source, a source that throws, and keyboard captures.
 */
using System.Numerics;
using Glowboard.Engine.Testing;
using In = Glowboard.Engine.Input;

namespace Glowboard.Engine.Tests.Input;

public class InputTests
{
    /// <summary>
    /// Connects a fresh simulated source to a fresh host. The caller owns the host and disposes it,
    /// which the tests do with using var _.
    /// </summary>
    private static (TestHost Host, SimulatedInput Sim) Make()
    {
        var host = new TestHost();
        var sim = new SimulatedInput();
        In.Source = sim;
        return (host, sim);
    }

    [Fact]
    public void ButtonEdgesLastOneFrame_AndAPressReleasedInTheSameFrameIsNotLost()
    {
        var (host, sim) = Make();
        using var _ = host;
        sim.Press(10, 20);
        host.Step();
        Assert.Equal((true, true, false), (In.GetMouseButton(0), In.GetMouseButtonDown(0), In.GetMouseButtonUp(0)));
        Assert.Equal(new Vector2(10, 20), In.MousePosition);

        host.Step();
        Assert.Equal((true, false, false), (In.GetMouseButton(0), In.GetMouseButtonDown(0), In.GetMouseButtonUp(0)));

        sim.Release();
        host.Step();
        Assert.Equal((false, false, true), (In.GetMouseButton(0), In.GetMouseButtonDown(0), In.GetMouseButtonUp(0)));

        // Press and release fall into one frame, so the button is not held when read, yet both
        // edges are reported. Testing only the held state would miss the click.
        sim.Tap(new Vector2(5, 5), button: 1);
        host.Step();
        Assert.Equal((false, true, true), (In.GetMouseButton(1), In.GetMouseButtonDown(1), In.GetMouseButtonUp(1)));
        Assert.False(In.GetMouseButtonDown(0));
    }

    /// <summary>
    /// A single KeyPress spreads over two steps: down and held in the first, up in the second, and
    /// nothing in the third.
    /// </summary>
    [Fact]
    public void KeysPressedThisFrameAndHeld()
    {
        var (host, sim) = Make();
        using var _ = host;
        sim.KeyPress(Key.Escape);
        sim.NextFrame();
        host.Step();
        Assert.True(In.GetKeyDown(Key.Escape));
        Assert.True(In.GetKey(Key.Escape));
        Assert.False(In.GetKeyDown(Key.Space));

        host.Step();
        Assert.False(In.GetKeyDown(Key.Escape));
        Assert.True(In.GetKeyUp(Key.Escape));

        host.Step();
        Assert.False(In.GetKeyUp(Key.Escape) || In.GetKey(Key.Escape));
    }

    /// <summary>
    /// The drag to (30, 60) in three frames moves by (10, 20) a frame. With the starting frame that
    /// fills four steps; the fifth finds the queue empty, repeats the last position and so has a
    /// delta of zero.
    /// </summary>
    [Fact]
    public void QueuedFramesAreReadOnePerEngineFrame_AndAnEmptyQueueKeepsThePointer()
    {
        var (host, sim) = Make();
        using var _ = host;
        sim.MoveTo(0, 0).NextFrame().DragTo(new Vector2(30, 60), frames: 3);
        var seen = new List<Vector2>();
        for (var i = 0; i < 5; i++)
        {
            host.Step();
            seen.Add(In.MousePosition);
        }
        Assert.Equal(new[] { Vector2.Zero, new(10, 20), new(20, 40), new(30, 60), new(30, 60) }, seen);
        Assert.Equal(Vector2.Zero, In.MouseDelta);
    }

    /// <summary>
    /// Button edges, key edges, text and scroll are per frame and must vanish even when no source
    /// is there to replace them. The two switches are settings and must stay as the caller left
    /// them.
    /// </summary>
    [Fact]
    public void WithoutASourceLastFramesEdgesTextAndScrollAreGone_AndTheSwitchesOutliveTheFrames()
    {
        var (host, sim) = Make();
        using var _ = host;
        In.MultiTouchEnabled = false;
        In.CursorVisible = false;
        sim.Press(10, 20).KeyDown(Key.F1).Type("x").Scroll(2).NextFrame();
        host.Step();
        Assert.Equal((true, true, "x", 2f), (In.GetMouseButtonDown(0), In.GetKeyDown(Key.F1), In.InputString, In.MouseScrollDelta));

        // The window went away: nothing new comes in, and nothing of the last frame is told again.
        In.Source = null;
        host.Step();
        Assert.Equal((false, false, "", 0f), (In.GetMouseButtonDown(0), In.GetKeyDown(Key.F1), In.InputString, In.MouseScrollDelta));
        Assert.Empty(host.Engine.Input.PointerEdges);
        Assert.Equal((false, false), (In.MultiTouchEnabled, In.CursorVisible));
    }

    [Fact]
    public void ASourceThatThrowsIsLoggedAndTheFrameRuns()
    {
        using var host = new TestHost();
        In.Source = new ThrowingSource();
        var logged = 0;
        // Counts entries of every level, so the one expected means the fault is reported once and
        // nothing else is logged.
        void Capture(LogEntry e) => logged++;
        Log.Written += Capture;
        try { host.Step(); }
        finally { Log.Written -= Capture; }
        Assert.Equal(1, logged);
        Assert.Equal(1, host.Time.FrameCount);
    }

    /// <summary>
    /// A capture takes effect at once, without another step: the same frame's key and text vanish
    /// from In and can be read through the capture instead.
    /// </summary>
    [Fact]
    public void ACaptureTakesKeysAndTextFromEveryoneElseUntilItIsDisposed()
    {
        var (host, sim) = Make();
        using var _ = host;
        // The tab is a control character and does not appear in InputString, which gives 42.
        sim.KeyDown(Key.F1).Type("4\t2").NextFrame();
        host.Step();
        Assert.True(In.GetKeyDown(Key.F1));
        Assert.Equal("42", In.InputString);

        var outer = In.CaptureKeyboard();
        Assert.False(In.GetKeyDown(Key.F1) || In.GetKey(Key.F1) || In.AnyKeyDown);
        Assert.Equal("", In.InputString);
        Assert.True(outer.GetKeyDown(Key.F1));
        Assert.Equal("42", outer.InputString);

        // A newer capture (a field inside a console) has the keyboard; the older one waits.
        var inner = In.CaptureKeyboard();
        Assert.False(outer.GetKey(Key.F1));
        Assert.True(inner.GetKey(Key.F1));
        inner.Dispose();
        Assert.True(outer.GetKey(Key.F1));

        // Disposing twice must do no harm. Afterwards the handle reports nothing, and In sees F1
        // held again within the same frame.
        outer.Dispose();
        outer.Dispose();
        Assert.False(outer.GetKey(Key.F1));
        Assert.True(In.GetKey(Key.F1));
        // The release comes after the captures ended, so its edge goes to In as usual.
        sim.KeyUp(Key.F1).NextFrame();
        host.Step();
        Assert.True(In.GetKeyUp(Key.F1));
        Assert.Equal("", In.InputString);
    }

    private sealed class ThrowingSource : IInputSource
    {
        public void ReadFrame(InputFrame frame) => throw new InvalidOperationException("device gone");
    }
}
