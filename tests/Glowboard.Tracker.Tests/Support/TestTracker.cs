using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Hosting;
using Glowboard.Tracker.Storage;

namespace Glowboard.Tracker.Tests.Support;

/// <summary>
/// A tracker started for one test on a free loopback port, in a folder of its own, on SQLite or on a fresh PostgreSQL
/// database, with one game whose key the test knows, and an HTTPS client that trusts the tracker's own root.
/// </summary>
internal sealed class TestTracker : IAsyncDisposable
{
    public const long GameId = 7;
    // Characters the form must escape, so a key read back wrong would show.
    public const string SecretKey = "key+with/odd=chars&100%-0123456789";

    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    /// <summary>The engines every storage test runs on.</summary>
    public static TheoryData<string> Engines => new() { Sqlite, Postgres };

    /// <summary>The tables that hold reported records (the request log is apart).</summary>
    public static readonly string[] RecordTables = ["players", "sessions", "impressions", "progress", "payments", "push_tokens", "ab_attributes", "advertiser_ids", "performance", "progress_batches"];

    private readonly bool _ownsFolder;

    private TestTracker(TrackerServer server, HttpClient http, string dataDir, bool ownsFolder, StringWriter console, TrackerOptions options)
    {
        Server = server;
        Http = http;
        DataDir = dataDir;
        _ownsFolder = ownsFolder;
        Console = console;
        Options = options;
    }

    public TrackerServer Server { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }
    public StringWriter Console { get; }
    public TrackerOptions Options { get; }

    /// <summary>
    /// Starts a tracker. With <paramref name="database"/> given (a PostgreSQL connection string) the engine argument
    /// is only its name; with <paramref name="dataDir"/> given, that folder is kept for the test to start again in.
    /// </summary>
    public static async Task<TestTracker> StartAsync(string engine, Action<TrackerOptions>? configure = null, string? dataDir = null, string? database = null, bool withGame = true)
    {
        if (engine == Postgres)
        {
            if (PostgresServer.Instance.Unavailable is { } noPostgres) Assert.Skip(noPostgres);
            database ??= PostgresServer.Instance.CreateDatabase();
        }
        var ownsFolder = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "glowboard-tracker-test-" + Guid.NewGuid().ToString("N"));
        var options = new TrackerOptions { DataDir = dataDir, Port = 0, Database = database, ConsoleLogging = false };
        if (withGame) options.SecretKeys[GameId] = SecretKey;
        configure?.Invoke(options);
        var console = new StringWriter();
        var server = await TrackerServer.StartAsync(options, console);
        return new TestTracker(server, TrustingClient(server.Certificates.RootFile), dataDir, ownsFolder, console, options);
    }

    /// <summary>An HTTPS client that accepts the tracker's certificate through the tracker's root only.</summary>
    public static HttpClient TrustingClient(string rootFile) => new(TrustingHandler(rootFile)) { Timeout = TimeSpan.FromSeconds(30) };

    public static HttpClientHandler TrustingHandler(string rootFile)
    {
        var root = X509CertificateLoader.LoadCertificateFromFile(rootFile);
        return new HttpClientHandler
        {
            ServerCertificateCustomValidationCallback = (_, certificate, _, errors) => IsTrackerCertificate(root, certificate, errors),
        };
    }

    /// <summary>True for a certificate issued under the tracker's root and otherwise valid (the root itself is in no system store).</summary>
    public static bool IsTrackerCertificate(X509Certificate2 root, X509Certificate? certificate, System.Net.Security.SslPolicyErrors errors) =>
        (errors & ~System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors) == 0 && CertificateAuthority.IsIssuedUnder(root, certificate);

    public Uri Endpoint(string name) => new(Server.TrackerUrl + "/" + name);

    /// <summary>Posts a form (fields in the order given) the way the game's client does.</summary>
    public Task<(HttpStatusCode Status, JsonObject Body)> PostAsync(string endpoint, IEnumerable<KeyValuePair<string, string>> fields) =>
        SendAsync(endpoint, ClientForms.Content(fields));

    public async Task<(HttpStatusCode Status, JsonObject Body)> SendAsync(string endpoint, HttpContent content)
    {
        using var response = await Http.PostAsync(Endpoint(endpoint), content);
        var text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, (JsonObject)JsonNode.Parse(text)!);
    }

    /// <summary>Registers a device and gives its player id.</summary>
    public async Task<long> InitializeAsync(string deviceId = "device-1")
    {
        var (status, body) = await PostAsync("initialize", ClientForms.Initialize(deviceId));
        Assert.True(status == HttpStatusCode.OK, body.ToJsonString());
        return body["playerId"]!.GetValue<long>();
    }

    public Task<long> CountAsync(string table)
    {
        Assert.Contains(table, RecordTables.Append("request_log").Append("games").Append("refusals").Append("admins").Append("audit_log"));
        return ScalarAsync<long>($"SELECT COUNT(*) FROM {table}");
    }

    /// <summary>Every refused request so far, as the refusal counts hold them once written.</summary>
    public async Task<long> RefusedAsync(string? reason = null)
    {
        await Server.Housekeeping.FlushAsync(CancellationToken.None);
        return reason is null
            ? await ScalarAsync<long>("SELECT COALESCE(SUM(refused), 0) FROM refusals")
            : await ScalarAsync<long>("SELECT COALESCE(SUM(refused), 0) FROM refusals WHERE reason = @reason", ("reason", reason));
    }

    public async Task<long> RecordCountAsync()
    {
        long total = 0;
        foreach (var table in RecordTables) total += await CountAsync(table);
        return total;
    }

    public Task<T> ScalarAsync<T>(string sql, params (string, object?)[] parameters) =>
        Server.Database.ReadAsync(async c => (T)Convert.ChangeType((await c.ScalarAsync(null, sql, CancellationToken.None, parameters))!, typeof(T), System.Globalization.CultureInfo.InvariantCulture), CancellationToken.None);

    public Task<List<object?[]>> RowsAsync(string sql, params (string, object?)[] parameters) =>
        Server.Database.ReadAsync(c => c.QueryAsync(null, sql, r =>
        {
            var row = new object?[r.FieldCount];
            for (var i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i) is var v && v is int or long ? Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture) : r.GetValue(i);
            return row;
        }, CancellationToken.None, parameters), CancellationToken.None);

    /// <summary>Every text the tracker keeps: its log file, its games file and every column of every table.</summary>
    public async Task<string> EverythingStoredAsync()
    {
        var text = new StringBuilder();
        foreach (var file in Directory.EnumerateFiles(DataDir, "*", SearchOption.AllDirectories).Where(f => f.EndsWith(".log", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)))
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            text.AppendLine(await new StreamReader(stream).ReadToEndAsync());
        }
        foreach (var table in RecordTables.Append("request_log").Append("games").Append("meta").Append("admins").Append("audit_log"))
        {
            foreach (var row in await RowsAsync($"SELECT * FROM {table}")) text.AppendLine(string.Join('|', row));
        }
        return text.ToString();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        if (_ownsFolder && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
