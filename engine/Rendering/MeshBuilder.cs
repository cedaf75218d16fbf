using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>Accumulates vertices and triangles; fixes each triangle's winding from its vertex normals.</summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<int> _i = new();

    public int Count => _v.Count;

    public int Add(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _v.Add(position);
        _n.Add(Vector3.Normalize(normal));
        _uv.Add(uv);
        return _v.Count - 1;
    }

    /// <summary>Adds a triangle wound so that it faces along its vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        var geometric = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
        var normal = _n[a] + _n[b] + _n[c];
        // Left-handed frame: an outward face has its right-handed cross product pointing inward.
        if (Vector3.Dot(geometric, normal) > 0) (b, c) = (c, b);
        _i.Add(a); _i.Add(b); _i.Add(c);
    }

    public void QuadFace(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>Appends another mesh moved by a row-vector matrix.</summary>
    public void Append(Mesh mesh, Matrix4x4 transform)
    {
        var start = Count;
        var vs = mesh.VertexSpan;
        var ns = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        Matrix4x4.Invert(transform, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var k = 0; k < vs.Length; k++)
            Add(Vector3.Transform(vs[k], transform), Vector3.TransformNormal(ns[k], normalMatrix), uvs[k]);
        var idx = mesh.IndexSpan;
        for (var k = 0; k < idx.Length; k += 3) Triangle(start + idx[k], start + idx[k + 1], start + idx[k + 2]);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name);
        mesh.SetGeometry(_v.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
        return mesh;
    }
}
