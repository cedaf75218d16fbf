using System.Collections.Concurrent;
using System.Data.Common;

namespace Glowboard.Tracker.Storage;

/// <summary>
/// Counts refused requests per game, endpoint, reason and minute in memory and adds the counts to the "refusals" table
/// every few seconds, so a flood of refused requests costs one row per minute and kind instead of one per request. Every
/// part of the count's key comes from a small fixed set (known games, known endpoints, the answer's status and code),
/// so no sender can make the table or this map grow by varying what it sends.
/// </summary>
public sealed class RefusalCounter(Database database)
{
    /// <summary>The game id counted for a request that names no game of this tracker.</summary>
    public const long NoGame = 0;

    /// <summary>The endpoint counted for an address that names no endpoint.</summary>
    public const string UnknownEndpoint = "(unknown)";

    private ConcurrentDictionary<RefusalKey, long> _counts = new();

    public void Count(long gameId, string endpoint, string reason, long nowMs) =>
        _counts.AddOrUpdate(new RefusalKey(gameId, endpoint, reason, nowMs / 60_000), 1, (_, n) => n + 1);

    /// <summary>Refusals counted and not yet written.</summary>
    public long Pending => _counts.Values.Sum();

    /// <summary>Adds the counts so far to the table; when the database cannot take them they are kept for the next flush.</summary>
    public async Task FlushAsync(CancellationToken cancellation)
    {
        var counts = Interlocked.Exchange(ref _counts, new ConcurrentDictionary<RefusalKey, long>());
        if (counts.IsEmpty) return;
        try
        {
            await database.WriteAsync(async (connection, transaction) =>
            {
                foreach (var (key, count) in counts) await AddAsync(connection, transaction, key, count, cancellation).ConfigureAwait(false);
                return true;
            }, cancellation).ConfigureAwait(false);
        }
        catch
        {
            foreach (var (key, count) in counts) _counts.AddOrUpdate(key, count, (_, n) => n + count);
            throw;
        }
    }

    private static Task<int> AddAsync(DbConnection connection, DbTransaction transaction, RefusalKey key, long count, CancellationToken cancellation) =>
        connection.ExecuteAsync(transaction,
            """
            INSERT INTO refusals (game_id, endpoint, reason, minute, refused) VALUES (@game, @endpoint, @reason, @minute, @count)
            ON CONFLICT (game_id, endpoint, reason, minute) DO UPDATE SET refused = refusals.refused + excluded.refused
            """, cancellation,
            ("game", key.GameId), ("endpoint", key.Endpoint), ("reason", key.Reason), ("minute", key.Minute), ("count", count));

    private readonly record struct RefusalKey(long GameId, string Endpoint, string Reason, long Minute);
}
