/*
 * Keeps count of what the tracker received, per player, for later comparison with what the clients
 * generated. TrackerLedger hands out player ids by device and adds sessions, confirmations and
 * progress to that player's PlayerTally. One lock guards all of it, because a tally has no locking
 * of its own; readers get a separate copy through Snapshot.
 */
namespace Glowboard.ReportingFaults;

/// <summary>What the tracker took in from one player: session records by key, confirmations and progress counts.</summary>
internal sealed class PlayerTally
{
    public Dictionary<string, int> SessionDurations { get; } = new(StringComparer.Ordinal);
    public HashSet<string> ConfirmedKeys { get; } = new(StringComparer.Ordinal);
    public int SessionResends { get; set; }
    public Dictionary<string, int> ProgressCounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Counts the tracker took in but answered with a fault, so the client rightly sends them again.</summary>
    public Dictionary<string, int> ProgressCountsSentAgainByFault { get; } = new(StringComparer.Ordinal);
}

/// <summary>The tracker's records of every player; thread-safe.</summary>
internal sealed class TrackerLedger
{
    private readonly object _gate = new();
    private readonly Dictionary<long, PlayerTally> _players = new();
    private readonly Dictionary<string, long> _playerIds = new(StringComparer.Ordinal);

    public long PlayerIdFor(string deviceId)
    {
        lock (_gate)
        {
            if (!_playerIds.TryGetValue(deviceId, out var id))
            {
                // The map only grows, so its count gives each new device an unused id: the first
                // gets 7000000001, the second 7000000002. A known device gets its earlier id back,
                // which keeps its records under one player across launches.
                id = 7_000_000_001L + _playerIds.Count;
                _playerIds[deviceId] = id;
            }
            return id;
        }
    }

    public void AddSession(long playerId, string key, int duration)
    {
        lock (_gate)
        {
            var tally = Tally(playerId);
            // The first duration received for a key stays; a repeat only raises the resend count,
            // even if its duration differs.
            if (!tally.SessionDurations.TryAdd(key, duration)) tally.SessionResends++;
        }
    }

    public void Confirm(long playerId, IEnumerable<string> keys)
    {
        lock (_gate)
        {
            var tally = Tally(playerId);
            foreach (var key in keys) tally.ConfirmedKeys.Add(key);
        }
    }

    /// <summary>
    /// Adds to the total whether or not the answer was a fault, and notes the faulted part
    /// separately. A count of 2 answered with a fault and then sent again successfully gives a
    /// total of 4 with 2 marked, so the difference is the 2 that really happened.
    /// </summary>
    public void AddProgress(long playerId, string key, int count, bool answeredWithFault)
    {
        lock (_gate)
        {
            var tally = Tally(playerId);
            tally.ProgressCounts[key] = tally.ProgressCounts.GetValueOrDefault(key) + count;
            if (answeredWithFault) tally.ProgressCountsSentAgainByFault[key] = tally.ProgressCountsSentAgainByFault.GetValueOrDefault(key) + count;
        }
    }

    /// <summary>A copy of one player's records (empty when the tracker never heard of the player).</summary>
    public PlayerTally Snapshot(long playerId)
    {
        lock (_gate)
        {
            // Copies every collection while the lock is held, so the caller can enumerate the
            // result while requests still come in. An unknown player is not added to the ledger by
            // asking.
            var copy = new PlayerTally();
            if (!_players.TryGetValue(playerId, out var tally)) return copy;
            foreach (var (k, v) in tally.SessionDurations) copy.SessionDurations[k] = v;
            foreach (var k in tally.ConfirmedKeys) copy.ConfirmedKeys.Add(k);
            copy.SessionResends = tally.SessionResends;
            foreach (var (k, v) in tally.ProgressCounts) copy.ProgressCounts[k] = v;
            foreach (var (k, v) in tally.ProgressCountsSentAgainByFault) copy.ProgressCountsSentAgainByFault[k] = v;
            return copy;
        }
    }

    /// <summary>
    /// Finds or creates the player's tally. Callers must hold _gate, as this changes the shared map
    /// and returns the live object.
    /// </summary>
    private PlayerTally Tally(long playerId)
    {
        if (!_players.TryGetValue(playerId, out var tally)) _players[playerId] = tally = new PlayerTally();
        return tally;
    }
}
