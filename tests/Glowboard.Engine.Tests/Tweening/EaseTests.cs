/*
 * Checks the easing curves in two ways. A table pairs eases with reference formulas worked in
 * double precision and compares them at seven points within a small tolerance, while a sweep over
 * the whole enum compares the two end points with no tolerance at all.
 */
using Glowboard.Engine.Tweening;

namespace Glowboard.Engine.Tests.Tweening;

public class EaseTests
{
    /// <summary>
    /// Shared by the two back formulas: it makes InBack dip below 0 early on and OutBack rise above
    /// 1 before settling.
    /// </summary>
    private const double S = 1.70158;

    public static TheoryData<Ease, Func<double, double>> Formulas => new()
    {
        { Ease.Linear, x => x },
        { Ease.InQuad, x => x * x },
        { Ease.OutQuad, x => 1 - (1 - x) * (1 - x) },
        { Ease.InOutQuad, x => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2 },
        { Ease.OutCubic, x => 1 + Math.Pow(x - 1, 3) },
        { Ease.InSine, x => 1 - Math.Cos(x * Math.PI / 2) },
        { Ease.OutSine, x => Math.Sin(x * Math.PI / 2) },
        { Ease.InExpo, x => x == 0 ? 0 : Math.Pow(2, 10 * x - 10) },
        { Ease.OutExpo, x => x == 1 ? 1 : 1 - Math.Pow(2, -10 * x) },
        { Ease.InBack, x => x * x * ((S + 1) * x - S) },
        { Ease.OutBack, x => 1 + (x - 1) * (x - 1) * ((S + 1) * (x - 1) + S) },
    };

    [Theory]
    [MemberData(nameof(Formulas))]
    public void EaseFollowsItsFormula(Ease ease, Func<double, double> formula)
    {
        // Both ends are sampled because the exponential formulas branch there: without its branch
        // InExpo would give 2^-10, about 0.001, at 0, far outside the tolerance.
        foreach (var x in new[] { 0.0, 0.1, 0.3, 0.5, 0.7, 0.9, 1.0 })
            Assert.True(Math.Abs(formula(x) - Easing.Evaluate(ease, (float)x)) < 1e-5, $"{ease} at {x}: {Easing.Evaluate(ease, (float)x)} vs {formula(x)}");
    }

    [Fact]
    public void EveryEaseStartsAtExactlyZeroAndEndsAtExactlyOne()
    {
        // A finished tween writes its end value as it stands only if the curve meets 0 and 1 exactly.
        var off = Enum.GetValues<Ease>()
            .Where(e => Easing.Evaluate(e, 0f) != 0f || Easing.Evaluate(e, 1f) != 1f)
            .Select(e => $"{e}: {Easing.Evaluate(e, 0f):R} .. {Easing.Evaluate(e, 1f):R}");
        // Offenders are gathered first, so one failure lists each bad ease with both values.
        Assert.Empty(off);
    }
}
