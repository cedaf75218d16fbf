using System.Data.Common;

namespace Glowboard.Tracker.Storage;

/// <summary>One change made on the dashboard, or one refused: who, what, on what, and the value before and after.</summary>
public sealed record AuditEntry(string Actor, string Action, string Target, string? Before = null, string? After = null);

/// <summary>A recorded <see cref="AuditEntry"/> with its id and time.</summary>
public sealed record AuditRecord(long Id, DateTimeOffset At, string Actor, string Action, string Target, string? Before, string? After);

/// <summary>
/// The audit log: every change to settings, remote settings or accounts, and every change refused for want of a role.
/// An entry is written in the transaction of its change, so a change is never kept without its entry.
/// </summary>
public sealed class AuditLog(Database database, TimeProvider clock)
{
    public const int PageSize = 100;

    /// <summary>Writes the entry inside the caller's transaction.</summary>
    public Task WriteAsync(DbConnection connection, DbTransaction transaction, AuditEntry entry, CancellationToken cancellation) =>
        connection.ExecuteAsync(transaction,
            "INSERT INTO audit_log (at, actor, action, target, before_value, after_value) VALUES (@at, @actor, @action, @target, @before, @after)",
            cancellation,
            ("at", clock.GetUtcNow().ToUnixTimeMilliseconds()), ("actor", entry.Actor), ("action", entry.Action), ("target", entry.Target),
            ("before", entry.Before), ("after", entry.After));

    /// <summary>Writes an entry that goes with no other change (a refusal).</summary>
    public Task RecordAsync(AuditEntry entry, CancellationToken cancellation) =>
        database.WriteAsync(async (c, t) =>
        {
            await WriteAsync(c, t, entry, cancellation).ConfigureAwait(false);
            return true;
        }, cancellation);

    /// <summary>The newest entries, a page at a time: those older than <paramref name="beforeId"/> when it is given.</summary>
    public Task<List<AuditRecord>> PageAsync(long? beforeId, CancellationToken cancellation) =>
        database.ReadAsync(c => c.QueryAsync(null,
            $"SELECT audit_id, at, actor, action, target, before_value, after_value FROM audit_log WHERE audit_id < @before ORDER BY audit_id DESC LIMIT {PageSize + 1}",
            r => new AuditRecord(r.AsInt64(0), DateTimeOffset.FromUnixTimeMilliseconds(r.AsInt64(1)), r.GetString(2), r.GetString(3), r.GetString(4), r.NullableString(5), r.NullableString(6)),
            cancellation, ("before", beforeId ?? long.MaxValue)), cancellation);
}
