using Glowboard.TestSupport;

namespace Glowboard.Gm.Tests.Reporting.Support;

/// <summary>
/// Scripts the loopback tracker per endpoint: queued answers first, then the endpoint's standing answer, then a good
/// initialization answer or the plain success envelope.
/// </summary>
internal sealed class ReportingTracker
{
    public const string Success = "{\"ServerReturnCode\":0}";
    public const string Rejected = "{\"ServerReturnCode\":-1}";

    private readonly object _gate = new();
    private readonly LoopbackHttpServer _server;
    private readonly Dictionary<string, Queue<ScriptedResponse>> _queued = new();
    private readonly Dictionary<string, ScriptedResponse> _standing = new();

    public ReportingTracker(LoopbackHttpServer server, string initializeAnswer)
    {
        _server = server;
        InitializeAnswer = initializeAnswer;
        server.Handler = Answer;
    }

    public string InitializeAnswer { get; set; }

    public void Enqueue(string endpoint, params ScriptedResponse[] answers)
    {
        lock (_gate)
        {
            if (!_queued.TryGetValue(endpoint, out var queue)) _queued[endpoint] = queue = new();
            foreach (var a in answers) queue.Enqueue(a);
        }
    }

    /// <summary>The answer for every later request to the endpoint once its queue is empty; null restores success.</summary>
    public void Answer(string endpoint, ScriptedResponse? answer)
    {
        lock (_gate)
        {
            if (answer is null) _standing.Remove(endpoint);
            else _standing[endpoint] = answer;
        }
    }

    /// <summary>The requests that reached the endpoint, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> To(string endpoint) =>
        _server.Requests.Where(r => r.Path == "/tracker/" + endpoint).ToArray();

    public static string EndpointOf(RecordedRequest request) => request.Path[(request.Path.LastIndexOf('/') + 1)..];

    private ScriptedResponse Answer(RecordedRequest request)
    {
        var endpoint = EndpointOf(request);
        lock (_gate)
        {
            if (_queued.TryGetValue(endpoint, out var queue) && queue.Count > 0) return queue.Dequeue();
            if (_standing.TryGetValue(endpoint, out var standing)) return standing;
        }
        return ScriptedResponse.Json(endpoint == "initialize" ? InitializeAnswer : Success);
    }
}
