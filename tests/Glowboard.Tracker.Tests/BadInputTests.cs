/*
 * Sends the tracker requests that are malformed, oversized or never finished, and checks that each
 * is refused with the right code, stores nothing and leaves the server answering. The malformed
 * forms come from a table whose rows supply endpoint, raw body and expected answer to a single
 * test. The tests for unfinished bodies open a TLS connection by hand and write the HTTP head
 * themselves, announcing more bytes than they send. After a refusal the tests count records, read
 * the log or initialize another device to see the effect.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Glowboard.Tracker.Protocol;
using Glowboard.Tracker.Tests.Support;

namespace Glowboard.Tracker.Tests;

public class BadInputTests
{
    /// <summary>
    /// Bodies are kept in their escaped form so that broken escapes, repeated fields and wrong
    /// types reach the server exactly as written; "%7Bnot+json", for example, arrives as "{not
    /// json". Each row breaks one thing, and its last value is a fragment that the answer's message
    /// must contain.
    /// </summary>
    public static TheoryData<string, string, string, int, string> MalformedForms => new()
    {
        // endpoint, form body (PLAYER stands for the player id, KEY for the escaped key), expected status, code, words in the message
        { "updatePlayerProgress", "clientApiVersion=1.2&secretKey=KEY&gameId=7&progress=%5B%5D", "400", 1, "'playerId' is missing" },
        { "updatePlayerProgress", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&playerId=PLAYER&progress=%5B%5D", "400", 1, "more than once" },
        { "updatePlayerProgress", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=abc&progress=%5B%5D", "400", 1, "'playerId' is not a whole number" },
        { "updatePlayerProgress", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&progress=%7Bnot+json", "400", 1, "'progress' is not JSON" },
        { "updatePlayerProgress", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&progress=%5B%7B%22stepName%22%3A%22L001%22%2C%22stepCount%22%3A-1%2C%22stepDuration%22%3A5%2C%22status%22%3A1%7D%5D", "400", 1, "each step" },
        { "updateSessionData", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&sessionData=%7B%22impressionDataList%22%3A%5B%7B%22k%22%3A%22x%22%2C%22d%22%3A1%2C%22i%22%3A%22%7B%7D%22%7D%5D%7D", "400", 1, "each record" },
        { "updateSessionData", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&sessionData=%7B%22impressionDataList%22%3A%5B%7B%22k%22%3A%221_2%22%2C%22d%22%3A1%2C%22i%22%3A%22%5B%5D%22%7D%5D%7D", "400", 1, "must be a JSON object" },
        { "updateSessionDataSuccess", "clientApiVersion=1.2&secretKey=KEY&gameId=7&keys=1_2%2Cdrop+table", "400", 1, "'keys'" },
        { "payment", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&isSubscription=2&receipt=r&userInitiated=1", "400", 1, "'isSubscription' must be between 0 and 1" },
        { "payment", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&isSubscription=0&receipt=r&price=4%2C99&userInitiated=1", "400", 1, "'price' is not a decimal number" },
        { "performance", "clientApiVersion=1.2&secretKey=KEY&gameId=7&deviceModel=m&deviceOs=o&qualitySetting=11&initialFps=1&finalFps=1", "400", 1, "'qualitySetting'" },
        { "updatePlayerAdvertiserId", "clientApiVersion=1.2&secretKey=KEY&gameId=7&playerId=PLAYER&advertiserId=" + new string('a', 300), "400", 1, "longer than 128" },
        { "initialize", "clientApiVersion=1.2&secretKey=KEY&gameId=7&platform=2", "400", 1, "'environment' is missing" },
        { "initialize", "clientApiVersion=1.2&secretKey=KEY&gameId=7&deviceId=%E0%A4", "400", 1, "broken" },
        { "initialize", "clientApiVersion=1.2&secretKey=KEY&gameId=nine", "400", 1, "'gameId' is not a whole number" },
        { "initialize", "just some text", "400", 1, "not a form" },
        { "noSuchEndpoint", "clientApiVersion=1.2&secretKey=KEY&gameId=7", "404", 5, "there is no endpoint" },
    };

    [Theory]
    [MemberData(nameof(MalformedForms))]
    public async Task A_malformed_form_gets_a_failure_envelope_and_nothing_is_stored(string endpoint, string body, string status, int code, string words)
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        // The player must exist before the count is taken, or the new record would look like
        // something the bad form had stored.
        var player = await tracker.InitializeAsync();
        var before = await tracker.RecordCountAsync();
        // The matching is case-sensitive, so KEY is replaced without touching "secretKey" or
        // "keys", and PLAYER without touching "playerId". The key is escaped because it goes into
        // an already encoded body.
        body = body.Replace("PLAYER", player.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("KEY", Uri.EscapeDataString(TestTracker.SecretKey), StringComparison.Ordinal);

        // Sent as raw bytes, since a form encoder would repair the broken escapes.
        var (actualStatus, answer) = await tracker.SendAsync(endpoint, new FormContent(Encoding.ASCII.GetBytes(body)));

        Assert.Equal(int.Parse(status, System.Globalization.CultureInfo.InvariantCulture), (int)actualStatus);
        Assert.Equal(code, answer["ServerReturnCode"]!.GetValue<int>());
        Assert.Contains(words, answer["message"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal(before, await tracker.RecordCountAsync());
        // The refusal is counted (not kept line by line), and the server goes on serving.
        Assert.Equal(1, await tracker.RefusedAsync($"{status} {(Glowboard.Tracker.Protocol.ReturnCode)code}"));
        // No request log line may carry a failing code; the refusal shows up only in the counter
        // checked above.
        Assert.Equal(0, await tracker.ScalarAsync<long>("SELECT COUNT(*) FROM request_log WHERE return_code <> 0"));
        await tracker.InitializeAsync("device-after");
    }

    [Theory]
    [MemberData(nameof(TestTracker.Engines), MemberType = typeof(TestTracker))]
    public async Task A_batch_with_one_bad_record_stores_none_of_it(string engine)
    {
        await using var tracker = await TestTracker.StartAsync(engine);
        var player = await tracker.InitializeAsync();
        // The first step is valid and the second has text where its duration should be a number.
        // If records were stored one at a time, L001 would already be saved when L002 fails.
        var progress = "[" + ClientForms.ProgressStep("L001", 1, 10, 1) + ",{\"stepName\":\"L002\",\"stepCount\":1,\"stepDuration\":\"ten\",\"status\":1}]";

        var (status, _) = await tracker.PostAsync("updatePlayerProgress", ClientForms.Progress(player, progress));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(0, await tracker.CountAsync("progress"));
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_or_over_the_limit_is_refused_before_anything_is_read_into_records()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        var player = await tracker.InitializeAsync();

        // Sent with a JSON content type, so the refusal is 415 rather than the 400 given for a
        // form with bad fields.
        var json = new StringContent("{\"gameId\":7}", Encoding.UTF8, "application/json");
        var (jsonStatus, jsonAnswer) = await tracker.SendAsync("initialize", json);
        // 6000 valid steps, so only the size of the body can be the reason for the refusal.
        var huge = ClientForms.Progress(player, "[" + string.Join(",", Enumerable.Repeat(ClientForms.ProgressStep("L001", 1, 1, 1), 6000)) + "]");
        var (hugeStatus, hugeAnswer) = await tracker.PostAsync("updatePlayerProgress", huge);

        Assert.Equal(HttpStatusCode.UnsupportedMediaType, jsonStatus);
        Assert.Equal(1, jsonAnswer["ServerReturnCode"]!.GetValue<int>());
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, hugeStatus);
        // Too large a body has return code 3, while the wrong content type above shares code 1
        // with malformed forms.
        Assert.Equal(3, hugeAnswer["ServerReturnCode"]!.GetValue<int>());
        Assert.Equal(0, await tracker.CountAsync("progress"));
    }

    [Fact]
    public async Task A_client_that_sends_less_than_it_announced_does_not_hold_up_other_clients()
    {
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite);
        // A raw socket is used because the announced length and the bytes sent must disagree.
        using var slow = new TcpClient();
        await slow.ConnectAsync(IPAddress.Loopback, tracker.Server.BaseAddress.Port, TestContext.Current.CancellationToken);
        using var root = X509CertificateLoader.LoadCertificateFromFile(tracker.Server.Certificates.RootFile);
        // The callback checks the server's certificate against the tracker's own root file, loaded
        // above, because the machine does not know that root.
        using var tls = new System.Net.Security.SslStream(slow.GetStream(), false, (_, certificate, _, errors) => TestTracker.IsTrackerCertificate(root, certificate, errors));
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        // Announces exactly the largest body allowed, so the size limit does not refuse it at
        // once, but sends only the 20 bytes of "clientApiVersion=1.2". The server is left waiting
        // for the rest.
        var head = $"POST /tracker/initialize HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {Glowboard.Engine.WebForm.ContentType}\r\nContent-Length: {TrackerProtocol.MaxBodyBytes}\r\n\r\nclientApiVersion=1.2";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head), TestContext.Current.CancellationToken);
        await tls.FlushAsync(TestContext.Current.CancellationToken);

        // The stalled request holds no lock: every other request is answered meanwhile.
        var ids = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => tracker.InitializeAsync($"device-{i}")));

        // Five different ids and five stored players show that the parallel requests were each
        // completed; the stalled one added none.
        Assert.Equal(5, ids.Distinct().Count());
        Assert.Equal(5, await tracker.CountAsync("players"));
    }

    [Theory]
    [InlineData("/tracker/initialize")]
    [InlineData("/dashboard/login")]
    public async Task A_body_that_arrives_too_slowly_is_one_warning_line_without_a_stack_trace(string path)
    {
        // The admin password turns the dashboard on, which the /dashboard/login case needs.
        await using var tracker = await TestTracker.StartAsync(TestTracker.Sqlite, o => o.AdminPassword = DashboardTests.Password);
        // The body stalls after a few bytes: past the minimum body rate's grace (5 s) the server cuts it.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, tracker.Server.BaseAddress.Port, TestContext.Current.CancellationToken);
        using var root = X509CertificateLoader.LoadCertificateFromFile(tracker.Server.Certificates.RootFile);
        using var tls = new System.Net.Security.SslStream(client.GetStream(), false, (_, certificate, _, errors) => TestTracker.IsTrackerCertificate(root, certificate, errors));
        await tls.AuthenticateAsClientAsync("127.0.0.1");
        // Only 11 of the 100000 announced bytes are sent, and the connection then stays open
        // without sending more.
        var head = $"POST {path} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: {Glowboard.Engine.WebForm.ContentType}\r\nContent-Length: 100000\r\n\r\npassword=ab";
        await tls.WriteAsync(Encoding.ASCII.GetBytes(head), TestContext.Current.CancellationToken);
        await tls.FlushAsync(TestContext.Current.CancellationToken);

        var log = Path.Combine(tracker.DataDir, "logs", "tracker.log");
        string text;
        // Polls the log every 50 ms until the warning appears. After 20 seconds the loop gives up,
        // and the Assert.Single below fails instead of the test hanging.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            await Task.Delay(50, TestContext.Current.CancellationToken);
            // The tracker still has the log open for writing, so the file must be opened with
            // write sharing allowed.
            using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            text = await new StreamReader(stream).ReadToEndAsync(TestContext.Current.CancellationToken);
        }
        while (!text.Contains(" Warning ", StringComparison.Ordinal) && waited.Elapsed < TimeSpan.FromSeconds(20));
        // The tracker's own line, or on the dashboard the anti-forgery check's, which reads the form first.
        var line = Assert.Single(text.Split('\n'), l => l.Contains(" Warning ", StringComparison.Ordinal));
        // The two paths are refused at different points, so the expected wording depends on which
        // one is being tested.
        Assert.Contains(path.StartsWith("/tracker", StringComparison.Ordinal) ? "did not arrive whole" : "without a valid anti-forgery token", line, StringComparison.Ordinal);
        // Stack frames in .NET are printed as lines starting with "   at ", so their absence means
        // that no exception trace was logged.
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain(" Error ", text, StringComparison.Ordinal);
        // The server goes on serving.
        await tracker.InitializeAsync();
    }
}
