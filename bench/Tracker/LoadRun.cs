/*
 * Loads a tracker hosted in this same process and checks afterwards what it stored. RunAsync
 * starts the server on a fresh data folder, lets every install play at the same time through one
 * shared HttpClient, and then queries the database. PlayAsync makes the requests of one install in
 * strict sequence, while PostAsync times each of them and judges the answer. Latencies and
 * failures gather in two fields that all installs write concurrently, and neither is reset, so an
 * instance serves a single run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json.Nodes;
using Glowboard.Tracker;
using Glowboard.Tracker.Hosting;
using Glowboard.Tracker.Storage;

namespace Glowboard.Bench.Tracker;

/// <summary>
/// Simulated installs, all at once, against a tracker on loopback: each registers, then plays rounds that report a
/// session record (resending the previous one, as a client whose answer was lost does), confirm its key and report a
/// level step. Afterwards the database is counted: every record must be there exactly once.
/// </summary>
internal sealed class LoadRun(int installs, int rounds, TimeSpan pause)
{
    private const long GameId = 1;
    private const string SecretKey = "bench-secret-key-0123456789";

    private readonly ConcurrentBag<double> _latencies = new();
    private int _failures;

    public async Task<string> RunAsync(string engineName, string? postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glowboard-tracker-bench-" + Guid.NewGuid().ToString("N"));
        // Null leaves the database option unset; a connection string leads to a newly created
        // database on that server.
        var database = postgres is null ? null : await FreshPostgresDatabaseAsync(postgres);
        var options = new TrackerOptions { DataDir = folder, Port = 0, Database = database, AnnounceLocalGame = false, ConsoleLogging = false };
        options.SecretKeys[GameId] = SecretKey;
        await using var server = await TrackerServer.StartAsync(options, TextWriter.Null);
        try
        {
            // The connection limit equals the number of installs. Each install has at most one
            // request under way, so none waits for a pooled connection and the latencies hold no
            // queueing on the client side.
            using var http = Client(server.Certificates.RootFile, installs);
            var clock = Stopwatch.StartNew();
            await Task.WhenAll(Enumerable.Range(0, installs).Select(i => PlayAsync(http, server.TrackerUrl, i)));
            // Taken before the counting queries, so their time does not lower the requests per
            // second.
            var elapsed = clock.Elapsed;

            var sessions = await CountAsync(server.Database, "SELECT COUNT(*) FROM sessions");
            // Read together with the plain count: more sessions than distinct keys means a resent
            // record was stored twice, fewer than expected means one was lost. With 200 installs
            // and 10 rounds both should be 2000.
            var distinctKeys = await CountAsync(server.Database, "SELECT COUNT(DISTINCT session_key) FROM sessions");
            var confirmed = await CountAsync(server.Database, "SELECT COUNT(*) FROM sessions WHERE confirmed_at IS NOT NULL");
            // SUM over no rows is NULL, which COALESCE turns into 0.
            var steps = await CountAsync(server.Database, "SELECT COALESCE(SUM(step_count), 0) FROM progress");
            var players = await CountAsync(server.Database, "SELECT COUNT(*) FROM players");
            var expected = (long)installs * rounds;

            var sorted = _latencies.Order().ToArray();
            var requests = sorted.Length;
            return string.Create(CultureInfo.InvariantCulture,
                $"| {engineName} | {installs} | {pause.TotalMilliseconds:F0} ms | {requests} | {requests / elapsed.TotalSeconds:F0} | {Percentile(sorted, 0.50):F1} ms | {Percentile(sorted, 0.99):F1} ms | {Percentile(sorted, 1.0):F1} ms | {_failures} | " +
                $"{players}/{installs} players, {sessions}/{expected} sessions ({distinctKeys} keys, {confirmed} confirmed), {steps}/{expected} steps |");
        }
        finally
        {
            // Stopping comes first because the folder holds the server's data, and the await using
            // disposes the server only after this block has run.
            await server.StopAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Plays one install from registration to its last round, awaiting each answer before the next
    /// request. Starts are spread over ten pauses: with 200 installs and a pause of 100 ms, install
    /// 0 starts at once and install 199 after 995 ms.
    /// </summary>
    private async Task PlayAsync(HttpClient http, string trackerUrl, int install)
    {
        // A paced run ramps up over one pause per install slot, as installs of a live game start at different moments.
        if (pause > TimeSpan.Zero) await Task.Delay(pause * install / installs * 10);
        var deviceId = "bench-device-" + install.ToString(CultureInfo.InvariantCulture);
        var answer = await PostAsync(http, trackerUrl, "initialize",
            ("platform", "2"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
            ("deviceModel", "Bench Phone " + (install % 7).ToString(CultureInfo.InvariantCulture)), ("deviceOs", "Android OS 14"), ("clientVersion", "1.0"),
            ("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated"));
        var playerId = answer?["playerId"]?.GetValue<long>() ?? 0;
        // Without a player id no round can be reported, so the install stops here and the totals
        // in the result fall short of the expected ones.
        if (playerId == 0) return;
        var player = playerId.ToString(CultureInfo.InvariantCulture);

        string? previous = null;
        for (var round = 0; round < rounds; round++)
        {
            // Unique per player and round, which the count of distinct keys relies on: player 1001
            // in round 2 gets 1001_1700000002.
            var key = $"{player}_{1_700_000_000 + round}";
            var record = $"{{\"k\":\"{key}\",\"d\":{30 + round},\"i\":\"{{}}\"}}";
            // From the second round on, the list carries the previous record as well as the new
            // one, so 10 rounds send 19 records of which 10 are distinct.
            var list = previous is null ? record : previous + "," + record;
            await Task.Delay(pause);
            await PostAsync(http, trackerUrl, "updateSessionData", ("playerId", player), ("sessionData", "{\"impressionDataList\":[" + list + "]}"));
            await Task.Delay(pause);
            await PostAsync(http, trackerUrl, "updateSessionDataSuccess", ("keys", key));
            await Task.Delay(pause);
            // Each round names a new step, L001, L002 and so on, with a count of 1, so the summed
            // step counts should equal installs times rounds.
            var step = $"L{round + 1:D3}";
            await PostAsync(http, trackerUrl, "updatePlayerProgress", ("playerId", player),
                ("progress", $"[{{\"stepName\":\"{step}\",\"stepCount\":1,\"stepDuration\":{40 + round},\"status\":1}}]"));
            previous = record;
        }
    }

    private async Task<JsonObject?> PostAsync(HttpClient http, string trackerUrl, string endpoint, params (string Name, string Value)[] fields)
    {
        var body = new StringBuilder($"clientApiVersion=1.2&secretKey={Uri.EscapeDataString(SecretKey)}&gameId={GameId}");
        foreach (var (name, value) in fields) body.Append('&').Append(name).Append('=').Append(Uri.EscapeDataString(value));
        using var content = new ByteArrayContent(Encoding.ASCII.GetBytes(body.ToString()));
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        var clock = Stopwatch.StartNew();
        using var response = await http.PostAsync(trackerUrl + "/" + endpoint, content);
        var text = await response.Content.ReadAsStringAsync();
        // Recorded once the whole body has been read and before it is judged, so failed answers
        // count in the percentiles too. A request that throws, for instance on a timeout, adds
        // nothing and makes the whole run fail.
        _latencies.Add(clock.Elapsed.TotalMilliseconds);
        var answer = JsonNode.Parse(text) as JsonObject;
        // An answer that is JSON but no object leaves null here and counts as a failure, as does a
        // missing or nonzero return code. Text that is not JSON throws on the line before.
        if (response.StatusCode != HttpStatusCode.OK || answer?["ServerReturnCode"]?.GetValue<int>() != 0) Interlocked.Increment(ref _failures);
        return answer;
    }

    private static HttpClient Client(string rootFile, int connections)
    {
        var root = X509CertificateLoader.LoadCertificateFromFile(rootFile);
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, _) => CertificateAuthority.IsIssuedUnder(root, certificate);
        return new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(60) };
    }

    /// <summary>A new database on the given server for this run, so no earlier run's records are counted.</summary>
    internal static async Task<string> FreshPostgresDatabaseAsync(string connection)
    {
        // CREATE DATABASE takes no parameters, so the name is put into the SQL text; a fixed
        // prefix and 12 hexadecimal digits need no quoting.
        var name = "tracker_bench_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new Npgsql.NpgsqlConnection(connection))
        {
            await admin.OpenAsync();
            await using var command = new Npgsql.NpgsqlCommand($"CREATE DATABASE {name}", admin);
            await command.ExecuteNonQueryAsync();
        }
        return new Npgsql.NpgsqlConnectionStringBuilder(connection) { Database = name }.ToString();
    }

    /// <summary>
    /// The engines may return different numeric types for COUNT and SUM, so the scalar is converted
    /// rather than cast.
    /// </summary>
    private static Task<long> CountAsync(Database database, string sql) =>
        database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(null, sql, CancellationToken.None), CultureInfo.InvariantCulture), CancellationToken.None);

    /// <summary>
    /// Nearest rank on an ascending array: of 10 values, 0.50 gives index 4 and 0.99 gives index 9.
    /// Clamping keeps a fraction of 0 at the first value, and an empty array yields 0.
    /// </summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}
