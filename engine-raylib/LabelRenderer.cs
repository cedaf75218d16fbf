using System.Numerics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Draws 3D texts as crisp labels at window resolution after the 3D view: each at the screen position of its
/// anchor, as tall as its world size is at that depth. Anchors behind the near plane are skipped. The labels are
/// placed first and drawn after, so the host can tell whether a frame's labels are those of the frame before.
/// </summary>
internal sealed class LabelRenderer
{
    private readonly FontSet _fonts;
    // This frame's labels and the last frame's, swapped each frame; kept, so placing them allocates nothing.
    private List<PlacedLabel> _placed = new();
    private List<PlacedLabel> _previous = new();
    private bool _hasPrevious;

    public LabelRenderer(FontSet fonts) => _fonts = fonts;

    /// <summary>One label as it is drawn: text, top-left corner, pixel size and colour, and whether it has a shade.</summary>
    private readonly record struct PlacedLabel(string Text, Vector2 TopLeft, float Pixels, Raylib_cs.Color Color, bool Outline);

    /// <summary>Places this frame's labels; true when they are exactly the last frame's.</summary>
    public bool Place(RenderWorld world, Camera? camera, int windowHeight)
    {
        (_placed, _previous) = (_previous, _placed);
        _placed.Clear();
        if (camera is not null) PlaceAll(world, camera, windowHeight);
        var same = _hasPrevious && _placed.Count == _previous.Count;
        for (var i = 0; same && i < _placed.Count; i++)
        {
            var a = _placed[i];
            var b = _previous[i];
            same = a.TopLeft == b.TopLeft && a.Pixels == b.Pixels && SameColor(a.Color, b.Color) && a.Outline == b.Outline
                && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
        }
        _hasPrevious = true;
        return same;
    }

    private static bool SameColor(Raylib_cs.Color a, Raylib_cs.Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private void PlaceAll(RenderWorld world, Camera camera, int windowHeight)
    {
        var tan = MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
        var view = camera.WorldToCameraMatrix;
        foreach (var label in world.ActiveTexts)
        {
            if (label.Text.Length == 0 || label.Color.A <= 0.01f) continue;
            var anchor = label.Anchor;
            var depth = Vector3.Transform(anchor, view).Z;
            if (depth <= camera.NearClipPlane) continue;
            var screen = camera.WorldToScreenPoint(anchor);
            var px = label.WorldFontSize / (depth * 2f * tan) * windowHeight;
            if (px < 3f) continue;
            var width = _fonts.Measure(label.Text, px);
            var x = label.Alignment switch
            {
                TextAlignment.Left => screen.X,
                TextAlignment.Right => screen.X - width,
                _ => screen.X - width / 2f,
            };
            // Raylib's y runs down from the top; the glyph box is centred on the anchor.
            var top = windowHeight - screen.Y - px / 2f;
            _placed.Add(new PlacedLabel(label.Text, new Vector2(x, top), px, SceneRenderer.ToRl(label.Color), label.Outline));
        }
    }

    /// <summary>Draws the labels placed last.</summary>
    public void Draw()
    {
        foreach (var label in _placed)
        {
            var color = label.Color;
            if (label.Outline)
            {
                var shade = new Raylib_cs.Color(0, 0, 0, (int)(color.A * 0.55f));
                var o = MathF.Max(1f, label.Pixels * 0.05f);
                _fonts.Draw(label.Text, label.TopLeft + new Vector2(o, o), label.Pixels, shade);
            }
            _fonts.Draw(label.Text, label.TopLeft, label.Pixels, color);
        }
    }
}
