using Glowboard.Engine.Rendering;

namespace Glowboard.Engine.Tweening;

/// <summary>Colour tweens of a material; each has the material as its target.</summary>
public static class MaterialTweens
{
    /// <summary>Tweens a named colour property such as "_EmissionColor".</summary>
    public static Tweener<Color> ColorTo(this Material material, Color end, string property, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(property);
        return Tweens.To(() => material.GetColor(property), c => material.SetColor(property, c), end, duration).SetTarget(material);
    }

    /// <summary>Tweens the main colour.</summary>
    public static Tweener<Color> ColorTo(this Material material, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(material);
        return Tweens.To(() => material.MainColor, c => material.MainColor = c, end, duration).SetTarget(material);
    }
}
