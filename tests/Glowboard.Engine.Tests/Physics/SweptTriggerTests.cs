using System.Numerics;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Physics;

public class SweptTriggerTests
{
    private const double Step = 0.02; // one fixed step per frame

    private static TriggerRecorder Box(string name, Vector3 position, float size = 0.8f)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = new Vector3(size);
        return obj.AddComponent<TriggerRecorder>();
    }

    /// <summary>A small trigger under a kinematic body, as a placement indicator is built.</summary>
    private static (Rigidbody Body, TriggerRecorder Log) Mover<T>(Vector3 position) where T : Collider, new()
    {
        var obj = new SceneObject("mover");
        obj.Transform.Position = position;
        var body = obj.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var trigger = new SceneObject("trigger", obj.Transform);
        var c = trigger.AddComponent<T>();
        c.IsTrigger = true;
        if (c is BoxCollider box) box.Size = new Vector3(0.3f);
        if (c is SphereCollider sphere) sphere.Radius = 0.15f;
        return (body, trigger.AddComponent<TriggerRecorder>());
    }

    private static List<TriggerRecorder> Row(int count) =>
        Enumerable.Range(0, count).Select(i => Box($"s{i}", new Vector3(i, 0, 0))).ToList();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_move_across_a_row_within_one_step_enters_every_box_once_in_order_but_a_jump_only_the_last(bool box)
    {
        using var host = new TestHost();
        var row = Row(8);
        var (body, log) = box ? Mover<BoxCollider>(new Vector3(-2, 0, 0)) : Mover<SphereCollider>(new Vector3(-2, 0, 0));
        host.Step(Step);

        body.MovePosition(new Vector3(7, 0, 0));
        host.Step(Step);
        Assert.Equal(row.Select(r => r.Name), log.Entered);
        Assert.All(row, r => Assert.Equal(["trigger"], r.Entered));

        // Back the other way: the last box is still touched, so it is not entered again.
        log.Entered.Clear();
        body.MovePosition(new Vector3(-2, 0, 0));
        host.Step(Step);
        Assert.Equal(row.Take(7).Reverse().Select(r => r.Name), log.Entered);

        log.Entered.Clear();
        body.Transform.Position = new Vector3(7, 0, 0);
        host.Step(Step);
        Assert.Equal(["s7"], log.Entered);
    }

    [Fact]
    public void Moves_before_one_step_are_followed_as_a_path_and_a_jump_between_them_skips_its_gap()
    {
        using var host = new TestHost();
        // An L of boxes: along x, then up y from the corner; the shortcut from start to end crosses none of them.
        var along = Enumerable.Range(0, 4).Select(i => Box($"x{i}", new Vector3(i, 0, 0))).ToList();
        var up = Enumerable.Range(1, 3).Select(i => Box($"y{i}", new Vector3(3, i, 0))).ToList();
        var off = Box("off", new Vector3(1.5f, 1.5f, 0));
        var (body, log) = Mover<BoxCollider>(new Vector3(-1, 0, 0));
        host.Step(Step);

        body.MovePosition(new Vector3(3, 0, 0));
        body.MovePosition(new Vector3(3, 3, 0));
        host.Step(Step);
        Assert.Equal(["x0", "x1", "x2", "x3", "y1", "y2", "y3"], log.Entered);
        Assert.Empty(off.Entered);

        // Moved along the top, jumped down, moved along the bottom: the jump's way is not swept.
        log.Entered.Clear();
        var top = Enumerable.Range(0, 3).Select(i => Box($"t{i}", new Vector3(i - 5, 3, 0))).ToList();
        var bottom = Enumerable.Range(0, 3).Select(i => Box($"b{i}", new Vector3(i - 5, -3, 0))).ToList();
        var between = Box("between", new Vector3(-3, 0, 0));
        host.Step(Step);
        body.Transform.Position = new Vector3(-6, 3, 0);
        body.MovePosition(new Vector3(-3, 3, 0));
        body.Transform.Position = new Vector3(-3, -3, 0);
        body.MovePosition(new Vector3(-5, -3, 0));
        host.Step(Step);
        Assert.Equal(["t0", "t1", "t2", "b2", "b1", "b0"], log.Entered);
        Assert.Empty(between.Entered);
        _ = along;
        _ = up;
        _ = top;
        _ = bottom;
    }

    [Fact]
    public void A_box_passed_through_and_left_within_a_step_is_entered_and_entered_again_on_the_next_pass()
    {
        using var host = new TestHost();
        var box = Box("box", Vector3.Zero);
        var (body, log) = Mover<BoxCollider>(new Vector3(-2, 0, 0));
        host.Step(Step);
        body.MovePosition(new Vector3(2, 0, 0));
        host.Step(Step);
        body.MovePosition(new Vector3(-2, 0, 0));
        host.Step(Step);
        Assert.Equal(["box", "box"], log.Entered);
        Assert.Equal(["trigger", "trigger"], box.Entered);

        // Starting inside and staying inside is no entry; leaving and coming back within one step is.
        body.Transform.Position = Vector3.Zero;
        host.Step(Step);
        Assert.Equal(3, log.Entered.Count);
        body.MovePosition(new Vector3(0.2f, 0, 0));
        host.Step(Step);
        Assert.Equal(3, log.Entered.Count);
        body.MovePosition(new Vector3(2, 0, 0));
        body.MovePosition(Vector3.Zero);
        host.Step(Step);
        Assert.Equal(4, log.Entered.Count);
    }

    public static TheoryData<string, string, Vector3, Vector3, bool> PassCases => new()
    {
        // A unit box at the origin, turned 45° about z in the turned cases: its corner reaches 0.707 along y.
        { "box over a box's corner, clear", "box", new Vector3(-3, 0.66f, 0), new Vector3(3, 0.66f, 0), false },
        { "box clipping a box's corner", "box", new Vector3(-3, 0.64f, 0), new Vector3(3, 0.64f, 0), true },
        { "box over a turned box's tip, clear", "box turned", new Vector3(-3, 0.87f, 0), new Vector3(3, 0.87f, 0), false },
        { "box grazing a turned box's tip", "box turned", new Vector3(-3, 0.84f, 0), new Vector3(3, 0.84f, 0), true },
        { "box across a turned box's flank", "box turned", new Vector3(-3, 3.5f, 0), new Vector3(3, -2.5f, 0), true },
        // Along x + y = c, past the unit box's corner (0.5, 0.5) at (c - 1) / √2: 0.177 and 0.106 for a sphere of 0.15.
        { "sphere past a box's corner, clear", "sphere", new Vector3(-2, 2 + 1.25f, 0), new Vector3(2, -2 + 1.25f, 0), false },
        { "sphere clipping a box's corner", "sphere", new Vector3(-2, 2 + 1.15f, 0), new Vector3(2, -2 + 1.15f, 0), true },
        { "sphere past a sphere, clear", "sphere ball", new Vector3(-3, 0.66f, 0), new Vector3(3, 0.66f, 0), false },
        { "sphere clipping a sphere", "sphere ball", new Vector3(-3, 0.64f, 0), new Vector3(3, 0.64f, 0), true },
        { "box clipping a sphere", "box ball", new Vector3(-3, 0.64f, 0), new Vector3(3, 0.64f, 0), true },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void A_swept_trigger_enters_a_shape_exactly_when_its_way_touches_it(string name, string shapes, Vector3 from, Vector3 to, bool touches)
    {
        using var host = new TestHost();
        var target = new SceneObject("target");
        if (shapes.EndsWith("ball", StringComparison.Ordinal)) target.AddComponent<SphereCollider>().Radius = 0.5f;
        else target.AddComponent<BoxCollider>();
        if (shapes.EndsWith("turned", StringComparison.Ordinal)) target.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var (body, log) = shapes.StartsWith("box", StringComparison.Ordinal) ? Mover<BoxCollider>(from) : Mover<SphereCollider>(from);
        host.Step(Step);
        body.MovePosition(to);
        host.Step(Step);
        Assert.True(touches == (log.Entered.Count == 1), $"{name}: entered {log.Entered.Count}");
    }

    [Fact]
    public void A_long_path_while_time_stands_still_is_kept_within_bounds_and_still_ends_where_the_body_is()
    {
        using var host = new TestHost();
        var row = Row(4);
        var (body, log) = Mover<BoxCollider>(new Vector3(-2, 0, 0));
        host.Step(Step);
        Time.TimeScale = 0f;
        try
        {
            for (var i = 0; i < 5000; i++) body.MovePosition(new Vector3(-2 + 5f * i / 4999, 0, 0));
            host.Frames(3, Step);
            Assert.Empty(log.Entered);
            Assert.InRange(body.Path!.Count, 2, 512);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        host.Step(Step);
        Assert.Equal(row.Select(r => r.Name), log.Entered);
    }

    [Fact]
    public void A_drag_that_first_crosses_a_whole_row_in_one_step_allocates_nothing()
    {
        using var host = new TestHost();
        // Plain triggers with no script: what is measured is the step itself.
        for (var i = 0; i < 64; i++)
        {
            var socket = new SceneObject($"s{i}");
            socket.Transform.Position = new Vector3(i, 0, 0);
            socket.AddComponent<BoxCollider>().Size = new Vector3(0.8f);
        }
        var (body, log) = Mover<BoxCollider>(new Vector3(-2, 0, 0));
        // The recorder's own list would grow with the entries: room for them, so only the engine is measured.
        log.Entered.Capacity = 256;
        host.Step(Step);
        // A short drag first, over two sockets: every step of the path's check has run once.
        body.MovePosition(new Vector3(-1, 0, 0));
        body.MovePosition(new Vector3(1, 0, 0));
        host.Step(Step);
        body.MovePosition(new Vector3(-2, 0, 0));
        host.Step(Step);

        // A fast drag between two steps: many small moves, every socket of the row met on the way.
        log.Entered.Clear();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 1; k <= 21; k++) body.MovePosition(new Vector3(k * 3, 0, 0));
        host.Step(Step);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(64, log.Entered.Count);
        Assert.Equal(0, allocated);
    }
}
