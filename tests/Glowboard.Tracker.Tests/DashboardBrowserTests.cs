/*
 * Drives the dashboard's pages in a browser to check what only a page with running scripts can
 * show: drawn charts, errors beside their fields, and forms that are really submitted. Each test
 * launches its own browser and tracker, so no sign-in or saved setting carries over. SignInAsync
 * gets a page past the login, after which the test works through forms and charts by their element
 * ids. Results are confirmed on the page and, for changes, also through a client's initialize
 * request or the tracker's stored game. Screenshots are saved along the way but not compared.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Glowboard.Tracker.Tests.Support;
using Microsoft.Playwright;

namespace Glowboard.Tracker.Tests;

/// <summary>The dashboard in a real browser: Chromium, driven through Playwright, against a running tracker.</summary>
public partial class DashboardBrowserTests
{
    private static Task<TestTracker> StartAsync() =>
        TestTracker.StartAsync(TestTracker.Sqlite, o =>
        {
            o.AdminPassword = DashboardTests.Password;
            // The wrong password in the first test has to wait this out, so it is kept short.
            o.FailedLoginDelay = TimeSpan.FromMilliseconds(50);
            // The charts count per day: a run across midnight would count a player on both days.
            o.Clock = new MiddayClock();
        });

    [Fact]
    public async Task After_a_wrong_password_and_the_right_one_the_charts_show_a_scripted_run()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var tracker = await StartAsync();
        await ScriptedPlay.RunAsync(tracker);
        var page = await (await browser.NewContextAsync()).NewPageAsync();

        await page.GotoAsync(tracker.Server.BaseAddress + "dashboard");
        // The dashboard address was asked for without a sign-in, so ending at the login page shows
        // the redirect.
        Assert.EndsWith("/dashboard/login", page.Url, StringComparison.Ordinal);
        await page.FillAsync("#account", "admin");
        await page.FillAsync("#password", "not the password");
        await page.ClickAsync("button[type=submit]");
        // The refusal comes after the throttle's wait: the next step starts only once its page is there.
        await Assertions.Expect(page.Locator("#password-error")).ToHaveTextAsync("Wrong account name or password.");
        // The wait above ignores differences in white space, while this comparison takes the
        // element's text exactly as it stands.
        Assert.Equal("Wrong account name or password.", await page.TextContentAsync("#password-error"));
        Assert.EndsWith("/dashboard/login", page.Url, StringComparison.Ordinal);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = RepositoryPaths.Screenshot("login-refused") });

        await SignInAsync(page, tracker);
        Assert.Equal(ScriptedPlay.Installs.ToString(System.Globalization.CultureInfo.InvariantCulture), await page.TextContentAsync("a.game-card .figure"));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = RepositoryPaths.Screenshot("games") });
        await page.ClickAsync($"a.game-card[href='/dashboard/games/{TestTracker.GameId}']");
        // The charts are drawn by script after the page has loaded, so the figures cannot be read
        // until the chart object exists.
        await page.WaitForFunctionAsync("() => window.Chart && Chart.getChart('funnel-chart')");

        // Every chart is drawn with the reported figures.
        var points = await page.EvaluateAsync<Dictionary<string, double>>("""
            () => Object.fromEntries(["installs", "active", "sessions", "funnel", "ads", "quality"].map(id => {
                const chart = Chart.getChart(id + "-chart");
                return [id, chart ? chart.data.datasets[0].data.reduce((a, b) => a + b, 0) : -1];
            }))
            """);
        // Each value is the sum of the chart's first data set, and a chart that was never drawn
        // gives -1, which fails every check below. Active players equal installs because the whole
        // run falls on one day; over two days the same player would be counted twice. Sessions
        // come to two per install and ad impressions to four.
        Assert.Equal(ScriptedPlay.Installs, points["installs"]);
        Assert.Equal(ScriptedPlay.Installs, points["active"]);
        Assert.Equal(2 * ScriptedPlay.Installs, points["sessions"]);
        Assert.True(points["funnel"] > ScriptedPlay.Installs);
        Assert.Equal(ScriptedPlay.Installs * 4, points["ads"]);
        Assert.True(points["quality"] > 0);
        // An empty chart is replaced by a paragraph of this class, so none may be left once the
        // run has reported. The test of a game without data finds six.
        Assert.Equal(0, await page.Locator("p.empty").CountAsync());
        Assert.Equal("GameStart", await page.EvaluateAsync<string>("() => Chart.getChart('funnel-chart').data.labels[0]"));
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = RepositoryPaths.Screenshot("game-with-data"), FullPage = true });
    }

    [Fact]
    public async Task A_remote_setting_changed_in_the_editor_is_in_the_next_initialize_and_a_bad_one_is_refused_beside_its_field()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var tracker = await StartAsync();
        var page = await (await browser.NewContextAsync()).NewPageAsync();
        await SignInAsync(page, tracker);
        await page.GotoAsync($"{tracker.Server.BaseAddress}dashboard/games/{TestTracker.GameId}");

        await page.FillAsync("#rs-key", "idfaAuthorizationInterval");
        await page.SelectOptionAsync("#rs-type", "int");
        // A word where the type asks for a whole number: the form must come back with the reason
        // beside the value field.
        await page.FillAsync("#rs-value", "five");
        await page.ClickAsync("#remote-settings button[type=submit]:text('Save remote setting')");
        Assert.StartsWith("must be a whole number", await page.TextContentAsync("#rs-value-error"), StringComparison.Ordinal);
        Assert.Equal("true", await page.GetAttributeAsync("#rs-value", "aria-invalid"));
        await page.Locator("#remote-settings").ScreenshotAsync(new LocatorScreenshotOptions { Path = RepositoryPaths.Screenshot("remote-setting-refused") });
        // A client's own request shows that the refused value was not saved: the setting still has
        // the 3 it started with.
        var (_, unchanged) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1"));
        // The answer carries its settings as a string that itself holds JSON, so it is parsed a
        // second time before the key can be read.
        Assert.Equal(3, JsonNode.Parse(unchanged["settings"]!.GetValue<string>())!["idfaAuthorizationInterval"]!.GetValue<int>());

        // Only the value is typed again. The save can succeed only if the refused form has kept
        // the key and the type, so this step covers that too.
        await page.FillAsync("#rs-value", "5");
        await page.ClickAsync("#remote-settings button[type=submit]:text('Save remote setting')");
        Assert.Contains("Remote settings saved", await page.TextContentAsync(".notice"), StringComparison.Ordinal);
        var (_, changed) = await tracker.PostAsync("initialize", ClientForms.Initialize("device-1"));
        Assert.Equal(5, JsonNode.Parse(changed["settings"]!.GetValue<string>())!["idfaAuthorizationInterval"]!.GetValue<int>());
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = RepositoryPaths.Screenshot("remote-setting-saved"), FullPage = true });
    }

    [Fact]
    public async Task A_change_sent_without_the_forms_token_is_refused()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var tracker = await StartAsync();
        var page = await (await browser.NewContextAsync()).NewPageAsync();
        await SignInAsync(page, tracker);
        await page.GotoAsync($"{tracker.Server.BaseAddress}dashboard/games/{TestTracker.GameId}");

        // A game nothing has reported for yet: empty charts, each with its explanation.
        Assert.Equal(6, await page.Locator("p.empty").CountAsync());
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = RepositoryPaths.Screenshot("game-without-data"), FullPage = true });

        // Only the settings form loses its token, and the session stays signed in, so the refusal
        // cannot come from a missing sign-in.
        await page.EvaluateAsync("() => document.querySelector('#game-settings input[name=__antiforgery]').remove()");
        await page.UncheckAsync("#gs-trackProgress");
        await page.ClickAsync("#game-settings button[type=submit]");

        Assert.Equal("Change refused", await page.TextContentAsync("h1"));
        var game = await tracker.Server.Games.FindAsync(TestTracker.GameId, CancellationToken.None);
        // The box was unchecked before the form was sent, so a stored value that is still true
        // shows that nothing was saved.
        Assert.True(game!.GameSettings["trackProgress"]!.GetValue<bool>());
    }

    /// <summary>
    /// Anchored at the end, so "/dashboard/login" does not match and a page still waiting at the
    /// login keeps the poll going.
    /// </summary>
    [GeneratedRegex("/dashboard$")]
    private static partial Regex SignedInAddress();

    /// <summary>
    /// Works from a new page as well as from the login page left by a refused attempt, which is
    /// used as it stands instead of being loaded again. It returns only when the game card's figure
    /// is visible, so callers can read the games page at once. The tracker must list exactly one
    /// game, because the visibility check fails when its locator matches several elements.
    /// </summary>
    private static async Task SignInAsync(IPage page, TestTracker tracker)
    {
        if (!page.Url.EndsWith("/dashboard/login", StringComparison.Ordinal)) await page.GotoAsync(tracker.Server.BaseAddress + "dashboard/login");
        await page.FillAsync("#account", "admin");
        await page.FillAsync("#password", DashboardTests.Password);
        await page.ClickAsync("button[type=submit]");
        // The address is the answer to the sign-in; what the page shows is awaited by the steps that read it. The
        // address is polled: a wait for the navigation's commit never ends when the redirect has landed before it.
        await Assertions.Expect(page).ToHaveURLAsync(SignedInAddress());
        await Assertions.Expect(page.Locator("a.game-card .figure")).ToBeVisibleAsync();
    }
}
