/*
 * Checks that welding shares equal vertices without changing the triangles a mesh draws. Weld
 * unpacks a mesh into arrays for the welder, and Corners writes out the triangles before and after
 * by value, since welding renumbers the indices. Small handmade arrays cover triangles that
 * collapse.
 */
using System.Numerics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib.Tests.Window;

public class MeshWelderTests
{
    public static TheoryData<string, bool> Meshes => new()
    {
        { "box", true }, { "box", false },
        { "sphere", true }, { "sphere", false },
        { "bulb", true }, { "bulb", false },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => MeshFactory.Box(),
        "sphere" => MeshFactory.Sphere(),
        _ => MeshFactory.LedBulb(),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Welding_keeps_every_triangle_corner_and_never_adds_vertices(string name, bool keepUv)
    {
        var mesh = Make(name);
        var welded = Weld(mesh, keepUv);

        Assert.True(welded.Vertices.Length <= mesh.VertexCount);
        // Without keepUv, vertices that differ only in texture coordinate may merge, so the
        // coordinate is left out of both lists. The lists are compared in order, so the welder
        // must also keep the order of triangles and the order of corners within each, which sets
        // the winding.
        var before = Corners(mesh.Vertices.ToArray(), mesh.Normals.ToArray(), keepUv ? mesh.Uv.ToArray() : null, mesh.Indices.ToArray());
        var after = Corners(welded.Vertices, welded.Normals, keepUv ? welded.Uv : null, welded.Indices);
        Assert.Equal(before, after);
    }

    [Fact]
    public void Seams_merge_only_when_the_texture_coordinate_is_not_needed()
    {
        // A sphere repeats its seam column with u = 0 and u = 1 at the same place and normal.
        var mesh = MeshFactory.Sphere();
        var textured = Weld(mesh, true);
        var plain = Weld(mesh, false);
        // Strictly fewer: at least one pair of vertices that differ only in their texture
        // coordinate has to merge here.
        Assert.True(plain.Vertices.Length < textured.Vertices.Length);
    }

    [Fact]
    public void Triangles_that_collapse_to_a_point_or_line_are_dropped()
    {
        Vector3[] v = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.Zero];
        Vector3[] n = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ];
        Vector2[] uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.Zero];
        // Vertex 3 repeats vertex 0 in place, normal and texture coordinate. Welded, the second
        // triangle (0, 3, 1) becomes (0, 0, 1), which has no area and goes; three vertices and the
        // first triangle remain.
        ushort[] idx = [0, 1, 2, 0, 3, 1];
        var welded = MeshWelder.Weld(v, n, uv, idx, keepUv: true);
        Assert.Equal(3, welded.Vertices.Length);
        Assert.Equal(new ushort[] { 0, 1, 2 }, welded.Indices);
    }

    private static MeshWelder.Welded Weld(Mesh mesh, bool keepUv) =>
        MeshWelder.Weld(mesh.Vertices.ToArray(), mesh.Normals.ToArray(), mesh.Uv.ToArray(), mesh.Indices.ToArray(), keepUv);

    /// <summary>Each non-degenerate triangle as its three corners, rounded so that welded copies compare equal.</summary>
    private static List<string> Corners(Vector3[] v, Vector3[] n, Vector2[]? uv, ushort[] idx)
    {
        var list = new List<string>();
        for (var i = 0; i + 2 < idx.Length; i += 3)
        {
            // A corner's text is position/normal/texture coordinate, the last part empty when uv
            // is null.
            var corners = new[] { idx[i], idx[i + 1], idx[i + 2] }
                .Select(k => $"{R(v[k].X)},{R(v[k].Y)},{R(v[k].Z)}/{R(n[k].X)},{R(n[k].Y)},{R(n[k].Z)}/{(uv is null ? "" : $"{R(uv[k].X)},{R(uv[k].Y)}")}")
                .ToArray();
            // The welder drops triangles with two equal corners, so they must be left out of the
            // list from before welding as well, or the two lists would differ in length.
            if (corners.Distinct().Count() < 3) continue;
            list.Add(string.Join(" ", corners));
        }
        return list;
    }

    // Adding zero turns -0 into 0: welded copies within the tolerance may differ in sign there.
    private static string R(float f) => (MathF.Round(f, 3) + 0f).ToString("F3", System.Globalization.CultureInfo.InvariantCulture);
}
