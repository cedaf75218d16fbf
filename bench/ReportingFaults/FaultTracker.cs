using System.Globalization;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.ReportingFaults;

/// <summary>
/// A tracker on the test support's loopback server (HTTPS with a throw-away root) that keeps what it is sent in a
/// ledger and, at the given rate, answers a request with a fault instead: no answer until the client gives up, a 500,
/// a garbage body, a reset halfway through the answer or "ServerReturnCode" -1.
/// </summary>
internal sealed class FaultTracker : IDisposable
{
    public const string SecretKey = "fault-suite-secret";
    public const int GameId = 1;

    private readonly TestCertificates _certificates = TestCertificates.Create("Glowboard Fault Suite");
    private readonly LoopbackHttpServer _server;
    private readonly Random _random;
    private readonly object _gate = new();
    private readonly Dictionary<FaultKind, int> _faults = new();
    private int _badRequests;

    public FaultTracker(int seed)
    {
        _random = new Random(seed);
        _server = LoopbackHttpServer.StartHttps(_certificates);
        _server.Handler = Answer;
    }

    public TrackerLedger Ledger { get; } = new();

    /// <summary>The share of requests answered with a fault (0 to 1).</summary>
    public double FaultRate { get; set; }

    public string Url => _server.Url("/tracker");

    public string RootCertificatePem => _certificates.Root.ExportCertificatePem();

    /// <summary>Requests without the game's frame (wrong secret or game id); there should be none.</summary>
    public int BadRequests => Volatile.Read(ref _badRequests);

    public IReadOnlyDictionary<FaultKind, int> Faults
    {
        get { lock (_gate) return new Dictionary<FaultKind, int>(_faults); }
    }

    public int FaultCount
    {
        get { lock (_gate) return _faults.Values.Sum(); }
    }

    public void Dispose()
    {
        _server.Dispose();
        _certificates.Dispose();
    }

    /// <summary>Takes the request in (unless the fault comes first) and picks the answer; runs on a server thread.</summary>
    private ScriptedResponse Answer(RecordedRequest request)
    {
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, value) in request.Form) form.TryAdd(name, value);
        if (form.GetValueOrDefault("secretKey") != SecretKey || form.GetValueOrDefault("gameId") != GameId.ToString(CultureInfo.InvariantCulture))
        {
            Interlocked.Increment(ref _badRequests);
            return ScriptedResponse.Json("{\"ServerReturnCode\":1}", 403);
        }

        var endpoint = request.Path[(request.Path.LastIndexOf('/') + 1)..];
        var fault = PickFault();
        var answer = "";
        if (FaultKinds.Commits(fault) && !TakeIn(endpoint, form, out answer)) return ScriptedResponse.Json("{\"ServerReturnCode\":2}", 400);

        return fault switch
        {
            // Held until the client gives up on its own clock and drops the connection.
            FaultKind.Timeout => ScriptedResponse.Never(),
            FaultKind.ServerError => ScriptedResponse.WithStatus(500, "Internal Server Error"),
            FaultKind.GarbageAfterCommit => ScriptedResponse.Ok("<html><body>Service temporarily unavailable</body></html>"),
            FaultKind.ResetAfterCommit => ScriptedResponse.ResetMidBody(answer),
            FaultKind.ReturnCodeMinusOne => ScriptedResponse.Json("{\"ServerReturnCode\":-1}"),
            _ => ScriptedResponse.Json(answer),
        };
    }

    private FaultKind PickFault()
    {
        lock (_gate)
        {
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

    private string InitializeAnswer(Dictionary<string, string> form)
    {
        var playerId = Ledger.PlayerIdFor(form.GetValueOrDefault("deviceId") ?? "");
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return "{\"ServerReturnCode\":0,\"playerId\":" + playerId.ToString(CultureInfo.InvariantCulture)
            + ",\"gameSettings\":\"{\\\"trackProgress\\\":true}\",\"serverTime\":" + now.ToString(CultureInfo.InvariantCulture) + "}";
    }
}
