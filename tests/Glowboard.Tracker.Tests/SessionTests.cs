/*
 * Checks who stays signed in to the dashboard, how password guesses are slowed, which address a
 * failure is counted against, and which answers are compressed. The session tests drive a running
 * tracker through DashboardClient, which follows no redirects, so a session that is over shows as
 * a redirect to the login page. The throttle test needs no tracker: it calls LoginThrottle with a
 * clock that records each wait and lets it pass at once. The other tests use plain HTTP clients
 * against a tracker of their own.
 */
using System.Net;
using Glowboard.TestSupport;
using Glowboard.Tracker.Dashboard;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

/// <summary>The dashboard's sessions: stamped, bound to their anti-forgery tokens, and ended everywhere at once.</summary>
public class SessionTests
{
    [Fact]
    public async Task Signing_out_ends_every_session_and_a_token_works_only_in_the_session_that_got_it()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o => o.AdminPassword = DashboardTests.Password);
        using var first = new DashboardClient(tracker);
        using var second = new DashboardClient(tracker);
        await first.SignInAsync(DashboardTests.Password);
        await second.SignInAsync(DashboardTests.Password);
        // PostAsync sends the token of the last page read, so a page has to be read after signing
        // in for the logout below to carry a token of this session.
        await first.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        await second.GetAsync($"/dashboard/games/{TestTracker.GameId}");

        // Taken before the logout, whose answer may change the jar. Putting these cookies in a new
        // client shows that the session is ended on the server and not just forgotten by the
        // browser.
        var kept = first.Cookies.GetAllCookies();
        var (signedOut, _, _) = await first.PostAsync("/dashboard/logout", []);
        Assert.Equal(HttpStatusCode.Redirect, signedOut);

        // The other browser's session is over too, and so is the first one's cookie, kept from before.
        Assert.Equal("/dashboard/login", (await second.GetAsync("/dashboard")).Response.Headers.Location?.OriginalString);
        using var replay = new DashboardClient(tracker);
        replay.Cookies.Add(kept);
        Assert.Equal("/dashboard/login", (await replay.GetAsync("/dashboard")).Response.Headers.Location?.OriginalString);

        // Signed in twice in the same browser (the stamp has not changed between), a token of the first sign-in is
        // refused in the second; the second's own is taken.
        await first.SignInAsync(DashboardTests.Password);
        await first.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        // Has to be saved now, since reading pages during the next sign-in replaces Token.
        var before = first.Token!;
        await first.SignInAsync(DashboardTests.Password);
        await first.GetAsync($"/dashboard/games/{TestTracker.GameId}");
        (string, string)[] change = [("key", "lives"), ("type", "int"), ("value", "3")];
        // PostAsWithTokenAsync does not read a token from the answer, so first.Token is still the
        // second sign-in's own when the next line posts the same change.
        var (stale, _, _) = await first.PostAsWithTokenAsync($"/dashboard/games/{TestTracker.GameId}/remote", change.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)), before);
        Assert.Equal(HttpStatusCode.BadRequest, stale);
        // A change that is taken answers with a redirect, against 400 for the stale token.
        Assert.Equal(HttpStatusCode.Redirect, (await first.PostAsync($"/dashboard/games/{TestTracker.GameId}/remote", change.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)))).Status);
    }

    /// <summary>
    /// One sign-in's cookies are tried against two later starts on the same data, first with the
    /// password unchanged and then with a new one.
    /// </summary>
    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_new_password_ends_every_session_and_the_same_one_ends_none(string engine)
    {
        using var temp = new TempDirectory("glowboard-tracker-password");
        var database = engine == TestTracker.Postgres ? PostgresServer.Instance.CreateDatabaseOrSkip() : null;
        System.Net.CookieCollection cookies;
        await using (var tracker = await TestTracker.StartAsync(engine, o => o.AdminPassword = DashboardTests.Password, dataDir: temp.Path, database: database))
        {
            using var client = new DashboardClient(tracker);
            await client.SignInAsync(DashboardTests.Password);
            // Kept outside the block because the client and its tracker are gone before the
            // restarts.
            cookies = client.Cookies.GetAllCookies();
        }

        // The order matters: the start with the new password ends the session, so the start with
        // the same password has to come first.
        foreach (var (password, stillSignedIn) in new[] { (DashboardTests.Password, true), ("a-new-admin-password", false) })
        {
            await using var restarted = await TestTracker.StartAsync(engine, o => o.AdminPassword = password, dataDir: temp.Path, database: database);
            using var client = new DashboardClient(restarted);
            client.Cookies.Add(cookies);
            Assert.Equal(stillSignedIn ? HttpStatusCode.OK : HttpStatusCode.Redirect, (await client.GetAsync("/dashboard")).Status);
        }
    }

    [Fact]
    public async Task Wrong_passwords_from_many_addresses_are_taken_one_at_a_time_and_wait_longer_and_longer()
    {
        var clock = new RecordingDelays();
        using var throttle = new LoginThrottle(TimeSpan.FromSeconds(1), clock);
        var inside = 0;
        var most = 0;

        var attempts = Enumerable.Range(0, 12).Select(i => throttle.AttemptAsync(IPAddress.Parse($"127.0.0.{i + 2}"), async () =>
        {
            most = Math.Max(most, Interlocked.Increment(ref inside));
            // Gives up the thread while still counted as inside, so that a second attempt let in
            // at the same time would raise most to 2.
            await Task.Yield();
            Interlocked.Decrement(ref inside);
            return false;
        }));
        Assert.All(await Task.WhenAll(attempts), Assert.False);

        Assert.Equal(1, most);
        // Each address failed once; the failures in a row from anywhere double the wait every fourth time.
        Assert.Equal([1, 1, 1, 1, 2, 2, 2, 2, 4, 4, 4, 4], clock.Delays.Select(d => d.TotalSeconds));
        Assert.True(await throttle.AttemptAsync(IPAddress.Parse("127.0.0.99"), () => Task.FromResult(true)));
        // This is the address's second failure in a row, which gives 2 seconds. The shared count
        // starts again at one and alone would give 1 second; had it not been cleared, this would
        // be its thirteenth failure and the wait 8 seconds.
        await throttle.AttemptAsync(IPAddress.Parse("127.0.0.2"), () => Task.FromResult(false));
        // The right password cleared the failures from anywhere; the address's own failure in a row still counts.
        Assert.Equal(2, clock.Delays[^1].TotalSeconds);
    }

    [Fact]
    public async Task Behind_a_named_proxy_the_forwarded_client_is_the_one_counted_and_no_one_else_can_say_who_they_are()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o =>
        {
            o.KnownProxies.Add(LoopbackClients.Address(0));
            // With one failure allowed, the second request counted against the same client is
            // turned away, so 403 or 429 shows whose count was used.
            o.FailedAuthsPerAddress = 1;
            o.FailedAuthWindow = TimeSpan.FromHours(1);
        });
        var root = tracker.Server.Certificates.RootFile;
        using var proxy = LoopbackClients.From(LoopbackClients.Address(0), root);
        using var stranger = LoopbackClients.From(LoopbackClients.Address(1), root);
        var wrong = ClientForms.Initialize("d", secretKey: "a-wrong-key");

        Assert.Equal(HttpStatusCode.Forbidden, await Post(proxy, "10.1.1.1"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Post(proxy, "10.1.1.1"));
        // Another client behind the same proxy has its own allowance.
        Assert.Equal(HttpStatusCode.Forbidden, await Post(proxy, "10.1.1.2"));
        // A sender that is no named proxy is counted by its own address, whatever it claims.
        Assert.Equal(HttpStatusCode.Forbidden, await Post(stranger, "10.2.2.1"));
        // The claimed address is new but the answer is 429, so the header was ignored and the
        // stranger's own address was counted both times.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Post(stranger, "10.2.2.2"));

        async Task<HttpStatusCode> Post(HttpClient http, string forwardedFor)
        {
            // The header is set on the request and not on the client, since one client speaks for
            // several forwarded addresses.
            using var request = new HttpRequestMessage(HttpMethod.Post, tracker.Endpoint("initialize")) { Content = ClientForms.Content(wrong) };
            request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var response = await http.SendAsync(request);
            return response.StatusCode;
        }
    }

    [Fact]
    public async Task The_chart_script_goes_out_compressed_and_a_page_with_a_token_does_not()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o => o.AdminPassword = DashboardTests.Password);
        using var handler = TestTracker.TrustingHandler(tracker.Server.Certificates.RootFile);
        using var http = new HttpClient(handler) { BaseAddress = tracker.Server.BaseAddress };
        // Both requests offer the same encodings, so the difference between the two answers is the
        // tracker's choice.
        http.DefaultRequestHeaders.AcceptEncoding.ParseAdd("br, gzip");

        using var script = await http.GetAsync("/dashboard/assets/chart.umd.min.js", TestContext.Current.CancellationToken);
        using var login = await http.GetAsync("/dashboard/login", TestContext.Current.CancellationToken);

        Assert.Equal("br", Assert.Single(script.Content.Headers.ContentEncoding));
        // The body is read as it was sent, not unpacked, as the encoding header still being there
        // shows. This is therefore the compressed size.
        var sent = (await script.Content.ReadAsByteArrayAsync(TestContext.Current.CancellationToken)).Length;
        Assert.InRange(sent, 1, 100_000);
        // The login page holds an anti-forgery token, and the size of a compressed page depends on
        // what is in it, so the page goes out as it is.
        Assert.Empty(login.Content.Headers.ContentEncoding);
    }

    /// <summary>A clock whose timers fire at once and remember how long they were asked to wait.</summary>
    private sealed class RecordingDelays : TimeProvider
    {
        public List<TimeSpan> Delays { get; } = [];

        /// <summary>
        /// A wait made through a TimeProvider asks for its timer here. The requested time is noted,
        /// then a real timer is started that fires once, immediately. System is the inherited
        /// TimeProvider.System, not the namespace.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // Timers may be asked for from several threads, and a List does not allow adding from
            // more than one at a time.
            lock (Delays) Delays.Add(dueTime);
            return System.CreateTimer(callback, state, TimeSpan.Zero, Timeout.InfiniteTimeSpan);
        }
    }
}
