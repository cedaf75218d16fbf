using System.Collections.Concurrent;
using System.Data.Common;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Games;

/// <summary>
/// The games table. Every request looks its game up, so rows are kept in memory for a moment; a change made through
/// this server is seen at once, one made by another server sharing the database within <see cref="CacheLifetime"/>.
/// </summary>
public sealed class GameStore(Database database, TimeProvider clock, string keyFingerprint)
{
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(2);

    // The key's digest under this server's secret comes along (null when the game has none under it yet).
    private const string Columns =
        "g.game_id, g.name, g.secret_hash, g.game_settings, g.remote_settings, g.ab_test, g.updated_at, " +
        "(SELECT d.digest FROM game_key_digests d WHERE d.game_id = g.game_id AND d.fingerprint = @fingerprint)";

    private readonly ConcurrentDictionary<long, (Game? Game, DateTimeOffset ReadAt)> _cache = new();

    public async Task<Game?> FindAsync(long gameId, CancellationToken cancellation)
    {
        var now = clock.GetUtcNow();
        if (_cache.TryGetValue(gameId, out var cached) && now - cached.ReadAt < CacheLifetime) return cached.Game;
        var rows = await database.ReadAsync(c => c.QueryAsync(null, $"SELECT {Columns} FROM games g WHERE g.game_id = @id", Read, cancellation, ("id", gameId), ("fingerprint", keyFingerprint)), cancellation).ConfigureAwait(false);
        var game = rows.FirstOrDefault();
        _cache[gameId] = (game, now);
        return game;
    }

    public Task<List<Game>> ListAsync(CancellationToken cancellation) =>
        database.ReadAsync(c => c.QueryAsync(null, $"SELECT {Columns} FROM games g ORDER BY g.game_id", Read, cancellation, ("fingerprint", keyFingerprint)), cancellation);

    /// <summary>
    /// Adds the game or replaces the parts given (a null part keeps what is stored); a new game needs every part.
    /// <paramref name="alongside"/> runs in the same transaction, given the game as it was stored before (the audit
    /// log's entry of a dashboard edit), so the change is never kept without it.
    /// </summary>
    public async Task SaveAsync(long gameId, GameChange change, CancellationToken cancellation, Func<DbConnection, DbTransaction, Game?, Task>? alongside = null)
    {
        await database.WriteAsync(async (connection, transaction) =>
        {
            var existing = (await connection.QueryAsync(transaction, $"SELECT {Columns} FROM games g WHERE g.game_id = @id", Read, cancellation, ("id", gameId), ("fingerprint", keyFingerprint)).ConfigureAwait(false)).FirstOrDefault();
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (alongside is not null) await alongside(connection, transaction, existing).ConfigureAwait(false);
            if (existing is null)
            {
                // Another server sharing the database may add the same game at the same moment; then this one updates it.
                var added = await connection.ExecuteAsync(transaction,
                    "INSERT INTO games (game_id, name, secret_hash, game_settings, remote_settings, ab_test, updated_at) VALUES (@id, @name, @secret, @settings, @remote, @ab, @at) ON CONFLICT (game_id) DO NOTHING",
                    cancellation,
                    ("id", gameId),
                    ("name", change.Name ?? $"Game {gameId}"),
                    ("secret", change.SecretHash ?? throw new InvalidOperationException($"Game {gameId} has no secret key.")),
                    ("settings", (change.GameSettings ?? GameSettingsRecord.Default).ToJson()),
                    ("remote", (change.RemoteSettings ?? RemoteSettingsDocument.Default).ToJson()),
                    ("ab", change.AbTest is { } ab ? ab.Test?.ToJson().ToJsonString() : null),
                    ("at", now)).ConfigureAwait(false);
                if (added == 1)
                {
                    await SetDigestAsync(connection, transaction, gameId, change.KeyDigest, cancellation).ConfigureAwait(false);
                    return true;
                }
                existing = (await connection.QueryAsync(transaction, $"SELECT {Columns} FROM games g WHERE g.game_id = @id", Read, cancellation, ("id", gameId), ("fingerprint", keyFingerprint)).ConfigureAwait(false)).First();
            }
            await connection.ExecuteAsync(transaction,
                "UPDATE games SET name = @name, secret_hash = @secret, game_settings = @settings, remote_settings = @remote, ab_test = @ab, updated_at = @at WHERE game_id = @id",
                cancellation,
                ("id", gameId),
                ("name", change.Name ?? existing.Name),
                ("secret", change.SecretHash ?? existing.SecretHash),
                ("settings", (change.GameSettings ?? existing.GameSettings).ToJson()),
                ("remote", (change.RemoteSettings ?? existing.RemoteSettings).ToJson()),
                ("ab", (change.AbTest is { } newTest ? newTest.Test : existing.AbTest)?.ToJson().ToJsonString()),
                ("at", now)).ConfigureAwait(false);
            // A new key makes every digest of the old one worthless, whichever secret it was made under.
            if (change.SecretHash is { } newHash && newHash != existing.SecretHash)
                await connection.ExecuteAsync(transaction, "DELETE FROM game_key_digests WHERE game_id = @id", cancellation, ("id", gameId)).ConfigureAwait(false);
            await SetDigestAsync(connection, transaction, gameId, change.KeyDigest, cancellation).ConfigureAwait(false);
            return true;
        }, cancellation).ConfigureAwait(false);
        _cache.TryRemove(gameId, out _);
    }

    /// <summary>Stores the key's digest under this server's secret, for a game whose key (its slow hash) is still the one checked.</summary>
    public async Task AddKeyDigestAsync(long gameId, string checkedSecretHash, string digest, CancellationToken cancellation)
    {
        await database.WriteAsync((connection, transaction) => connection.ExecuteAsync(transaction,
            """
            INSERT INTO game_key_digests (game_id, fingerprint, digest)
            SELECT game_id, @fingerprint, @digest FROM games WHERE game_id = @id AND secret_hash = @hash
            ON CONFLICT (game_id, fingerprint) DO NOTHING
            """, cancellation, ("id", gameId), ("fingerprint", keyFingerprint), ("digest", digest), ("hash", checkedSecretHash)), cancellation).ConfigureAwait(false);
        _cache.TryRemove(gameId, out _);
    }

    private Task SetDigestAsync(DbConnection connection, DbTransaction transaction, long gameId, string? digest, CancellationToken cancellation) =>
        digest is null
            ? Task.CompletedTask
            : connection.ExecuteAsync(transaction,
                """
                INSERT INTO game_key_digests (game_id, fingerprint, digest) VALUES (@id, @fingerprint, @digest)
                ON CONFLICT (game_id, fingerprint) DO UPDATE SET digest = excluded.digest
                """, cancellation, ("id", gameId), ("fingerprint", keyFingerprint), ("digest", digest));

    public Task<string?> GetMetaAsync(string name, CancellationToken cancellation) =>
        database.ReadAsync(async c => (string?)await c.ScalarAsync(null, "SELECT value FROM meta WHERE name = @name", cancellation, ("name", name)).ConfigureAwait(false), cancellation);

    /// <summary>The stored value, or the given one stored now when there is none (the first of racing copies wins).</summary>
    public Task<string> GetOrAddMetaAsync(string name, string value, CancellationToken cancellation) =>
        database.WriteAsync(async (c, t) =>
        {
            await c.ExecuteAsync(t, "INSERT INTO meta (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING", cancellation, ("name", name), ("value", value)).ConfigureAwait(false);
            return (string)(await c.ScalarAsync(t, "SELECT value FROM meta WHERE name = @name", cancellation, ("name", name)).ConfigureAwait(false))!;
        }, cancellation);

    public Task SetMetaAsync(string name, string value, CancellationToken cancellation) =>
        database.WriteAsync((c, t) => c.ExecuteAsync(t,
            "INSERT INTO meta (name, value) VALUES (@name, @value) ON CONFLICT (name) DO UPDATE SET value = excluded.value",
            cancellation, ("name", name), ("value", value)), cancellation);

    private static Game Read(DbDataReader reader)
    {
        var errors = new FieldErrors();
        var settings = GameSettingsRecord.Parse(reader.GetString(3), errors) ?? GameSettingsRecord.Default;
        var remote = RemoteSettingsDocument.Parse(reader.GetString(4), errors) ?? RemoteSettingsDocument.Default;
        var abText = reader.NullableString(5);
        var ab = abText is null ? null : AbTest.From(JsonNode.Parse(abText), errors);
        return new Game(reader.AsInt64(0), reader.GetString(1), reader.GetString(2), settings, remote, ab, reader.AsInt64(6), reader.NullableString(7));
    }
}

/// <summary>
/// The parts of a game to change; null keeps the stored part. <see cref="AbTest"/> wraps its value so "no test" can be
/// said. A new key comes as its slow hash and, when the key itself is known, its digest under this server's secret.
/// </summary>
public sealed record GameChange(
    string? Name = null,
    string? SecretHash = null,
    GameSettingsRecord? GameSettings = null,
    RemoteSettingsDocument? RemoteSettings = null,
    AbTestChange? AbTest = null,
    string? KeyDigest = null);

/// <summary>
/// In the games file, "abTest": null arrives as an AbTestChange with a null Test and clears the
/// test, while a missing "abTest" gives no AbTestChange and keeps it.
/// </summary>
public sealed record AbTestChange(AbTest? Test);
