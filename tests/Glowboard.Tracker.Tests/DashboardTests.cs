/*
 * Checks the dashboard's HTTP behaviour without a browser: signing in, the slowing of failed
 * attempts, the form token, saving settings and the figures on a game page. Each test starts its
 * own tracker, nearly always through StartAsync, and talks to it through a DashboardClient, which
 * sends the form token unless told not to. The client leaves redirects alone, so tests see the
 * redirect status itself and follow the address by hand where they need to. Saved state is checked
 * through the tracker's game store or a client's initialize answer, not only by the page returned.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json.Nodes;
using Glowboard.Tracker.Dashboard;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public class DashboardTests
{
    /// <summary>
    /// Shared with the other dashboard tests, which set it on their trackers and sign in with it.
    /// It is also searched for in the stored data, so it should stay a text that cannot turn up
    /// there by chance.
    /// </summary>
    public const string Password = "a-long-admin-password";
    /// <summary>
    /// Long enough to be told apart from an ordinary answer, yet short enough to be waited out
    /// twice.
    /// </summary>
    private static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(150);

    private static Task<TestTracker> StartAsync(string engine = TestTracker.Sqlite) =>
        TestTracker.StartAsync(engine, o =>
        {
            o.AdminPassword = Password;
            o.FailedLoginDelay = Delay;
        });

    [Fact]
    public async Task Without_a_password_the_dashboard_is_off()
    {
        // Started without any options set, unlike the other tests, so no admin password is
        // configured.
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        using var client = new DashboardClient(tracker);

        var (status, body, _) = await client.GetAsync("/dashboard/login");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Contains("The dashboard is off", body, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_wrong_password_is_refused_ever_more_slowly_and_the_right_one_gets_a_guarded_cookie()
    {
        await using var tracker = await StartAsync();
        using var client = new DashboardClient(tracker);
        await client.GetAsync("/dashboard/login");

        // Only the shortest times are checked, 150 ms for the first refusal and 300 ms for the
        // second, so a slow machine cannot fail the test. The watch restarts between the two,
        // which keeps the first wait out of the second figure.
        var clock = Stopwatch.StartNew();
        var (first, firstBody, _) = await client.PostAsync("/dashboard/login", [new("account", AdminPassword.AccountName), new("password", "guess")]);
        var firstTook = clock.Elapsed;
        clock.Restart();
        var (second, _, _) = await client.PostAsync("/dashboard/login", [new("account", AdminPassword.AccountName), new("password", "another guess")]);
        var secondTook = clock.Elapsed;

        Assert.Equal(HttpStatusCode.Unauthorized, first);
        Assert.Equal(HttpStatusCode.Unauthorized, second);
        Assert.Contains("Wrong account name or password.", firstBody, StringComparison.Ordinal);
        Assert.True(firstTook >= Delay, $"the first refusal took {firstTook}");
        Assert.True(secondTook >= 2 * Delay, $"the second refusal took {secondTook}");
        // The failed attempts must not have signed the client in: the dashboard still answers with
        // a redirect.
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/dashboard")).Status);

        var (_, _, signIn) = await client.PostAsync("/dashboard/login", [new("account", AdminPassword.AccountName), new("password", Password)]);
        // Lower-cased because the case of cookie attribute names carries no meaning. Single fails
        // if the sign-in sets no such cookie, or sets it twice.
        var cookie = signIn.Headers.GetValues("Set-Cookie").Single(c => c.StartsWith(DashboardEndpoints.CookieName + "=", StringComparison.Ordinal)).ToLowerInvariant();
        Assert.Contains("httponly", cookie, StringComparison.Ordinal);
        Assert.Contains("secure", cookie, StringComparison.Ordinal);
        Assert.Contains("samesite=strict", cookie, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/dashboard")).Status);
        // Searched after a successful sign-in, so a password written to the database in clear text
        // by the sign-in or its request log would be found.
        Assert.DoesNotContain(Password, await tracker.EverythingStoredAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_change_without_the_token_or_with_a_wrong_value_saves_nothing(string engine)
    {
        await using var tracker = await StartAsync(engine);
        using var client = new DashboardClient(tracker);
        await client.SignInAsync(Password);
        await client.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        var before = (await tracker.Server.Games.FindAsync(TestTracker.GameId, CancellationToken.None))!;

        // The values sent here are well formed, so the missing token is the only reason left for a
        // refusal. The next two posts are the reverse: they carry the token but a wrong value,
        // "three" for a whole number and "1,5" with a decimal comma.
        var (forged, forgedBody, _) = await client.PostAsync($"/dashboard/games/{TestTracker.GameId}/remote", [new("key", "greeting"), new("type", "string"), new("value", "hi")], withToken: false);
        var (badType, badTypeBody, _) = await client.PostAsync($"/dashboard/games/{TestTracker.GameId}/remote", [new("key", "lives"), new("type", "int"), new("value", "three")]);
        var (badSetting, badSettingBody, _) = await client.PostAsync($"/dashboard/games/{TestTracker.GameId}/settings", [new("minClientVersion", "1,5"), new("trackProgress", "true")]);

        Assert.Equal(HttpStatusCode.BadRequest, forged);
        Assert.Contains("Change refused", forgedBody, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, badType);
        Assert.Contains("<span class=\"field-error\" id=\"rs-value-error\" role=\"alert\">must be a whole number", badTypeBody, StringComparison.Ordinal);
        // The refused text is put back into its field, so the user can correct it without typing
        // it again.
        Assert.Contains("value=\"three\"", badTypeBody, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.BadRequest, badSetting);
        Assert.Contains("id=\"gs-minClientVersion-error\" role=\"alert\">must be a number such as 1.2", badSettingBody, StringComparison.Ordinal);
        var after = (await tracker.Server.Games.FindAsync(TestTracker.GameId, CancellationToken.None))!;
        // Compared as whole JSON texts, so a change to any key shows up, not only to those that
        // were posted.
        Assert.Equal(before.RemoteSettings.ToJson(), after.RemoteSettings.ToJson());
        Assert.Equal(before.GameSettings.ToJson(), after.GameSettings.ToJson());
    }

    [Fact]
    public async Task Saved_settings_are_in_the_next_initialize()
    {
        await using var tracker = await StartAsync();
        using var client = new DashboardClient(tracker);
        await client.SignInAsync(Password);
        await client.GetAsync($"/dashboard/games/{TestTracker.GameId}");

        // Only three settings are posted. The switches left out, such as pushEnabled, must come
        // back as false, the way a form leaves out an unchecked box.
        var (saved, _, redirect) = await client.PostAsync($"/dashboard/games/{TestTracker.GameId}/settings",
            [new("minClientVersion", "1.3"), new("appStoreId", "com.example.glow"), new("trackProgress", "true")]);
        // Opens the page that the save redirects to, as a browser would, before the next form is
        // posted.
        await client.GetAsync(redirect.Headers.Location!.OriginalString);
        await client.PostAsync($"/dashboard/games/{TestTracker.GameId}/remote", [new("key", "idfaAuthorizationInterval"), new("type", "int"), new("value", "5")]);
        var (_, answer) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1"));

        Assert.Equal(HttpStatusCode.Redirect, saved);
        // The whole string is compared, so the order of the keys counts too, and 1.3 must be a
        // JSON number without quotes.
        Assert.Equal("{\"minClientVersion\":1.3,\"appStoreId\":\"com.example.glow\",\"trackProgress\":true,\"pushEnabled\":false,\"liveTuneEnabled\":false,\"subscriptionEnabled\":false,\"leaderboardEnabled\":false,\"legacyMarketingEnabled\":false}",
            answer["gameSettings"]!.GetValue<string>());
        Assert.Equal(5, JsonNode.Parse(answer["settings"]!.GetValue<string>())!["idfaAuthorizationInterval"]!.GetValue<int>());
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_game_page_shows_the_figures_or_says_there_are_none(string engine)
    {
        await using var tracker = await StartAsync(engine);
        using var client = new DashboardClient(tracker);
        await client.SignInAsync(Password);

        // The empty page has to be fetched before the scripted run, because the same game then
        // gains its figures.
        var (emptyStatus, empty, _) = await client.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        await ScriptedPlay.RunAsync(tracker);
        var (fullStatus, full, _) = await client.GetAsync($"/dashboard/games/{TestTracker.GameId}");

        Assert.Equal(HttpStatusCode.OK, emptyStatus);
        Assert.Contains("No installs yet", empty, StringComparison.Ordinal);
        Assert.Contains("No progress reported yet", empty, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.OK, fullStatus);
        Assert.DoesNotContain("No installs yet", full, StringComparison.Ordinal);
        Assert.Contains("<td>Pixel 7</td>", full, StringComparison.Ordinal);
        // The page belongs to a signed-in account, and even there the game's secret key must not
        // be part of the HTML.
        Assert.DoesNotContain(TestTracker.SecretKey, full, StringComparison.Ordinal);
    }
}
