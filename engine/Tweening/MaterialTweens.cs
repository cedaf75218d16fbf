using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Tweening;

/// <summary>Colour tweens of a material; each has the material as its target.</summary>
public static class MaterialTweens
{
    /// <summary>Tweens a named colour property such as "_EmissionColor".</summary>
    public static Tweener<Color> ColorTo(this Material material, Color end, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(property);
        return Tweens.Add<Tweener<Color>>(new MaterialColorTweener(material, property, end, duration));
    }

    /// <summary>Tweens the main colour.</summary>
    public static Tweener<Color> ColorTo(this Material material, Color end, float duration) =>
        Tweens.Add<Tweener<Color>>(new MaterialColorTweener(material, Material.BaseColorProperty, end, duration));
}

/// <summary>A colour tween of a material that finds where the colour lives once, not every frame.</summary>
internal sealed class MaterialColorTweener : Tweener<Color>
{
    private readonly Material _material;
    private readonly string _property;
    private readonly ColorSlot _slot;

    public MaterialColorTweener(Material material, string property, Color end, float duration) : base(end, duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        _material = material;
        _property = property;
        _slot = Material.ColorSlotOf(property);
        Target = material;
    }

    private protected override Color Read() => _slot switch
    {
        ColorSlot.Main => _material.MainColor,
        ColorSlot.Emission => _material.EmissionColor,
        _ => _material.GetColor(_property),
    };

    protected override void Apply(int loopIndex, float position) => Write(ValueAt(loopIndex, position));

    private protected override void Write(Color value)
    {
        switch (_slot)
        {
            case ColorSlot.Main: _material.MainColor = value; break;
            case ColorSlot.Emission: _material.EmissionColor = value; break;
            default: _material.SetColor(_property, value); break;
        }
    }
}
