using Glowboard.Engine.Testing;

namespace Glowboard.Navigation.Tests.Fixtures;

/// <summary>UTC that follows the host's manual real-time clock, plus whatever a test adds by hand.</summary>
public sealed class TestClock(TestHost host) : TimeProvider
{
    public static readonly DateTimeOffset Anchor = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public TimeSpan Extra { get; set; }

    public void Advance(TimeSpan by) => Extra += by;

    public override DateTimeOffset GetUtcNow() =>
        Anchor + TimeSpan.FromSeconds(host.Time.RealtimeSinceStartupAsDouble) + Extra;
}
