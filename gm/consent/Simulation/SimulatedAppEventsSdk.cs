namespace ZantoFacebook;

/// <summary>
/// An app-events SDK that records what it was asked and finishes its initialization only when told to (successfully
/// or not), for exercising the social bridge's waiting states.
/// </summary>
public sealed class SimulatedAppEventsSdk : IAppEventsSdk
{
    private Action? _initComplete;

    /// <summary>One call of the SDK, in order: "init", "tracking True", "activate", or the name of a logged event.</summary>
    public List<string> Calls { get; } = new();

    public List<LoggedAppEvent> Events { get; } = new();

    public bool IsInitialized { get; set; }

    public bool? AdvertiserTrackingEnabled { get; private set; }

    public Action<bool>? HideGameCallback { get; private set; }

    public void Init(Action initComplete, Action<bool> onHideGame)
    {
        Calls.Add("init");
        _initComplete = initComplete;
        HideGameCallback = onHideGame;
    }

    /// <summary>The SDK reports its initialization as done.</summary>
    public void CompleteInit(bool success)
    {
        var callback = _initComplete ?? throw new InvalidOperationException("The SDK was not asked to initialize.");
        _initComplete = null;
        IsInitialized = success;
        callback();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled)
    {
        AdvertiserTrackingEnabled = enabled;
        Calls.Add("tracking " + (enabled ? "True" : "False"));
    }

    public void ActivateApp() => Calls.Add("activate");

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        Calls.Add(eventName);
        Events.Add(new LoggedAppEvent(eventName, valueToSum, parameters?.ToList() ?? new List<KeyValuePair<string, object>>()));
    }
}

/// <summary>An app event as the SDK received it, with its parameters in order.</summary>
public sealed record LoggedAppEvent(string Name, float? ValueToSum, IReadOnlyList<KeyValuePair<string, object>> Parameters);
