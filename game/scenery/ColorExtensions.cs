using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Extensions;

/// <summary>Colour helpers: an alpha swap, and walking a 3D text's colour through a gradient.</summary>
public static class ColorExtensions
{
    public static Color Alpha(this Color color, float alpha) => color with { A = alpha };

    /// <summary>
    /// A sequence of linear colour tweens on the text through the gradient's keys in order. Each leg lasts the
    /// gap between its key and the one before, as a share of <paramref name="duration"/>; the last leg takes
    /// whatever is left, so the whole walk lasts <paramref name="duration"/>. A first key at time 0 or earlier
    /// sets the colour at once.
    /// </summary>
    public static Sequence DOGradientColor(this Text3D target, Gradient gradient, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(gradient);
        var sequence = Tweens.Sequence();
        var keys = gradient.ColorKeys;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (i == 0 && key.Time <= 0)
            {
                target.Color = key.Color;
                continue;
            }
            var length = i == keys.Count - 1
                ? Math.Max(0f, duration - sequence.Duration)
                : (i == 0 ? key.Time : key.Time - keys[i - 1].Time) * duration;
            sequence.Append(Tweens.To(() => target.Color, c => target.Color = c, key.Color, length).SetEase(Ease.Linear).SetTarget(target));
        }
        return sequence.SetTarget(target);
    }
}
