using System.Numerics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Draws 3D texts as crisp labels at window resolution after the 3D view: each at the screen position of its
/// anchor, as tall as its world size is at that depth. Anchors behind the near plane are skipped.
/// </summary>
internal sealed class LabelRenderer
{
    private readonly FontSet _fonts;

    public LabelRenderer(FontSet fonts) => _fonts = fonts;

    public void Draw(RenderWorld world, Camera? camera, int windowHeight)
    {
        if (camera is null) return;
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
            var color = SceneRenderer.ToRl(label.Color);
            if (label.Outline)
            {
                var shade = new Raylib_cs.Color(0, 0, 0, (int)(color.A * 0.55f));
                var o = MathF.Max(1f, px * 0.05f);
                _fonts.Draw(label.Text, new Vector2(x + o, top + o), px, shade);
            }
            _fonts.Draw(label.Text, new Vector2(x, top), px, color);
        }
    }
}
