namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private int _webRequestsInFlight;

    /// <summary>
    /// Web requests started on this engine that have not completed yet. A host that runs frames faster than real
    /// time asks this, because the network does not speed up with it.
    /// </summary>
    public int WebRequestsInFlight => Volatile.Read(ref _webRequestsInFlight);

    internal void WebRequestStarted() => Interlocked.Increment(ref _webRequestsInFlight);

    internal void WebRequestEnded() => Interlocked.Decrement(ref _webRequestsInFlight);
}
