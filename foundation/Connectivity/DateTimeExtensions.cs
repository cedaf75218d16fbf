namespace ZantoUtils;

/// <summary>Unix timestamps from the tracker server as UTC date-times.</summary>
public static class DateTimeExtensions
{
    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>Seconds since 1970-01-01 UTC; zero or negative means "no date" and gives <see cref="DateTime.MinValue"/>.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : Epoch.AddSeconds(timestamp);

    private static readonly long MaxMilliseconds = (long)(DateTime.MaxValue - Epoch).TotalMilliseconds;

    /// <summary>Milliseconds since 1970-01-01 UTC; zero or negative means "no date" and gives <see cref="DateTime.MinValue"/>.</summary>
    /// <remarks>A value past the end of the calendar (only a broken server sends one) gives <see cref="DateTime.MaxValue"/> instead of throwing.</remarks>
    public static DateTime FromUnixTimestamp(this long timestamp)
    {
        if (timestamp <= 0) return DateTime.MinValue;
        if (timestamp >= MaxMilliseconds) return DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc);
        return Epoch.AddMilliseconds(timestamp);
    }
}
