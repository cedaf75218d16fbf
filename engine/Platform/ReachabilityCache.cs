using System.Net.NetworkInformation;

namespace Glowboard.Engine;

/// <summary>
/// The last reachability read, kept until the system reports an address or availability change. Where change
/// notices are not available every read goes to the system; a read is also forced after <see cref="MaxAge"/>
/// in case a notice was missed.
/// </summary>
internal sealed class ReachabilityCache
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromMinutes(1);

    private readonly Func<NetworkReachability> _read;
    private readonly Func<long> _now;
    private readonly bool _notified;
    private NetworkReachability _value;
    private long _readAt;
    private volatile bool _stale = true;

#pragma warning disable RS0030 // the cache is read from any thread, engine or none, so it keeps its own monotonic clock
    public ReachabilityCache(Func<NetworkReachability> read)
        : this(read, static () => Environment.TickCount64, subscribe: true) { }
#pragma warning restore RS0030

    internal ReachabilityCache(Func<NetworkReachability> read, Func<long> nowMilliseconds, bool subscribe)
    {
        _read = read;
        _now = nowMilliseconds;
        _notified = subscribe && TrySubscribe();
    }

    public NetworkReachability Value
    {
        get
        {
            var now = _now();
            if (!_notified || _stale || now - _readAt >= (long)MaxAge.TotalMilliseconds)
            {
                // Cleared before the read: a notice that arrives during it marks the fresh value stale again.
                _stale = false;
                _value = _read();
                _readAt = now;
            }
            return _value;
        }
    }

    /// <summary>What a change notice does; called on the system's notification thread.</summary>
    internal void MarkStale() => _stale = true;

    private bool TrySubscribe()
    {
        try
        {
            NetworkChange.NetworkAddressChanged += (_, _) => MarkStale();
            NetworkChange.NetworkAvailabilityChanged += (_, _) => MarkStale();
            return true;
        }
        catch (Exception ex) when (ex is PlatformNotSupportedException or NetworkInformationException)
        {
            return false;
        }
    }
}
