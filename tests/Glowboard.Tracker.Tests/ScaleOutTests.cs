/*
 * Starts three trackers at once on one new PostgreSQL database and sends each the same device and
 * the same session record. The copies share nothing but that database, so agreement between them
 * has to come from it.
 */
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>Several tracker copies sharing one PostgreSQL database, as behind a load balancer.</summary>
public class ScaleOutTests
{
    [Fact]
    public async Task Copies_started_together_migrate_once_and_keep_each_record_once()
    {
        if (PostgresServer.Instance.Unavailable is { } noPostgres) Assert.Skip(noPostgres);
        var database = PostgresServer.Instance.CreateDatabase();

        var copies = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => TestTracker.StartAsync(TestTracker.Postgres, database: database)));
        try
        {
            var players = await Task.WhenAll(copies.Select(c => c.InitializeAsync("device-1")));
            var player = Assert.Single(players.Distinct());
            var record = ClientForms.SessionData(player, ClientForms.SessionContainer(($"{player}_1700000000", 42, ClientForms.TwoImpressions)));
            await Task.WhenAll(copies.Select(c => ReportTests.AssertAccepted(c, "updateSessionData", record)));

            var any = copies[0];
            // The count equals the latest version, so schema_version holds one row per migration
            // although three copies started together.
            Assert.Equal(Glowboard.Tracker.Storage.Migrations.LatestVersion, await any.ScalarAsync<long>("SELECT COUNT(*) FROM schema_version"));
            Assert.Equal(1, await any.CountAsync("players"));
            Assert.Equal(1, await any.CountAsync("sessions"));
            Assert.Equal(2, await any.CountAsync("impressions"));
            // Three initialize posts and three updateSessionData posts make six log rows: a repeat
            // is logged even when its record is already stored.
            Assert.Equal(6, await any.CountAsync("request_log"));
        }
        finally
        {
            foreach (var copy in copies) await copy.DisposeAsync();
        }
    }
}
