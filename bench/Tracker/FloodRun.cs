/*
 * Runs two experiments with requests that carry a wrong secret key, each against a tracker started
 * in this process on its own temporary folder, and returns the results as Markdown table rows.
 * GrowthAsync sends a fixed number of requests as fast as it can and compares the database's size
 * before and after. HonestAsync sends them at a set rate instead and compares the latency of one
 * correctly keyed client with and without them. That client is the Honest method, which is run
 * once to warm up, once in quiet and once under the flood.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Glowboard.Tracker;
using Glowboard.Tracker.Storage;

namespace Glowboard.Bench.Tracker;

/// <summary>
/// Wrong-key traffic from many loopback addresses against a tracker in this process: how much the database grows for
/// a flood of refusals, and how an honest install's latency holds up while a paced flood runs.
/// </summary>
internal static class FloodRun
{
    /// <summary>Sends <paramref name="requests"/> wrong-key requests as fast as <paramref name="senders"/> addresses can, and measures the database before and after.</summary>
    public static async Task<string> GrowthAsync(int requests, int senders)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glowboard-tracker-flood-" + Guid.NewGuid().ToString("N"));
        // Every request reaches the key check (no 429s): the worst case for what refusals store.
        var options = new TrackerOptions { DataDir = folder, Port = 0, AnnounceLocalGame = false, ConsoleLogging = false, FailedAuthsPerAddress = int.MaxValue / 2, FailedAuthsOverall = int.MaxValue / 2 };
        options.SecretKeys[Senders.GameId] = Senders.SecretKey;
        try
        {
            long before, after, refused;
            var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
            // Started before the tracker and read after it is disposed, so the printed rate covers
            // start-up, flush and shutdown as well as the requests.
            var clock = Stopwatch.StartNew();
            await using (var server = await TrackerServer.StartAsync(options, TextWriter.Null))
            {
                // Taken once the tracker is up, so what it writes while starting isn't counted as
                // growth.
                before = DatabaseBytes(folder);
                // Starts at -1 because Interlocked.Increment returns the new value, which makes
                // the first request number 0.
                var next = -1;
                await Task.WhenAll(Enumerable.Range(0, senders).Select(async s =>
                {
                    using var http = Senders.From(Senders.Address(s), server.Certificates.RootFile, 4);
                    await Task.WhenAll(Enumerable.Range(0, 4).Select(async _ =>
                    {
                        // Claims the next number atomically, so the loops of all senders share one
                        // budget and no number is sent twice. With 3 requests, 0, 1 and 2 are
                        // sent, and a loop that draws 3 or more ends.
                        while (Interlocked.Increment(ref next) is var i && i < requests)
                        {
                            // Key and device both change with each request, so refusals can't be
                            // merged for repeating the same values.
                            using var content = Senders.Form($"wrong-key-{i}", Senders.Install($"flood-{i}"));
                            using var response = await http.PostAsync(server.TrackerUrl + "/initialize", content);
                            statuses.AddOrUpdate(response.StatusCode, 1, (_, n) => n + 1);
                        }
                    }));
                }));
                // Must come before the count and the second size, so that what housekeeping still
                // holds in memory is written and included in both.
                await server.Housekeeping.FlushAsync(CancellationToken.None);
                // SUM over an empty table is NULL, which COALESCE turns into 0. Convert accepts
                // whichever numeric type the driver returns.
                refused = await server.Database.ReadAsync(async c => Convert.ToInt64(await c.ScalarAsync(null, "SELECT COALESCE(SUM(refused), 0) FROM refusals", CancellationToken.None), CultureInfo.InvariantCulture), CancellationToken.None);
                // Measured while serving, write-ahead log included.
                after = DatabaseBytes(folder);
            }
            var seconds = clock.Elapsed.TotalSeconds;
            return string.Create(CultureInfo.InvariantCulture,
                $"| {requests} wrong-key requests from {senders} addresses | {requests / seconds:F0}/s | {string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key}: {s.Value}"))} | {refused} counted | {before / 1024.0:F0} KiB → {after / 1024.0:F0} KiB (**+{(after - before) / 1024.0:F0} KiB**) |");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>An honest install's latency alone, then while <paramref name="floodPerSecond"/> wrong-key requests a second arrive.</summary>
    public static async Task<string> HonestAsync(int floodPerSecond, TimeSpan phase, int senders)
    {
        var folder = Path.Combine(Path.GetTempPath(), "glowboard-tracker-honest-" + Guid.NewGuid().ToString("N"));
        // The limits on failed keys keep their defaults here, unlike in GrowthAsync, so the flood
        // meets the tracker as it is normally configured.
        var options = new TrackerOptions { DataDir = folder, Port = 0, AnnounceLocalGame = false, ConsoleLogging = false };
        options.SecretKeys[Senders.GameId] = Senders.SecretKey;
        try
        {
            await using var server = await TrackerServer.StartAsync(options, TextWriter.Null);
            using var honest = Senders.From(IPAddress.Loopback, server.Certificates.RootFile, 1);
            // A warm-up whose result is dropped: compiling code and opening the connection would
            // otherwise inflate the quiet figures that the flood is compared with.
            await Honest(honest, server.TrackerUrl, TimeSpan.FromSeconds(2), null);
            var quiet = await Honest(honest, server.TrackerUrl, phase, null);

            using var stop = new CancellationTokenSource();
            var sent = 0;
            var statuses = new ConcurrentDictionary<HttpStatusCode, int>();
            var flood = Task.WhenAll(Enumerable.Range(0, senders).Select(async s =>
            {
                using var http = Senders.From(Senders.Address(s), server.Certificates.RootFile, 2);
                // Each sender carries an equal share of the rate: 50 senders at 200 a second each
                // send every 0.25 s. The cast matters, as integer division would give 0 here.
                var every = TimeSpan.FromSeconds((double)senders / floodPerSecond);
                var clock = Stopwatch.StartNew();
                var n = 0;
                while (!stop.IsCancellationRequested)
                {
                    // Due times count from the sender's start, not from the last send, so a delay
                    // that overruns is caught up and the average rate holds.
                    var due = every * n++;
                    if (due > clock.Elapsed) await Task.Delay(due - clock.Elapsed);
                    // The request isn't awaited, so slow answers from the tracker don't slow the
                    // flood down.
                    _ = Task.Run(async () =>
                    {
                        try
                        {
                            using var content = Senders.Form($"wrong-{s}-{n}", Senders.Install($"flood-{s}"));
                            using var response = await http.PostAsync(server.TrackerUrl + "/initialize", content);
                            statuses.AddOrUpdate(response.StatusCode, 1, (_, c) => c + 1);
                            // Counted after the answer arrives, so the reported rate is of
                            // answered requests, not of those attempted.
                            Interlocked.Increment(ref sent);
                        }
                        catch (HttpRequestException)
                        {
                            // Status 0, which is no HTTP code, collects the requests that failed
                            // without an answer; it sorts first in the printed list.
                            statuses.AddOrUpdate(0, 1, (_, c) => c + 1);
                        }
                    });
                }
            }));
            // Gives the flood a second to build up before measuring. What was answered by then is
            // subtracted through sentBefore, so the rate covers the same span as the latencies.
            await Task.Delay(TimeSpan.FromSeconds(1));
            var floodClock = Stopwatch.StartNew();
            var sentBefore = sent;
            var loud = await Honest(honest, server.TrackerUrl, phase, null);
            var rate = (sent - sentBefore) / floodClock.Elapsed.TotalSeconds;
            // The senders look at the token between sends and their delay doesn't take it, so
            // awaiting the flood can last up to one sending interval more.
            await stop.CancelAsync();
            await flood;

            // The last column divides the two 99th percentiles: 6 ms in quiet and 9 ms under the
            // flood print as 1.50×.
            return string.Create(CultureInfo.InvariantCulture,
                $"| quiet | {quiet.Count} | {Senders.Ms(quiet.P50)} | {Senders.Ms(quiet.P99)} | – |\n" +
                $"| {rate:F0} wrong-key requests/s from {senders} addresses ({string.Join(", ", statuses.OrderBy(s => s.Key).Select(s => $"{(int)s.Key}: {s.Value}"))}) | {loud.Count} | {Senders.Ms(loud.P50)} | {Senders.Ms(loud.P99)} | **{loud.P99 / quiet.P99:F2}×** |");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One install reporting progress back to back for the phase: its latencies.</summary>
    private static async Task<(int Count, double P50, double P99)> Honest(HttpClient http, string trackerUrl, TimeSpan phase, object? unused)
    {
        _ = unused;
        // Progress reports need the player id that the tracker assigns, so the install registers
        // first, outside the timed part.
        using var register = Senders.Form(Senders.SecretKey, Senders.Install("honest-device"));
        using var registered = await http.PostAsync(trackerUrl + "/initialize", register);
        var player = System.Text.Json.Nodes.JsonNode.Parse(await registered.Content.ReadAsStringAsync())!["playerId"]!.GetValue<long>().ToString(CultureInfo.InvariantCulture);
        var latencies = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < phase)
        {
            using var content = Senders.Form(Senders.SecretKey, ("playerId", player), ("progress", "[{\"stepName\":\"L001\",\"stepCount\":1,\"stepDuration\":40,\"status\":1}]"));
            var one = Stopwatch.StartNew();
            using var response = await http.PostAsync(trackerUrl + "/updatePlayerProgress", content);
            // Reading the body before the clock is read makes the latency cover the complete
            // answer.
            await response.Content.ReadAsStringAsync();
            latencies.Add(one.Elapsed.TotalMilliseconds);
            // Refusals would pass for quick answers and distort the percentiles, so a status other
            // than 200 ends the run.
            if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"the honest install was answered {(int)response.StatusCode}");
            // The pause lies outside the timed span, so it lowers the number of samples but not
            // their latency.
            await Task.Delay(10);
        }
        var sorted = latencies.Order().ToArray();
        return (sorted.Length, Senders.Percentile(sorted, 0.5), Senders.Percentile(sorted, 0.99));
    }

    /// <summary>The database's bytes on disk with its journal, as a reader of the folder sees them.</summary>
    private static long DatabaseBytes(string folder) =>
        Directory.EnumerateFiles(folder, "tracker.db*").Where(f => !f.EndsWith(".setup-lock", StringComparison.Ordinal)).Sum(f => new FileInfo(f).Length);
}
