using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Glowboard.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Soft shadows drawn once into a texture of their own and then copied in one blend a frame. A soft shadow is
/// seven stacked translucent shapes, so the rasterizer blends each of its pixels seven times every frame; the
/// texture holds what the stack adds up to (the shadow's colour, at the combined opacity of the layers that cover
/// each pixel), which one ordinary blend lays over what is behind exactly as the stack would, to within rounding.
/// Only a shadow asked for in two frames running is cached: one whose size changes every frame (an element in a
/// tween) is drawn as layers, as it would be without the cache.
/// </summary>
internal sealed class ShadowCache : IDisposable
{
    private const int MaxEntries = 48;
    private const long MaxPixels = 8_000_000;

    // OpenGL's blend factors and equation.
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    // Sized for the most they hold, and entries are values: filling the cache mid-play allocates nothing.
    private readonly Dictionary<Key, Entry> _entries = new(MaxEntries + 1);
    private HashSet<Key> _askedLastFrame = new(MaxEntries * 2);
    private HashSet<Key> _askedThisFrame = new(MaxEntries * 2);
    private long _frame;
    private long _pixels;

    /// <summary>What a cached shadow looks like, in whole pixels: its shape, softness and colour.</summary>
    private readonly record struct Key(int Width, int Height, int Radius, int Softness, uint Color);

    private struct Entry
    {
        public RenderTexture2D Texture;
        public int Pad;
        public long LastUsed;
    }

    /// <summary>Shadows in the cache now.</summary>
    public int Count => _entries.Count;

    /// <summary>Shadow textures made since the cache was created.</summary>
    public int Made { get; private set; }

    /// <summary>Off, every shadow is drawn as its layers (what the cache is compared with).</summary>
    public bool Enabled { get; set; } = true;

    public void BeginFrame()
    {
        (_askedLastFrame, _askedThisFrame) = (_askedThisFrame, _askedLastFrame);
        _askedThisFrame.Clear();
        _frame++;
    }

    /// <summary>
    /// Draws the shadow of a shape at <paramref name="shape"/> (top-left based, already moved by the shadow's offset)
    /// from the cache, making its texture when it has been asked for twice running. False when it is not cached:
    /// the caller draws the layers itself.
    /// </summary>
    public bool TryDraw(Rectangle shape, float radius, Shadow shadow, Action<Rectangle, float, Shadow> drawLayers)
    {
        var key = new Key((int)MathF.Round(shape.Width), (int)MathF.Round(shape.Height), (int)MathF.Round(radius),
            (int)MathF.Round(shadow.Softness), Pack(shadow.Color));
        if (!Enabled || key.Width <= 0 || key.Height <= 0) return false;
        _askedThisFrame.Add(key);
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (Unsafe.IsNullRef(ref entry))
        {
            if (!_askedLastFrame.Contains(key) || !Make(key, shadow, drawLayers)) return false;
            entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        }
        entry.LastUsed = _frame;
        var texture = entry.Texture.Texture;
        var x = MathF.Round(shape.X) - entry.Pad;
        var y = MathF.Round(shape.Y) - entry.Pad;
        // Render targets are stored bottom row first: a negative source height draws them upright.
        var source = new Rectangle(0, 0, texture.Width, -texture.Height);
        Rl.DrawTexturePro(texture, source, new Rectangle(x, y, texture.Width, texture.Height), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        return true;
    }

    private bool Make(Key key, Shadow shadow, Action<Rectangle, float, Shadow> drawLayers)
    {
        // The layers grow up to 0.65 of the softness past the shape; a pixel more for the rounding of edges.
        var pad = (int)MathF.Ceiling(key.Softness * 0.65f) + 2;
        var width = key.Width + 2 * pad;
        var height = key.Height + 2 * pad;
        long pixels = (long)width * height;
        if (pixels > MaxPixels / 4) return false;
        while (_entries.Count >= MaxEntries || _pixels + pixels > MaxPixels)
        {
            // Only a shadow no longer on screen makes room: with more in use than the cache holds, the rest are
            // drawn as layers rather than evicting and making textures frame after frame.
            if (!TryEvictUnused()) return false;
        }

        var target = Rl.LoadRenderTexture(width, height);
        if (target.Id == 0) return false;
        Rl.BeginTextureMode(target);
        var c = SceneRenderer.ToRl(shadow.Color);
        Rl.ClearBackground(new Raylib_cs.Color(c.R, c.G, c.B, (byte)0));
        // Colour blends as on the screen (it stays the shadow's colour); opacity adds up as the stack's does.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        drawLayers(new Rectangle(pad, pad, key.Width, key.Height), key.Radius, shadow with { Softness = key.Softness });
        Rl.EndBlendMode();
        Rl.EndTextureMode();

        _entries[key] = new Entry { Texture = target, Pad = pad, LastUsed = _frame };
        Made++;
        _pixels += pixels;
        return true;
    }

    /// <summary>Drops the longest unused shadow that was drawn neither in this frame nor the last.</summary>
    private bool TryEvictUnused()
    {
        Key oldest = default;
        var oldestUse = _frame - 1;
        foreach (var (key, entry) in _entries)
        {
            if (entry.LastUsed >= oldestUse) continue;
            oldest = key;
            oldestUse = entry.LastUsed;
        }
        if (oldestUse >= _frame - 1) return false;
        Remove(oldest);
        return true;
    }

    private void Remove(Key key)
    {
        if (!_entries.Remove(key, out var entry)) return;
        _pixels -= (long)entry.Texture.Texture.Width * entry.Texture.Texture.Height;
        Rl.UnloadRenderTexture(entry.Texture);
    }

    private static uint Pack(Color color)
    {
        var c = SceneRenderer.ToRl(color);
        return ((uint)c.R << 24) | ((uint)c.G << 16) | ((uint)c.B << 8) | c.A;
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) Rl.UnloadRenderTexture(entry.Texture);
        _entries.Clear();
        _pixels = 0;
    }
}
