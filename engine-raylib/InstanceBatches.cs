using System.Numerics;

namespace Glowboard.Engine.Raylib;

/// <summary>Which pass a batch is drawn in: solid first, then see-through, then additive glow.</summary>
internal enum DrawPass
{
    Opaque,
    DoubleSided,
    Transparent,
    Glow,
}

/// <summary>What one draw call shares: mesh, texture and its placement, pass, and whether light falls on it.</summary>
internal readonly record struct BatchKey(Rendering.Mesh Mesh, Rendering.Texture2D? Texture, Vector4 TexTransform, DrawPass Pass, bool Unlit);

/// <summary>Instance matrices of one mesh/texture/pass, already in raylib's layout with the material packed in.</summary>
internal sealed class InstanceBatch
{
    public InstanceBatch(BatchKey key) => Key = key;

    public BatchKey Key { get; }
    public Matrix4x4[] Transforms = new Matrix4x4[16];
    public int Count;

    public void Add(in Matrix4x4 raylibMatrix)
    {
        if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
        Transforms[Count++] = raylibMatrix;
    }
}

/// <summary>Collects a frame's instances by batch key, reusing its lists from frame to frame.</summary>
internal sealed class InstanceBatches
{
    private readonly Dictionary<BatchKey, InstanceBatch> _batches = new();
    private readonly List<InstanceBatch> _used = new();
    private InstanceBatch? _last;

    public ListView<InstanceBatch> Used => new(_used);

    public void Clear()
    {
        foreach (var b in _used) b.Count = 0;
        _used.Clear();
        _last = null;
    }

    /// <summary>Adds one instance: the engine's row-vector world matrix and the colours it is drawn with.</summary>
    public void Add(in BatchKey key, Matrix4x4 world, Color color, Color emission, float gloss)
    {
        // Scenes add runs of the same kind (every socket, every leg), so the last batch is usually the one.
        var batch = _last is { } last && last.Key == key ? last : Find(key);
        _last = batch;
        if (batch.Count == 0) _used.Add(batch);
        // The affine matrix's last column is free: the shader reads the material from it.
        world.M14 = PackRgb(color, 1f);
        world.M24 = PackRgb(emission, EmissionRange);
        world.M34 = Byte(color.A) | (Byte(gloss) << 8);
        world.M44 = 1f;
        batch.Add(MatrixConvert.ToRaylib(world));
    }

    /// <summary>
    /// Keeps room for <paramref name="count"/> instances of a batch that is still growing towards it (legs that show
    /// one by one as sockets are knocked off), so that it does not grow frame after frame.
    /// </summary>
    public void Reserve(in BatchKey key, int count)
    {
        var batch = Find(key);
        if (batch.Transforms.Length < count) Array.Resize(ref batch.Transforms, Math.Max(count, batch.Transforms.Length * 2));
    }

    private InstanceBatch Find(in BatchKey key)
    {
        if (!_batches.TryGetValue(key, out var batch))
        {
            batch = new InstanceBatch(key);
            _batches[key] = batch;
        }
        return batch;
    }

    /// <summary>Emission is packed over [0, 4] so a bright glow can go past white.</summary>
    public const float EmissionRange = 4f;

    private static float PackRgb(Color c, float range) =>
        (Byte(c.R / range) << 16) | (Byte(c.G / range) << 8) | Byte(c.B / range);

    private static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Passes in order; within one, batches of many small things (sockets, LEDs) before big single surfaces
    /// (board, table), so the depth test throws away most of the big surfaces' hidden pixels early.
    /// </summary>
    private static float Extent(Rendering.Mesh mesh) => (mesh.BoundsMax - mesh.BoundsMin).LengthSquared();

    public void SortByPass() => _used.Sort(static (a, b) =>
    {
        // As integers: an enum's CompareTo boxes its argument, once per comparison of every frame's sort.
        var byPass = ((int)a.Key.Pass).CompareTo((int)b.Key.Pass);
        if (byPass != 0) return byPass;
        var byCount = b.Count.CompareTo(a.Count);
        return byCount != 0 ? byCount : Extent(a.Key.Mesh).CompareTo(Extent(b.Key.Mesh));
    });
}
