using System.Globalization;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.ReportingFaults;

/// <summary>
/// A tracker on the test support's loopback server (HTTPS with a throw-away root) that keeps what it is sent in a
/// ledger and, at the given rate, answers a request with a fault instead: no answer until the client gives up, a 500,
/// a garbage body, a reset halfway through the answer or "ServerReturnCode" -1. Each install has an address of its
/// own ("/i{n}/tracker"), so the tracker knows which install a request came from without asking the client.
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
    private readonly Dictionary<int, HashSet<long>> _installPlayers = new();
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

    /// <summary>The tracker's address for one install.</summary>
    public string UrlFor(int install) => _server.Url("/i" + install.ToString(CultureInfo.InvariantCulture) + "/tracker");

    /// <summary>
    /// Told on a server thread of each report request (any but "initialize") an install's launch made, once the
    /// tracker has taken it in and before it answers: the moment to kill a launch mid-post.
    /// </summary>
    public Action<int, string>? ReportTaken { get; set; }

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

    /// <summary>The player ids each install's requests carried: one an install, or its identity was lost.</summary>
    public IReadOnlySet<long> PlayerIdsOf(int install)
    {
        lock (_gate) return _installPlayers.TryGetValue(install, out var ids) ? new HashSet<long>(ids) : new HashSet<long>();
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
        var install = InstallOf(request.Path);
        if (install < 0)
        {
            Interlocked.Increment(ref _badRequests);
            return ScriptedResponse.WithStatus(404);
        }
        var fault = PickFault();
        var answer = "";
        if (FaultKinds.Commits(fault))
        {
            if (!TakeIn(install, endpoint, form, out answer)) return ScriptedResponse.Json("{\"ServerReturnCode\":2}", 400);
            if (endpoint != "initialize") ReportTaken?.Invoke(install, endpoint);
        }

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
    private bool TakeIn(int install, string endpoint, Dictionary<string, string> form, out string answer)
    {
        answer = "{\"ServerReturnCode\":0}";
        if (long.TryParse(form.GetValueOrDefault("playerId"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var playerId))
        {
            lock (_gate)
            {
                if (!_installPlayers.TryGetValue(install, out var ids)) _installPlayers[install] = ids = new HashSet<long>();
                ids.Add(playerId);
            }
        }
        try
        {
            switch (endpoint)
            {
                case "initialize":
                    answer = InitializeAnswer(install, form);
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

    /// <summary>The install number in "/i{n}/tracker/...", or -1.</summary>
    private static int InstallOf(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 3 && parts[0].StartsWith('i') && parts[1] == "tracker"
            && int.TryParse(parts[0].AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : -1;
    }

    /// <summary>Installs on this one machine share its device id; each stands for a device of its own.</summary>
    private string InitializeAnswer(int install, Dictionary<string, string> form)
    {
        var playerId = Ledger.PlayerIdFor(install.ToString(CultureInfo.InvariantCulture) + "/" + form.GetValueOrDefault("deviceId"));
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        return "{\"ServerReturnCode\":0,\"playerId\":" + playerId.ToString(CultureInfo.InvariantCulture)
            + ",\"gameSettings\":\"{\\\"trackProgress\\\":true}\",\"serverTime\":" + now.ToString(CultureInfo.InvariantCulture) + "}";
    }
}
