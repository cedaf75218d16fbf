using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Glowboard.Tracker.Tests.Support;

/// <summary>
/// A PostgreSQL server for the tests: the one named by GLOWBOARD_TEST_POSTGRES (a connection string), or else a
/// throw-away cluster this process starts from the machine's PostgreSQL binaries and stops when it exits. Each test
/// takes a database of its own. Where neither is possible, <see cref="Unavailable"/> says why.
/// </summary>
internal sealed class PostgresServer
{
    public const string Variable = "GLOWBOARD_TEST_POSTGRES";
    private const string FolderPrefix = "glowboard-pg-";

    private static readonly Lazy<PostgresServer> Shared = new(Start);

    private readonly string? _folder;
    private readonly string? _binaries;

    private PostgresServer(string? connection, string? unavailable, string? folder = null, string? binaries = null)
    {
        AdminConnection = connection;
        Unavailable = unavailable;
        _folder = folder;
        _binaries = binaries;
    }

    public static PostgresServer Instance => Shared.Value;

    /// <summary>Why no server can be had, or null when there is one.</summary>
    public string? Unavailable { get; }

    private string? AdminConnection { get; }

    /// <summary>A new, empty database, or the test is skipped with the reason there is none.</summary>
    public string CreateDatabaseOrSkip()
    {
        if (Unavailable is { } reason) Assert.Skip(reason);
        return CreateDatabase();
    }

    /// <summary>A connection string to a new, empty database.</summary>
    public string CreateDatabase()
    {
        var name = "tracker_test_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(AdminConnection))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnection) { Database = name }.ToString();
    }

    /// <summary>
    /// Takes a database away (no new connections, every open one ended) or gives it back, as a server that stops and
    /// starts again would.
    /// </summary>
    public void SetReachable(string connectionString, bool reachable)
    {
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        using var connection = new NpgsqlConnection(AdminConnection);
        connection.Open();
        using (var allow = new NpgsqlCommand($"ALTER DATABASE {name} ALLOW_CONNECTIONS {(reachable ? "true" : "false")}", connection)) allow.ExecuteNonQuery();
        if (reachable) return;
        using var end = new NpgsqlCommand("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = @name AND pid <> pg_backend_pid()", connection);
        end.Parameters.AddWithValue("name", name);
        end.ExecuteNonQuery();
    }

    private static PostgresServer Start()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
            return Reachable(given) is { } reason ? new PostgresServer(null, $"{Variable} names a server that does not answer: {reason}") : new PostgresServer(given, null);

        var binaries = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (binaries is null) return new PostgresServer(null, $"PostgreSQL is not installed (.ci/run installs it) and {Variable} is not set");

        RemoveStoppedClusters();
        var folder = Path.Combine(Path.GetTempPath(), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var port = FreePort();
        try
        {
            // PostgreSQL refuses to run as root; there it runs as the package's own user.
            if (Environment.UserName == "root") Run("chown", ["postgres:postgres", folder]);
            RunAsOwner(Path.Combine(binaries, "initdb"), ["-D", Path.Combine(folder, "data"), "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync"]);
            RunAsOwner(Path.Combine(binaries, "pg_ctl"), ["-D", Path.Combine(folder, "data"), "-l", Path.Combine(folder, "server.log"), "-w", "-t", "30",
                "-o", $"-p {port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=300", "start"]);
        }
        catch (InvalidOperationException ex)
        {
            return new PostgresServer(null, "a test PostgreSQL cluster could not be started: " + ex.Message);
        }

        var connection = $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Timeout=10";
        var server = new PostgresServer(connection, null, folder, binaries);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Stop();
        return server;
    }

    private void Stop()
    {
        try
        {
            RunAsOwner(Path.Combine(_binaries!, "pg_ctl"), ["-D", Path.Combine(_folder!, "data"), "-m", "immediate", "-w", "stop"]);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        // The test runner ends this process soon after it starts exiting, too soon to remove the cluster's files;
        // the next run removes the folders of stopped clusters.
    }

    /// <summary>Folders of earlier runs whose cluster is stopped (a test process may be ended before it has cleaned up).</summary>
    private static void RemoveStoppedClusters()
    {
        foreach (var folder in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (File.Exists(Path.Combine(folder, "data", "postmaster.pid"))) continue;
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Another run's, still being set up or taken down.
            }
        }
    }

    private static string? Reachable(string connection)
    {
        try
        {
            using var c = new NpgsqlConnection(connection);
            c.Open();
            return null;
        }
        catch (Exception ex) when (ex is NpgsqlException or SocketException or TimeoutException)
        {
            return ex.Message;
        }
    }

    private static void RunAsOwner(string program, string[] arguments)
    {
        if (Environment.UserName == "root") Run("runuser", ["-u", "postgres", "--", program, .. arguments]);
        else Run(program, arguments);
    }

    private static void Run(string program, string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = "/tmp" };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(60_000)) throw new InvalidOperationException($"{program} did not finish");
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} exited with {process.ExitCode}: {error.Trim()} {output.Result.Trim()}");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
