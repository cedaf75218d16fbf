/*
 * Checks the generated meshes for outward winding, triangle counts and a few exact corners and
 * normals. The winding test builds a closed shape by name through Make and walks its index list in
 * threes, while the count test calls the factory directly.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib.Tests.Model;

public class MeshFactoryTests
{
    public static TheoryData<string> Closed => new() { "box", "cylinder", "sphere" };

    private static Mesh Make(string kind) => kind switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 1, 3)),
        "cylinder" => MeshFactory.Cylinder(0.5f, 1f, 12),
        "sphere" => MeshFactory.Sphere(0.5f, 6, 10),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Closed))]
    public void Faces_wind_outward_for_the_left_handed_frame(string kind)
    {
        var mesh = Make(kind);
        // The middle of the bounds serves as a point inside the shape. That works because these
        // shapes are convex; a ring or another hollow mesh could not be tested this way.
        var centre = (mesh.BoundsMin + mesh.BoundsMax) / 2;
        var idx = mesh.Indices;
        var v = mesh.Vertices;
        for (var i = 0; i < idx.Count; i += 3)
        {
            var a = v[idx[i]];
            var b = v[idx[i + 1]];
            var c = v[idx[i + 2]];
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle with no area has no facing, and its near-zero cross product would fail
            // the strict comparison below.
            if (cross.LengthSquared() < 1e-12f) continue;
            var outward = (a + b + c) / 3 - centre;
            // In a left-handed frame, an outward face's right-handed cross product points inward.
            Assert.True(Vector3.Dot(cross, outward) < 0, $"{kind}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Generated_meshes_stay_low_poly_and_indexed()
    {
        Assert.Equal(12, MeshFactory.Box(1).TriangleCount);
        Assert.Equal(2, MeshFactory.Quad().TriangleCount);
        Assert.Equal(12 * 4, MeshFactory.Cylinder(segments: 12).TriangleCount);
        Assert.True(MeshFactory.LedBulb().TriangleCount <= 60);
        Assert.Equal(16 * 6, MeshFactory.Ring(segments: 16).TriangleCount);
        Assert.Equal(8, MeshFactory.LegSegment().TriangleCount);
        var quad = MeshFactory.Quad();
        Assert.Equal(new Vector2(0, 0), quad.Uv[0]);
        Assert.Equal(-Vector3.UnitZ, quad.Normals[0]);
        // The second box is shifted by 3 and reaches half its side further, 3 + 0.5 = 3.5, which
        // shows that the matrix was applied. The count is simply 2 * 12.
        var combined = MeshFactory.Combine("two", (MeshFactory.Box(1), Matrix4x4.Identity), (MeshFactory.Box(1), Matrix4x4.CreateTranslation(3, 0, 0)));
        Assert.Equal(24, combined.TriangleCount);
        Assert.Equal(3.5f, combined.BoundsMax.X);
    }
}
