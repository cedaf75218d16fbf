using System.Data.Common;
using Glowboard.Tracker.Hosting;
using Microsoft.Data.Sqlite;

namespace Glowboard.Tracker.Storage;

/// <summary>
/// A SQLite file with a write-ahead log. SQLite has one writer at a time; writes queue here for one writer instead of
/// spinning on the file lock, and the writes waiting together are committed together (see <see cref="GroupCommit"/>).
/// </summary>
public sealed class SqliteDatabase : Database
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private readonly GroupCommit _commits;

    public SqliteDatabase(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(file))!);
        // Made private before SQLite opens it: its journal files take the database file's permissions.
        if (!System.IO.File.Exists(file)) DataFolder.OpenPrivate(file, FileMode.CreateNew).Dispose();
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = new SqliteConnection(_connectionString);
        connection.Open();
        using var command = connection.CreateCommand();
        // The journal mode is kept in the file; readers then never block the writer.
        command.CommandText = "PRAGMA journal_mode=WAL;";
        command.ExecuteNonQuery();
        _commits = new GroupCommit(OpenAsync);
    }

    /// <summary>Queues the work for the one writer, which commits the writes waiting together (each in a savepoint of its own).</summary>
    public override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellation) =>
        _commits.WriteAsync(work, cancellation);

    public string File => new SqliteConnectionStringBuilder(_connectionString).DataSource;

    public override string EngineName => "SQLite";

    public override string IdentityColumn => "INTEGER PRIMARY KEY AUTOINCREMENT";

    public override async Task<DbConnection> OpenAsync(CancellationToken cancellation)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        // A commit survives a crash of the process; a power cut may lose the last commits but never corrupts the file.
        command.CommandText = "PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=10000;";
        await command.ExecuteNonQueryAsync(cancellation).ConfigureAwait(false);
        return connection;
    }

    protected override async Task<IDisposable> EnterWriteAsync(CancellationToken cancellation)
    {
        await _writer.WaitAsync(cancellation).ConfigureAwait(false);
        return new Release(_writer);
    }

    /// <summary>An exclusive lock on a file beside the database, so trackers in other processes on the same file wait too.</summary>
    public override async Task<IAsyncDisposable> LockSetupAsync(CancellationToken cancellation)
    {
        var lockFile = File + ".setup-lock";
        while (true)
        {
            try
            {
                return new FileLock(DataFolder.OpenPrivate(lockFile, FileMode.OpenOrCreate));
            }
            catch (IOException) when (System.IO.File.Exists(lockFile))
            {
                await Task.Delay(50, cancellation).ConfigureAwait(false);
            }
        }
    }

    // The writer queue already serializes everything, migrations included.
    public override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation) => Task.CompletedTask;

    public override async ValueTask DisposeAsync()
    {
        await _commits.DisposeAsync().ConfigureAwait(false);
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        await base.DisposeAsync().ConfigureAwait(false);
    }

    private sealed class FileLock(FileStream stream) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => stream.DisposeAsync();
    }

    private sealed class Release(SemaphoreSlim semaphore) : IDisposable
    {
        public void Dispose() => semaphore.Release();
    }
}
