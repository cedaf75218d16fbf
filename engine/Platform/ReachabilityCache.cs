using System.Net.NetworkInformation;

namespace Glowboard.Engine;

/// <summary>
/// The last reachability read, kept until the system reports an address or availability change. Where change
/// notices are not available every read goes to the system. After <see cref="MaxAge"/> the value is read again in
/// case a notice was missed: off the caller's thread (listing the interfaces costs tens of kilobytes, which the
/// frame would carry), so the reads meanwhile and the one that starts the refresh still give the kept value.
/// </summary>
internal sealed class ReachabilityCache : IThreadPoolWorkItem
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromMinutes(1);

    private readonly Func<NetworkReachability> _read;
    private readonly Func<long> _now;
    private readonly Action<ReachabilityCache>? _queueRefresh;
    private readonly bool _notified;
    private volatile NetworkReachability _value;
    private long _readAt;
    private bool _hasValue;
    private volatile bool _stale = true;
    private volatile bool _refreshing;

#pragma warning disable RS0030 // the cache is read from any thread, engine or none, so it keeps its own monotonic clock
    public ReachabilityCache(Func<NetworkReachability> read)
        : this(read, static () => Environment.TickCount64, subscribe: true) { }
#pragma warning restore RS0030

    // queueRefresh runs the refresh of an aged value elsewhere (by calling Refresh); the thread pool when null.
    internal ReachabilityCache(Func<NetworkReachability> read, Func<long> nowMilliseconds, bool subscribe, Action<ReachabilityCache>? queueRefresh = null)
    {
        _read = read;
        _now = nowMilliseconds;
        _queueRefresh = queueRefresh;
        _notified = subscribe && TrySubscribe();
    }

    public NetworkReachability Value
    {
        get
        {
            var now = _now();
            if (!_notified || _stale || !_hasValue)
            {
                // Cleared before the read: a notice that arrives during it marks the fresh value stale again.
                _stale = false;
                _value = _read();
                _readAt = now;
                _hasValue = true;
            }
            else if (!_refreshing && now - _readAt >= (long)MaxAge.TotalMilliseconds)
            {
                _refreshing = true;
                _readAt = now;
                if (_queueRefresh is null) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
                else _queueRefresh(this);
            }
            return _value;
        }
    }

    /// <summary>What a change notice does; called on the system's notification thread.</summary>
    internal void MarkStale() => _stale = true;

    /// <summary>The aged value's read, on whatever thread the refresh was queued to.</summary>
    internal void Refresh()
    {
        try { _value = _read(); }
        finally { _refreshing = false; }
    }

    void IThreadPoolWorkItem.Execute() => Refresh();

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
