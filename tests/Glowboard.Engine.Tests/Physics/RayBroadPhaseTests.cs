/*
 * Compares the physics world's Raycast with RaycastEveryCollider, which serves as the reference
 * answer. A seeded random crowd of colliders is built and the same rays go through both methods,
 * again after each round of changes to the crowd. Smaller cases pin down a nearest hit that is met
 * late, a moved parent, and the clipping of a ray to a box. Tests that need a world open a
 * TestHost before they read GameEngine.Current.Physics.
 */
using System.Numerics;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Physics;

public class RayBroadPhaseTests
{
    private static Vector3 Between(Random random, float min, float max) =>
        new(min + random.NextSingle() * (max - min), min + random.NextSingle() * (max - min), min + random.NextSingle() * (max - min));

    /// <summary>A crowd of small shapes of every kind (a board of sockets), a few big ones across it, some off or on other layers.</summary>
    private static List<Collider> Crowd(Random random)
    {
        var made = new List<Collider>();
        for (var i = 0; i < 400; i++)
        {
            // The different divisors mix layer, kind, size, trigger and enabled state: collider 0
            // is a huge, disabled trigger sphere on layer 2, collider 1 a small, enabled box on
            // layer 0.
            var obj = new SceneObject($"c{i}") { Layer = i % 7 == 0 ? 2 : 0 };
            obj.Transform.Position = Between(random, -6f, 6f) * new Vector3(1f, 0.2f, 1f);
            obj.Transform.LocalEulerAngles = Between(random, 0f, 360f);
            obj.Transform.LocalScale = i % 50 == 0 ? new Vector3(14f, 0.1f, 14f) : Between(random, 0.05f, 0.4f);
            Collider c = (i % 3) switch
            {
                0 => obj.AddComponent<SphereCollider>(),
                1 => obj.AddComponent<BoxCollider>(),
                _ => obj.AddComponent<QuadCollider>(),
            };
            c.IsTrigger = i % 5 == 0;
            c.Enabled = i % 11 != 0;
            if (c is QuadCollider q) q.TwoSided = i % 4 == 0;
            made.Add(c);
        }
        return made;
    }

    /// <summary>
    /// The small offset keeps a draw of exactly zero from being normalized, which would give NaN.
    /// Origins reach out to 8 while the crowd is placed within 6, so rays start both among the
    /// shapes and outside them.
    /// </summary>
    private static Ray RandomRay(Random random, int i)
    {
        var origin = Between(random, -8f, 8f);
        // Straight down like a socket's picture ray, or any way at all.
        var direction = i % 3 == 0 ? -Vector3.UnitY : Vector3.Normalize(Between(random, -1f, 1f) + new Vector3(1e-3f));
        return new Ray(origin, direction);
    }

    private static void AssertSameAsEveryCollider(PhysicsWorld physics, Random random, int rays)
    {
        var masks = new[] { LayerMask.DefaultRaycastLayers, ~0, 1 << 2 };
        var hits = 0;
        for (var i = 0; i < rays; i++)
        {
            var ray = RandomRay(random, i);
            var maxDistance = i % 4 == 0 ? 3f : float.PositiveInfinity;
            // Direction and mask both go by i % 3, so the downward rays use the default mask; the
            // limit of 3 goes by i % 4, and the whole pattern repeats every 12 rays.
            var mask = masks[i % masks.Length];
            var found = physics.Raycast(ray, out var hit, maxDistance, mask);
            var expected = physics.RaycastEveryCollider(ray, out var want, maxDistance, mask);
            Assert.Equal(expected, found);
            // Compared on a miss too, so both methods must leave the same value in the out
            // parameter.
            Assert.Equal(want, hit);
            if (found) hits++;
        }
        // Two methods that both miss agree trivially, so more than an eighth must hit: at least 76
        // of 600 rays, or 38 of 300.
        Assert.True(hits > rays / 8, $"only {hits} of {rays} rays hit something: the case tests little");
    }

    [Fact]
    public void FindsWhatTestingEveryColliderFinds_AsShapesMoveComeAndGo()
    {
        using var host = new TestHost();
        var physics = GameEngine.Current.Physics;
        var random = new Random(20);
        var crowd = Crowd(random);
        AssertSameAsEveryCollider(physics, random, 600);

        // Moved, resized, destroyed, switched off and on, made triggers, put on other layers, between rays.
        for (var round = 0; round < 3; round++)
        {
            // Steps of 9 keep i % 3 equal to the round, so round 0 changes spheres, round 1 boxes
            // and round 2 quads, while i % 5 still runs through every case.
            for (var i = round; i < crowd.Count; i += 9)
            {
                var c = crowd[i];
                // Round 0 destroys collider 37, which round 1 reaches again as 1 + 4 * 9.
                if (c.IsDestroyed) continue;
                switch (i % 5)
                {
                    case 0: c.Transform.Position += Between(random, -2f, 2f); break;
                    case 1: c.Transform.LocalScale *= 2f; break;
                    case 2: c.Enabled = !c.Enabled; break;
                    // Swaps layers 0 and 2, the two that Crowd hands out.
                    case 3: c.SceneObject.Layer = 2 - c.SceneObject.Layer; break;
                    default: c.IsTrigger = !c.IsTrigger; break;
                }
                if (c is BoxCollider box && i % 2 == 0) box.Size = new Vector3(3f, 1f, 1f);
                if (c is SphereCollider sphere && i % 2 == 0) sphere.Radius = 2f;
            }
            for (var i = round; i < crowd.Count; i += 37)
                if (!crowd[i].IsDestroyed) EngineObject.Destroy(crowd[i].SceneObject);
            host.Step();
            AssertSameAsEveryCollider(physics, random, 300);
        }
        Assert.True(physics.RayCells > 0);
    }

    [Fact]
    public void A_nearer_shape_in_a_later_stretch_wins_over_a_long_one_met_first()
    {
        using var host = new TestHost();
        var physics = GameEngine.Current.Physics;
        // Small shapes in a row keep the cells small; a long slanted plank's bounds reach back along the ray, so it
        // is met in an early stretch, but its face is hit farther than the small box a few cells on.
        for (var i = 0; i < 40; i++)
        {
            var small = new SceneObject($"s{i}");
            small.Transform.Position = new Vector3(i * 0.3f, -20f, 0f);
            small.Transform.LocalScale = new Vector3(0.1f);
            small.AddComponent<BoxCollider>();
        }
        // The plank's bounds start at x of about 1.48 (3 - 3 * cos 60°, less a little for its
        // thickness), but the ray meets its face near 2.97, behind the small box's face at 1.95. A
        // search that stopped at the first shape hit would return the plank.
        var plank = new SceneObject("plank");
        plank.Transform.Position = new Vector3(3f, 0f, 0f);
        plank.Transform.LocalEulerAngles = new Vector3(0f, 0f, 60f);
        plank.Transform.LocalScale = new Vector3(6f, 0.05f, 0.5f);
        plank.AddComponent<BoxCollider>();
        var near = new SceneObject("near");
        near.Transform.Position = new Vector3(2f, 0f, 0f);
        near.Transform.LocalScale = new Vector3(0.1f);
        near.AddComponent<BoxCollider>();

        var ray = new Ray(new Vector3(0f, 0f, 0f), Vector3.UnitX);
        Assert.True(physics.RaycastEveryCollider(ray, out var want));
        Assert.Equal("near", want.Collider.Name);
        Assert.True(physics.Raycast(ray, out var hit));
        Assert.Equal(want, hit);
    }

    [Fact]
    public void ParentMovedBetweenRays_MovesWhatTheRaysFind()
    {
        using var host = new TestHost();
        var physics = GameEngine.Current.Physics;
        var board = new SceneObject("board");
        var socket = new SceneObject("socket", board.Transform);
        socket.Transform.LocalPosition = new Vector3(0f, 0f, 0f);
        socket.AddComponent<BoxCollider>();
        var down = new Ray(new Vector3(0f, 5f, 0f), -Vector3.UnitY);
        Assert.True(physics.Raycast(down, out _));

        // No step runs between the move and the next cast, and only the parent changes, so the
        // query itself has to take in the child's new world position.
        board.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.False(physics.Raycast(down, out _));
        Assert.True(physics.Raycast(new Ray(new Vector3(10f, 5f, 0f), -Vector3.UnitY), out var hit));
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Theory]
    [InlineData(0f, 0f, -1f, true)]
    [InlineData(5f, 0f, -1f, false)] // beside the box, going past it
    [InlineData(0f, 0f, 1f, false)] // pointing away
    public void Clip_KeepsThePartOfTheRayInsideTheBox(float x, float z, float dy, bool inside)
    {
        var ray = new Ray(new Vector3(x, 10f, z), new Vector3(0f, dy, 0f));
        // From y = 10 the downward unit ray enters the box at y = 1 after 9 and leaves at y = -1
        // after 11. Its x and z directions are zero, so on those axes the origin alone decides, as
        // with x = 5.
        var clipped = RayBroadPhase.Clip(ray, new Vector3(-1f), new Vector3(1f), float.PositiveInfinity, out var t0, out var t1);
        Assert.Equal(inside, clipped);
        if (inside) Assert.Equal((9f, 11f), (t0, t1));
    }
}
