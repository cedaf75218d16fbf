/*
 * Checks the two FromUnixTimestamp overloads, int for seconds and long for milliseconds, including
 * the limits where they return the minimum or maximum date.
 */
using ZantoUtils;

namespace Glowboard.Foundation.Tests.Connectivity;

public class DateTimeExtensionsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    [InlineData(int.MinValue)]
    public void Seconds_zero_or_negative_give_the_minimum_date(int seconds) =>
        Assert.Equal(DateTime.MinValue, seconds.FromUnixTimestamp());

    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    public void Milliseconds_zero_or_negative_give_the_minimum_date(long milliseconds) =>
        Assert.Equal(DateTime.MinValue, milliseconds.FromUnixTimestamp());

    [Fact]
    public void The_two_overloads_differ_in_unit()
    {
        // The L suffix alone picks the unit: 1000 milliseconds is one second after the epoch,
        // while 1000 seconds is 16 minutes 40 seconds after it.
        var fromMilliseconds = 1000L.FromUnixTimestamp();
        var fromSeconds = 1000.FromUnixTimestamp();

        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), fromMilliseconds);
        Assert.Equal(new DateTime(1970, 1, 1, 0, 16, 40, DateTimeKind.Utc), fromSeconds);
        Assert.Equal(DateTimeKind.Utc, fromMilliseconds.Kind);
        Assert.Equal(DateTimeKind.Utc, fromSeconds.Kind);
    }

    /// <summary>
    /// Only the ticks are compared, so the test does not pin the Kind of the maximum date.
    /// </summary>
    [Fact]
    public void A_timestamp_past_the_calendar_gives_the_maximum_date_instead_of_throwing() =>
        Assert.Equal(DateTime.MaxValue.Ticks, long.MaxValue.FromUnixTimestamp().Ticks);
}
