using System.Numerics;
using Glowboard.Engine.UI;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Draws the UI toolkit's draw list at window resolution over the 3D view: rounded rectangles with soft
/// shadows, sprites and text runs in the bundled font. The list is bottom-left based; raylib is top-left.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const int ShadowLayers = 7;
    private static readonly Action<Rectangle, float, Shadow> DrawLayersOf = DrawLayers;
    private readonly ShadowCache _shadows = new();
    private readonly GpuCache _gpu;
    private readonly FontSet _fonts;
    // Kept from frame to frame, so listing the UI allocates nothing once its batches exist.
    private readonly UIDrawList _drawList = new();

    public UiRenderer(GpuCache gpu, FontSet fonts)
    {
        _gpu = gpu;
        _fonts = fonts;
    }

    // The last frame's items and the versions of their sprites' textures, to tell a UI at rest from one that moves.
    private readonly List<UIDrawItem> _previous = new();
    private readonly List<int> _previousVersions = new();
    private int _previousCanvases = -1;

    /// <summary>Lists this frame's UI, to be drawn by <see cref="Draw"/>; true when it is exactly the last frame's.</summary>
    public bool Prepare(GameEngine engine)
    {
        var list = _drawList;
        list.Rebuild(engine);
        var same = list.Canvases.Count == _previousCanvases;
        _previousCanvases = list.Canvases.Count;
        var n = 0;
        foreach (var canvas in list.Canvases)
        {
            foreach (var item in canvas.Items)
            {
                var version = item.Sprite?.Texture.Version ?? 0;
                if (n < _previous.Count)
                {
                    same = same && _previous[n] == item && _previousVersions[n] == version;
                    _previous[n] = item;
                    _previousVersions[n] = version;
                }
                else
                {
                    same = false;
                    _previous.Add(item);
                    _previousVersions.Add(version);
                }
                n++;
            }
        }
        if (n != _previous.Count)
        {
            same = false;
            _previous.RemoveRange(n, _previous.Count - n);
            _previousVersions.RemoveRange(n, _previousVersions.Count - n);
        }
        return same;
    }

    /// <summary>Draws the UI listed by <see cref="Prepare"/>.</summary>
    public void Draw(int windowHeight)
    {
        _shadows.BeginFrame();
        foreach (var canvas in _drawList.Canvases)
            foreach (var item in canvas.Items)
                DrawItem(item, windowHeight);
    }

    private void DrawItem(in UIDrawItem item, int windowHeight)
    {
        var r = ToTopLeft(item.ScreenRect, windowHeight);
        switch (item.Kind)
        {
            case UIDrawKind.Rectangle:
                if (item.Shadow is { } shadow) DrawShadow(r, item.CornerRadius, shadow);
                if (item.Color.A <= 0.003f) break;
                if (item.Rotation != 0) DrawRotated(r, item.Rotation, item.Color);
                else DrawRounded(r, item.CornerRadius, SceneRenderer.ToRl(item.Color));
                break;
            case UIDrawKind.Sprite when item.Sprite is { } sprite:
                if (item.Shadow is { } spriteShadow) DrawShadow(r, item.CornerRadius, spriteShadow);
                DrawSprite(sprite, r, item.Rotation, item.Color);
                break;
            case UIDrawKind.Text when item.Text is { } layout:
                DrawText(layout, windowHeight);
                break;
        }
    }

    private static Rectangle ToTopLeft(Rect rect, int windowHeight) =>
        new(rect.X, windowHeight - rect.Y - rect.Height, rect.Width, rect.Height);

    private static void DrawRounded(Rectangle r, float radius, Raylib_cs.Color color)
    {
        var shortSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f || shortSide <= 1f)
        {
            Rl.DrawRectangleRec(r, color);
            return;
        }
        var roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        var segments = Math.Clamp((int)(radius / 2f), 4, 16);
        Rl.DrawRectangleRounded(r, roundness, segments, color);
    }

    internal ShadowCache Shadows => _shadows;

    /// <summary>A soft shadow: the shape grown by the softness in layers that fade out, offset (y up in the list).</summary>
    private void DrawShadow(Rectangle r, float radius, Shadow shadow)
    {
        if (shadow.Color.A <= 0.003f) return;
        var baseRect = new Rectangle(r.X + shadow.Offset.X, r.Y - shadow.Offset.Y, r.Width, r.Height);
        if (MathF.Max(0f, shadow.Softness) < 1f)
        {
            DrawRounded(baseRect, radius, SceneRenderer.ToRl(shadow.Color));
            return;
        }
        if (!_shadows.TryDraw(baseRect, radius, shadow, DrawLayersOf)) DrawLayers(baseRect, radius, shadow);
    }

    private static void DrawLayers(Rectangle baseRect, float radius, Shadow shadow)
    {
        var soft = MathF.Max(0f, shadow.Softness);
        // Stacked layers: each one adds a share of the alpha, so the middle is darkest and the rim fades out.
        var layerAlpha = shadow.Color.A / ShadowLayers * 1.6f;
        for (var i = ShadowLayers; i >= 1; i--)
        {
            var grow = soft * i / ShadowLayers - soft * 0.35f;
            var rect = new Rectangle(baseRect.X - grow, baseRect.Y - grow, baseRect.Width + 2 * grow, baseRect.Height + 2 * grow);
            if (rect.Width <= 0 || rect.Height <= 0) continue;
            var c = shadow.Color with { A = Math.Clamp(layerAlpha * (1f - (i - 1f) / ShadowLayers), 0f, 1f) };
            DrawRounded(rect, radius + MathF.Max(0, grow), SceneRenderer.ToRl(c));
        }
    }

    private static void DrawRotated(Rectangle r, float degrees, Color color)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var dest = new Rectangle(centre.X, centre.Y, r.Width, r.Height);
        // Counter-clockwise on a y-up screen is clockwise-negative on raylib's y-down one.
        Rl.DrawRectanglePro(dest, new Vector2(r.Width / 2, r.Height / 2), -degrees, SceneRenderer.ToRl(color));
    }

    private void DrawSprite(Sprite sprite, Rectangle r, float degrees, Color color)
    {
        var texture = _gpu.GetTexture(sprite.Texture);
        var w = sprite.Texture.Width;
        var h = sprite.Texture.Height;
        var uv = sprite.Uv;
        // Texture rows are stored bottom first: a negative source height draws them the right way up.
        var source = new Rectangle(uv.X * w, uv.Y * h, uv.Width * w, -(uv.Height * h));
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        var dest = new Rectangle(centre.X, centre.Y, r.Width, r.Height);
        Rl.DrawTexturePro(texture, source, dest, new Vector2(r.Width / 2, r.Height / 2), -degrees, SceneRenderer.ToRl(color));
    }

    private const float BoldOffset = 0.045f;

    private void DrawText(TextLayout layout, int windowHeight)
    {
        var size = layout.FontSize;
        foreach (var run in layout.Runs)
        {
            if (run.Text.Length == 0 || run.Color.A <= 0.003f) continue;
            var box = run.Box;
            var top = windowHeight - box.Y - box.Height + (box.Height - size) / 2f;
            var color = SceneRenderer.ToRl(run.Color);
            _fonts.Draw(run.Text, new Vector2(box.X, top), size, color);
            // One font face is bundled: a bold run is drawn a second time a hair to the right, so it reads heavier.
            if (run.Bold) _fonts.Draw(run.Text, new Vector2(box.X + MathF.Max(1f, size * BoldOffset), top), size, color);
        }
    }

    public void Dispose() => _shadows.Dispose();
}
