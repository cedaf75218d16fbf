using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.ReportingFaults;

/// <summary>
/// A tracker on loopback (HTTPS with a throw-away root) that keeps what it is sent in a ledger and, at the given rate,
/// answers a request with a fault instead: a time-out, a 500, a garbage body, a reset halfway through the answer or
/// "ServerReturnCode" -1.
/// </summary>
internal sealed class FaultTracker : IDisposable
{
    public const string SecretKey = "fault-suite-secret";
    public const int GameId = 1;

    /// <summary>
    /// Upper limit on how long a request stays unanswered. After it the server drops the connection
    /// itself, even if the client is still waiting.
    /// </summary>
    private static readonly TimeSpan TimeoutHold = TimeSpan.FromSeconds(3);

    private readonly TcpListener _listener;
    private readonly TestCertificates _certificates = TestCertificates.Create("Glowboard Fault Suite");
    private readonly CancellationTokenSource _stop = new();
    private readonly Random _random;
    /// <summary>
    /// Guards _random and _faults, which every connection task uses. _badRequests is kept apart
    /// with Interlocked.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<FaultKind, int> _faults = new();
    private readonly Task _acceptLoop;
    private int _badRequests;

    public FaultTracker(int seed)
    {
        _random = new Random(seed);
        // Port 0 lets the system choose a free port. Url reads the chosen one back, so the
        // listener has to be started before anyone asks for it.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    public TrackerLedger Ledger { get; } = new();

    /// <summary>The share of requests answered with a fault (0 to 1).</summary>
    public double FaultRate { get; set; }

    public string Url => $"https://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/tracker";

    public string RootCertificatePem => _certificates.Root.ExportCertificatePem();

    /// <summary>Requests without the game's frame (wrong secret or game id); there should be none.</summary>
    public int BadRequests => Volatile.Read(ref _badRequests);

    public IReadOnlyDictionary<FaultKind, int> Faults
    {
        // Hands out a copy, so a caller can go through it while requests still change the counts.
        get { lock (_gate) return new Dictionary<FaultKind, int>(_faults); }
    }

    public int FaultCount
    {
        get { lock (_gate) return _faults.Values.Sum(); }
    }

    public void Dispose()
    {
        // Cancelling comes first, so that the accept loop sees the stop request when its pending
        // accept fails and returns quietly.
        _stop.Cancel();
        _listener.Stop();
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _certificates.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Any failure during a stop ends the loop, and a socket failure ends it at other times
            // as well.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { return; }
            // Not awaited, so one slow or held connection does not keep others from being
            // accepted.
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        // Nobody awaits this task, so the expected network, TLS and format failures end here. They
        // cost only this connection, and the client is disposed either way.
        try
        {
            client.NoDelay = true;
            await using var ssl = new SslStream(client.GetStream(), leaveInnerStreamOpen: false);
            // SslProtocols.None leaves the TLS version to the operating system; it does not turn
            // encryption off.
            await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
            {
                ServerCertificate = _certificates.Server,
                EnabledSslProtocols = SslProtocols.None,
            }, _stop.Token).ConfigureAwait(false);
            var reader = new RequestReader(ssl);
            // One connection carries many requests. It ends when the reader returns null or when
            // AnswerAsync returns false.
            while (!_stop.IsCancellationRequested)
            {
                var request = await reader.ReadAsync(_stop.Token).ConfigureAwait(false);
                if (request is null) return;
                if (!await AnswerAsync(client, ssl, request).ConfigureAwait(false)) return;
            }
        }
        catch (Exception ex) when (ex is IOException or SocketException or ObjectDisposedException or AuthenticationException
            or InvalidDataException or OperationCanceledException)
        { }
        finally
        {
            client.Dispose();
        }
    }

    /// <summary>Answers one request; false when the connection is to be dropped.</summary>
    private async Task<bool> AnswerAsync(TcpClient client, SslStream stream, Request request)
    {
        var form = request.Form();
        if (form.GetValueOrDefault("secretKey") != SecretKey || form.GetValueOrDefault("gameId") != GameId.ToString(CultureInfo.InvariantCulture))
        {
            Interlocked.Increment(ref _badRequests);
            await WriteAsync(stream, 403, "{\"ServerReturnCode\":1}").ConfigureAwait(false);
            return true;
        }

        var endpoint = request.Path[(request.Path.LastIndexOf('/') + 1)..];
        var fault = PickFault();
        var answer = "";
        if (FaultKinds.Commits(fault) && !TakeIn(endpoint, form, out answer))
        {
            await WriteAsync(stream, 400, "{\"ServerReturnCode\":2}").ConfigureAwait(false);
            return true;
        }

        switch (fault)
        {
            case FaultKind.Timeout:
                // Hold the line; the client gives up on its own clock and drops the connection.
                try { await Task.Delay(TimeoutHold, _stop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                return false;
            case FaultKind.ServerError:
                await WriteAsync(stream, 500, "Internal Server Error").ConfigureAwait(false);
                return true;
            case FaultKind.GarbageAfterCommit:
                await WriteAsync(stream, 200, "<html><body>Service temporarily unavailable</body></html>").ConfigureAwait(false);
                return true;
            case FaultKind.ResetAfterCommit:
                var body = Encoding.UTF8.GetBytes(answer);
                var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length + 64}\r\n\r\n");
                await stream.WriteAsync(head).ConfigureAwait(false);
                await stream.WriteAsync(body.AsMemory(0, body.Length / 2)).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                return false;
            case FaultKind.ReturnCodeMinusOne:
                await WriteAsync(stream, 200, "{\"ServerReturnCode\":-1}").ConfigureAwait(false);
                return true;
            default:
                await WriteAsync(stream, 200, answer).ConfigureAwait(false);
                return true;
        }
    }

    private FaultKind PickFault()
    {
        lock (_gate)
        {
            // NextDouble is at least 0 and below 1, so a rate of 0 never gives a fault, which the
            // drain phase relies on, and a rate of 1 always does.
            if (_random.NextDouble() >= FaultRate) return FaultKind.None;
            var kind = FaultKinds.Injected[_random.Next(FaultKinds.Injected.Length)];
            _faults[kind] = _faults.GetValueOrDefault(kind) + 1;
            return kind;
        }
    }

    /// <summary>Keeps what the request reports; false for a request the tracker cannot read.</summary>
    private bool TakeIn(string endpoint, Dictionary<string, string> form, out string answer)
    {
        answer = "{\"ServerReturnCode\":0}";
        long.TryParse(form.GetValueOrDefault("playerId"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var playerId);
        try
        {
            switch (endpoint)
            {
                case "initialize":
                    answer = InitializeAnswer(form);
                    return true;
                case "updateSessionData":
                    var session = (Dictionary<string, object?>)Json.Parse(form["sessionData"])!;
                    foreach (var record in ((List<object?>)session["impressionDataList"]!).Cast<Dictionary<string, object?>>())
                        Ledger.AddSession(playerId, (string)record["k"]!, checked((int)(long)record["d"]!));
                    return true;
                case "updateSessionDataSuccess":
                    // The confirmation carries no player id: the keys start with it.
                    foreach (var key in form["keys"].Split(',', StringSplitOptions.RemoveEmptyEntries))
                        Ledger.Confirm(long.Parse(key[..key.IndexOf('_', StringComparison.Ordinal)], CultureInfo.InvariantCulture), [key]);
                    return true;
                case "updatePlayerProgress":
                    var steps = ((List<object?>)Json.Parse(form["progress"])!).Cast<Dictionary<string, object?>>()
                        .Select(record => ((string)record["stepName"]! + ((long)record["status"]!).ToString(CultureInfo.InvariantCulture),
                            checked((int)(long)record["stepCount"]!)))
                        .ToList();
                    Ledger.AddProgress(playerId, form.GetValueOrDefault("batchKey"), steps);
                    return true;
                default:
                    return true;
            }
        }
        catch (Exception ex) when (ex is JsonParseException or KeyNotFoundException or InvalidCastException or FormatException or OverflowException
            or NullReferenceException or ArgumentOutOfRangeException)
        {
            Interlocked.Increment(ref _badRequests);
            return false;
        }
    }

    /// <summary>
    /// The game settings are a JSON text inside a JSON string, which is why their quotes are
    /// escaped twice.
    /// </summary>
    private string InitializeAnswer(Dictionary<string, string> form)
    {
        var playerId = Ledger.PlayerIdFor(form.GetValueOrDefault("deviceId") ?? "");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return "{\"ServerReturnCode\":0,\"playerId\":" + playerId.ToString(CultureInfo.InvariantCulture)
            + ",\"gameSettings\":\"{\\\"trackProgress\\\":true}\",\"serverTime\":" + now.ToString(CultureInfo.InvariantCulture) + "}";
    }

    private static async Task WriteAsync(Stream stream, int status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        // The length counts UTF-8 bytes, not characters. The connection stays open, so the client
        // depends on it to find the end of the body.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} {(status == 200 ? "OK" : "Error")}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: keep-alive\r\n\r\n");
        await stream.WriteAsync(head).ConfigureAwait(false);
        await stream.WriteAsync(bytes).ConfigureAwait(false);
        await stream.FlushAsync().ConfigureAwait(false);
    }
}
