using System.Net;
using System.Threading.RateLimiting;

namespace Glowboard.Tracker.Protocol;

/// <summary>
/// Caps failed key checks with the framework's token-bucket rate limiters: per client address, and overall. A request
/// asks before its key is checked and only a failure takes a token, so an honest client never uses any up. The
/// overall cap applies to addresses that have failed lately, so a flood from many addresses is turned away while
/// clients with a clean record go on being served.
/// </summary>
public sealed class FailedAuthLimiter : IAsyncDisposable
{
    private readonly int _perAddress;
    private readonly PartitionedRateLimiter<IPAddress> _addresses;
    private readonly TokenBucketRateLimiter _overall;

    public FailedAuthLimiter(int perAddress, int overall, TimeSpan window)
    {
        _perAddress = perAddress;
        Window = window;
        _addresses = PartitionedRateLimiter.Create<IPAddress, IPAddress>(address => RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(perAddress, window)));
        _overall = new TokenBucketRateLimiter(Bucket(overall, window));
    }

    /// <summary>How long a spent allowance takes to come back whole.</summary>
    public TimeSpan Window { get; }

    /// <summary>Whether a request from the address may have its key checked now.</summary>
    public bool MayTry(IPAddress? address)
    {
        // The permits left are read, not taken: a zero-permit lease is granted even from an empty bucket.
        var own = _addresses.GetStatistics(address ?? IPAddress.None)?.CurrentAvailablePermits ?? _perAddress;
        if (own <= 0) return false;
        return own >= _perAddress || _overall.GetStatistics()?.CurrentAvailablePermits > 0;
    }

    /// <summary>Counts a failed key check from the address.</summary>
    public void Failed(IPAddress? address)
    {
        _addresses.AttemptAcquire(address ?? IPAddress.None).Dispose();
        _overall.AttemptAcquire().Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await _addresses.DisposeAsync().ConfigureAwait(false);
        await _overall.DisposeAsync().ConfigureAwait(false);
    }

    private static TokenBucketRateLimiterOptions Bucket(int tokens, TimeSpan window) => new()
    {
        TokenLimit = tokens,
        TokensPerPeriod = Math.Max(1, tokens / 10),
        ReplenishmentPeriod = window / 10,
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
