using System.Numerics;
using Glowboard.Engine.UI;

namespace Glowboard.Engine.Tweening;

/// <summary>Tweens of UI parts; each has the part it animates as its target.</summary>
public static class UiTweens
{
    /// <summary>Tweens the colour of an image (or any graphic, such as a text).</summary>
    public static Tweener<Color> ColorTo(this Graphic graphic, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        return Tweens.To(() => graphic.Color, c => graphic.Color = c, end, duration).SetTarget(graphic);
    }

    /// <summary>Tweens the x of the anchored position; y stays free for others to change meanwhile.</summary>
    public static Tweener<float> AnchorPosXTo(this RectTransform rect, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.AnchoredPosition.X, x => rect.AnchoredPosition = rect.AnchoredPosition with { X = x }, end, duration).SetTarget(rect);
    }

    public static Tweener<Vector2> AnchorPosTo(this RectTransform rect, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tweens.To(() => rect.AnchoredPosition, p => rect.AnchoredPosition = p, end, duration).SetTarget(rect);
    }
}
