/*
 * Drives the client's start-up handshake with the tracker and checks the request it posts, how a
 * good answer is taken over, and how failures, time-outs and lost networks lead to offline mode
 * and retries. A test creates a GmTestContext, scripts the server and platform, and only then
 * calls CreateController, since the first attempt starts from there. Host calls advance simulated
 * time, while WaitFor and WaitForAttempt wait for the real socket work. Results are read from the
 * static ZanGm state, from gm.Statuses, which keeps status changes in order, and from the captured
 * log.
 */
using System.Net;
using System.Net.Sockets;
using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;

namespace Glowboard.Gm.Tests;

public class InitializationProtocolTests
{
    /// <summary>
    /// The order is part of the check, because the test compares this list with the posted keys as
    /// a sequence. The advertising id field is missing here since no id is stored in that test.
    /// </summary>
    private static readonly string[] InitializeFields =
    [
        "clientApiVersion", "secretKey", "gameId", "platform", "environment", "deviceId", "userAge", "lang",
        "deviceModel", "deviceOs", "clientVersion", "refSource", "adjustId",
    ];

    [Fact]
    public void The_initialize_request_is_one_form_post_with_the_frame_and_the_install_fields_in_order()
    {
        using var gm = new GmTestContext();
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        gm.CreateController();

        gm.WaitForAttempt(1);

        var request = Assert.Single(gm.Server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/tracker/initialize", request.Path);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        // With a matching length, no chunking and no Expect header, the form goes out in one piece
        // without waiting for a go-ahead from the server.
        Assert.Equal(request.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Header("Content-Length"));
        Assert.False(request.WasChunked);
        Assert.False(request.HasHeader("Expect"));
        // Comparing the whole key sequence catches a missing, extra, repeated or moved field,
        // which the single value checks below would let through.
        Assert.Equal(InitializeFields, request.Form.Select(f => f.Key));

        var config = ZanGm.Config!;
        Assert.Equal("1.2", request.FormValue("clientApiVersion"));
        Assert.Equal(GmTestContext.Secret, request.FormValue("secretKey"));
        Assert.Equal("42", request.FormValue("gameId"));
        Assert.Equal("0", request.FormValue("platform"));
        Assert.Equal("3", request.FormValue("environment"));
        Assert.Equal(config.DeviceId, request.FormValue("deviceId"));
        Assert.Equal(32, config.DeviceId.Length);
        Assert.Equal("0", request.FormValue("userAge"));
        Assert.Equal("English", request.FormValue("lang"));
        Assert.Equal("Test Model", request.FormValue("deviceModel"));
        Assert.Equal("Test OS 1.0", request.FormValue("deviceOs"));
        Assert.Equal("1.2", request.FormValue("clientVersion"));
        Assert.Equal("NotIntegrated", request.FormValue("refSource"));
        Assert.Equal("NotIntegrated", request.FormValue("adjustId"));
    }

    [Fact]
    public void A_stored_advertising_id_is_sent_before_the_referral_source_and_marked_as_delivered()
    {
        using var gm = new GmTestContext();
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        gm.CreateController();
        // The first frame starts the controller and takes in the desktop's all-zero answer; the request leaves in the next.
        gm.Host.Step(0);
        // Set after that frame, so the platform's answer cannot replace it, and before the request
        // is built from the config.
        ZanGm.Config!.AdvertisingId = "ad-0001";

        gm.WaitForAttempt(1);

        var fields = gm.Server.Requests[0].Form.Select(f => f.Key).ToList();
        // IndexOf gives -1 for a missing key, so this line also proves that the id was sent: a
        // position of -1 could never be one more than another position.
        Assert.Equal(fields.IndexOf("clientVersion") + 1, fields.IndexOf("advertiserId"));
        Assert.Equal(fields.IndexOf("advertiserId") + 1, fields.IndexOf("refSource"));
        Assert.Equal("ad-0001", gm.Server.Requests[0].FormValue("advertiserId"));
        Assert.True(ZanGm.Config.IsAdvertisingIdUpdated);
    }

    /// <summary>
    /// The return code may come as a number or as text, and both forms of 0 have to count as
    /// success.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData("0")]
    public void A_good_answer_is_taken_over_whole(object returnCode)
    {
        using var gm = new GmTestContext();
        // An hour behind the device clock, so a client that ignored the server's time could not
        // pass the clock checks below.
        var serverTime = DateTimeOffset.UtcNow.AddHours(-1).ToUnixTimeMilliseconds();
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(returnCode, serverTimeMs: serverTime)));
        var order = new List<string>();
        ZanGm.DoAfterInitialized((parameters, settings) => order.Add("Initialized"));
        gm.CreateController();
        // Only the final status is noted, since the handler would otherwise also record
        // Initializing. Together with the callback above, the list shows that waiting actions run
        // before this subscriber hears of the change.
        ZanGm.StatusChanged += s => { if (s == InitializationStatus.Initialized) order.Add("StatusChanged"); };

        gm.WaitForAttempt(1);

        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], gm.Statuses);
        Assert.Equal(["Initialized", "StatusChanged"], order);
        Assert.True(ZanGm.IsInitialized);
        // This is 2^53 + 1, which a double cannot hold. Parsing the id through a double would give
        // 9007199254740992, so the check proves that it stays a whole number throughout.
        Assert.Equal(9007199254740993L, ZanGm.PlayerId);
        Assert.Equal(7, ZanGm.Config!.AbTestId);
        Assert.Equal(2, ZanGm.Config.AbTestGroup);
        Assert.Equal(1.1f, ZanGm.GameSettings.MinClientVersion);
        Assert.Equal("com.example.glow", ZanGm.GameSettings.AppStoreId);
        Assert.True(ZanGm.GameSettings.TrackProgress);
        Assert.True(ZanGm.GameSettings.LiveTuneEnabled);
        Assert.Equal(serverTime, new DateTimeOffset(ZanGm.ServerTime).ToUnixTimeMilliseconds());
        // ServerTimeNow keeps running after the answer, so it is compared within a margin, while
        // ServerTime above must match to the millisecond.
        Assert.InRange((DateTime.UtcNow.AddHours(-1) - ZanGm.ServerTimeNow).Duration(), TimeSpan.Zero, TimeSpan.FromMinutes(1));
        Assert.Equal(TrackerAnswers.SettingsText, PlayerPrefs.GetString("settings"));
        Assert.Equal(5, ZanGm.RemoteSettings.GetInt("idfaAuthorizationInterval", 3));
        Dictionary<string, object?>? late = null;
        // Registered after success, the action has to run inside this call, because no frame is
        // stepped before its result is read.
        ZanGm.DoAfterInitialized((parameters, settings) => late = parameters);
        Assert.Equal(9007199254740993L, late!["playerId"]);
        // The late registration must not run the earlier action a second time.
        Assert.Single(order, "Initialized");

        // The GM layer is ready one fixed step later.
        gm.Host.RunUntil(() => ZanGmControllerBase.IsInitialized, 10);
        Assert.True(ZanGmControllerBase.IsInitialized);
    }

    [Fact]
    public void Without_a_server_time_the_server_clock_is_the_device_clock()
    {
        using var gm = new GmTestContext();
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        gm.CreateController();

        gm.WaitForAttempt(1);

        // The margin only covers the real time that passes between the two clock readings.
        Assert.InRange((DateTime.UtcNow - ZanGm.ServerTimeNow).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(5));
    }

    /// <summary>
    /// Zero and negative values are rejected although they could be read as dates around 1970, and
    /// long.MaxValue milliseconds lies far beyond the year 9999. A bad time costs only the clock:
    /// the client still initializes.
    /// </summary>
    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    [InlineData(long.MaxValue)]
    public void A_server_time_that_is_no_date_is_reported_and_the_device_clock_kept(long serverTimeMs)
    {
        using var gm = new GmTestContext();
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0, serverTimeMs: serverTimeMs)));
        gm.CreateController();

        gm.WaitForAttempt(1);

        Assert.True(ZanGm.IsInitialized);
        Assert.True(gm.LogsContain("Server returned MALFORMED serverTime: " + serverTimeMs.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.InRange((DateTime.UtcNow - ZanGm.ServerTimeNow).Duration(), TimeSpan.Zero, TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_server_clock_at_the_end_of_the_calendar_stops_there_instead_of_overflowing()
    {
        using var gm = new GmTestContext();
        // This is 9999-12-31 23:59:59.999 UTC, the last whole millisecond a DateTime can hold, so
        // it is accepted as a date, unlike the values in the test above.
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0, serverTimeMs: 253402300799999L)));
        gm.CreateController();

        gm.WaitForAttempt(1);

        Assert.True(ZanGm.IsInitialized);
        Assert.True(gm.LogsContain("Server Time is set to 12/31/9999 23:59:59"));
        // The moment asked for is more than a second after the answer came in, so plain addition
        // would pass DateTime.MaxValue and throw. The result has to stop at the maximum.
        Assert.Equal(DateTime.MaxValue, ZanGm.ServerTimeAt(DateTime.UtcNow.AddSeconds(1)));
        // Checked separately because DateTime equality compares ticks and ignores the kind.
        Assert.Equal(DateTimeKind.Utc, ZanGm.ServerTimeNow.Kind);
    }

    /// <summary>
    /// Each row holds a label for the assertion message, the scripted answer and a log fragment
    /// that tells the causes apart. A parsed body that is no object reports code -1. The text "ok"
    /// reports 0 and still fails, so the number alone does not decide success. A closed connection
    /// has no HTTP status and shows as responseCode 0.
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string> FailedAnswers => new()
    {
        { "server error status", ScriptedResponse.WithStatus(500, "boom"), "responseCode: 500" },
        { "body that is not JSON", ScriptedResponse.Ok("<html>busy</html>"), "Response CAN NOT be parsed: <html>busy</html>" },
        { "JSON that is not an object", ScriptedResponse.Json("[1,2]"), "Server Error! ServerReturnCode: -1" },
        { "server return code 3", ScriptedResponse.Json("{\"ServerReturnCode\":3}"), "Server Error! ServerReturnCode: 3 result[\"ServerReturnCode\"] = 3" },
        { "unreadable return code", ScriptedResponse.Json("{\"ServerReturnCode\":\"ok\"}"), "Server Error! ServerReturnCode: 0 result[\"ServerReturnCode\"] = ok" },
        { "JSON null body", ScriptedResponse.Json("null"), "Server Error! ServerReturnCode: -1" },
        { "null return code", ScriptedResponse.Json("{\"ServerReturnCode\":null}"), "Response CAN NOT be parsed: " },
        { "success without a player id", ScriptedResponse.Json("{\"ServerReturnCode\":0,\"gameSettings\":\"{}\"}"), "no valid playerId" },
        { "connection closed without an answer", ScriptedResponse.Close(), "responseCode: 0" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_attempt_goes_offline_and_is_retried_after_ten_seconds_with_the_longer_time_out(string what, ScriptedResponse answer, string logged)
    {
        using var gm = new GmTestContext();
        // The second answer is for the retry, so the same run shows the failure and the recovery.
        gm.Server!.Enqueue(answer, ScriptedResponse.Json(TrackerAnswers.Good(0)));
        gm.CreateController();

        gm.WaitForAttempt(1);

        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Failed], gm.Statuses);
        Assert.True(gm.LogsContain(logged), what);
        Assert.True(gm.LogsContain("Initialization FAILED!\nresponseCode: "), what);
        Assert.False(ZanGm.IsInitialized);
        gm.Host.RunUntil(() => ZanGmControllerBase.IsInitialized, 10);
        Assert.True(ZanGmControllerBase.IsInitialized, "offline mode makes the GM layer ready");

        // The two runs bracket the ten-second wait: after 9.9 s the server has still seen one
        // request, and 0.2 s more takes the clock past ten.
        gm.Host.RunSeconds(9.9);
        Assert.Equal(1, gm.Server.RequestCount);
        gm.Host.RunSeconds(0.2);
        gm.WaitForAttempt(2);

        // A retry passes through Initializing like the first attempt and then takes its own
        // status, which is how a repeated attempt can be recognized.
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.Initializing,
             InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            gm.Statuses);
        Assert.True(ZanGm.IsInitialized);
    }

    [Fact]
    public void An_unanswered_request_times_out_after_five_seconds_and_the_retry_waits_ten()
    {
        using var gm = new GmTestContext();
        // Nothing is queued, so this default serves the first request and the retry alike.
        gm.Server!.DefaultResponse = ScriptedResponse.Never();
        gm.CreateController();
        // WaitForAttempt would not fit here, because the attempt has to stay open. This only waits
        // until the server has seen the request.
        gm.WaitFor(() => gm.Server.RequestCount == 1, "the first request");

        // The first time-out is five seconds: at 4.9 s the attempt is still open, at 5.1 s it has
        // failed.
        gm.Host.RunSeconds(4.9);
        Assert.Equal([InitializationStatus.Initializing], gm.Statuses);
        gm.Host.RunSeconds(0.2);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Failed], gm.Statuses);
        Assert.True(gm.LogsContain("error: " + WebRequestOperation.TimeoutError));

        gm.Host.RunSeconds(10);
        gm.WaitFor(() => gm.Server.RequestCount == 2, "the retry");
        Assert.Equal(InitializationStatus.RetryingToSolveConnectionProblems, ZanGm.Status);
        // The retry may have started about 0.1 s before the previous run ended, hence 9.7 s and
        // not 9.9 s. The further 0.4 s brings the total past ten seconds, twice the time the first
        // attempt was given.
        gm.Host.RunSeconds(9.7);
        Assert.Equal(InitializationStatus.RetryingToSolveConnectionProblems, ZanGm.Status);
        gm.Host.RunSeconds(0.4);
        Assert.Equal(InitializationStatus.Failed, ZanGm.Status);
    }

    /// <summary>
    /// Null stands for a platform that never answers, and 2.0 for an answer after two simulated
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(2.0)]
    public void On_ios_the_request_waits_up_to_five_seconds_for_the_advertising_id(double? answerAt)
    {
        using var gm = new GmTestContext();
        gm.Platform.Platform = RuntimePlatform.IPhonePlayer;
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        gm.CreateController();
        gm.Host.Step(0);
        // The platform has not answered yet; the routine takes its first step in the next frame.
        ZanGm.Config!.IsAdvertisingIdReceived = false;
        // The log line shows the send in the frame where it happens, while the server's request
        // count also depends on real socket time.
        const string sending = "Sending INITIALIZATION request";

        if (answerAt is { } at)
        {
            gm.Host.RunSeconds(at);
            Assert.False(gm.LogsContain(sending));
            ZanGm.Config.OnAdvertisingIdReceived("38400000-8cf0-11bd-b23e-10b96e40000d", true, null);
            // One frame after the answer is enough, so the routine does not sit out the rest of
            // its five seconds.
            gm.Host.Step();
            Assert.True(gm.LogsContain(sending));
        }
        else
        {
            gm.Host.RunSeconds(4.9);
            Assert.False(gm.LogsContain(sending));
            gm.Host.RunSeconds(0.2);
            Assert.True(gm.LogsContain(sending));
        }

        gm.WaitForAttempt(1);
        var request = gm.Server.Requests[0];
        Assert.Equal("1", request.FormValue("platform"));
        // Without an answer the field is left out altogether, not sent empty. SingleOrDefault
        // gives null for no match and throws if the field appears twice.
        Assert.Equal(answerAt is null ? null : "38400000-8cf0-11bd-b23e-10b96e40000d",
            request.Form.Where(f => f.Key == "advertiserId").Select(f => f.Value).SingleOrDefault());
    }

    [Fact]
    public void A_retry_due_while_offline_waits_for_the_network_and_goes_out_as_a_repeated_attempt()
    {
        using var gm = new GmTestContext();
        gm.Server!.Enqueue(ScriptedResponse.WithStatus(503), ScriptedResponse.Json(TrackerAnswers.Good(0)));
        var ready = new List<bool>();
        // The event hands over whether settings were loaded, so the list records both how often it
        // fires and with what result.
        ZanGm.RemoteSettings.Initialized += ready.Add;
        gm.CreateController();
        gm.WaitForAttempt(1);
        // The network goes away after the failure, while the ten-second wait for the retry is
        // running.
        gm.Platform.Reachability = NetworkReachability.NotReachable;

        // Twelve seconds outlast that wait. The retry falls due, finds no network and changes the
        // status without posting anything.
        gm.Host.RunSeconds(12);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.WaitingToConnectInternet], gm.Statuses);
        Assert.Equal(1, gm.Server.RequestCount);
        Assert.Equal([false], ready);

        gm.ComeOnline(NetworkReachability.ReachableViaLocalAreaNetwork, attempt: 2);

        // The attempt after the wait still shows the retry status, so being offline does not reset
        // it to a first attempt.
        Assert.Equal(
            [InitializationStatus.Initializing, InitializationStatus.Failed, InitializationStatus.WaitingToConnectInternet,
             InitializationStatus.Initializing, InitializationStatus.RetryingToSolveConnectionProblems, InitializationStatus.Initialized],
            gm.Statuses);
        Assert.Equal([false, true], ready);
    }

    [Fact]
    public void Initialize_after_success_is_refused_and_changes_nothing()
    {
        using var gm = new GmTestContext();
        gm.Server!.Enqueue(ScriptedResponse.Json(TrackerAnswers.Good(0)));
        gm.CreateController();
        gm.WaitForAttempt(1);
        var config = ZanGm.Config!;

        ZanGm.Initialize(new ZanGmConfig(7, "other"));
        // Longer than the ten-second retry wait, so an attempt started or scheduled by the refused
        // call would show up in the request count.
        gm.Host.RunSeconds(11);

        Assert.Same(config, ZanGm.Config);
        Assert.Equal(1, gm.Server.RequestCount);
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Initialized], gm.Statuses);
        Assert.Single(gm.Logs.Matching(LogLevel.Error, "[ZanGm] [Initialize]: Already initialized!"));
    }

    [Fact]
    public void A_refused_connection_puts_the_client_in_offline_mode_within_a_second()
    {
        using var gm = new GmTestContext();
        var closedPort = FreeLoopbackPort();
        // The connection is refused before any TLS exchange, so the https address needs no
        // certificate here.
        gm.CreateController(trackerUrl: $"https://127.0.0.1:{closedPort}/tracker");

        // Empty frames until the socket has refused, then frames of real length until the GM layer is ready.
        gm.WaitFor(() => ZanGm.Status == InitializationStatus.Failed, "the refusal");
        Assert.True(gm.Host.RunUntil(() => ZanGmControllerBase.IsInitialized, 60));

        // This is simulated time. The empty frames above add nothing to it, so the limit covers
        // only the client's own waiting after the refusal.
        Assert.True(gm.Host.Time.RealtimeSinceStartupAsDouble < 1.0, $"ready after {gm.Host.Time.RealtimeSinceStartupAsDouble} s");
        Assert.Equal([InitializationStatus.Initializing, InitializationStatus.Failed], gm.Statuses);
        Assert.True(gm.LogsContain("Cannot connect to destination host"));
        Assert.False(ZanGm.RemoteSettings.IsRemoteSettingsReceived);
    }

    [Fact]
    public void A_game_id_of_zero_is_refused_without_a_request()
    {
        using var gm = new GmTestContext();
        gm.CreateController(gameId: 0);

        gm.Host.RunSeconds(1);

        Assert.True(gm.LogsContain("Please change default gameId to a valid value!"));
        Assert.Equal(0, gm.Server!.RequestCount);
        // The refusal comes before the first status change, and unlike a failed attempt it does
        // not make the GM layer ready.
        Assert.Empty(gm.Statuses);
        Assert.False(ZanGmControllerBase.IsInitialized);
    }

    [Fact]
    public void The_secret_key_is_sent_with_the_request_and_written_to_no_log_line()
    {
        using var gm = new GmTestContext();
        // A server that quotes the request back in its error page (as sent, decoded and re-encoded), then accepts.
        gm.Server!.Handler = request => gm.Server.RequestCount == 1
            ? ScriptedResponse.WithStatus(400, "bad request: " + request.BodyText + " " + GmTestContext.Secret + " " + LowerHex(FormEncoded(GmTestContext.Secret)))
            : ScriptedResponse.Json(TrackerAnswers.Good(0));
        gm.CreateController();

        gm.WaitForAttempt(1);
        gm.Host.RunSeconds(10.1);
        gm.WaitForAttempt(2);
        // Quitting lets lines logged at shutdown be covered by the checks as well.
        gm.Host.Engine.Quit();
        gm.Host.Step(0);

        Assert.True(ZanGm.IsInitialized);
        Assert.All(gm.Server.Requests, r => Assert.Equal(GmTestContext.Secret, r.FormValue("secretKey")));
        // These two checks prove that the failure and request lines were captured, so the missing
        // key below cannot be explained by an empty log.
        Assert.True(gm.LogsContain("Initialization FAILED!"));
        Assert.True(gm.LogsContain("Initialize: "));
        Assert.False(gm.LogsContain(GmTestContext.Secret));
        Assert.False(gm.LogsContain(FormEncoded(GmTestContext.Secret)), "the key as the form sends it");
        Assert.False(gm.LogsContain(LowerHex(FormEncoded(GmTestContext.Secret))), "the key re-encoded with lower-case hex");
    }

    /// <summary>
    /// Only the percent escapes change, for example %2F to %2f. Letters outside an escape keep
    /// their case, so the result is the same value in another valid spelling.
    /// </summary>
    private static string LowerHex(string encoded) =>
        System.Text.RegularExpressions.Regex.Replace(encoded, "%[0-9A-F]{2}", m => m.Value.ToLowerInvariant());

    /// <summary>
    /// Encodes with the client's own WebForm, so the text searched for is exactly what the request
    /// carries, then cuts off the two characters of "k=".
    /// </summary>
    private static string FormEncoded(string value) =>
        System.Text.Encoding.ASCII.GetString(new WebForm().Add("k", value).Encode())["k=".Length..];

    /// <summary>
    /// Binding to port 0 makes the system pick a free port. The number has to be read before Stop,
    /// and after Stop nothing listens there, so a connection to it is refused.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
