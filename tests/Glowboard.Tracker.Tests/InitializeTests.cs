/*
 * Sends initialize requests to a running tracker and checks the answer together with the rows it
 * leaves in the database. The player tests run once for each engine in TestTracker.Engines, since
 * keeping one player per device rests on the database; the A/B test and remote settings tests run
 * on SQLite. Those two change the game through Server.Games.SaveAsync while the tracker is running
 * and look for the effect in later answers.
 */
using System.Net;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Games;
using Glowboard.Tracker.Storage;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public class InitializeTests
{
    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_new_install_gets_a_player_id_the_settings_as_json_text_and_the_server_time(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        var (status, answer) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1", advertiserId: "ad-1"));

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(0, answer["ServerReturnCode"]!.GetValue<int>());
        Assert.True(answer["playerId"]!.GetValue<long>() > 0);
        // The second of slack on either side allows for rounding and small clock differences
        // between the two readings.
        Assert.InRange(answer["serverTime"]!.GetValue<long>(), before - 1000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000);
        // Both records travel as JSON text inside a JSON string, which the client parses a second time.
        var gameSettings = JsonNode.Parse(answer["gameSettings"]!.GetValue<string>())!;
        Assert.True(gameSettings["trackProgress"]!.GetValue<bool>());
        var settings = JsonNode.Parse(answer["settings"]!.GetValue<string>())!;
        Assert.Equal(3, settings["idfaAuthorizationInterval"]!.GetValue<int>());
        // The game has no A/B test here, and the field must then be absent, not null or zero.
        Assert.False(answer.ContainsKey("abTestId"));

        var install = Assert.Single(await tracker.RowsAsync("SELECT device_id, platform, environment, device_model, device_os, lang, client_version, advertiser_id, launches FROM players"));
        Assert.Equal(["device-1", 2L, 3L, "Pixel 7", "Android OS 14 / API-34", "English", "1.12", "ad-1", 1L], install);
        Assert.Equal(1, await tracker.CountAsync("advertiser_ids"));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task The_same_device_gets_its_player_back_and_another_device_a_new_one(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);

        var first = await tracker.InitializeAsync("device-1");
        var again = await tracker.InitializeAsync("device-1");
        var other = await tracker.InitializeAsync("device-2");

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
        // Rows come sorted by device id: device-1 started twice, device-2 once.
        Assert.Equal([[2L], [1L]], await tracker.RowsAsync("SELECT launches FROM players ORDER BY device_id"));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Player_ids_are_random_63_bit_numbers_and_an_id_given_out_before_stays_its_players(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        // A player an older tracker registered with the next number of a sequence.
        await tracker.Server.Database.WriteAsync((c, t) => c.ExecuteAsync(t,
            """
            INSERT INTO players (player_id, game_id, device_id, platform, environment, device_model, device_os, lang, client_version, user_age, launches, first_seen, last_seen)
            VALUES (3, 7, 'old-device', 2, 3, 'm', 'o', 'English', '1.1', 0, 1, 0, 0)
            """, CancellationToken.None), CancellationToken.None);

        // The 24 first launches run at the same time, so ids that depended on the order of
        // requests or on a shared counter would come out close together.
        var ids = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => tracker.InitializeAsync($"device-{i}")));

        Assert.Equal(24, ids.Distinct().Count());
        Assert.All(ids, id => Assert.InRange(id, 1, long.MaxValue));
        // Not a sequence: the ids spread over the whole range (24 draws all below 2^56 would be a 1-in-2^192 chance).
        Assert.Contains(ids, id => id > 1L << 56);
        // Sorts the ids and pairs each with the next one; neighbours from a counter would differ
        // by 1, far below the million asked for here.
        Assert.True(ids.Order().Zip(ids.Order().Skip(1)).All(p => p.Second - p.First > 1_000_000), string.Join(", ", ids));
        // The device is looked up before a new id is drawn, so the small id 3 is kept, and the
        // report below shows that it still works as a player id.
        Assert.Equal(3, await tracker.InitializeAsync("old-device"));
        await ReportTests.AssertAccepted(tracker, "updatePlayerPushAttributes", ClientForms.PushToken(3, "token"));
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task Concurrent_first_launches_of_one_device_still_give_it_one_player(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);

        // All 16 requests may find no player yet. One may insert the row, and the others have to
        // end up with that same id instead of an error or a second player.
        var ids = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => tracker.InitializeAsync("racing-device")));

        Assert.Single(ids.Distinct());
        // Equal answers alone would not show a spare row left behind by a request that lost the
        // race.
        Assert.Equal(1, await tracker.CountAsync("players"));
    }

    [Fact]
    public async Task An_ab_test_puts_each_device_in_one_group_for_good_following_the_weights()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        // Weights 3 and 1 give group 1 a share of 3/4, about 150 of the 200 devices; the range 125
        // to 175 below leaves room for chance.
        var test = new AbTest(11, [new AbTestGroup(1, 3), new AbTestGroup(2, 1)]);
        await tracker.Server.Games.SaveAsync(TestTracker.GameId, new GameChange(AbTest: new AbTestChange(test)), CancellationToken.None);

        var groups = new List<int>();
        for (var i = 0; i < 200; i++)
        {
            var (_, answer) = await tracker.PostAsync("initialize", ClientForms.Initialize($"device-{i}"));
            Assert.Equal(11, answer["abTestId"]!.GetValue<int>());
            groups.Add(answer["abTestGroup"]!.GetValue<int>());
        }
        var (_, repeat) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-0"));

        // The group must depend on the device and not on the request, or a player would change
        // sides between launches.
        Assert.Equal(groups[0], repeat["abTestGroup"]!.GetValue<int>());
        Assert.InRange(groups.Count(g => g == 1), 125, 175);
        Assert.Equal(200, groups.Count(g => g is 1 or 2));
    }

    [Fact]
    public async Task A_changed_remote_setting_is_in_the_next_initialize()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        // This first request makes the tracker read the game before the edit, so an answer built
        // from settings kept since then would fail the test.
        await tracker.InitializeAsync();
        var game = await tracker.Server.Games.FindAsync(TestTracker.GameId, CancellationToken.None);
        var errors = new FieldErrors();
        var changed = game!.RemoteSettings.With("greeting", "string", "hello", errors)!;

        await tracker.Server.Games.SaveAsync(TestTracker.GameId, new GameChange(RemoteSettings: changed), CancellationToken.None);
        var (_, answer) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1"));

        Assert.Equal("hello", JsonNode.Parse(answer["settings"]!.GetValue<string>())!["greeting"]!.GetValue<string>());
    }
}
