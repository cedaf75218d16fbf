using Glowboard.Engine;
using Glowboard.TestSupport;
using Gm.Tests.Support;
using ZantoGM;

namespace Gm.Tests.Reporting.Support;

/// <summary>A GM test context with a per-endpoint tracker, for the reporting services.</summary>
internal sealed class ReportingContext : IDisposable
{
    public const string ProgressEndpoint = "updatePlayerProgress";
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
    public void Start(bool online = true, Action<GameSettings>? options = null, Action? beforeController = null)
    {
        if (!online) Gm.Platform.Reachability = NetworkReachability.NotReachable;
        beforeController?.Invoke();
        Gm.CreateController(options: options);
        if (online) Gm.WaitFor(() => ZanGm.IsInitialized, "initialization");
    }

    /// <summary>Waits until the endpoint has received this many requests and the client has taken the last answer in.</summary>
    public IReadOnlyList<RecordedRequest> WaitForRequests(string endpoint, int count, Func<bool>? settled = null)
    {
        Gm.WaitFor(() => Tracker.To(endpoint).Count >= count, $"{count} request(s) to {endpoint}");
        if (settled is not null) Gm.WaitFor(settled, "the answer to " + endpoint);
        return Tracker.To(endpoint);
    }

    public void WaitForProgressSends(int count) =>
        WaitForRequests(ProgressEndpoint, count, () => !ZanGm.PlayerProgress.IsSending);

    public void Dispose() => Gm.Dispose();
}
