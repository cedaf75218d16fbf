using System.Collections.Concurrent;
using System.Net;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// Slows down password guessing, from one address and from many: attempts are taken one at a time across all
/// addresses, and a wrong password is answered only after a wait that doubles with every failure in a row from its
/// address (up to 16 times the first), and also with every fourth failure in a row from anywhere, so guesses spread
/// over many addresses wait too. Behind a proxy the address is the client's as the named proxies forward it.
/// </summary>
public sealed class LoginThrottle(TimeSpan firstDelay, TimeProvider clock) : IDisposable
{
    private const int MaxDoublings = 4;
    private const int FailuresPerDoublingAnywhere = 4;
    // Failures in a row from this many addresses are forgotten at once, so a spread-out guesser cannot fill memory.
    private const int MaxRememberedAddresses = 10_000;

    private readonly ConcurrentDictionary<IPAddress, int> _failures = new();
    private readonly SemaphoreSlim _turn = new(1, 1);
    private int _failuresAnywhere;

    /// <summary>Runs one attempt for the address; a failed one returns only after its wait.</summary>
    public async Task<bool> AttemptAsync(IPAddress? address, Func<Task<bool>> check)
    {
        var key = address ?? IPAddress.None;
        await _turn.WaitAsync().ConfigureAwait(false);
        try
        {
            if (await check().ConfigureAwait(false))
            {
                // Only failures in a row are remembered.
                _failures.TryRemove(key, out _);
                _failuresAnywhere = 0;
                return true;
            }
            if (_failures.Count >= MaxRememberedAddresses) _failures.Clear();
            var fromHere = _failures.AddOrUpdate(key, 1, (_, n) => n + 1) - 1;
            var doublings = Math.Min(Math.Max(fromHere, _failuresAnywhere++ / FailuresPerDoublingAnywhere), MaxDoublings);
            await Task.Delay(firstDelay * (1 << doublings), clock).ConfigureAwait(false);
            return false;
        }
        finally
        {
            _turn.Release();
        }
    }

    public void Dispose() => _turn.Dispose();
}
