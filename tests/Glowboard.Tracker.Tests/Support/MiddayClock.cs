namespace Glowboard.Tracker.Tests.Support;

/// <summary>
/// The tracker's clock for a test that counts per day: it starts at noon (UTC) of today and runs on in real time, so
/// a test started just before midnight still reports and reads on one day. Timers and waits are the system's.
/// </summary>
internal sealed class MiddayClock : TimeProvider
{
    private readonly DateTimeOffset _noon = new(DateTime.UtcNow.Date.AddHours(12), TimeSpan.Zero);
    private readonly long _started = System.GetTimestamp();

    public override DateTimeOffset GetUtcNow() => _noon + System.GetElapsedTime(_started);
}
