/*
 * Checks when ReachabilityCache asks the system again and when it answers from its kept value. The
 * clock, the system's answer and the refresh queue are all fields of the test, so time moves and
 * refreshes run only when a test says so. The read count tells a kept answer from a fresh one.
 */
namespace Glowboard.Engine.Tests.Platform;

public sealed class ReachabilityCacheTests
{
    /// <summary>
    /// Clock in milliseconds, moved by hand.
    /// </summary>
    private long _now = 1_000;
    private int _reads;
    private NetworkReachability _system = NetworkReachability.ReachableViaLocalAreaNetwork;

    private NetworkReachability Read()
    {
        _reads++;
        return _system;
    }

    /// <summary>
    /// Stands in for the background worker: it holds caches that asked for a refresh until a test
    /// calls Refresh.
    /// </summary>
    private readonly List<ReachabilityCache> _queued = new();

    private ReachabilityCache Cache(bool notified) => new(Read, () => _now, notified, _queued.Add);

    [Fact]
    public void Reads_once_until_a_change_is_announced()
    {
        var cache = Cache(notified: true);
        for (var i = 0; i < 10; i++)
        {
            Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
            _now += 1_000;
        }
        Assert.Equal(1, _reads);

        // The system changes unannounced, so the old value is still served; after MarkStale the
        // next read asks the system directly, without the queue.
        _system = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        cache.MarkStale();
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        Assert.Equal(2, _reads);
    }

    [Fact]
    public void Reads_again_aside_once_the_value_is_older_than_the_limit()
    {
        var cache = Cache(notified: true);
        _ = cache.Value;
        _system = NetworkReachability.ReachableViaCarrierDataNetwork;
        // One millisecond short of the limit, so nothing is queued yet.
        _now += (long)ReachabilityCache.MaxAge.TotalMilliseconds - 1;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        Assert.Empty(_queued);

        // The aged read is queued, not made on the caller's thread; reads until it has run give the kept value.
        _now += 1;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        // Two reads of the aged value queued one refresh, not two.
        var refresh = Assert.Single(_queued);
        Assert.Equal(1, _reads);
        refresh.Refresh();
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, cache.Value);
        Assert.Equal(2, _reads);

        // The next refresh waits for another whole limit.
        _now += (long)ReachabilityCache.MaxAge.TotalMilliseconds - 1;
        _ = cache.Value;
        Assert.Single(_queued);
    }

    [Fact]
    public void Without_change_notices_every_read_asks_the_system()
    {
        var cache = Cache(notified: false);
        _ = cache.Value;
        _system = NetworkReachability.NotReachable;
        // The clock has not moved, so age cannot be the reason for this second read.
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        Assert.Equal(2, _reads);
    }
}
