/*
 * Checks the drawn cursor that the scenery builder makes, with simulated input in place of the
 * engine's own source. While it is enabled, the drawn and the system cursor take turns: one is
 * visible when the other is not. Images() writes the active flags of the cursor images as digits,
 * so "100" means that only the first of three is showing.
 */
using System.Numerics;
using Game.Scripts.Scenery;
using Glowboard.Engine;
using Glowboard.Engine.Testing;

namespace Glowboard.Game.Tests.Scenery;

public sealed class FakeCursorTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly SimulatedInput _sim = new();
    private readonly FakeCursor _cursor;

    public FakeCursorTests()
    {
        Glowboard.Engine.Input.Source = _sim;
        _host.Engine.Screen.SetWindowSize(1280, 720);
        _cursor = SceneryBuilder.Build().Cursor;
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private void Press(Key key)
    {
        // Steps the host until the queue is empty, so the key has been fully played when this
        // returns.
        _sim.KeyPress(key).NextFrame();
        while (_sim.PendingFrames > 0) _host.Step();
    }

    private string Images() => string.Concat(_cursor._cursors.Select(c => c.ActiveSelf ? '1' : '0'));

    [Fact]
    public void Switched_on_it_hides_the_system_cursor_follows_the_mouse_and_K_L_Space_step_and_flip_it()
    {
        Assert.False(_cursor.Enabled);
        Assert.True(Glowboard.Engine.Input.CursorVisible);
        _cursor.Enabled = true;
        Assert.False(Glowboard.Engine.Input.CursorVisible);
        Assert.Equal("100", Images());

        _sim.MoveTo(300, 200).NextFrame();
        _host.Frames(2);
        Assert.Equal(new Vector2(300, 200), new Vector2(_cursor.Transform.Position.X, _cursor.Transform.Position.Y));

        var seen = new List<string>();
        foreach (var key in new[] { Key.K, Key.K, Key.L, Key.L })
        {
            Press(key);
            seen.Add(Images());
        }
        // K wraps from the first image to the last, L past the last back to the first.
        Assert.Equal(["001", "010", "001", "100"], seen);

        Press(Key.Space);
        Assert.Equal(("000", true, false), (Images(), Glowboard.Engine.Input.CursorVisible, _cursor.IsShown));
        // Stepping still shows the new image while the drawn cursor is off.
        Press(Key.L);
        // Hiding kept the selection at the first image, so L moves on to the second.
        Assert.Equal("010", Images());
        Press(Key.Space);
        Assert.Equal((false, true), (Glowboard.Engine.Input.CursorVisible, _cursor.IsShown));

        // Switched off while the drawn cursor is showing, it has to give the system cursor back.
        _cursor.Enabled = false;
        Assert.True(Glowboard.Engine.Input.CursorVisible);
    }
}
