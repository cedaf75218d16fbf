using System.Numerics;
using Game.Scripts.Basics;
using Game.Scripts.Behaviours;

namespace Glowboard.Game.Tests.Board;

/// <summary>Fast drags through the real pointer path, on boards where neighbouring sockets differ in colour.</summary>
public class DragPlacementTests
{
    /// <summary>RED, GREEN and YELLOW in diagonal stripes, so every path and its sides mix all three.</summary>
    internal static string Stripes(int size)
    {
        const string keys = "RGY";
        var rows = Enumerable.Range(0, size).Select(r => "  " + new string(Enumerable.Range(0, size).Select(c => keys[(c + r) % 3]).ToArray()));
        return "title: Stripes\ncolors: RED GREEN YELLOW\nlegend:\n  R = #E53935\n  G = #43A047\n  Y = #FDD835\npicture:\n"
            + string.Join("\n", rows) + "\n";
    }

    public static TheoryData<int, int, int> Drags()
    {
        var data = new TheoryData<int, int, int>();
        foreach (var size in new[] { 12, 24 })
            foreach (var speed in new[] { 480, 960, 1440, 2500, 5000 })
                foreach (var fps in new[] { 30, 60, 144 })
                    data.Add(size, speed, fps);
        return data;
    }

    [Theory]
    [MemberData(nameof(Drags))]
    public void A_drag_at_any_speed_and_frame_rate_fills_every_matching_socket_under_its_path_and_none_beside_it(int size, int speed, int fps)
    {
        using var game = new GameScene(("stripes", Stripes(size)));
        game.StartLevel("stripes");
        game.Pick(LedColor.RED);
        var frame = 1.0 / fps;
        var spacing = LevelLayout.SocketSpacing(size, size);
        // What the indicator's trigger touches on its way: the socket's box grown by half the trigger's width.
        var reach = (LevelLayout.SocketColliderSize.X + LevelLayout.IndicatorTriggerWidth) / 2 * spacing;
        var middle = size / 2;
        (int, int, int, int)[] paths =
        [
            (1, middle, size, middle),   // along a row, left to right
            (middle, size, middle, 1),   // up a column
            (size, size, 1, 1),          // the diagonal, from the bottom right to the top left
            (1, size, size, 1),          // the other diagonal
            (1, size, size, middle),     // shallow, passing corners between sockets
            (middle, 1, 1, size),        // steep, the same the other way round
        ];
        var sockets = game.Sockets();
        var expected = new HashSet<SocketBehaviour>();
        foreach (var (c0, r0, c1, r1) in paths)
        {
            var from = game.Socket(c0, r0);
            var to = game.Socket(c1, r1);
            foreach (var socket in sockets)
            {
                var under = Touches(socket, from, to, reach * 0.99f);
                // No socket may lie on the edge of the path, where the answer would hang on rounding.
                Assert.Equal(under, Touches(socket, from, to, reach * 1.01f));
                if (under && socket._needLedColor == LedColor.RED) expected.Add(socket);
            }

            Drag(game, game.ScreenPoint(from), game.ScreenPoint(to), speed, frame);

            var filled = sockets.Where(s => !s.isEmpty()).Select(s => s.SceneObject.Name).Order().ToList();
            Assert.Equal(expected.Select(s => s.SceneObject.Name).Order(), filled);
        }
        Assert.True(expected.Count > size, $"only {expected.Count} sockets under the paths");
        Assert.Equal(expected.Count, game.Level!.FilledSockets);
    }

    [Fact]
    public void A_socket_the_indicator_already_covers_when_a_colour_is_picked_fills_only_once_the_drag_leaves_it_and_comes_back()
    {
        using var game = new GameScene(("row", LevelFlowTests.Row));
        var level = game.StartLevel("row");
        var red = game.Socket(1, 1);
        var centre = game.ScreenPoint(red);
        // Held on it with nothing picked, the colour is picked (by its key) while the pointer stays down.
        game.Input.Press(centre).NextFrame();
        game.Run();
        game.Scene.Picker.ActiveEntries.First(e => e.GetLedColor() == LedColor.RED).Clicked();
        game.Run();

        // Dragging about inside it, at any speed, is no entry.
        game.Input.DragTo(centre + new Vector2(30, 20), 1).NextFrame().DragTo(centre - new Vector2(25, 0), 1).NextFrame();
        game.Run();
        Assert.True(red.isEmpty());

        // Out to the next socket and back within a single frame each way: entered again.
        var next = game.ScreenPoint(game.Socket(2, 1));
        game.Input.DragTo(next, 1).NextFrame().DragTo(centre, 1).NextFrame().Release(centre).NextFrame();
        game.Run();
        Assert.False(red.isEmpty());
        Assert.Equal(1, level.FilledSockets);
    }

    /// <summary>Presses, moves at the given speed one pointer step per frame, and releases.</summary>
    private static void Drag(GameScene game, Vector2 from, Vector2 to, float pixelsPerSecond, double frame)
    {
        var frames = (int)MathF.Ceiling(Vector2.Distance(from, to) / (pixelsPerSecond * (float)frame));
        game.Input.Press(from).NextFrame().DragTo(to, Math.Max(1, frames)).NextFrame().Release(to).NextFrame();
        while (game.Input.PendingFrames > 0) game.Host.Step(frame);
        game.Host.RunSeconds(0.1, frame);
    }

    /// <summary>Whether the segment between the two sockets' centres passes within the reach of the socket's centre (on the board's plane).</summary>
    private static bool Touches(SocketBehaviour socket, SocketBehaviour from, SocketBehaviour to, float reach)
    {
        static Vector2 Flat(SocketBehaviour s) => new(s.Transform.Position.X, s.Transform.Position.Z);
        var a = Flat(from) - Flat(socket);
        var d = Flat(to) - Flat(from);
        // Slab test of the segment a + t d, t in [0, 1], against the square of half side reach around the origin.
        var t0 = 0f;
        var t1 = 1f;
        for (var axis = 0; axis < 2; axis++)
        {
            var o = axis == 0 ? a.X : a.Y;
            var v = axis == 0 ? d.X : d.Y;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (MathF.Abs(o) > reach) return false;
                continue;
            }
            var ta = (-reach - o) / v;
            var tb = (reach - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
