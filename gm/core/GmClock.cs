namespace ZantoGM;

/// <summary>
/// The calendar time the GM client stamps and compares (install date, last activity, server clock difference, event
/// lines). It is the one place that reads it, through a <see cref="TimeProvider"/> that a test can replace.
/// </summary>
public static class GmClock
{
    /// <summary>Where the time comes from; the system's clock unless set.</summary>
    public static TimeProvider Provider { get; set; } = TimeProvider.System;

    /// <summary>The current UTC time.</summary>
    public static DateTime UtcNow => Provider.GetUtcNow().UtcDateTime;
}
