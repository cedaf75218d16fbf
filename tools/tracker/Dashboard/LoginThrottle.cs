using System.Collections.Concurrent;
using System.Net;

namespace Glowboard.Tracker.Dashboard;

/// <summary>
/// Slows down password guessing: one login attempt at a time per client address, and each wrong password answered
/// only after a wait that doubles with every failure in a row from that address (up to 16 times the first).
/// </summary>
public sealed class LoginThrottle(TimeSpan firstDelay, TimeProvider clock)
{
    private const int MaxDoublings = 4;

    private readonly ConcurrentDictionary<IPAddress, Client> _clients = new();

    /// <summary>Runs one attempt for the address; a failed one returns only after its wait.</summary>
    public async Task<bool> AttemptAsync(IPAddress? address, Func<Task<bool>> check)
    {
        var key = address ?? IPAddress.None;
        var client = _clients.GetOrAdd(key, _ => new Client());
        await client.Turn.WaitAsync().ConfigureAwait(false);
        try
        {
            if (await check().ConfigureAwait(false))
            {
                // Only addresses with failures in a row are remembered.
                _clients.TryRemove(key, out _);
                return true;
            }
            var delay = firstDelay * (1 << Math.Min(client.Failures, MaxDoublings));
            client.Failures++;
            await Task.Delay(delay, clock).ConfigureAwait(false);
            return false;
        }
        finally
        {
            client.Turn.Release();
        }
    }

    private sealed class Client
    {
        public SemaphoreSlim Turn { get; } = new(1, 1);
        public int Failures { get; set; }
    }
}
