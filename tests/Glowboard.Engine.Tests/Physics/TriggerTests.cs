/*
 * Checks when physics reports a trigger enter and to whom: overlap begins, solid pairs, exact box
 * and sphere shapes, fast sweeps and handlers that change the scene. Tests build named colliders
 * with Make, move them through their transforms or a tween, then step the host, because overlaps
 * are evaluated in fixed steps and not when a position is assigned. Results are read from the
 * TriggerRecorder on each object, whose list holds the names of the colliders entered, in order.
 */
using System.Numerics;
using Glowboard.Engine.Testing;
using Glowboard.Engine.Tweening;

namespace Glowboard.Engine.Tests.Physics;

public class TriggerTests
{
    private const double Step = 0.02; // one fixed step per frame

    /// <summary>
    /// Places the object before adding its collider, so the first step sees it at its start
    /// position. The recorder goes on solid objects too, since both sides of an overlap are told.
    /// </summary>
    private static (T Collider, TriggerRecorder Recorder) Make<T>(string name, Vector3 position, bool trigger) where T : Collider, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var c = obj.AddComponent<T>();
        c.IsTrigger = trigger;
        return (c, obj.AddComponent<TriggerRecorder>());
    }

    [Fact]
    public void OneEnterPerOverlapBegin_ToBothObjects()
    {
        using var host = new TestHost();
        var (mover, moverLog) = Make<SphereCollider>("indicator", new Vector3(-3, 0, 0), trigger: true);
        var (_, socketLog) = Make<BoxCollider>("socket", Vector3.Zero, trigger: false);

        host.Step(Step);
        Assert.Empty(moverLog.Entered);

        // The box face is at x = -0.5 and the ball, radius 0.5, now reaches x = -0.3, so they
        // overlap by 0.2.
        mover.Transform.Position = new Vector3(-0.8f, 0, 0); // touching
        host.Step(Step);
        mover.Transform.Position = new Vector3(-0.2f, 0, 0); // still inside
        host.Frames(5, Step);
        Assert.Equal(new[] { "socket" }, moverLog.Entered);
        Assert.Equal(new[] { "indicator" }, socketLog.Entered);

        mover.Transform.Position = new Vector3(3, 0, 0);
        // The step while apart is what ends the overlap. Moving out and back between two steps
        // would look like staying inside, and no second enter would come.
        host.Step(Step);
        mover.Transform.Position = Vector3.Zero;
        host.Step(Step);
        Assert.Equal(new[] { "socket", "socket" }, moverLog.Entered);

        // Switching a collider off ends its overlaps; back on, it enters again.
        mover.Enabled = false;
        // As with moving away, a step has to run while the collider is off, or the overlap would
        // carry on and the count would stay at 2.
        host.Step(Step);
        mover.Enabled = true;
        host.Step(Step);
        Assert.Equal(3, moverLog.Entered.Count);
        mover.SceneObject.SetActive(false);
        host.Step(Step);
        mover.SceneObject.SetActive(true);
        host.Step(Step);
        Assert.Equal(4, moverLog.Entered.Count);
        Assert.Equal(4, socketLog.Entered.Count);
    }

    [Fact]
    public void TwoSolidCollidersNeverTrigger_NorDoAnObjectsOwnColliders_AndEntriesWaitForAFixedStep()
    {
        using var host = new TestHost();
        var (_, a) = Make<BoxCollider>("a", Vector3.Zero, trigger: false);
        var (_, b) = Make<BoxCollider>("b", new Vector3(0.5f, 0, 0), trigger: false);
        // Half a unit above a and half a unit off b, so this trigger overlaps both solid boxes,
        // which also overlap each other.
        var (late, lateLog) = Make<BoxCollider>("late", new Vector3(0, 0.5f, 0), trigger: true);
        late.SceneObject.AddComponent<SphereCollider>(); // a second collider of the same object
        Time.TimeScale = 0f; // no fixed steps at all
        // Frames still pass here, but with time stopped they hold no fixed step, so the existing
        // overlaps go unreported.
        host.Frames(3, Step);
        Assert.Empty(lateLog.Entered);
        Time.TimeScale = 1f;
        host.Step(Step);
        // The single entry shows that a was not told of b, although the two solids overlap.
        Assert.Equal(new[] { "late" }, a.Entered);
        Assert.Equal(new[] { "late" }, b.Entered);
        // Both enters fall in the same step, so the names are sorted and their order is left open.
        // The missing "late" shows that the object's own sphere did not count.
        Assert.Equal(new[] { "a", "b" }, lateLog.Entered.Order().ToArray());
        _ = late;
    }

    /// <summary>
    /// Offset and turn of box b against an unturned unit box a at the origin. Unturned, they meet
    /// below 0.5 + 0.5 = 1.0. With b turned 45° its corner points at a's face, so they meet below
    /// 0.5 + 0.707 = 1.207: 1.15 touches and 1.3 does not.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool> ShapeCases => new()
    {
        // Two unit boxes turned 45° about z: corners reach 0.707 from the centre.
        { "turned boxes apart though their bounds touch", new Vector3(1.3f, 0, 0), new Vector3(0, 0, 45), false },
        { "turned boxes meeting corner to face", new Vector3(1.15f, 0, 0), new Vector3(0, 0, 45), true },
        { "boxes side by side", new Vector3(0.99f, 0, 0), Vector3.Zero, true },
        { "boxes just apart", new Vector3(1.01f, 0, 0), Vector3.Zero, false },
        { "boxes diagonal, clear", new Vector3(1.05f, 1.05f, 0), Vector3.Zero, false },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void OrientedBoxes_OverlapExactly(string name, Vector3 offset, Vector3 euler, bool touching)
    {
        using var host = new TestHost();
        var (_, log) = Make<BoxCollider>("a", Vector3.Zero, trigger: true);
        var (b, _) = Make<BoxCollider>("b", offset, trigger: false);
        // Turned after creation but before the first step, so the step tests the final pose.
        b.Transform.LocalEulerAngles = euler;
        host.Step(Step);
        // Compared as one boolean so that a failure prints the case name.
        Assert.True(touching == (log.Entered.Count == 1), name);
    }

    [Fact]
    public void SphereAgainstABoxCorner_UsesTheTrueDistance()
    {
        using var host = new TestHost();
        var (sphere, log) = Make<SphereCollider>("ball", new Vector3(0.86f, 0.86f, 0), trigger: true);
        Make<BoxCollider>("box", Vector3.Zero, trigger: false);
        host.Step(Step);
        Assert.Empty(log.Entered); // bounds overlap, but the corner (0.5, 0.5) is 0.509 away from the centre

        // The corner is now 0.3 away on both axes, 0.3 × 1.414 = 0.424 from the centre and so
        // within the radius of 0.5.
        sphere.Transform.Position = new Vector3(0.8f, 0.8f, 0);
        host.Step(Step);
        Assert.Single(log.Entered);
    }

    [Fact]
    public void TriggerSweptAlongARow_EntersEachOnceInOrder()
    {
        using var host = new TestHost();
        var sockets = new List<TriggerRecorder>();
        for (var i = 0; i < 10; i++)
        {
            var (c, rec) = Make<BoxCollider>($"socket{i}", new Vector3(i * 1.5f, 0, 0), trigger: true);
            c.Size = new Vector3(0.8f, 0.8f, 0.8f);
            sockets.Add(rec);
        }
        var (sweeper, sweeperLog) = Make<SphereCollider>("indicator", new Vector3(-2, 0, 0), trigger: true);
        sweeper.Radius = 0.2f;
        // 18 units in 2 s is 0.18 per step. Each overlap spans 0.8 + 2 × 0.2 = 1.2 units, about
        // six steps, so repeated enters would show up, and 0.3 units of free travel separate one
        // socket from the next.
        sweeper.Transform.MoveTo(new Vector3(16, 0, 0), 2f).SetEase(Ease.Linear);
        host.RunSeconds(2.2, Step);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"socket{i}"), sweeperLog.Entered);
        Assert.All(sockets, s => Assert.Equal(new[] { "indicator" }, s.Entered));
    }

    /// <summary>
    /// Cell size, speed and frame length. Travel per frame is speed × frame: 0.16, 1.0, 1.2, 1.2
    /// and 2.0 units. All stay below the 2.4 units of an overlap, so no socket can be jumped over;
    /// a new case must keep to that too.
    /// </summary>
    public static TheoryData<string, float, float, double> SweepCases => new()
    {
        // Sockets 2 wide every 3 units and a sweeper of radius 0.2: each overlap spans 2.4 units of travel.
        { "slow, fine frames", 1f, 8f, 0.02 },
        { "fast: over a cell per step", 1f, 60f, 1.0 / 60 },
        { "fast across small cells", 0.25f, 60f, 0.02 },
        { "every socket in one cell", 10f, 60f, 0.02 },
        { "fast with long frames", 1f, 40f, 0.05 },
    };

    [Theory]
    [MemberData(nameof(SweepCases))]
    public void FastTriggerSweptAlongARow_EntersEachOnce(string name, float cellSize, float speed, double frame)
    {
        using var host = new TestHost();
        host.Engine.Physics.TriggerCellSize = cellSize;
        var sockets = new List<TriggerRecorder>();
        for (var i = 0; i < 10; i++)
        {
            var (c, rec) = Make<BoxCollider>($"socket{i}", new Vector3(i * 3f, 0, 0), trigger: true);
            c.Size = new Vector3(2, 2, 2);
            sockets.Add(rec);
        }
        var (sweeper, sweeperLog) = Make<SphereCollider>("indicator", new Vector3(-3, 0, 0), trigger: true);
        sweeper.Radius = 0.2f;
        // From -3 to 30 is 33 units, so 33 / speed gives the wanted speed: 0.55 s at 60 units per
        // second. The extra half second below lets the sweep finish.
        sweeper.Transform.MoveTo(new Vector3(30, 0, 0), 33f / speed).SetEase(Ease.Linear);
        host.RunSeconds(33f / speed + 0.5, frame);

        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"socket{i}"), sweeperLog.Entered);
        Assert.All(sockets, s => Assert.Equal(new[] { "indicator" }, s.Entered));
        _ = name;
    }

    [Fact]
    public void LargeSolidSweptThroughSmallCells_EntersSmallAndLargeTriggersOnce()
    {
        using var host = new TestHost();
        host.Engine.Physics.TriggerCellSize = 0.25f; // the spatula and the end trigger cover too many cells to be filed
        var (end, endLog) = Make<BoxCollider>("end", new Vector3(20, 0, 0), trigger: true);
        end.Size = new Vector3(4, 4, 4);
        var (spatula, spatulaLog) = Make<BoxCollider>("spatula", Vector3.Zero, trigger: false);
        spatula.Size = new Vector3(3, 3, 3);
        var (small, smallLog) = Make<SphereCollider>("socket", new Vector3(10, 0, 0), trigger: true);
        small.Radius = 0.1f;
        // At 10 units per second the spatula's front, 1.5 ahead of its centre, reaches the socket
        // when the centre is at 8.4 and the end trigger when it is at 16.5, which fixes the order
        // expected below.
        spatula.Transform.MoveTo(new Vector3(30, 0, 0), 3f).SetEase(Ease.Linear);
        host.RunSeconds(3.5, Step);

        Assert.Equal(new[] { "spatula" }, endLog.Entered);
        Assert.Equal(new[] { "spatula" }, smallLog.Entered);
        Assert.Equal(new[] { "socket", "end" }, spatulaLog.Entered);
    }

    [Fact]
    public void HandlerThatMovesOrDestroysColliders_IsSafe()
    {
        using var host = new TestHost();
        var (mover, _) = Make<BoxCollider>("mover", Vector3.Zero, trigger: true);
        var (victim, _) = Make<BoxCollider>("victim", new Vector3(0.5f, 0, 0), trigger: false);
        var destroyer = mover.SceneObject.AddComponent<DestroyOnEnter>();
        host.Step(Step);
        // The second step would report the victim again if its overlap or collider had outlived
        // the destruction; the count of 1 rules that out.
        host.Step(Step);
        Assert.True(victim.IsDestroyed);
        Assert.Equal(1, destroyer.Count);
        Assert.Equal(1, host.Engine.Physics.ColliderCount);
    }

    /// <summary>
    /// Changes the scene from inside the enter callback: it destroys the other object and moves its
    /// own, while the physics step is still handing out enters.
    /// </summary>
    private sealed class DestroyOnEnter : Behaviour
    {
        public int Count;

        protected internal override void OnTriggerEnter(Collider other)
        {
            Count++;
            EngineObject.Destroy(other.SceneObject);
            Transform.Position += new Vector3(0.1f, 0, 0);
        }
    }
}
