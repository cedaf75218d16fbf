using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>
/// An indexed triangle mesh in the engine's left-handed frame. Front faces wind clockwise seen from outside
/// (counter-clockwise on screen once projected), which <see cref="MeshFactory"/> guarantees for generated meshes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private ushort[] _indices = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>
    /// A simpler version for when this mesh covers few pixels: the renderer draws it instead while the mesh's
    /// bounding radius on screen is below <see cref="CoarserBelowPixels"/>, where the eye cannot tell them apart.
    /// </summary>
    public Mesh? Coarser { get; private set; }

    /// <summary>On-screen radius, in pixels of the drawing, of the bounds below which <see cref="Coarser"/> stands in.</summary>
    public float CoarserBelowPixels { get; private set; }

    /// <summary>Distance from the mesh's origin to the farthest corner of its bounds.</summary>
    public float BoundingRadius => MathF.Sqrt(MathF.Max(BoundsMin.LengthSquared(), BoundsMax.LengthSquared()));

    public void SetCoarser(Mesh? coarser, float belowPixels)
    {
        if (ReferenceEquals(coarser, this)) throw new ArgumentException("A mesh cannot stand in for itself.", nameof(coarser));
        Coarser = coarser;
        CoarserBelowPixels = coarser is null ? 0f : MathF.Max(0f, belowPixels);
    }

    /// <summary>
    /// A flat stand-in for a mesh that looks like a disc of its colour from above (a ring with a floor): the
    /// renderer draws it instead while the mesh lies flat and its bounding radius on screen is below
    /// <see cref="DiscBelowPixels"/>, where its walls cover a pixel or two at most.
    /// </summary>
    public Mesh? Disc { get; private set; }

    /// <summary>On-screen radius, in pixels of the drawing, of the bounds below which <see cref="Disc"/> stands in.</summary>
    public float DiscBelowPixels { get; private set; }

    /// <summary>Whether the renderer keeps only the circle inscribed in the mesh's texture coordinates (a disc drawn as one square).</summary>
    public bool RoundCutout { get; set; }

    public void SetDisc(Mesh? disc, float belowPixels)
    {
        if (ReferenceEquals(disc, this)) throw new ArgumentException("A mesh cannot stand in for itself.", nameof(disc));
        Disc = disc;
        DiscBelowPixels = disc is null ? 0f : MathF.Max(0f, belowPixels);
    }

    /// <summary>Bumped on every change so a GPU copy knows to refresh.</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<Vector3> Normals => _normals;
    public IReadOnlyList<Vector2> Uv => _uv;
    public IReadOnlyList<ushort> Indices => _indices;

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;

    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;
    internal ReadOnlySpan<Vector3> NormalSpan => _normals;
    internal ReadOnlySpan<Vector2> UvSpan => _uv;
    internal ReadOnlySpan<ushort> IndexSpan => _indices;

    /// <summary>Replaces the geometry; every array is copied. Indices address at most 65,536 vertices.</summary>
    public void SetGeometry(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uv, ReadOnlySpan<int> indices)
    {
        if (normals.Length != vertices.Length || uv.Length != vertices.Length)
            throw new ArgumentException("Normals and texture coordinates must match the vertices one to one.");
        if (vertices.Length > ushort.MaxValue + 1)
            throw new ArgumentException($"A mesh holds at most {ushort.MaxValue + 1} vertices; got {vertices.Length}.");
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in triangles.");
        var idx = new ushort[indices.Length];
        for (var i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length) throw new ArgumentException($"Index {indices[i]} at {i} is outside the {vertices.Length} vertices.");
            idx[i] = (ushort)indices[i];
        }
        _vertices = vertices.ToArray();
        _normals = normals.ToArray();
        _uv = uv.ToArray();
        _indices = idx;
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        if (_vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in _vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
    }
}
