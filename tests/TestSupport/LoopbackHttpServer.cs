using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Authentication;
using System.Text;

namespace Glowboard.TestSupport;

/// <summary>
/// A scripted HTTP/1.1 server on 127.0.0.1 (HTTPS with a throw-away root, or plain HTTP) that records every request.
/// Answers come from the queue first, then from <see cref="Handler"/>, then <see cref="DefaultResponse"/>.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private const int MaxHeaderBytes = 64 * 1024;

    private readonly TcpListener _listener;
    /// <summary>
    /// Cancelled once, in Dispose; it doubles as the disposed flag and tells the exception filters
    /// whether a failure comes from shutdown.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Guards _requests, _queue and _connections; the handler runs outside it.
    /// </summary>
    private readonly object _gate = new();
    private readonly List<RecordedRequest> _requests = new();
    private readonly Queue<ScriptedResponse> _queue = new();
    private readonly List<TcpClient> _connections = new();
    /// <summary>
    /// True only when StartHttps made the certificates itself, so that Dispose leaves a caller's
    /// set alone.
    /// </summary>
    private readonly bool _ownsCertificates;
    private readonly Task _acceptLoop;
    private int _refusedTls;
    private int _connectionCount;

    private LoopbackHttpServer(TestCertificates? certificates, bool ownsCertificates)
    {
        Certificates = certificates;
        _ownsCertificates = ownsCertificates;
        // Port 0 lets the system pick a free port, so several servers can run side by side; the
        // number is known only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _acceptLoop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>Starts an HTTPS server; without certificates it makes its own throw-away root and server certificate.</summary>
    public static LoopbackHttpServer StartHttps(TestCertificates? certificates = null) =>
        new(certificates ?? TestCertificates.Create(), certificates is null);

    public static LoopbackHttpServer StartHttp() => new(null, false);

    public int Port { get; }

    public bool IsHttps => Certificates is not null;

    /// <summary>The certificates the server presents (null for plain HTTP).</summary>
    public TestCertificates? Certificates { get; }

    /// <summary>The root a client must trust to accept this server.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? RootCertificate => Certificates?.Root;

    /// <summary>"https://127.0.0.1:port" (no trailing slash).</summary>
    public string BaseUrl => $"{(IsHttps ? "https" : "http")}://127.0.0.1:{Port}";

    /// <summary>
    /// Both "a" and "/a" give BaseUrl followed by "/a".
    /// </summary>
    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>Answers requests once the queue is empty; called on a server thread.</summary>
    public Func<RecordedRequest, ScriptedResponse>? Handler { get; set; }

    /// <summary>
    /// Used when the queue is empty and the handler is null or returns null.
    /// </summary>
    public ScriptedResponse DefaultResponse { get; set; } = ScriptedResponse.Ok();

    /// <summary>Queues answers for the next requests, in order.</summary>
    public void Enqueue(params ScriptedResponse[] responses)
    {
        // One lock for the whole batch keeps its answers together when another thread queues or
        // serves at the same time.
        lock (_gate)
        {
            foreach (var r in responses) _queue.Enqueue(r);
        }
    }

    /// <summary>A snapshot of every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests
    {
        get { lock (_gate) return _requests.ToArray(); }
    }

    public int RequestCount
    {
        get { lock (_gate) return _requests.Count; }
    }

    /// <summary>
    /// TLS connections that ended before a request arrived: the handshake failed, or the client dropped the connection
    /// after it (with TLS 1.3 a client that refuses the certificate does so after the server's side is done).
    /// </summary>
    public int RefusedTlsConnections => Volatile.Read(ref _refusedTls);

    /// <summary>TCP connections accepted so far.</summary>
    public int ConnectionCount => Volatile.Read(ref _connectionCount);

    /// <summary>Waits (bounded, wall clock) until the server has received at least this many requests.</summary>
    public bool WaitForRequests(int count, TimeSpan? limit = null) =>
        SpinUntil(() => RequestCount >= count, limit ?? TimeSpan.FromSeconds(10));

    /// <summary>Waits (bounded, wall clock) until at least this many TLS connections were refused.</summary>
    public bool WaitForRefusedTlsConnections(int count, TimeSpan? limit = null) =>
        SpinUntil(() => RefusedTlsConnections >= count, limit ?? TimeSpan.FromSeconds(10));

    /// <summary>
    /// Polls the condition and returns false when the limit passes instead of throwing, so a caller
    /// has to check the result.
    /// </summary>
    private static bool SpinUntil(Func<bool> condition, TimeSpan limit) => SpinWait.SpinUntil(condition, limit);

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        // Cancelling comes before closing anything, so the errors that closing provokes are
        // recognised as shutdown by the filters.
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var c in _connections) c.Dispose();
            _connections.Clear();
        }
        try { _acceptLoop.Wait(TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
        if (_ownsCertificates) Certificates?.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            Interlocked.Increment(ref _connectionCount);
            // Registered before its task starts, so the removal at the end of that task cannot run
            // ahead of the add.
            lock (_gate) _connections.Add(client);
            _ = Task.Run(() => ServeConnectionAsync(client));
        }
    }

    private async Task ServeConnectionAsync(TcpClient client)
    {
        var served = 0;
        try
        {
            client.NoDelay = true;
            Stream stream = client.GetStream();
            if (Certificates is not null)
            {
                var ssl = new SslStream(stream, leaveInnerStreamOpen: false);
                try
                {
                    await ssl.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
                    {
                        ServerCertificate = Certificates.Server,
                        EnabledSslProtocols = SslProtocols.None,
                    }, _stop.Token).ConfigureAwait(false);
                }
                catch (Exception) when (!_stop.IsCancellationRequested)
                {
                    await ssl.DisposeAsync().ConfigureAwait(false);
                    return;
                }
                stream = ssl;
            }
            await using (stream.ConfigureAwait(false))
            {
                var reader = new HttpRequestReader(stream, MaxHeaderBytes);
                while (!_stop.IsCancellationRequested)
                {
                    var request = await reader.ReadRequestAsync(_stop.Token).ConfigureAwait(false);
                    if (request is null) return;
                    served++;
                    var response = Record(request);
                    if (!await AnswerAsync(client, stream, request, response).ConfigureAwait(false)) return;
                }
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        catch (InvalidDataException) { }
        finally
        {
            if (IsHttps && served == 0 && !_stop.IsCancellationRequested) Interlocked.Increment(ref _refusedTls);
            lock (_gate) _connections.Remove(client);
            client.Dispose();
        }
    }

    /// <summary>
    /// Storing the request and taking its answer happen in one lock, so queued answers are handed
    /// out in the order requests are recorded, even across connections. The handler is called after
    /// the lock is released, so a slow one does not hold up other connections.
    /// </summary>
    private ScriptedResponse Record(RecordedRequest request)
    {
        Func<RecordedRequest, ScriptedResponse>? handler;
        lock (_gate)
        {
            _requests.Add(request);
            if (_queue.Count > 0) return _queue.Dequeue();
            handler = Handler;
        }
        return handler?.Invoke(request) ?? DefaultResponse;
    }

    /// <summary>Sends the scripted answer; false when the connection is to be closed.</summary>
    private async Task<bool> AnswerAsync(TcpClient client, Stream stream, RecordedRequest request, ScriptedResponse response)
    {
        if (response.Gate is { } gate) await gate.WaitAsync(_stop.Token).ConfigureAwait(false);
        if (response.Delay > TimeSpan.Zero) await Task.Delay(response.Delay, _stop.Token).ConfigureAwait(false);
        switch (response.Kind)
        {
            case ResponseKind.CloseConnection:
                return false;
            case ResponseKind.NeverAnswer:
                await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
                return false;
            case ResponseKind.EndlessBody:
                await SendEndlessBodyAsync(stream).ConfigureAwait(false);
                return false;
            case ResponseKind.StalledBody:
                await SendStalledBodyAsync(stream, response.DeclaredLength).ConfigureAwait(false);
                return false;
            case ResponseKind.ResetMidBody:
                await SendHalfAndResetAsync(client, stream, response.Body).ConfigureAwait(false);
                return false;
        }

        var keepAlive = !string.Equals(request.Header("Connection"), "close", StringComparison.OrdinalIgnoreCase);
        var body = Encoding.UTF8.GetBytes(response.Body);
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(ReasonPhrase(response.Status)).Append("\r\n");
        head.Append("Content-Type: ").Append(response.ContentType).Append("\r\n");
        head.Append("Content-Length: ").Append(body.Length).Append("\r\n");
        head.Append("Connection: ").Append(keepAlive ? "keep-alive" : "close").Append("\r\n");
        foreach (var h in response.Headers) head.Append(h.Key).Append(": ").Append(h.Value).Append("\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token).ConfigureAwait(false);
        await stream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
        return keepAlive;
    }

    /// <summary>Chunks of 64 KiB for as long as the client reads them.</summary>
    private async Task SendEndlessBodyAsync(Stream stream)
    {
        var head = "HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nTransfer-Encoding: chunked\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'x');
        // The chunk size is sent in hexadecimal: 65,536 bytes gives "10000". No zero-length chunk
        // follows, so the client never sees an end.
        var size = Encoding.ASCII.GetBytes($"{chunk.Length:X}\r\n");
        var end = "\r\n"u8.ToArray();
        // When the client hangs up a write fails, and the serving task catches that and closes the
        // connection.
        while (!_stop.IsCancellationRequested)
        {
            await stream.WriteAsync(size, _stop.Token).ConfigureAwait(false);
            await stream.WriteAsync(chunk, _stop.Token).ConfigureAwait(false);
            await stream.WriteAsync(end, _stop.Token).ConfigureAwait(false);
        }
    }

    private async Task SendHalfAndResetAsync(TcpClient client, Stream stream, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        await stream.WriteAsync(body.AsMemory(0, body.Length / 2), _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
        // A linger of zero makes the close a reset, not an orderly end.
        client.Client.LingerState = new LingerOption(true, 0);
        client.Client.Close();
    }

    private async Task SendStalledBodyAsync(Stream stream, long declaredLength)
    {
        // The doubled brace yields a single "{", one byte of body: with a declared length of 100
        // the client waits for 99 more.
        var head = $"HTTP/1.1 200 OK\r\nContent-Type: text/plain\r\nContent-Length: {declaredLength}\r\n\r\n{{";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token).ConfigureAwait(false);
        await stream.FlushAsync(_stop.Token).ConfigureAwait(false);
        await Task.Delay(Timeout.Infinite, _stop.Token).ConfigureAwait(false);
    }

    /// <summary>
    /// A status not listed, such as 418, is sent as "418 Status".
    /// </summary>
    private static string ReasonPhrase(int status) => status switch
    {
        200 => "OK",
        201 => "Created",
        301 => "Moved Permanently",
        302 => "Found",
        307 => "Temporary Redirect",
        308 => "Permanent Redirect",
        204 => "No Content",
        400 => "Bad Request",
        401 => "Unauthorized",
        403 => "Forbidden",
        404 => "Not Found",
        500 => "Internal Server Error",
        502 => "Bad Gateway",
        503 => "Service Unavailable",
        _ => "Status",
    };
}
