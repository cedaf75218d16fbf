/*
 * Walks a real browser through the dashboard and collects what is wrong with each page as lines of
 * text, failing once at the end with the whole list. One tracker is started and filled with
 * scripted play, an extra account and a remote setting, so the pages have content to judge. The
 * first pass, at 1280 and 390 px, runs axe and the overflow check on the pages and on two refused
 * forms, and saves screenshots. The second, at 360 and 2560 px, measures overflow only. OpenAsync,
 * CheckAsync and OverflowAsync are the steps both passes are built from.
 */
using System.Text.Json;
using Glowboard.Tracker.Tests.Support;
using Microsoft.Playwright;

namespace Glowboard.Tracker.Tests;

/// <summary>
/// Every dashboard page, checked by axe-core in Chromium at a desktop and a phone width, and laid out without
/// sideways scrolling from 360 to 2560 px.
/// </summary>
public class AccessibilityTests
{
    /// <summary>
    /// Has a secret key of its own in the options below and must differ from TestTracker.GameId, so
    /// that the game page is also checked for a second game.
    /// </summary>
    private const long EmptyGameId = 8;
    /// <summary>
    /// Read from the test's output folder, so the script has to be copied there by the build.
    /// </summary>
    private static readonly string Checker = Path.Combine(AppContext.BaseDirectory, "axe", "axe.min.js");

    // Each page as a signed-in owner sees it, with what it must show before it is checked.
    private static readonly (string Name, string Path, string Ready)[] Pages =
    [
        ("games", "dashboard", "a.game-card"),
        ("game", $"dashboard/games/{TestTracker.GameId}", "#funnel-chart"),
        ("empty-game", $"dashboard/games/{EmptyGameId}", "#funnel-chart"),
        ("accounts", "dashboard/accounts", "#add-account"),
        ("audit", "dashboard/audit", "table"),
        ("password", "dashboard/account/password", "#pw-current"),
    ];

    [Fact]
    public async Task No_page_has_a_serious_or_critical_violation_at_1280_or_390_px_and_none_scrolls_sideways_from_360_to_2560_px()
    {
        await using var browser = await Browser.LaunchAsync();
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o =>
        {
            o.AdminPassword = DashboardTests.Password;
            // A wrong password is sent once per width in the first pass, so the delay after a
            // failed login is kept short.
            o.FailedLoginDelay = TimeSpan.FromMilliseconds(50);
            o.Clock = new MiddayClock();
            o.SecretKeys[EmptyGameId] = "the-empty-games-key-0123456789";
        });
        await ScriptedPlay.RunAsync(tracker);
        // An editor and a refused change, so the accounts and audit pages have rows of each kind.
        using (var owner = new DashboardClient(tracker))
        {
            await owner.SignInAsync(DashboardTests.Password);
            // The page is loaded before its form is posted, as a browser would do; the dashboard
            // checks an anti-forgery token on posted forms.
            await owner.GetAsync("/dashboard/accounts");
            await owner.PostAsync("/dashboard/accounts", [new("name", "eddie"), new("role", "editor"), new("password", "a-first-password-from-the-owner")]);
            await owner.GetAsync($"/dashboard/games/{TestTracker.GameId}");
            await owner.PostAsync($"/dashboard/games/{TestTracker.GameId}/remote", [new("key", "lives"), new("type", "int"), new("value", "5")]);
        }

        var found = new List<string>();
        foreach (var width in new[] { 1280, 390 })
        {
            // CheckAsync adds a script tag to the page, so this context asks to bypass the page's
            // own rules. The second pass adds no script and leaves them in force.
            var page = await (await browser.NewContextAsync(width, 900, bypassPageRules: true)).NewPageAsync();
            await page.GotoAsync(tracker.Server.BaseAddress + "dashboard/login");
            found.AddRange(await CheckAsync(page, "login", width));
            await page.FillAsync("#account", "admin");
            await page.FillAsync("#password", "not the password");
            await page.ClickAsync("button[type=submit]");
            // Waiting for the error keeps the next check from running on the login page as it was
            // before the refusal.
            await Assertions.Expect(page.Locator("#password-error")).ToBeVisibleAsync();
            found.AddRange(await CheckAsync(page, "login-refused", width));
            await page.FillAsync("#password", DashboardTests.Password);
            await page.ClickAsync("button[type=submit]");
            await Assertions.Expect(page.Locator("a.game-card").First).ToBeVisibleAsync();

            foreach (var (name, path, ready) in Pages)
            {
                await OpenAsync(page, tracker, path, ready);
                // Matches "game" and "empty-game" but not "games". The canvas can be in the
                // document before anything is drawn on it, so this waits until Chart.js has a
                // chart bound to it.
                if (name.EndsWith("game", StringComparison.Ordinal)) await page.WaitForFunctionAsync("() => window.Chart && Chart.getChart('funnel-chart')");
                found.AddRange(await CheckAsync(page, name, width));
                // All six pages are saved at 1280 px but only the game page at 390 px: seven
                // full-page pictures, and two partial ones from the block below.
                if (width == 1280 || name == "game")
                    await page.ScreenshotAsync(new PageScreenshotOptions { Path = RepositoryPaths.Screenshot($"{name}-{width}"), FullPage = true });
                if (width == 390 && name == "game")
                {
                    await page.ScreenshotAsync(new PageScreenshotOptions { Path = RepositoryPaths.Screenshot("game-390-first-screen") });
                    await page.Locator("section.requests").ScreenshotAsync(new LocatorScreenshotOptions { Path = RepositoryPaths.Screenshot("game-390-latest-requests") });
                }
            }

            // A refused value beside its field is checked as well.
            await page.GotoAsync($"{tracker.Server.BaseAddress}dashboard/games/{TestTracker.GameId}");
            await page.FillAsync("#rs-key", "lives");
            await page.FillAsync("#rs-value", "five");
            await page.ClickAsync("#remote-settings button[type=submit]:text('Save remote setting')");
            await Assertions.Expect(page.Locator("#rs-value-error")).ToBeVisibleAsync();
            found.AddRange(await CheckAsync(page, "remote-refused", width));
        }

        // The narrowest and the widest screens: nothing wider than the window on any page.
        foreach (var width in new[] { 360, 2560 })
        {
            // A new context holds no cookies from the earlier ones, so each width signs in again.
            var page = await (await browser.NewContextAsync(width, 900)).NewPageAsync();
            await page.GotoAsync(tracker.Server.BaseAddress + "dashboard/login");
            await page.FillAsync("#account", "admin");
            await page.FillAsync("#password", DashboardTests.Password);
            await page.ClickAsync("button[type=submit]");
            await Assertions.Expect(page.Locator("a.game-card").First).ToBeVisibleAsync();
            foreach (var (name, path, ready) in Pages)
            {
                await OpenAsync(page, tracker, path, ready);
                if (await OverflowAsync(page) is { } overflow) found.Add($"{name} at {width} px: {overflow}");
            }
        }

        // Asserting only here lets one run report the findings of all pages and widths instead of
        // stopping at the first.
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    /// <summary>
    /// Waits for the element to be attached, not visible, so a page whose marker is in the document
    /// but hidden still counts as ready. The path has no leading slash because it is appended
    /// directly to BaseAddress.
    /// </summary>
    private static async Task OpenAsync(IPage page, TestTracker tracker, string path, string ready)
    {
        await page.GotoAsync(tracker.Server.BaseAddress + path);
        await Assertions.Expect(page.Locator(ready).First).ToBeAttachedAsync();
    }

    /// <summary>The page's serious and critical violations, and any sideways overflow, each as a line.</summary>
    private static async Task<List<string>> CheckAsync(IPage page, string name, int width)
    {
        // A navigation discards injected scripts, so axe is added again for each check.
        await page.AddScriptTagAsync(new PageAddScriptTagOptions { Path = Checker });
        // The filter runs inside the browser and returns plain strings, one per violated rule.
        // Each names at most four of the affected nodes, while the count in brackets covers all of
        // them.
        var violations = await page.EvaluateAsync<JsonElement>("""
            async () => (await axe.run(document, { resultTypes: ["violations"] })).violations
                .filter(v => v.impact === "serious" || v.impact === "critical")
                .map(v => `${v.impact} ${v.id} (${v.nodes.length} nodes): ${v.nodes.slice(0, 4).map(n => n.target.join(" ")).join(", ")}`)
            """);
        var lines = violations.EnumerateArray().Select(v => $"{name} at {width} px: {v.GetString()}").ToList();
        if (await OverflowAsync(page) is { } overflow) lines.Add($"{name} at {width} px: {overflow}");
        return lines;
    }

    /// <summary>How far the page is wider than its window, naming the widest elements that stick out; null when it fits.</summary>
    private static async Task<string?> OverflowAsync(IPage page)
    {
        // Compares the document's scroll width with the window's inner width. Elements inside
        // .scroll are left out of the list, since they may scroll on their own, and half a pixel
        // is allowed for rounding. A 412 px document in a 390 px window gives "412 px wide in a
        // 390 px window: " and up to five elements in document order.
        var text = await page.EvaluateAsync<string>("""
            () => {
              const width = document.documentElement.clientWidth;
              if (document.documentElement.scrollWidth <= width) return "";
              const out = [...document.querySelectorAll("body *")]
                .filter(e => e.getBoundingClientRect().right > width + 0.5 && !e.closest(".scroll"))
                .slice(0, 5).map(e => `${e.tagName.toLowerCase()}.${e.className} (${Math.round(e.getBoundingClientRect().right)} px)`);
              return `${document.documentElement.scrollWidth} px wide in a ${width} px window: ${out.join(", ")}`;
            }
            """);
        // The script answers an empty string when the page fits; turning it into null lets callers
        // test with "is { }".
        return text.Length == 0 ? null : text;
    }
}
