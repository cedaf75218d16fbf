namespace Glowboard.Engine;

/// <summary>Starts HTTP requests whose completion arrives on the engine's main thread.</summary>
public static class WebRequest
{
    /// <summary>Raised on the main thread after each request has completed (and its own handlers have run), successful or not.</summary>
    public static event Action<WebRequestOperation>? AnyCompleted;

    internal static void RaiseAnyCompleted(WebRequestOperation operation) => SafeEvent.Raise(AnyCompleted, operation, "WebRequest.AnyCompleted");

    /// <summary>
    /// Posts the form to the address. The time-out counts the engine's real time from this call; zero or less means none.
    /// The result (status, error text, body) is filled in on the main thread during a frame; nothing is thrown for a
    /// network failure.
    /// </summary>
    public static WebRequestOperation PostForm(string url, WebForm form, TimeSpan timeout) => PostForm(url, form, timeout, reuse: null);

    /// <summary>
    /// As <see cref="PostForm(string, WebForm, TimeSpan)"/>, sent through <paramref name="reuse"/> when that earlier
    /// request is over (done, its handlers run, its transfer ended), so that a request made again and again (a retry,
    /// a periodic report) makes nothing new on the main thread. The caller gives up the earlier request's answer; when
    /// it cannot be reused a new request is made.
    /// </summary>
    public static WebRequestOperation PostForm(string url, WebForm form, TimeSpan timeout, WebRequestOperation? reuse)
    {
        ArgumentNullException.ThrowIfNull(form);
        var engine = GameEngine.Current;
        WebRequestOperation operation;
        if (reuse is not null && reuse.CanBeReused(engine))
        {
            operation = reuse;
            operation.Restart(url ?? "", timeout);
        }
        else
        {
            operation = new WebRequestOperation(engine, url ?? "", timeout);
        }
        if (operation.ParseUrl(url) is not { } uri)
        {
            operation.FailBeforeSending($"Invalid URL: '{url}'");
            return operation;
        }
        operation.Send(WebRequestSettings.TrustedRoot, uri, form);
        return operation;
    }
}
