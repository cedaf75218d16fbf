/*
 * Checks what a raycast reports and what it passes over: texture coordinates on quads, the nearest
 * hit and its distance, layers, triggers, disabled objects, parent transforms and templates. Each
 * test opens a TestHost, places its colliders and casts through the static Physics class. Changes
 * to a collider or transform must show in the next cast without a step; the destroy is followed by
 * one. Physics is written with its full name because the bare name would mean this test namespace.
 */
using System.Numerics;
using Glowboard.Engine.Testing;

namespace Glowboard.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Without a scale or rotation given, a box or sphere reaches 0.5 from its position, which the
    /// expected distances rely on.
    /// </summary>
    private static T Make<T>(string name, Vector3 position, Vector3? scale = null, Vector3? euler = null, int layer = 0) where T : Collider, new()
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        if (euler is { } e) obj.Transform.LocalEulerAngles = e;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// Turns uv, with (0, 0) at the bottom left, into texel indices. In the first quad case u =
    /// (0.75 + 2) / 4 = 0.6875 and v = (-0.25 + 1) / 2 = 0.375, so on 8 x 4 texels 5.5 and 1.5
    /// floor to (5, 1). A coordinate of exactly 1 would give an index one past the last, so the
    /// cases stay off the edges.
    /// </summary>
    private static (int Column, int Row) Texel(Vector2 uv, int width, int height) =>
        ((int)MathF.Floor(uv.X * width), (int)MathF.Floor(uv.Y * height));

    /// <summary>
    /// Each row holds name, quad position, quad Euler angles, ray origin, ray direction and
    /// expected texel, in the order of the theory's parameters.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3, (int, int)> QuadCases => new()
    {
        // A 4 x 2 quad at z = 5 facing the origin; an 8 x 4 texture gives half a unit per texel.
        { "straight on", new Vector3(0, 0, 5), Vector3.Zero, new Vector3(0.75f, -0.25f, 0), Vector3.UnitZ, (5, 1) },
        { "bottom-left texel", new Vector3(0, 0, 5), Vector3.Zero, new Vector3(-1.9f, -0.9f, 0), Vector3.UnitZ, (0, 0) },
        { "top-right texel", new Vector3(0, 0, 5), Vector3.Zero, new Vector3(1.9f, 0.9f, 0), Vector3.UnitZ, (7, 3) },
        // Yawed +90°: local +z is world +x, local +x is world -z. A ray along +x meets the front.
        { "turned", new Vector3(5, 0, 0), new Vector3(0, 90, 0), new Vector3(0, 0.25f, 1.25f), Vector3.UnitX, (1, 2) },
        { "slanted ray", new Vector3(0, 0, 5), Vector3.Zero, new Vector3(0, 0, 0), Vector3.Normalize(new Vector3(0.75f, 0.25f, 5)), (5, 2) },
        // Pitched +90°: lying flat and facing up, local +y along world +z; a socket above casts straight down.
        { "lying flat, seen from above", new Vector3(0, -5, 0), new Vector3(90, 0, 0), new Vector3(0.6f, 0, 0.3f), -Vector3.UnitY, (5, 2) },
    };

    [Theory]
    [MemberData(nameof(QuadCases))]
    public void RayOnAQuad_ReportsTheTexel(string name, Vector3 quadAt, Vector3 quadEuler, Vector3 origin, Vector3 direction, (int, int) texel)
    {
        using var host = new TestHost();
        var quad = Make<QuadCollider>("picture", quadAt, new Vector3(4, 2, 1), quadEuler);
        Assert.True(Glowboard.Engine.Physics.Raycast(new Ray(origin, direction), out var hit, 100f), name);
        Assert.Same(quad, hit.Collider);
        Assert.Equal(texel, Texel(hit.TextureCoord, 8, 4));
        // Distance runs along the ray, not along the depth axis: the slanted ray travels about
        // 5.06 to a quad 5 away.
        Assert.Equal(Vector3.Distance(origin, hit.Point), hit.Distance, 3);
    }

    [Fact]
    public void QuadIsHitFromTheFrontOnly_UnlessTwoSided()
    {
        using var host = new TestHost();
        // An unrotated quad faces -z, so the ray from z = 10 meets its back, 5 away.
        var quad = Make<QuadCollider>("q", new Vector3(0, 0, 5));
        var fromBehind = new Ray(new Vector3(0, 0, 10), -Vector3.UnitZ);
        Assert.False(Glowboard.Engine.Physics.Raycast(fromBehind, out _));
        quad.TwoSided = true;
        Assert.True(Glowboard.Engine.Physics.Raycast(fromBehind, out var hit));
        Assert.Equal(5f, hit.Distance, 4);
    }

    [Fact]
    public void NearestHitWins_WithinTheMaximumDistance()
    {
        using var host = new TestHost();
        // Made in an order that differs from their distance, so neither the first nor the last one
        // made is the right answer.
        Make<BoxCollider>("far", new Vector3(0, 0, 20));
        var near = Make<SphereCollider>("near", new Vector3(0, 0, 10));
        Make<BoxCollider>("middle", new Vector3(0, 0, 15));
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Glowboard.Engine.Physics.Raycast(ray, out var hit, 100f));
        Assert.Same(near, hit.Collider);
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // The sphere's surface lies at 10 - 0.5 = 9.5 and the limit is inclusive: 9.4 misses, 9.5
        // still hits.
        Assert.False(Glowboard.Engine.Physics.Raycast(ray, out _, 9.4f));
        Assert.True(Glowboard.Engine.Physics.Raycast(ray, out _, 9.5f));
    }

    [Fact]
    public void RayStartingInsideAShape_PassesIt()
    {
        using var host = new TestHost();
        // The ray starts at the centre of both shapes, and their far sides, 1 and 1.5 below it,
        // must not count as hits either. The slab's top is at -5 + 0.5 = -4.5.
        Make<BoxCollider>("socket", Vector3.Zero, new Vector3(2, 2, 2));
        Make<SphereCollider>("bubble", Vector3.Zero, new Vector3(3));
        var below = Make<BoxCollider>("picture", new Vector3(0, -5, 0), new Vector3(10, 1, 10));
        Assert.True(Glowboard.Engine.Physics.Raycast(new Ray(Vector3.Zero, -Vector3.UnitY), out var hit, 100f));
        Assert.Same(below, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 4);
    }

    [Fact]
    public void MasksLayersAndState_DecideWhatARaySees()
    {
        using var host = new TestHost();
        LayerMask.SetLayerName(8, "Socket");
        LayerMask.SetLayerName(9, "Spatula");
        Assert.Equal(8, LayerMask.NameToLayer("Socket"));
        Assert.Equal("Spatula", LayerMask.LayerToName(9));
        Assert.Equal("Default", LayerMask.LayerToName(0));
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("Socket", "Spatula", "no such layer"));
        Assert.Equal(-1, LayerMask.NameToLayer("no such layer"));

        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // The four boxes stand one behind the other at z 2, 4, 6 and 8, so the name that First
        // returns tells which ones the ray passed over.
        var ignored = Make<BoxCollider>("ignored", new Vector3(0, 0, 2), layer: 2);
        var spatula = Make<BoxCollider>("spatula", new Vector3(0, 0, 4), layer: 9);
        var trigger = Make<BoxCollider>("trigger", new Vector3(0, 0, 6));
        trigger.IsTrigger = true;
        var socket = Make<BoxCollider>("socket", new Vector3(0, 0, 8), layer: 8);

        string? First(int mask) => Glowboard.Engine.Physics.Raycast(ray, out var h, 100f, mask) ? h.Collider.Name : null;

        Assert.Equal("spatula", First(LayerMask.DefaultRaycastLayers)); // "Ignore Raycast" is left out by default
        Assert.Equal("ignored", First(LayerMask.AllLayers));
        Assert.Equal("socket", First(LayerMask.GetMask("Socket")));
        Assert.Equal("trigger", First(~LayerMask.GetMask("Spatula", "Ignore Raycast"))); // rays hit triggers
        Glowboard.Engine.Physics.QueriesHitTriggers = false;
        Assert.Equal("socket", First(~LayerMask.GetMask("Spatula", "Ignore Raycast")));
        // This setting is static and has to be true again for the casts below, which expect the
        // trigger.
        Glowboard.Engine.Physics.QueriesHitTriggers = true;

        // Disabling a component and deactivating its whole object both take effect at the next
        // cast, and reactivating brings the trigger back just as directly.
        spatula.Enabled = false;
        Assert.Equal("trigger", First(LayerMask.DefaultRaycastLayers));
        trigger.SceneObject.SetActive(false);
        Assert.Equal("socket", First(LayerMask.DefaultRaycastLayers));
        trigger.SceneObject.SetActive(true);
        Assert.Equal("trigger", First(LayerMask.DefaultRaycastLayers));
        EngineObject.Destroy(trigger.SceneObject);
        host.Step();
        Assert.Equal("socket", First(LayerMask.DefaultRaycastLayers));
        _ = ignored;
        _ = socket;
    }

    [Fact]
    public void WorldShapeFollowsTheTransformChain()
    {
        using var host = new TestHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 5);
        var box = child.AddComponent<BoxCollider>();
        box.Size = new Vector3(1, 1, 2);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(Glowboard.Engine.Physics.Raycast(ray, out var hit));
        Assert.Equal(8f, hit.Distance, 4); // centre at z 10, half depth 2 after the parent's scale

        parent.Transform.Position = new Vector3(0, 0, 1);
        Assert.True(Glowboard.Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(9f, hit.Distance, 4);

        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // the child swings onto +x
        Assert.False(Glowboard.Engine.Physics.Raycast(ray, out _));
        // With the parent at z = 1 the child now sits at (10, 0, 1), so the old ray along z misses
        // and one along x from the parent's position hits.
        Assert.True(Glowboard.Engine.Physics.Raycast(new Ray(new Vector3(0, 0, 1), Vector3.UnitX), out hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void TemplatesAreNeverHit_TheirCopiesAre()
    {
        using var host = new TestHost();
        var template = SceneObject.CreateTemplate("socket");
        template.Transform.Position = new Vector3(0, 0, 5);
        template.AddComponent<BoxCollider>();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.False(Glowboard.Engine.Physics.Raycast(ray, out _));

        // The copy starts out at the template's position, where the same ray now finds it; moved
        // to z = 8, its front face is at 7.5.
        var copy = EngineObject.Instantiate(template);
        Assert.True(Glowboard.Engine.Physics.Raycast(ray, out var hit));
        Assert.Same(copy, hit.Collider.SceneObject);
        copy.Transform.Position = new Vector3(0, 0, 8);
        Assert.True(Glowboard.Engine.Physics.Raycast(ray, out hit));
        Assert.Equal(7.5f, hit.Distance, 4);
    }
}
