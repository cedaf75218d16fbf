/*
 * Turns the linear progress of a tween's loop into eased progress, where 0 stands for the start
 * value and 1 for the end value. Tween.Progress calls Evaluate after capping x at 1 and mirroring
 * it for odd yoyo loops, but works out Linear and OutQuad inline, so a change to those two must be
 * made there as well. The methods keep no state, and the bounce cases share OutBounce. Back and
 * elastic curves leave the 0 to 1 range on the way, so callers must not assume a clamped result.
 */
namespace Glowboard.Engine.Tweening;

/// <summary>The ease curves, x being elapsed over duration in [0, 1].</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    public static float Evaluate(Ease ease, float x, float overshoot = DefaultOvershoot)
    {
        switch (ease)
        {
            case Ease.Linear: return x;
            case Ease.InSine: return 1f - MathF.Cos(x * HalfPi);
            case Ease.OutSine: return MathF.Sin(x * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * x) - 1f) / 2f;
            case Ease.InQuad: return x * x;
            case Ease.OutQuad: return 1f - (1f - x) * (1f - x);
            // The in-out curves run two half-size copies that meet at x = 0.5: here 0.25 gives
            // 0.125 and 0.75 gives 0.875.
            case Ease.InOutQuad: return x < 0.5f ? 2f * x * x : 1f - Sq(-2f * x + 2f) / 2f;
            case Ease.InCubic: return x * x * x;
            case Ease.OutCubic: return 1f + Cube(x - 1f);
            case Ease.InOutCubic: return x < 0.5f ? 4f * x * x * x : 1f - Cube(-2f * x + 2f) / 2f;
            case Ease.InQuart: return Sq(x * x);
            case Ease.OutQuart: return 1f - Sq(Sq(1f - x));
            case Ease.InOutQuart: return x < 0.5f ? 8f * Sq(x * x) : 1f - Sq(Sq(-2f * x + 2f)) / 2f;
            case Ease.InQuint: return Sq(x * x) * x;
            case Ease.OutQuint: return 1f + Sq(Sq(x - 1f)) * (x - 1f);
            case Ease.InOutQuint: return x < 0.5f ? 16f * Sq(x * x) * x : 1f - Sq(Sq(-2f * x + 2f)) * (-2f * x + 2f) / 2f;
            // Without the guard, x = 0 would give 2^-10, about 0.001, and the tween would start
            // slightly off its start value.
            case Ease.InExpo: return x <= 0f ? 0f : MathF.Pow(2f, 10f * x - 10f);
            case Ease.OutExpo: return x >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * x);
            case Ease.InOutExpo:
                if (x <= 0f) return 0f;
                if (x >= 1f) return 1f;
                return x < 0.5f ? MathF.Pow(2f, 20f * x - 10f) / 2f : (2f - MathF.Pow(2f, -20f * x + 10f)) / 2f;
            // Max keeps a rounding error from passing a negative number to Sqrt, which would
            // return NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - x * x));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Sq(x - 1f)));
            case Ease.InOutCirc:
                return x < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Sq(2f * x)))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Sq(-2f * x + 2f))) + 1f) / 2f;
            // With the default overshoot this dips to about -0.1 near x = 0.42 before rising to 1.
            case Ease.InBack: return x * x * ((overshoot + 1f) * x - overshoot);
            case Ease.OutBack: return 1f + Sq(x - 1f) * ((overshoot + 1f) * (x - 1f) + overshoot);
            case Ease.InOutBack:
            {
                var s = overshoot * 1.525f;
                return x < 0.5f
                    ? Sq(2f * x) * ((s + 1f) * 2f * x - s) / 2f
                    : (Sq(2f * x - 2f) * ((s + 1f) * (x * 2f - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic:
                if (x <= 0f) return 0f;
                if (x >= 1f) return 1f;
                return -MathF.Pow(2f, 10f * x - 10f) * MathF.Sin((x * 10f - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                if (x <= 0f) return 0f;
                if (x >= 1f) return 1f;
                return MathF.Pow(2f, -10f * x) * MathF.Sin((x * 10f - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                if (x <= 0f) return 0f;
                if (x >= 1f) return 1f;
                // At x = 0.5 the sine is -1, so both branches give 0.5 and the curve has no jump.
                return x < 0.5f
                    ? -(MathF.Pow(2f, 20f * x - 10f) * MathF.Sin((20f * x - 11.125f) * ElasticPeriodInOut)) / 2f
                    : MathF.Pow(2f, -20f * x + 10f) * MathF.Sin((20f * x - 11.125f) * ElasticPeriodInOut) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - x);
            case Ease.OutBounce: return OutBounce(x);
            case Ease.InOutBounce: return x < 0.5f ? (1f - OutBounce(1f - 2f * x)) / 2f : (1f + OutBounce(2f * x - 1f)) / 2f;
            default: return 1f - (1f - x) * (1f - x);
        }
    }

    /// <summary>
    /// Four parabolas with falling bounce heights. Because n equals d squared, the first reaches 1
    /// at x = 1/d; each later arc is shifted to its low point and lifted to touch 1 at its ends.
    /// For x = 0.5 the second arc gives about 0.766.
    /// </summary>
    private static float OutBounce(float x)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (x < 1f / d) return n * x * x;
        if (x < 2f / d) { x -= 1.5f / d; return n * x * x + 0.75f; }
        if (x < 2.5f / d) { x -= 2.25f / d; return n * x * x + 0.9375f; }
        x -= 2.625f / d;
        return n * x * x + 0.984375f;
    }

    private static float Sq(float v) => v * v;
    private static float Cube(float v) => v * v * v;
}
