namespace Glowboard.Engine.Tests.Platform;

public sealed class ReachabilityCacheTests
{
    private long _now = 1_000;
    private int _reads;
    private NetworkReachability _system = NetworkReachability.ReachableViaLocalAreaNetwork;

    private NetworkReachability Read()
    {
        _reads++;
        return _system;
    }

    private ReachabilityCache Cache(bool notified) => new(Read, () => _now, notified);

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

        _system = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        cache.MarkStale();
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        Assert.Equal(2, _reads);
    }

    [Fact]
    public void Reads_again_once_the_value_is_older_than_the_limit()
    {
        var cache = Cache(notified: true);
        _ = cache.Value;
        _system = NetworkReachability.ReachableViaCarrierDataNetwork;
        _now += (long)ReachabilityCache.MaxAge.TotalMilliseconds - 1;
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, cache.Value);
        _now += 1;
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, cache.Value);
        Assert.Equal(2, _reads);
    }

    [Fact]
    public void Without_change_notices_every_read_asks_the_system()
    {
        var cache = Cache(notified: false);
        _ = cache.Value;
        _system = NetworkReachability.NotReachable;
        Assert.Equal(NetworkReachability.NotReachable, cache.Value);
        Assert.Equal(2, _reads);
    }
}
