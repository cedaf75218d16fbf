namespace ZantoFacebook;

/// <summary>The social network's app-events SDK, as far as the social bridge uses it.</summary>
public interface IAppEventsSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the SDK; <paramref name="initComplete"/> runs on the main thread when it is done, successful or not.
    /// <paramref name="onHideGame"/> is told whether the game is shown (true) or hidden behind the SDK's own screens.</summary>
    void Init(Action initComplete, Action<bool> onHideGame);

    /// <summary>Whether the advertiser may track the user.</summary>
    void SetAdvertiserTrackingEnabled(bool enabled);

    void ActivateApp();

    /// <summary>Sends one app event; <paramref name="parameters"/> go out in their enumeration order.</summary>
    void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters);
}
