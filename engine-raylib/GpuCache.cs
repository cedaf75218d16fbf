/*
 * Turns engine meshes and textures into raylib GPU objects on demand and keeps them until
 * disposal. A lookup compares the stored version with the source's: a match returns the stored
 * handle, while a changed mesh is welded and uploaded afresh and a changed texture has its pixels
 * rewritten in place. Texture filter and wrap are tracked apart from the version, so changing them
 * costs no upload. Both lookups and disposal call into OpenGL, so they belong on the window's
 * thread, before the window closes.
 */
using Glowboard.Engine.Rendering;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// GPU copies of engine meshes and textures, made on first draw and refreshed when their version moves.
/// Only used while the window exists.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Keys compare by object identity, so two meshes with equal contents get separate copies. The
    /// dictionary also keeps each source object alive until Dispose.
    /// </summary>
    private readonly Dictionary<Rendering.Mesh, (Raylib_cs.Mesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rendering.Mesh, (Raylib_cs.Mesh Mesh, int Version)> _untexturedMeshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Rendering.Texture2D, (RlTexture Texture, int Version, FilterMode Filter, TextureWrapMode Wrap)> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The GPU copy of a mesh. One drawn without a texture gets its own copy that also merges vertices
    /// differing only in texture coordinate (seams, and rows where two parts of a generated mesh meet).
    /// </summary>
    public Raylib_cs.Mesh GetMesh(Rendering.Mesh mesh, bool textured = true)
    {
        var cache = textured ? _meshes : _untexturedMeshes;
        if (cache.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.Mesh;
            // Frees the old buffers before their handle is overwritten below. A mesh struct
            // returned earlier is dead after this, so callers should ask again for each draw
            // rather than keep one.
            Raylib_cs.Raylib.UnloadMesh(entry.Mesh);
        }
        var gpu = Upload(MeshWelder.Weld(mesh.VertexSpan, mesh.NormalSpan, mesh.UvSpan, mesh.IndexSpan, keepUv: textured));
        cache[mesh] = (gpu, mesh.Version);
        return gpu;
    }

    public RlTexture GetTexture(Rendering.Texture2D texture)
    {
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                // Writes into the existing GPU texture, which keeps its handle and size, so the
                // pixels must still fit the width and height it was loaded with.
                fixed (byte* p = texture.PixelBytes) Raylib_cs.Raylib.UpdateTexture(entry.Texture, p);
                entry.Version = texture.Version;
            }
            if (entry.Filter != texture.FilterMode || entry.Wrap != texture.WrapMode) ApplySampling(entry.Texture, texture);
            // The entry is a copy of the stored tuple, so the new state has to be written back or
            // the refresh would repeat on every draw.
            _textures[texture] = (entry.Texture, texture.Version, texture.FilterMode, texture.WrapMode);
            return entry.Texture;
        }
        RlTexture gpu;
        fixed (byte* p = texture.PixelBytes)
        {
            // The image only borrows the pinned managed pixels for the upload, so it must not be
            // passed to UnloadImage, which would free them.
            var image = new Image { Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // Rows go up bottom row first, which is where texture coordinate v = 0 samples.
            gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        ApplySampling(gpu, texture);
        _textures[texture] = (gpu, texture.Version, texture.FilterMode, texture.WrapMode);
        return gpu;
    }

    private static void ApplySampling(RlTexture gpu, Rendering.Texture2D texture)
    {
        Raylib_cs.Raylib.SetTextureFilter(gpu, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(gpu, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private static Raylib_cs.Mesh Upload(MeshWelder.Welded mesh)
    {
        var n = mesh.Vertices.Length;
        var m = new Raylib_cs.Mesh
        {
            VertexCount = n,
            TriangleCount = mesh.Indices.Length / 3,
        };
        // UnloadMesh later frees these arrays with raylib's allocator, so they must come from
        // MemAlloc. A quad of 4 vertices and 6 indices takes 48 bytes here and counts as 2
        // triangles.
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        var vs = mesh.Vertices;
        var ns = mesh.Normals;
        var uvs = mesh.Uv;
        for (var i = 0; i < n; i++)
        {
            m.Vertices[i * 3] = vs[i].X; m.Vertices[i * 3 + 1] = vs[i].Y; m.Vertices[i * 3 + 2] = vs[i].Z;
            m.Normals[i * 3] = ns[i].X; m.Normals[i * 3 + 1] = ns[i].Y; m.Normals[i * 3 + 2] = ns[i].Z;
            m.TexCoords[i * 2] = uvs[i].X; m.TexCoords[i * 2 + 1] = uvs[i].Y;
        }
        var idx = mesh.Indices;
        for (var i = 0; i < idx.Length; i++) m.Indices[i] = idx[i];
        // Fills in the buffer ids through the ref, so the struct is returned only afterwards;
        // false asks for static buffers.
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var (mesh, _) in _meshes.Values) Raylib_cs.Raylib.UnloadMesh(mesh);
        foreach (var (mesh, _) in _untexturedMeshes.Values) Raylib_cs.Raylib.UnloadMesh(mesh);
        foreach (var entry in _textures.Values) Raylib_cs.Raylib.UnloadTexture(entry.Texture);
        _meshes.Clear();
        _untexturedMeshes.Clear();
        _textures.Clear();
    }
}
