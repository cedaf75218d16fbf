namespace Glowboard.Engine;

[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The quit's token source lives as long as the engine; transfers may still hold tokens linked to it.")]
public sealed partial class GameEngine
{
    private int _webRequestsInFlight;
    // Never disposed: transfers may still hold tokens linked to it.
    private readonly CancellationTokenSource _quitCancel = new();

    /// <summary>Cancelled when the app has quit, which ends every transfer still under way.</summary>
    internal CancellationToken QuitToken => _quitCancel.Token;

    private void CancelWebRequests() => _quitCancel.Cancel();

    /// <summary>
    /// Web requests started on this engine that have not completed yet. A host that runs frames faster than real
    /// time asks this, because the network does not speed up with it.
    /// </summary>
    public int WebRequestsInFlight => Volatile.Read(ref _webRequestsInFlight);

    internal void WebRequestStarted() => Interlocked.Increment(ref _webRequestsInFlight);

    internal void WebRequestEnded() => Interlocked.Decrement(ref _webRequestsInFlight);
}
