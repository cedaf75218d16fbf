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
    public static WebRequestOperation PostForm(string url, WebForm form, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(form);
        var engine = GameEngine.Current;
        var operation = new WebRequestOperation(engine, url ?? "", timeout);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            operation.FailBeforeSending($"Invalid URL: '{url}'");
            return operation;
        }
        operation.Send(HttpClientPool.For(WebRequestSettings.TrustedRoot), uri, form.Encode());
        return operation;
    }
}
