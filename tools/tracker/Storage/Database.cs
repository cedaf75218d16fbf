using System.Data.Common;

namespace Glowboard.Tracker.Storage;

/// <summary>
/// One database engine behind the tracker: how to open a connection, the few words of SQL that differ, and how writes
/// are serialized. Every statement elsewhere is written once and runs on both engines.
/// </summary>
public abstract class Database : IAsyncDisposable
{
    /// <summary>A short name for logs and the dashboard ("SQLite", "PostgreSQL").</summary>
    public abstract string EngineName { get; }

    /// <summary>The column type of a table's generated 64-bit key.</summary>
    public abstract string IdentityColumn { get; }

    /// <summary>Opens a connection ready for use.</summary>
    public abstract Task<DbConnection> OpenAsync(CancellationToken cancellation);

    /// <summary>Runs the work in one write transaction: committed when it returns, rolled back when it throws.</summary>
    public virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation)
    {
        // The connection is opened before the gate, so a queued writer holds the gate only for its statements.
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        using var gate = await EnterWriteAsync(cancellation).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellation).ConfigureAwait(false);
        await BeforeWriteAsync(connection, transaction, cancellation).ConfigureAwait(false);
        var result = await work(connection, transaction).ConfigureAwait(false);
        await transaction.CommitAsync(cancellation).ConfigureAwait(false);
        return result;
    }

    /// <summary>Runs read-only work on a connection of its own.</summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken cancellation)
    {
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    /// <summary>Waits for the right to write, where the engine has only one writer at a time.</summary>
    protected abstract Task<IDisposable> EnterWriteAsync(CancellationToken cancellation);

    /// <summary>Engine work at the start of a write transaction (such as a lock that serializes schema changes).</summary>
    protected virtual Task BeforeWriteAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation) => Task.CompletedTask;

    /// <summary>
    /// Holds the database's setup lock until disposed: the games are brought up to date at start (and on a change of
    /// the games file) by one tracker copy at a time, whichever copies share the database.
    /// </summary>
    public abstract Task<IAsyncDisposable> LockSetupAsync(CancellationToken cancellation);

    /// <summary>Serializes schema migrations across every server that shares this database.</summary>
    public abstract Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation);

    public virtual ValueTask DisposeAsync()
    {
        GC.SuppressFinalize(this);
        return ValueTask.CompletedTask;
    }

    /// <summary>The engine for a connection string: PostgreSQL when one is given, otherwise SQLite in the data folder.</summary>
    public static Database Open(string? postgresConnection, string dataFolder) =>
        string.IsNullOrWhiteSpace(postgresConnection)
            ? new SqliteDatabase(Path.Combine(dataFolder, "tracker.db"))
            : new PostgresDatabase(postgresConnection);
}
