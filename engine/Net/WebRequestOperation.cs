using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Glowboard.Engine;

/// <summary>
/// A request in flight. Yield it from a routine or await it; either resumes once <see cref="IsDone"/> is set, which
/// only happens on the main thread inside a frame (with the main-thread continuations).
/// </summary>
#pragma warning disable CA1001 // its token source is never disposed, on purpose: see _cancel
public sealed class WebRequestOperation : CustomYieldInstruction, IThreadPoolWorkItem
{
    public const string TimeoutError = "Request timeout";
    public const string AbortedError = "Request aborted";

    /// <summary>The largest answer body taken in; a larger one is refused without being read whole.</summary>
    public const int MaxBodyBytes = 1024 * 1024;

    private readonly GameEngine _engine;
    private readonly Action _poll;
    private double _deadline;
    // Never disposed: the transfer may still hold its token when the main thread gives up on it.
    private CancellationTokenSource _cancel;
    private List<Action>? _continuations;
    private Action<WebRequestOperation>? _completed;
    private Outcome? _arrived;
    private bool _abortRequested;
    private bool _completing;

    // What the transfer sends, set on the main thread before it is queued and untouched until it has finished.
    private System.Security.Cryptography.X509Certificates.X509Certificate2? _trustedRoot;
    private Uri? _uri;
    private byte[] _body = [];
    private int _bodyLength;
    private CancellationToken _token;
    private volatile bool _transferring;

    internal WebRequestOperation(GameEngine engine, string url, TimeSpan timeout)
    {
        _engine = engine;
        // Ended with the engine: after the quit no frame would ever take the answer in or notice the time-out.
        _cancel = CancellationTokenSource.CreateLinkedTokenSource(engine.QuitToken);
        _poll = Poll;
        Url = url;
        Begin(timeout);
    }

    public string Url { get; private set; }

    /// <summary>
    /// Done, its handlers run, and its transfer over on every thread: sending again through this object touches
    /// nothing that anyone else still reads.
    /// </summary>
    internal bool CanBeReused(GameEngine engine) =>
        IsDone && !_completing && !_transferring && _engine == engine && !engine.QuitToken.IsCancellationRequested;

    /// <summary>Readies a finished request for the next one; the answer of the last one is gone afterwards.</summary>
    internal void Restart(string url, TimeSpan timeout)
    {
        // A token that was cancelled (a time-out, an abort) cannot be used again; an unused one is reset in place.
        if (!_cancel.TryReset()) _cancel = CancellationTokenSource.CreateLinkedTokenSource(_engine.QuitToken);
        Url = url;
        _arrived = null;
        _abortRequested = false;
        _completed = null;
        IsDone = false;
        StatusCode = 0;
        Error = null;
        Text = "";
        Begin(timeout);
    }

    private void Begin(TimeSpan timeout)
    {
        _deadline = timeout > TimeSpan.Zero ? _engine.Time.RealtimeSinceStartupAsDouble + timeout.TotalSeconds : double.PositiveInfinity;
        _engine.WebRequestStarted();
    }

    /// <summary>The address as a URI, kept from the last request when it is the same text; null when it is no absolute http(s) address.</summary>
    internal Uri? ParseUrl(string? url)
    {
        if (_uri is not null && string.Equals(_uri.OriginalString, url, StringComparison.Ordinal)) return _uri;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        return _uri = uri;
    }

    public bool IsDone { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public long StatusCode { get; private set; }

    /// <summary>Null on success; otherwise why the request failed (transport failure, time-out, or an HTTP error status).</summary>
    public string? Error { get; private set; }

    /// <summary>The body of the answer as text ("" when there was none).</summary>
    public string Text { get; private set; } = "";

    public override bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the request completes; subscribing after that calls the handler at once.</summary>
    public event Action<WebRequestOperation> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    public Awaiter GetAwaiter() => new(this);

    /// <summary>Gives up on the request; it completes with <see cref="AbortedError"/> in the next frame.</summary>
    public void Abort()
    {
        if (IsDone) return;
        _abortRequested = true;
        _cancel.Cancel();
    }

    internal void FailBeforeSending(string error)
    {
        Volatile.Write(ref _arrived, new Outcome(0, error, ""));
        _engine.MainThread.Post(_poll);
    }

    /// <summary>Encodes the form into this request's own buffer and hands the transfer to the thread pool.</summary>
    internal void Send(System.Security.Cryptography.X509Certificates.X509Certificate2? trustedRoot, Uri uri, WebForm form)
    {
        _trustedRoot = trustedRoot;
        _uri = uri;
        _bodyLength = form.EncodeTo(ref _body);
        _token = _cancel.Token;
        _transferring = true;
        _engine.MainThread.Post(_poll);
        // Off the frame: the request, its answer and their continuations are made on the thread pool, not in the frame.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    // The client is looked up here too: naming a configured root hashes its certificate.
    void IThreadPoolWorkItem.Execute() => _ = TransferAsync(HttpClientPool.For(_trustedRoot), _uri!, _body, _bodyLength, _token);

    private async Task TransferAsync(HttpClient client, Uri uri, byte[] body, int bodyLength, CancellationToken token)
    {
        try
        {
            await TransferCoreAsync(client, uri, body, bodyLength, token).ConfigureAwait(false);
        }
        finally
        {
            _transferring = false;
        }
    }

    private async Task TransferCoreAsync(HttpClient client, Uri uri, byte[] body, int bodyLength, CancellationToken token)
    {
        Outcome outcome;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Version = HttpVersion.Version11,
                VersionPolicy = HttpVersionPolicy.RequestVersionOrLower,
            };
            request.Headers.ExpectContinue = false;
            request.Headers.TransferEncodingChunked = false;
            var content = new ByteArrayContent(body, 0, bodyLength);
            content.Headers.ContentType = new MediaTypeHeaderValue(WebForm.ContentType);
            content.Headers.ContentLength = bodyLength;
            request.Content = content;

            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
            {
                outcome = new Outcome(status, $"Redirect refused: HTTP {status} to '{response.Headers.Location}'", "");
            }
            else if (await ResponseBody.ReadAsync(response.Content, MaxBodyBytes, token).ConfigureAwait(false) is { } text)
            {
                var error = status >= 400 ? $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd() : null;
                outcome = new Outcome(status, error, text);
            }
            else
            {
                outcome = new Outcome(status, $"Response body larger than {MaxBodyBytes} bytes refused", "");
                Log.Warning($"Web request '{uri.GetLeftPart(UriPartial.Path)}': the answer is larger than {MaxBodyBytes} bytes and was refused.");
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // The main thread already decided: time-out or abort.
            return;
        }
        catch (Exception ex)
        {
            outcome = new Outcome(0, Describe(ex), "");
        }
        Volatile.Write(ref _arrived, outcome);
    }

    /// <summary>Runs once per frame on the main thread until the request is over.</summary>
    private void Poll()
    {
        if (IsDone) return;
        var arrived = Volatile.Read(ref _arrived);
        if (arrived is not null) Complete(arrived);
        else if (_abortRequested) Complete(new Outcome(0, AbortedError, ""));
        else if (_engine.Time.RealtimeSinceStartupAsDouble >= _deadline)
        {
            _cancel.Cancel();
            Complete(new Outcome(0, TimeoutError, ""));
        }
        else _engine.MainThread.Post(_poll);
    }

    private void Complete(Outcome outcome)
    {
        StatusCode = outcome.Status;
        Error = outcome.Error;
        Text = outcome.Text;
        IsDone = true;
        _engine.WebRequestEnded();

        _completing = true;
        try
        {
            var completed = _completed;
            _completed = null;
            if (completed is not null) SafeEvent.Raise(completed, this, $"Web request '{Url}' Completed");
            if (_continuations is { } continuations)
            {
                // The list stays with the request for its next use; nothing is added to it once the request is done.
                for (var i = 0; i < continuations.Count; i++)
                {
                    try { continuations[i](); }
                    catch (Exception ex) { Log.Exception(ex, $"Web request '{Url}' continuation"); }
                }
                continuations.Clear();
            }
            WebRequest.RaiseAnyCompleted(this);
        }
        finally
        {
            _completing = false;
        }
    }

    private void OnCompleted(Action continuation)
    {
        if (IsDone) _engine.MainThread.Post(continuation);
        else (_continuations ??= new()).Add(continuation);
    }

    /// <summary>Transport failures in words, with the system's detail after a colon.</summary>
    internal static string Describe(Exception ex)
    {
        var detail = Innermost(ex).Message;
        if (ex is HttpRequestException http)
        {
            var what = http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "Cannot resolve destination host",
                HttpRequestError.ConnectionError => "Cannot connect to destination host",
                HttpRequestError.SecureConnectionError => "Unable to complete SSL connection",
                HttpRequestError.ResponseEnded => "Connection closed before a response was received",
                HttpRequestError.InvalidResponse => "Invalid response from server",
                _ => Innermost(ex) is SocketException ? "Cannot connect to destination host" : "Request failed",
            };
            return $"{what}: {detail}";
        }
        return $"Request failed: {detail}";
    }

    private static Exception Innermost(Exception ex)
    {
        while (ex.InnerException is not null) ex = ex.InnerException;
        return ex;
    }

    private sealed record Outcome(long Status, string? Error, string Text);

    public readonly struct Awaiter(WebRequestOperation operation) : INotifyCompletion
    {
        public bool IsCompleted => operation.IsDone;

        public void OnCompleted(Action continuation) => operation.OnCompleted(continuation);

        public WebRequestOperation GetResult() => operation;
    }
}
