/*
 * Checks the short number format and the clamp helper. The format cases are crossed with three
 * cultures, because the text must not change with the separators of the current culture. Each case
 * sets the culture on the running thread and restores it afterwards.
 */
using System.Globalization;
using Game.Scripts.Helpers;

namespace Glowboard.Game.Tests.Screens;

public class FormattingTests
{
    public static TheoryData<string, long, string> Cases()
    {
        // Below 10,000 in size the number is written out, with a dot between thousands: 1250 gives
        // 1.250. From there on it is cut, not rounded, to one decimal, and a zero decimal is
        // dropped: 19,999 gives 19.9K and 10,000 gives 10K. T is the largest unit, so
        // long.MinValue keeps seven digits before it.
        var data = new TheoryData<string, long, string>();
        (long Num, string Text)[] cases =
        [
            (0, "0"), (150, "150"), (1250, "1.250"), (9999, "9.999"), (-500, "-500"), (-9999, "-9.999"),
            (10_000, "10K"), (12_500, "12.5K"), (19_999, "19.9K"), (999_999, "999.9K"), (1_000_000, "1M"),
            (1_250_000, "1.2M"), (999_999_999, "999.9M"), (1_000_000_000, "1B"), (int.MaxValue, "2.1B"),
            (-20_000, "-20K"), (int.MinValue, "-2.1B"), (1_000_000_000_000, "1T"), (long.MinValue, "-9223372T"),
        ];
        // Invariant, a culture that groups with commas, and one that writes decimals with a comma.
        foreach (var culture in new[] { "", "en-US", "de-DE" })
            foreach (var (num, text) in cases)
                data.Add(culture, num, text);
        // 19 numbers under 3 cultures make 57 cases.
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Short_numbers_read_the_same_under_every_culture(string culture, long num, string expected)
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.Equal(expected, KiloFormatter.KiloFormat(num));
            // The int overload must agree with the long one wherever the number fits into an int.
            if (num is >= int.MinValue and <= int.MaxValue) Assert.Equal(expected, KiloFormatter.KiloFormat((int)num));
        }
        finally
        {
            // Restored even when an assertion throws, so a failing case does not change the
            // culture for whatever runs next on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The edges may come in either order: 11 with edges 10 and 0 gives 10, and so does 11 with 0
    /// and 10. A value already between the edges comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 0f, 5f)]
    [InlineData(-1f, 10f, 0f, 0f)]
    [InlineData(11f, 10f, 0f, 10f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(-2f, -5f, -1f, -2f)]
    public void Clamp_takes_its_bounds_in_either_order(float value, float edge1, float edge2, float expected) =>
        Assert.Equal(expected, value.Clamp(edge1, edge2));
}
