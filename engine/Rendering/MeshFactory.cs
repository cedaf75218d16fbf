using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>
/// Generated low-poly indexed meshes. A software rasterizer pays per triangle, so the defaults keep segment
/// counts small; callers ask for more only where a silhouette shows it. Every mesh is centred on its origin
/// unless noted, with texture coordinate (0, 0) at the bottom-left of a face.
/// </summary>
public static class MeshFactory
{
    /// <summary>A unit quad in the XY plane facing -z (towards a camera looking along +z), 1 × 1, centred.</summary>
    public static Mesh Quad(string name = "Quad")
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        var a0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        var a1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        var a2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        var a3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.QuadFace(a0, a1, a2, a3);
        return b.Build(name);
    }

    /// <summary>An axis-aligned box of the given size with flat faces (24 vertices, 12 triangles).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var b = new MeshBuilder();
        var h = size / 2;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two tangents spanning the face.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var t = Vector3.Cross(u, n);
            var c = n * h;
            var tu = t * h;
            var uu = u * h;
            var i0 = b.Add(c - tu - uu, n, new Vector2(0, 0));
            var i1 = b.Add(c + tu - uu, n, new Vector2(1, 0));
            var i2 = b.Add(c + tu + uu, n, new Vector2(1, 1));
            var i3 = b.Add(c - tu + uu, n, new Vector2(0, 1));
            b.QuadFace(i0, i1, i2, i3);
        }
        return b.Build(name);
    }

    public static Mesh Box(float size = 1f, string name = "Box") => Box(new Vector3(size), name);

    /// <summary>A cylinder along +y from y = 0 to <paramref name="height"/>, smooth sides, optional flat caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 12, bool capTop = true, bool capBottom = true, string name = "Cylinder")
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var b = new MeshBuilder();
        AddTube(b, radius, radius, 0, height, segments, outward: true);
        if (capTop) AddDisc(b, 0, radius, height, segments, Vector3.UnitY);
        if (capBottom) AddDisc(b, 0, radius, 0, segments, -Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>A low-poly UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 6, int segments = 10, string name = "Sphere") =>
        SphereCap(radius, rings, segments, 1f, name);

    /// <summary>
    /// A socket-like ring: a tube with an outer and an inner wall and a flat top rim, standing on y = 0;
    /// optionally a floor inside (leave it out where a dark surface shows through anyway).
    /// </summary>
    /// <remarks>Rings of more than six segments carry coarser versions for small on-screen sizes (see <see cref="Mesh.Coarser"/>).</remarks>
    /// <remarks>
    /// A ring with a floor is, seen from above, a disc of its colour with thin walls: once it is small on screen a
    /// flat disc at its floor stands in for it (two triangles), lit the same as its top and floor.
    /// </remarks>
    public static Mesh Ring(float innerRadius = 0.3f, float outerRadius = 0.5f, float height = 0.2f, int segments = 10, bool withFloor = false, string name = "Ring")
    {
        if (innerRadius <= 0 || outerRadius <= innerRadius) throw new ArgumentException("A ring needs 0 < inner radius < outer radius.");
        var ring = WithCoarser(BuildRing(innerRadius, outerRadius, height, segments, withFloor, name), segments, outerRadius,
            n => BuildRing(innerRadius, outerRadius, height, n, withFloor, $"{name} ({n})"));
        if (withFloor) ring.SetDisc(FlatDisc(outerRadius, height * 0.15f, $"{name} (disc)"), RingDiscBelowPixels * ring.BoundingRadius / outerRadius);
        return ring;
    }

    /// <summary>Outer radius on screen, in pixels, below which a floored ring is drawn as a flat disc.</summary>
    public const float RingDiscBelowPixels = 9.4f;

    /// <summary>A square lying flat at height <paramref name="y"/>, facing up, drawn cut to its inscribed circle.</summary>
    public static Mesh FlatDisc(float radius, float y, string name = "FlatDisc")
    {
        var b = new MeshBuilder();
        var n = Vector3.UnitY;
        var a0 = b.Add(new Vector3(-radius, y, -radius), n, new Vector2(0, 0));
        var a1 = b.Add(new Vector3(radius, y, -radius), n, new Vector2(1, 0));
        var a2 = b.Add(new Vector3(radius, y, radius), n, new Vector2(1, 1));
        var a3 = b.Add(new Vector3(-radius, y, radius), n, new Vector2(0, 1));
        b.QuadFace(a0, a1, a2, a3);
        var disc = b.Build(name);
        disc.RoundCutout = true;
        return disc;
    }

    private static Mesh BuildRing(float innerRadius, float outerRadius, float height, int segments, bool withFloor, string name)
    {
        var b = new MeshBuilder();
        AddTube(b, outerRadius, outerRadius, 0, height, segments, outward: true);
        AddTube(b, innerRadius, innerRadius, 0, height, segments, outward: false);
        AddDisc(b, innerRadius, outerRadius, height, segments, Vector3.UnitY);
        if (withFloor) AddDisc(b, 0, innerRadius, height * 0.15f, segments, Vector3.UnitY);
        return b.Build(name);
    }

    /// <summary>
    /// The LED's bulb along +y, standing on y = 0: a sloped flange, a straight body and a domed top
    /// (56 triangles, 63 vertices at 8 segments; the bottom is left open, it sits in its socket). The legs
    /// hang from y = 0 and are drawn separately along the tail chain.
    /// </summary>
    /// <remarks>
    /// Below <see cref="SmallBulbBelowPixels"/> of flange radius on screen (a board larger than 24×24 at 1280×720) a
    /// small bulb stands in: six sides, flange and body one sloped tube (30 triangles); the flange's lip is under a pixel.
    /// </remarks>
    public static Mesh LedBulb(float radius = 0.25f, float bodyHeight = 0.3f, int segments = 8, string name = "LedBulb")
    {
        var bulb = WithCoarser(BuildLedBulb(radius, bodyHeight, segments, name), segments, radius * 1.18f,
            n => BuildLedBulb(radius, bodyHeight, n, $"{name} ({n})"));
        var small = BuildSmallLedBulb(radius, bodyHeight, $"{name} (small)");
        bulb.SetCoarser(small, SmallBulbBelowPixels * bulb.BoundingRadius / (radius * 1.18f));
        return bulb;
    }

    /// <summary>Flange radius on screen, in pixels, below which the small bulb stands in for the LED's.</summary>
    public const float SmallBulbBelowPixels = 6f;

    private static Mesh BuildSmallLedBulb(float radius, float bodyHeight, string name)
    {
        var b = new MeshBuilder();
        var top = radius * 0.25f + bodyHeight;
        AddTube(b, radius * 1.18f, radius, 0, top, FewestSegments, outward: true);
        b.Append(SphereCap(radius, 2, FewestSegments, 0.5f, "dome"), Matrix4x4.CreateTranslation(0, top, 0));
        return b.Build(name);
    }

    private static Mesh BuildLedBulb(float radius, float bodyHeight, int segments, string name)
    {
        var b = new MeshBuilder();
        var flange = radius * 1.18f;
        var flangeHeight = radius * 0.25f;
        AddTube(b, flange, radius, 0, flangeHeight, segments, outward: true);
        AddTube(b, radius, radius, flangeHeight, flangeHeight + bodyHeight, segments, outward: true);
        b.Append(SphereCap(radius, 2, segments, 0.5f, "dome"), Matrix4x4.CreateTranslation(0, flangeHeight + bodyHeight, 0));
        return b.Build(name);
    }

    /// <summary>
    /// One leg segment: a thin four-sided prism of unit length from y = 0 down to y = -1, with shared rounded
    /// normals (8 vertices, 8 triangles): the vertex stage of a software rasterizer pays per vertex.
    /// </summary>
    public static Mesh LegSegment(float thickness = 0.04f, string name = "LegSegment")
    {
        var b = new MeshBuilder();
        var h = thickness / 2;
        for (var i = 0; i < 4; i++)
        {
            var phi = MathF.PI / 4 + i * MathF.PI / 2;
            var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var p = n * h * MathF.Sqrt(2);
            b.Add(p, n, new Vector2(i / 4f, 1));
            b.Add(p - Vector3.UnitY, n, new Vector2(i / 4f, 0));
        }
        for (var i = 0; i < 4; i++)
        {
            var a = i * 2;
            var c = (i + 1) % 4 * 2;
            b.QuadFace(a, c, c + 1, a + 1);
        }
        return b.Build(name);
    }

    /// <summary>How far, in pixels, a coarser round mesh may stray from the finer one: under half a pixel nothing shows.</summary>
    public const float CoarserTolerancePixels = 0.5f;

    private const int FewestSegments = 6;

    /// <summary>
    /// Hangs a chain of coarser versions under a round mesh: about three quarters of the segments each step, down to
    /// six. Each serves while a polygon of its segments stays within <see cref="CoarserTolerancePixels"/> of the circle
    /// of <paramref name="circleRadius"/>: r (1 − cos(π/n)) ≤ tolerance.
    /// </summary>
    private static Mesh WithCoarser(Mesh finest, int segments, float circleRadius, Func<int, Mesh> build)
    {
        var current = finest;
        var n = segments;
        while (n > FewestSegments)
        {
            n = Math.Max(FewestSegments, n * 3 / 4);
            var coarser = build(n);
            // The renderer measures the bounds' radius; the rule is about the circle's.
            var circlePixels = CoarserTolerancePixels / (1f - MathF.Cos(MathF.PI / n));
            current.SetCoarser(coarser, circlePixels * coarser.BoundingRadius / circleRadius);
            current = coarser;
        }
        return finest;
    }

    /// <summary>Merges meshes, each moved by its row-vector matrix, into one.</summary>
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Transform)[] parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.Append(mesh, transform);
        return b.Build(name);
    }

    /// <summary>The upper part of a sphere: <paramref name="portion"/> 1 is the whole sphere, 0.5 a hemisphere.</summary>
    private static Mesh SphereCap(float radius, int rings, int segments, float portion, string name)
    {
        if (rings < 2 || segments < 3) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings and 3 segments.");
        var b = new MeshBuilder();
        var ringRows = new int[rings + 1];
        for (var r = 0; r <= rings; r++)
        {
            // Polar angle from the top pole down to portion × π.
            var theta = MathF.PI * portion * r / rings;
            ringRows[r] = b.Count;
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                b.Add(n * radius, n, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = ringRows[r] + s;
                var c = ringRows[r + 1] + s;
                if (r == 0) b.Triangle(a, c, c + 1);
                else if (r == rings - 1 && portion >= 1f) b.Triangle(a, c, a + 1);
                else b.QuadFace(a, c, c + 1, a + 1);
            }
        }
        return b.Build(name);
    }

    private static void AddTube(MeshBuilder b, float radiusBottom, float radiusTop, float y0, float y1, int segments, bool outward)
    {
        var start = b.Count;
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2 * MathF.PI * s / segments;
            var dir = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            var n = outward ? dir : -dir;
            b.Add(dir * radiusBottom + new Vector3(0, y0, 0), n, new Vector2((float)s / segments, 0));
            b.Add(dir * radiusTop + new Vector3(0, y1, 0), n, new Vector2((float)s / segments, 1));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = start + s * 2;
            b.QuadFace(i, i + 2, i + 3, i + 1);
        }
    }

    /// <summary>A flat disc (inner radius 0) or annulus at height y facing along the normal.</summary>
    private static void AddDisc(MeshBuilder b, float inner, float outer, float y, int segments, Vector3 normal)
    {
        if (inner <= 0)
        {
            var centre = b.Add(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
            var first = b.Count;
            for (var s = 0; s < segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.Add(d * outer + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X / 2, 0.5f + d.Z / 2));
            }
            for (var s = 0; s < segments; s++) b.Triangle(centre, first + s, first + (s + 1) % segments);
            return;
        }
        var start = b.Count;
        for (var s = 0; s < segments; s++)
        {
            var phi = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            b.Add(d * inner + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X * inner / outer / 2, 0.5f + d.Z * inner / outer / 2));
            b.Add(d * outer + new Vector3(0, y, 0), normal, new Vector2(0.5f + d.X / 2, 0.5f + d.Z / 2));
        }
        for (var s = 0; s < segments; s++)
        {
            var i = start + s * 2;
            var j = start + (s + 1) % segments * 2;
            b.QuadFace(i, j, j + 1, i + 1);
        }
    }
}
