/*
 * Tests the engine's form posts end to end: a test host steps the frames while a loopback server
 * in the same process plays scripted answers and records what it received. A request runs in the
 * background, but its result is handed over inside a frame, so the tests have to step the host
 * before they look at an operation. They cover the bytes sent, certificate checks, time-outs,
 * redirects, the body limit, and the order in which handlers, awaits and routines resume. The
 * extra trusted root is a static setting, which the constructor and Dispose clear around each
 * test.
 */
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using Glowboard.Engine.Testing;
using Glowboard.TestSupport;

namespace Glowboard.Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    /// <summary>
    /// Serves as the time-out of requests that are expected to finish, and as the limit of one
    /// real-time wait, so it is far longer than a local exchange needs.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);
    private readonly LogCapture _log = new();

    /// <summary>
    /// xUnit builds a new instance for each test, so this runs before every one and a root left by
    /// other code cannot make a certificate test pass.
    /// </summary>
    public WebRequestTests() => WebRequestSettings.ExtraTrustedRoot = null;

    public void Dispose()
    {
        WebRequestSettings.ExtraTrustedRoot = null;
        _log.Dispose();
    }

    private static WebForm Form(params (string Name, string Value)[] fields)
    {
        var form = new WebForm();
        foreach (var (n, v) in fields) form.Add(n, v);
        return form;
    }

    /// <summary>
    /// Steps frames until the operation is done, because it cannot complete while no frame runs. If
    /// StepUntil gives up, the test fails here with a clear message and not later on an empty
    /// result.
    /// </summary>
    private static WebRequestOperation PostAndWait(TestHost host, string url, WebForm form)
    {
        var op = WebRequest.PostForm(url, form, Long);
        Assert.True(host.StepUntil(() => op.IsDone), "the request did not complete");
        return op;
    }

    [Fact]
    public void A_request_sent_again_through_a_finished_one_is_the_same_object_with_its_own_body_answer_and_time_out()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        // The answers are used up in request order: 200 for the first post, 500 for the reused
        // one, and none for the pending one. The post with the invalid URL never needs an answer.
        server.Enqueue(ScriptedResponse.Json("{\"n\":1}"), ScriptedResponse.WithStatus(500, "later"), ScriptedResponse.Never());
        var url = server.Url("/tracker/initialize");
        // The 600-character field makes the first body much longer than the second, so bytes left
        // over from it would show in the second recorded body.
        var form = Form(("a", "1"), ("long", new string('x', 600)));

        var first = PostAndWait(host, url, form);
        Assert.Equal(200, first.StatusCode);
        // Its transfer ends on the thread pool just after the answer is handed over.
        Assert.True(SpinWait.SpinUntil(() => first.CanBeReused(host.Engine), Long));

        // The same form object is emptied and refilled, so the new request has to send the new
        // fields and not an earlier encoding.
        form.Clear();
        form.Add("b", "2 é");
        var again = WebRequest.PostForm(url, form, Long, first);
        Assert.Same(first, again);
        // The reused object must look unfinished at once. The old status 200 and text would
        // otherwise pass for the new answer until that arrived.
        Assert.False(again.IsDone);
        Assert.Equal(0, again.StatusCode);
        Assert.Equal("", again.Text);
        Assert.True(host.StepUntil(() => again.IsDone), "the request did not complete");
        Assert.Equal(500, again.StatusCode);
        Assert.Equal("later", again.Text);
        Assert.NotNull(again.Error);
        Assert.Equal("b=2+%C3%A9", server.Requests[1].BodyText);

        // One still under way is never taken over: the caller gets a new request and the old one keeps its own.
        var pending = WebRequest.PostForm(url, Form(("c", "3")), TimeSpan.FromSeconds(1));
        var other = WebRequest.PostForm("not a url", form, Long, pending);
        Assert.NotSame(pending, other);
        Assert.True(host.StepUntil(() => pending.IsDone && other.IsDone), "the requests did not complete");
        // The pending request was given one second and the other thirty, so ending with a time-out
        // shows that it kept its own limit.
        Assert.Equal(WebRequestOperation.TimeoutError, pending.Error);
        Assert.StartsWith("Invalid URL", other.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Form_post_over_https_to_a_configured_root_sends_ordered_utf8_fields_with_a_length_and_no_expect()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttps();
        server.Enqueue(ScriptedResponse.Json("{\"ServerReturnCode\":0,\"playerId\":42}"));
        // The server's certificate comes from a root made for the tests, so without this setting
        // the handshake is refused.
        WebRequestSettings.ExtraTrustedRoot = server.RootCertificate;
        // zeta comes before alpha to show that fields keep the order they were added in. The
        // second value contains a space, & and =, which would split the field if left unescaped.
        var form = Form(("zeta", "1"), ("alpha", "a b&c=d"), ("lang", "Français ✓"), ("empty", ""));
        form.Add("clientApiVersion", 1.2);

        var op = PostAndWait(host, server.Url("/tracker/initialize"), form);

        Assert.Null(op.Error);
        Assert.Equal(200, op.StatusCode);
        Assert.Equal("{\"ServerReturnCode\":0,\"playerId\":42}", op.Text);
        var request = Assert.Single(server.Requests);
        Assert.Equal("POST", request.Method);
        Assert.Equal("/tracker/initialize", request.Target);
        Assert.Equal("HTTP/1.1", request.Version);
        Assert.Equal("zeta=1&alpha=a+b%26c%3Dd&lang=Fran%C3%A7ais+%E2%9C%93&empty=&clientApiVersion=1.2", request.BodyText);
        Assert.Equal(
            new KeyValuePair<string, string>[] { new("zeta", "1"), new("alpha", "a b&c=d"), new("lang", "Français ✓"), new("empty", ""), new("clientApiVersion", "1.2") },
            request.Form);
        Assert.Equal("application/x-www-form-urlencoded", request.Header("Content-Type"));
        // The header is compared with the number of body bytes that actually arrived.
        Assert.Equal(request.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Header("Content-Length"));
        // An Expect header would have the client wait for an interim answer before it sends the
        // body.
        Assert.False(request.HasHeader("Expect"));
        Assert.False(request.WasChunked);
        Assert.False(request.HasHeader("Transfer-Encoding"));
    }

    [Fact]
    public void The_configured_root_still_works_after_the_caller_disposes_its_certificate()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttps();
        // As a host that loads the root from a file inside a using block does.
        using (var loaded = X509CertificateLoader.LoadCertificate(server.RootCertificate!.RawData))
            WebRequestSettings.ExtraTrustedRoot = loaded;

        // The using block has already disposed the certificate by now, so the handshake succeeds
        // only if the setting does not depend on the caller's object.
        var op = PostAndWait(host, server.Url("/x"), Form(("a", "1")));

        Assert.Null(op.Error);
        Assert.Equal(200, op.StatusCode);
    }

    [Fact]
    public void A_server_whose_root_is_not_trusted_is_refused()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttps();
        using var otherRoot = TestCertificates.Create("Someone Else");

        // Has to run before the next line sets a root: this post has the system's roots alone to
        // go by, and the second has an additional root that does not match.
        var systemOnly = PostAndWait(host, server.Url("/x"), Form(("a", "1")));
        WebRequestSettings.ExtraTrustedRoot = otherRoot.Root;
        var wrongRoot = PostAndWait(host, server.Url("/x"), Form(("a", "1")));

        foreach (var op in new[] { systemOnly, wrongRoot })
        {
            Assert.Equal(0, op.StatusCode);
            Assert.StartsWith("Unable to complete SSL connection", op.Error);
        }
        // The handshake fails before HTTP begins, so no form field reaches the server.
        Assert.Equal(0, server.RequestCount);
        // The server notices a refused handshake on its own side, possibly later than the client,
        // so the count is waited for.
        Assert.True(server.WaitForRefusedTlsConnections(2));
    }

    [Fact]
    public void A_trusted_root_does_not_excuse_a_certificate_made_for_another_host()
    {
        using var host = new TestHost();
        // The root is trusted below and the chain is therefore in order. What remains to refuse
        // the server is that its certificate names a different host.
        using var certs = TestCertificates.Create(hostNames: ["tracker.example.invalid"]);
        using var server = LoopbackHttpServer.StartHttps(certs);
        WebRequestSettings.ExtraTrustedRoot = certs.Root;

        var op = PostAndWait(host, server.Url("/x"), Form(("a", "1")));

        Assert.StartsWith("Unable to complete SSL connection", op.Error);
        Assert.Equal(0, server.RequestCount);
    }

    [Fact]
    public void Time_out_counts_engine_real_time_and_completes_with_an_error()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        server.DefaultResponse = ScriptedResponse.Never();

        var op = WebRequest.PostForm(server.Url("/slow"), Form(("a", "1")), TimeSpan.FromSeconds(5));
        // Waits until the request has reached the server, so that the time-out is measured on a
        // request that is really waiting for an answer.
        Assert.True(server.WaitForRequests(1));
        // 4.9 seconds stay short of the 5-second limit, and the further 0.2 make 5.1 and pass it.
        host.RunSeconds(4.9);
        Assert.False(op.IsDone);
        host.RunSeconds(0.2);

        Assert.True(op.IsDone);
        Assert.Equal(WebRequestOperation.TimeoutError, op.Error);
        Assert.Equal(0, op.StatusCode);
        Assert.Equal("", op.Text);
    }

    [Fact]
    public void Time_out_ignores_the_time_scale()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        server.DefaultResponse = ScriptedResponse.Never();
        // With a scale of 0 scaled time stands still, so a time-out counted in it would never
        // come. Running 1.05 seconds must still pass the limit of 1.
        host.Time.TimeScale = 0;

        var op = WebRequest.PostForm(server.Url("/slow"), Form(), TimeSpan.FromSeconds(1));
        host.RunSeconds(1.05);

        Assert.Equal(WebRequestOperation.TimeoutError, op.Error);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port. Once the listener has stopped nothing listens
    /// there, so a connection attempt is refused.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void Transport_failures_complete_with_an_error_text_and_never_throw_into_the_frame()
    {
        using var host = new TestHost();
        using var closing = LoopbackHttpServer.StartHttp();
        closing.DefaultResponse = ScriptedResponse.Close();

        // The four posts fail at different stages: no listener, a connection dropped after the
        // request, text that is not a URL, and a URL whose scheme is not supported.
        var refused = PostAndWait(host, $"http://127.0.0.1:{ClosedPort()}/x", Form(("a", "1")));
        var dropped = PostAndWait(host, closing.Url("/x"), Form(("a", "1")));
        var invalid = PostAndWait(host, "not a url", Form());
        var wrongScheme = PostAndWait(host, "ftp://127.0.0.1/x", Form());
        // A name that never resolves: however the resolver answers, or fails to, the post ends within its time-out.
        var unreachable = WebRequest.PostForm("http://tracker.unreachable.invalid/x", Form(("a", "1")), TimeSpan.FromSeconds(2));
        host.RunSeconds(2.1);
        Assert.True(unreachable.IsDone);
        Assert.False(string.IsNullOrEmpty(unreachable.Error));

        Assert.StartsWith("Cannot connect to destination host", refused.Error);
        Assert.NotNull(dropped.Error);
        Assert.StartsWith("Invalid URL", invalid.Error);
        Assert.StartsWith("Invalid URL", wrongScheme.Error);
        // No HTTP answer came in any of these cases, so the status is 0. This is how a caller
        // tells them from an error status sent by the server.
        foreach (var op in new[] { refused, dropped, invalid, wrongScheme, unreachable }) Assert.Equal(0, op.StatusCode);
        Assert.Empty(_log.At(LogLevel.Exception));
    }

    [Fact]
    public void An_error_status_keeps_its_code_and_body_and_names_the_status()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        server.Enqueue(ScriptedResponse.WithStatus(500, "boom"));

        var op = PostAndWait(host, server.Url("/x"), Form());

        // The exchange itself worked, so status and body are kept for the caller, while Error is
        // set from the status line to mark the failure.
        Assert.Equal(500, op.StatusCode);
        Assert.Equal("boom", op.Text);
        Assert.Equal("HTTP/1.1 500 Internal Server Error", op.Error);
    }

    [Fact]
    public void An_answer_in_an_unknown_character_set_keeps_its_status_and_reads_as_utf8()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        // The ë takes two bytes in UTF-8, so reading the body in a single-byte character set would
        // give two wrong characters and fail the comparison.
        server.Enqueue(new ScriptedResponse { Body = "{\"name\":\"Zoë\"}", ContentType = "application/json; charset=no-such-set" });

        var op = PostAndWait(host, server.Url("/x"), Form());

        Assert.Equal((200L, (string?)null, "{\"name\":\"Zoë\"}"), (op.StatusCode, op.Error, op.Text));
    }

    /// <summary>
    /// By the HTTP standard 307 and 308 repeat the POST with its body, while clients commonly turn
    /// 301 and 302 into a GET. Both kinds must be refused alike.
    /// </summary>
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_is_not_followed_so_the_form_goes_to_the_configured_host_only(int status)
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        using var elsewhere = LoopbackHttpServer.StartHttp();
        server.Enqueue(ScriptedResponse.Redirect(elsewhere.Url("/steal"), status));

        var op = PostAndWait(host, server.Url("/tracker/initialize"), Form(("secretKey", "s3cret")));

        Assert.Equal(status, op.StatusCode);
        Assert.StartsWith($"Redirect refused: HTTP {status} to '{elsewhere.Url("/steal")}'", op.Error, StringComparison.Ordinal);
        Assert.Equal("", op.Text);
        // Counts connections and not requests, so even opening one to the other server would fail
        // the test.
        Assert.Equal(0, elsewhere.ConnectionCount);
    }

    /// <summary>
    /// The cases differ in how the excess can be noticed. The first is one byte over the limit, the
    /// second announces 1L &lt;&lt; 40 bytes (one tebibyte) but sends no body to wait for, and the
    /// third gives no length, so the bytes must be counted as they arrive.
    /// </summary>
    public static TheoryData<string, ScriptedResponse> OversizedAnswers => new()
    {
        { "one byte over, with its length", ScriptedResponse.Ok(new string('a', WebRequestOperation.MaxBodyBytes + 1)) },
        { "a length far over the limit whose body never comes", ScriptedResponse.Stalled(1L << 40) },
        { "a chunked body that never ends", ScriptedResponse.Endless() },
    };

    [Theory]
    [MemberData(nameof(OversizedAnswers))]
    public void An_answer_over_one_mebibyte_is_refused_with_a_log_line_without_being_read_whole(string what, ScriptedResponse answer)
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        server.Enqueue(answer);

        var op = PostAndWait(host, server.Url("/tracker/initialize?key=hidden"), Form());

        // The status is kept because the headers arrived intact; the body alone is refused.
        Assert.Equal(200, op.StatusCode);
        Assert.Equal($"Response body larger than {WebRequestOperation.MaxBodyBytes} bytes refused", op.Error);
        Assert.Equal("", op.Text);
        var line = Assert.Single(_log.At(LogLevel.Warning)).Message;
        // The quote directly after the path shows that the logged URL ends there and that the
        // query was cut off.
        Assert.Contains(server.Url("/tracker/initialize") + "'", line, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden", line, StringComparison.Ordinal);
        // The text just names the case in the test results; this line gives the parameter a use.
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void An_answer_reset_halfway_through_its_body_is_a_failure_with_no_text()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        server.Enqueue(ScriptedResponse.ResetMidBody("{\"ServerReturnCode\":0,\"playerId\":42}"));

        var op = PostAndWait(host, server.Url("/tracker/initialize"), Form());

        // The status falls back to 0 although the answer had begun, unlike an oversized answer,
        // which keeps its 200. A partial body is not handed over either.
        Assert.Equal(0, op.StatusCode);
        Assert.False(string.IsNullOrEmpty(op.Error));
        Assert.Equal("", op.Text);
    }

    [Fact]
    public void An_answer_of_exactly_one_mebibyte_is_taken_in()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        // The limit is inclusive: a body of MaxBodyBytes passes, and one byte more is refused by
        // the oversized cases.
        var body = new string('a', WebRequestOperation.MaxBodyBytes);
        server.Enqueue(ScriptedResponse.Ok(body));

        var op = PostAndWait(host, server.Url("/x"), Form());

        Assert.Null(op.Error);
        Assert.Equal(body, op.Text);
    }

    [Fact]
    public void A_completion_handler_that_throws_is_logged_and_the_later_handlers_and_continuations_still_run()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        var heard = new List<string>();
        var op = WebRequest.PostForm(server.Url("/x"), Form(), Long);
        // The throwing handler is added first, so the second handler and the continuation run only
        // if its exception is caught between calls.
        op.Completed += _ => throw new InvalidOperationException("handler fault");
        op.Completed += o => heard.Add("handler " + o.StatusCode);
        async void Await()
        {
            await op;
            heard.Add("continuation");
        }
        Await();

        // Waits for both entries and not for IsDone, which does not by itself show that the
        // continuation has run.
        Assert.True(host.StepUntil(() => heard.Count == 2), "the request did not complete");

        Assert.Equal(["handler 200", "continuation"], heard);
        Assert.Contains("handler fault", Assert.Single(_log.At(LogLevel.Exception)).Message, StringComparison.Ordinal);
        // A throwing handler must not keep the finished request in the engine's count of open
        // ones.
        Assert.Equal(0, host.Engine.WebRequestsInFlight);
    }

    private sealed class Caller : Behaviour
    {
        public readonly List<string> Events = new();
    }

    [Fact]
    public void Completion_arrives_on_the_main_thread_inside_a_frame_for_events_routines_and_await()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        // Holds the server's answer back until it is set, which guarantees that the frames before
        // the release pass with the request still open.
        var release = new TaskCompletionSource();
        server.DefaultResponse = ScriptedResponse.Ok("done") with { Gate = release.Task };
        var mainThread = Environment.CurrentManagedThreadId;
        var caller = new SceneObject("caller").AddComponent<Caller>();
        var engine = host.Engine;

        // Both conditions are needed: the thread must be the one that runs the test, and the
        // engine's context must be current, which shows that the code is called from within a
        // frame.
        bool InFrame() => SynchronizationContext.Current == engine.MainThread.Context && Environment.CurrentManagedThreadId == mainThread;

        var op = WebRequest.PostForm(server.Url("/x"), Form(), Long);
        op.Completed += o => caller.Events.Add($"completed {o.Text} inFrame={InFrame()} frame={Time.FrameCount}");

        System.Collections.IEnumerator Routine()
        {
            yield return op;
            caller.Events.Add($"routine {op.Text} inFrame={InFrame()}");
        }
        caller.StartCoroutine(Routine());

        async Task AwaitIt()
        {
            var result = await op;
            caller.Events.Add($"await {result.Text} inFrame={InFrame()}");
        }
        host.Step();
        var awaiting = AwaitIt();

        Assert.True(server.WaitForRequests(1));
        // Five frames with the gate closed show that nothing resumes early.
        host.Frames(5);
        Assert.Empty(caller.Events);

        release.SetResult();
        Assert.True(host.StepUntil(() => op.IsDone));
        var doneFrame = Time.FrameCount;
        // One more frame gives whatever waits on the operation the chance to resume before the
        // order is checked.
        host.Step();

        Assert.True(awaiting.IsCompletedSuccessfully);
        // The order is part of the contract: event handlers, then awaits, then routines, although
        // the routine was started before the await.
        Assert.Equal(
            [$"completed done inFrame=True frame={doneFrame}", "await done inFrame=True", "routine done inFrame=True"],
            caller.Events);

        // Subscribing after completion runs the handler at once.
        var late = false;
        op.Completed += _ => late = true;
        Assert.True(late);
    }

    [Fact]
    public void Abort_completes_the_request_in_the_next_frame()
    {
        using var host = new TestHost();
        using var server = LoopbackHttpServer.StartHttp();
        server.DefaultResponse = ScriptedResponse.Never();

        // A zero time-out does not end the request at once: it is still open after three frames,
        // so the error at the end comes from Abort.
        var op = WebRequest.PostForm(server.Url("/x"), Form(), TimeSpan.Zero);
        host.Frames(3);
        op.Abort();
        // Abort does not complete the operation on the spot. The result is delivered by the next
        // step, so a caller's handlers do not run inside its own call to Abort.
        Assert.False(op.IsDone);
        host.Step();

        Assert.Equal(WebRequestOperation.AbortedError, op.Error);
    }

    [Theory]
    [InlineData(HttpRequestError.NameResolutionError, "Cannot resolve destination host: nope")]
    [InlineData(HttpRequestError.ConnectionError, "Cannot connect to destination host: nope")]
    [InlineData(HttpRequestError.SecureConnectionError, "Unable to complete SSL connection: nope")]
    [InlineData(HttpRequestError.ResponseEnded, "Connection closed before a response was received: nope")]
    [InlineData(HttpRequestError.Unknown, "Request failed: nope")]
    public void Transport_errors_are_named_with_the_system_detail(HttpRequestError kind, string expected) =>
        Assert.Equal(expected, WebRequestOperation.Describe(new HttpRequestException(kind, "outer", new IOException("nope"))));
}
