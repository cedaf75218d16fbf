using System.Numerics;
using System.Runtime.InteropServices;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib;

/// <summary>Everything a 3D view reads besides its instances: the drawing's size, the camera, the light and the sky.</summary>
internal readonly record struct SceneSettings(
    int Width,
    int Height,
    float Aspect,
    Matrix4x4 View,
    Quaternion CameraRotation,
    float FieldOfView,
    float Near,
    float Far,
    CameraClear Clear,
    Color Background,
    Vector3 LightDirection,
    Color LightColor,
    Color Ambient,
    Color SkyTop,
    Color SkyHorizon,
    Color SkyBottom,
    float SkyExponent,
    bool HasSky);

/// <summary>
/// What the last frame's 3D view drew, kept to tell whether this frame draws exactly the same: its settings, and
/// every batch's key, mesh and texture versions and instance data, compared bit for bit. The copies grow to the
/// largest frame seen and are then reused, so a steady scene allocates nothing.
/// </summary>
internal sealed class SceneRecord
{
    private readonly List<(BatchKey Key, int MeshVersion, int TextureVersion, FilterMode Filter, TextureWrapMode Wrap, int Count)> _batches = new();
    private Matrix4x4[] _instances = new Matrix4x4[1024];
    private SceneSettings _settings;
    private bool _hasFrame;

    /// <summary>Compares the frame with the one before and records it in its place; true when they draw the same.</summary>
    public bool SameAsLastThenRecord(in SceneSettings settings, ListView<InstanceBatch> batches)
    {
        var same = _hasFrame && settings == _settings && batches.Count == _batches.Count;
        _settings = settings;
        _hasFrame = true;
        var total = 0;
        for (var i = 0; i < batches.Count; i++) total += batches[i].Count;
        if (_instances.Length < total) Array.Resize(ref _instances, Math.Max(total, _instances.Length * 2));
        if (_batches.Count > batches.Count) _batches.RemoveRange(batches.Count, _batches.Count - batches.Count);
        var offset = 0;
        for (var i = 0; i < batches.Count; i++)
        {
            var batch = batches[i];
            var key = batch.Key;
            var texture = key.Texture;
            var entry = (key, key.Mesh.Version, texture?.Version ?? 0, texture?.FilterMode ?? default, texture?.WrapMode ?? default, batch.Count);
            var span = batch.Transforms.AsSpan(0, batch.Count);
            var stored = _instances.AsSpan(offset, batch.Count);
            if (i < _batches.Count)
            {
                same = same && _batches[i] == entry && MemoryMarshal.AsBytes(span).SequenceEqual(MemoryMarshal.AsBytes(stored));
                _batches[i] = entry;
            }
            else
            {
                same = false;
                _batches.Add(entry);
            }
            span.CopyTo(stored);
            offset += batch.Count;
        }
        return same;
    }

    /// <summary>Forgets the last frame, so the next one counts as changed.</summary>
    public void Forget() => _hasFrame = false;
}
