using System.Numerics;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Merges the vertices of a mesh that coincide before it goes to the GPU. Generated meshes repeat a vertex
/// wherever two parts meet or a texture seam runs; a software rasterizer transforms every copy of every
/// instance, so fewer vertices is a cheaper frame with the same picture.
/// </summary>
internal static class MeshWelder
{
    /// <summary>Positions closer than this (in mesh units) count as one; normals compare on a coarser grid.</summary>
    private const float PositionStep = 1e-5f;
    private const float NormalStep = 1e-4f;

    public readonly record struct Welded(Vector3[] Vertices, Vector3[] Normals, Vector2[] Uv, ushort[] Indices);

    /// <summary>
    /// Merges vertices of equal position and normal, and equal texture coordinate unless <paramref name="keepUv"/>
    /// is false (an untextured draw never reads it). Triangles that collapse are dropped.
    /// </summary>
    public static Welded Weld(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<ushort> indices, bool keepUv)
    {
        var map = new Dictionary<(int, int, int, int, int, int, int, int), ushort>(vertices.Length);
        var remap = new ushort[vertices.Length];
        var outV = new List<Vector3>(vertices.Length);
        var outN = new List<Vector3>(vertices.Length);
        var outUv = new List<Vector2>(vertices.Length);
        for (var i = 0; i < vertices.Length; i++)
        {
            var p = vertices[i];
            var n = normals[i];
            var t = keepUv ? uv[i] : Vector2.Zero;
            var key = (Q(p.X, PositionStep), Q(p.Y, PositionStep), Q(p.Z, PositionStep), Q(n.X, NormalStep), Q(n.Y, NormalStep), Q(n.Z, NormalStep),
                BitConverter.SingleToInt32Bits(t.X), BitConverter.SingleToInt32Bits(t.Y));
            if (!map.TryGetValue(key, out var index))
            {
                index = (ushort)outV.Count;
                map[key] = index;
                outV.Add(p);
                outN.Add(n);
                outUv.Add(t);
            }
            remap[i] = index;
        }
        var outIdx = new List<ushort>(indices.Length);
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var a = remap[indices[i]];
            var b = remap[indices[i + 1]];
            var c = remap[indices[i + 2]];
            if (a == b || b == c || a == c) continue;
            outIdx.Add(a);
            outIdx.Add(b);
            outIdx.Add(c);
        }
        return new Welded(outV.ToArray(), outN.ToArray(), outUv.ToArray(), outIdx.ToArray());
    }

    private static int Q(float v, float step) => (int)MathF.Round(v / step);
}
