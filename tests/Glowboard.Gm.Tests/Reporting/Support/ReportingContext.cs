using Glowboard.Engine;
using Glowboard.Gm.Tests.Support;
using Glowboard.TestSupport;
using ZantoGM;

namespace Glowboard.Gm.Tests.Reporting.Support;

/// <summary>A GM test context with a per-endpoint tracker, for the reporting services.</summary>
internal sealed class ReportingContext : IDisposable
{
    public const string ProgressEndpoint = "updatePlayerProgress";
    public const string SessionDataEndpoint = "updateSessionData";
    public const string SessionSuccessEndpoint = "updateSessionDataSuccess";
    public const string GameSettingsTracked = "{\"trackProgress\":true}";

    public ReportingContext(string gameSettings = GameSettingsTracked)
    {
        Gm = new GmTestContext();
        Tracker = new ReportingTracker(Gm.Server!, TrackerAnswers.Good(0, playerId: PlayerId, gameSettings: gameSettings));
    }

    public const long PlayerId = 5_000_000_001L;

    public GmTestContext Gm { get; }
    public ReportingTracker Tracker { get; }
    public Glowboard.Engine.Testing.TestHost Host => Gm.Host;

    /// <summary>Creates the controller; with <paramref name="online"/>, waits until the client is initialized.</summary>
    public void Start(bool online = true, Action<GameSettings>? options = null, Action? beforeController = null, Action? afterController = null)
    {
        if (!online) Gm.Platform.Reachability = NetworkReachability.NotReachable;
        beforeController?.Invoke();
        Gm.CreateController(options: options);
        afterController?.Invoke();
        if (!online) return;
        Gm.WaitFor(() => ZanGm.IsInitialized, "initialization");
        // The GM layer is ready a fixed step later, past the controller's first frame: pause and focus are relayed.
        Host.RunSeconds(0.05);
        Assert.True(ZanGmControllerBase.IsInitialized);
    }

    public static ZanGmSessionReporting Session => ZanGm.Reporting.SessionReporting;

    /// <summary>Waits until the endpoint has received this many requests and the client has taken the last answer in.</summary>
    public IReadOnlyList<RecordedRequest> WaitForRequests(string endpoint, int count, Func<bool>? settled = null)
    {
        Gm.WaitFor(() => Tracker.To(endpoint).Count >= count, $"{count} request(s) to {endpoint}");
        if (settled is not null) Gm.WaitFor(settled, "the answer to " + endpoint);
        return Tracker.To(endpoint);
    }

    public void WaitForProgressSends(int count) =>
        WaitForRequests(ProgressEndpoint, count, () => !ZanGm.PlayerProgress.IsSending);

    /// <summary>
    /// Runs the manual clock for the seconds, standing still while a request is on the wire, so that a loopback
    /// answer is never overtaken by a simulated time-out. Not for a request that is meant to time out.
    /// </summary>
    public void Play(double seconds)
    {
        var end = Host.Time.RealtimeSinceStartupAsDouble + seconds - 1e-9;
        while (Host.Time.RealtimeSinceStartupAsDouble < end)
        {
            Gm.WaitFor(() => Host.Engine.WebRequestsInFlight == 0, "the requests on the wire");
            Host.Step();
        }
    }

    /// <summary>Waits until this many session posts have been answered and taken in.</summary>
    public IReadOnlyList<RecordedRequest> WaitForSessionSends(int count) =>
        WaitForRequests(SessionDataEndpoint, count, () => !Session.IsReportInProgress);

    /// <summary>Waits until this many confirmations have been answered and taken in.</summary>
    public IReadOnlyList<RecordedRequest> WaitForConfirmations(int count) =>
        WaitForRequests(SessionSuccessEndpoint, count, () => !ZantoCoroutine.CoroutineController.Coroutines.Keys.Any(k => k.Contains("NotifyServerWithKeysRoutine", StringComparison.Ordinal)));

    /// <summary>The records of a "sessionData" field: (key, duration, impressions).</summary>
    public static List<(string Key, long Duration, string Impressions)> Records(RecordedRequest request)
    {
        var json = (Dictionary<string, object?>)Json.Parse(request.FormValue("sessionData")!)!;
        return ((List<object?>)json["impressionDataList"]!).Cast<Dictionary<string, object?>>()
            .Select(r => ((string)r["k"]!, (long)r["d"]!, (string)r["i"]!)).ToList();
    }

    public void Dispose() => Gm.Dispose();
}
