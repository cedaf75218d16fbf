namespace ZantoGM;

/// <summary>The operating system's app-tracking prompt and status, as far as the tracking controller uses them.</summary>
public interface ITrackingAuthorizationPlatform
{
    /// <summary>Whether the platform has a tracking prompt at all.</summary>
    bool HasTrackingPrompt { get; }

    /// <summary>Whether the system requires the user's permission before the advertising identifier may be used.</summary>
    bool RequiresAuthorization { get; }

    /// <summary>The status as the system reports it now.</summary>
    IDFAAuthorizationStatus Status { get; }

    /// <summary>Shows the system prompt; <paramref name="answered"/> runs on the main thread with the user's answer.</summary>
    void ShowPrompt(Action<IDFAAuthorizationStatus> answered);
}
