using System.Net;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>What refused traffic costs the tracker: counts per minute, never a line per request, and a log that is pruned.</summary>
public class RefusedTrafficTests
{
    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_flood_of_refusals_from_many_addresses_is_kept_as_a_few_counts(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine, o => o.Clock = ManualClock.AtNoon());
        var player = await tracker.InitializeAsync();
        var logBefore = await tracker.CountAsync("request_log");
        const int senders = 20, eachSends = 32;

        await Task.WhenAll(Enumerable.Range(0, senders).Select(async s =>
        {
            using var http = LoopbackClients.From(LoopbackClients.Address(s), tracker.Server.Certificates.RootFile);
            for (var i = 0; i < eachSends; i++)
            {
                // Every sender varies what it can: wrong keys, made-up games and endpoints, broken forms.
                var (path, body) = (i % 4) switch
                {
                    0 => ("initialize", ClientForms.Initialize($"d-{s}-{i}", secretKey: $"wrong-{s}-{i}")),
                    1 => ("initialize", ClientForms.Initialize($"d-{s}-{i}", gameId: 1000 + (s * eachSends) + i)),
                    2 => ($"made-up-{s}-{i}", ClientForms.Frame()),
                    _ => ("updatePlayerProgress", ClientForms.Progress(player, $"[not json {s} {i}")),
                };
                using var response = await http.PostAsync(new Uri(tracker.Server.TrackerUrl + "/" + path), ClientForms.Content(body));
                Assert.NotEqual(HttpStatusCode.OK, response.StatusCode);
            }
        }));

        Assert.Equal(senders * eachSends, await tracker.RefusedAsync());
        // One row per game, endpoint, reason and minute: the made-up names and ids fall into "no game" and "(unknown)".
        Assert.Equal(
            [[0L, "(unknown)", "404 UnknownEndpoint", 160L], [0L, "initialize", "403 UnknownGameOrKey", 320L], [7L, "updatePlayerProgress", "400 MalformedRequest", 160L]],
            await tracker.RowsAsync("SELECT game_id, endpoint, reason, refused FROM refusals ORDER BY game_id, endpoint"));
        Assert.Equal(logBefore, await tracker.CountAsync("request_log"));
    }

    [Fact]
    public async Task The_dashboard_shows_the_refusals_of_a_game_and_of_no_game()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o => o.AdminPassword = DashboardTests.Password);
        await tracker.PostAsync("initialize", ClientForms.Initialize("d", secretKey: "wrong"));
        var player = await tracker.InitializeAsync();
        await tracker.PostAsync("updatePlayerProgress", ClientForms.Progress(player, "[]"));
        await tracker.PostAsync("updatePlayerProgress", ClientForms.Progress(player, "[]"));
        await tracker.RefusedAsync();
        using var client = new DashboardClient(tracker);
        await client.SignInAsync(DashboardTests.Password);

        var (_, game, _) = await client.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        var (_, overview, _) = await client.GetAsync("/dashboard");

        Assert.Matches("updatePlayerProgress</td><td><span class=\"badge\">400 MalformedRequest</span></td><td class=\"num\">2</td>", game);
        Assert.Matches("initialize</td><td><span class=\"badge\">403 UnknownGameOrKey</span></td><td class=\"num\">1</td>", overview);
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_request_log_keeps_its_retention_and_its_cap(string engine)
    {
        var clock = ManualClock.AtNoon();
        await using var tracker = await TestTracker.StartAsync(engine, o =>
        {
            o.Clock = clock;
            o.RequestLogRetention = TimeSpan.FromDays(30);
            o.RequestLogMaxRows = 4;
        });
        await tracker.InitializeAsync("old-device");
        await tracker.PostAsync("initialize", ClientForms.Initialize("d", secretKey: "wrong"));
        await tracker.RefusedAsync();
        clock.Advance(TimeSpan.FromDays(30) + TimeSpan.FromMinutes(1));
        for (var i = 0; i < 5; i++) await tracker.InitializeAsync($"new-device-{i}");

        await tracker.Server.Housekeeping.PruneAsync(CancellationToken.None);

        // The old line (and its device id) is past the retention, the oldest new one over the cap; old refusal counts go too.
        Assert.Equal([["new-device-1"], ["new-device-2"], ["new-device-3"], ["new-device-4"]],
            (await tracker.RowsAsync("SELECT fields FROM request_log ORDER BY request_id")).Select(r => new[] { System.Text.Json.Nodes.JsonNode.Parse((string)r[0]!)!["deviceId"]!.GetValue<string>() }));
        Assert.Equal(0, await tracker.CountAsync("refusals"));
        Assert.DoesNotContain("old-device", string.Concat((await tracker.RowsAsync("SELECT fields FROM request_log")).Select(r => r[0])), StringComparison.Ordinal);
    }
}
