namespace Glowboard.ReportingFaults;

/// <summary>What the tracker took in from one player: session records by key, confirmations and progress counts.</summary>
internal sealed class PlayerTally
{
    public Dictionary<string, int> SessionDurations { get; } = new(StringComparer.Ordinal);
    public HashSet<string> ConfirmedKeys { get; } = new(StringComparer.Ordinal);
    public int SessionResends { get; set; }
    public Dictionary<string, int> ProgressCounts { get; } = new(StringComparer.Ordinal);

    /// <summary>Progress batches that came again under a key already taken: answered as a success, counted nowhere.</summary>
    public int ProgressBatchResends { get; set; }
}

/// <summary>The tracker's records of every player; thread-safe.</summary>
internal sealed class TrackerLedger
{
    private readonly object _gate = new();
    private readonly Dictionary<long, PlayerTally> _players = new();
    private readonly Dictionary<string, long> _playerIds = new(StringComparer.Ordinal);
    private readonly HashSet<(long, string)> _batchKeys = new();

    public long PlayerIdFor(string deviceId)
    {
        lock (_gate)
        {
            if (!_playerIds.TryGetValue(deviceId, out var id))
            {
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
    /// Adds one batch of steps, as the real tracker does: a batch key already taken from this player adds nothing
    /// (the client sends a batch again, identical, until it hears the acknowledgement). A batch without a key counts.
    /// </summary>
    public void AddProgress(long playerId, string? batchKey, IEnumerable<(string Key, int Count)> steps)
    {
        lock (_gate)
        {
            var tally = Tally(playerId);
            if (!string.IsNullOrEmpty(batchKey) && !_batchKeys.Add((playerId, batchKey)))
            {
                tally.ProgressBatchResends++;
                return;
            }
            foreach (var (key, count) in steps) tally.ProgressCounts[key] = tally.ProgressCounts.GetValueOrDefault(key) + count;
        }
    }

    /// <summary>A copy of one player's records (empty when the tracker never heard of the player).</summary>
    public PlayerTally Snapshot(long playerId)
    {
        lock (_gate)
        {
            var copy = new PlayerTally();
            if (!_players.TryGetValue(playerId, out var tally)) return copy;
            foreach (var (k, v) in tally.SessionDurations) copy.SessionDurations[k] = v;
            foreach (var k in tally.ConfirmedKeys) copy.ConfirmedKeys.Add(k);
            copy.SessionResends = tally.SessionResends;
            foreach (var (k, v) in tally.ProgressCounts) copy.ProgressCounts[k] = v;
            copy.ProgressBatchResends = tally.ProgressBatchResends;
            return copy;
        }
    }

    private PlayerTally Tally(long playerId)
    {
        if (!_players.TryGetValue(playerId, out var tally)) _players[playerId] = tally = new PlayerTally();
        return tally;
    }
}
