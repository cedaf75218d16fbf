using System.Numerics;

namespace Glowboard.Engine.Rendering;

/// <summary>
/// A short text in the 3D scene (a socket's number). It is drawn as a crisp label facing the viewer at the
/// screen position of its transform, sized so that one line is <see cref="FontSize"/> world units tall at that
/// depth; labels behind the camera are not drawn. <see cref="Alignment"/> places the text's left edge, centre
/// or right edge on the anchor; the line is centred vertically on it.
/// </summary>
public sealed class Text3D : Behaviour
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in world units (scaled by the transform's scale).</summary>
    public float FontSize { get; set; } = 0.5f;

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;
    public bool Bold { get; set; } = true;

    /// <summary>Draws a soft dark outline behind the glyphs so the text reads on any background.</summary>
    public bool Outline { get; set; }

    /// <summary>Line height in world units after the transform's scale.</summary>
    public float WorldFontSize
    {
        get
        {
            var s = Transform.LossyScale;
            return FontSize * MathF.Abs(s.Y);
        }
    }

    public Vector3 Anchor => Transform.Position;

    protected internal override void OnEnable() => SceneObject.World?.Engine.Rendering.Texts.Add(this);

    protected internal override void OnDisable() => SceneObject.World?.Engine.Rendering.Texts.Remove(this);
}
