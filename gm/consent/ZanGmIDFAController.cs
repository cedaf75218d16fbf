using Glowboard.Engine;
using ZantoGM.RemoteSettings;
using ZantoLog;

namespace ZantoGM;

/// <summary>
/// Owns the app-tracking authorization state: whether the system asks at all, the current status, the remote switches
/// that govern when and how permission is asked, and the events through which the rest of the system follows a flow.
/// Where the platform has no tracking prompt it answers at once: nothing is needed and a flow ends immediately.
/// </summary>
public static class ZanGmIDFAController
{
#pragma warning disable IDE1006 // the design's constant names
    private const string _idfaAuthorizationRequestedKey = "idfaAuthorizationRequested";
    private const string _idfaAuthorizationTotalTryCountKey = "idfaAuthorizationTotalTryCount";
    private const string _idfaAuthorizationInGameInitialShownKey = "idfaAuthorizationInGameInitialShown";
#pragma warning restore IDE1006

    private static readonly ZanLog Log = new("ZanGmIDFAController", DebugLevels.Debug);

    private static RemoteInt? _idfaAuthorizationInterval;
    private static RemoteInt? _idfaAuthorizationInitialThreshold;
    private static RemoteBool? _idfaAuthorizationEnabled;
    private static RemoteBool? _idfaAuthorizationWithCustomUi;

    private static IDFAAuthorizationStatus _status = IDFAAuthorizationStatus.NotNecessary;
    private static Action? _callback;

    /// <summary>The user's decision (or the system's answer) is known.</summary>
    public static event Action<IDFAAuthorizationStatus>? AuthorizationStatusChanged;

    /// <summary>The game's consent overlay should be shown (atStart, isInitial).</summary>
    public static event Action<bool, bool>? IDFACustomUiAuthorizationInitiated;

    /// <summary>The system prompt is being shown (atStart, isInitial, try count).</summary>
    public static event Action<bool, bool, int>? IDFANativeUiAuthorizationInitiated;

    /// <summary>The operating system's side; the desktop has no prompt. Tests put a platform that asks in its place.</summary>
    public static ITrackingAuthorizationPlatform Platform { get; set; } = new NoTrackingPromptPlatform();

    /// <summary>The current status; every change is announced with <see cref="AuthorizationStatusChanged"/>.</summary>
    public static IDFAAuthorizationStatus IDFAAuthorizationStatus
    {
        get => _status;
        private set
        {
            if (_status == value) return;
            _status = value;
            SafeEvent.Raise(AuthorizationStatusChanged, value, "ZanGmIDFAController.AuthorizationStatusChanged");
        }
    }

    /// <summary>The system prompt is on screen and its answer has not arrived yet.</summary>
    public static bool IsPromptShowing { get; private set; }

    /// <summary>The system prompt has been asked for once; it is never asked for again on this install.</summary>
    public static bool IDFAAuthorizationRequested
    {
        get => PlayerPrefs.GetInt(_idfaAuthorizationRequestedKey, 0) == 1;
        private set => PlayerPrefs.SetInt(_idfaAuthorizationRequestedKey, value ? 1 : 0);
    }

    public static int IDFAAuthorizationTotalTryCount
    {
        get => PlayerPrefs.GetInt(_idfaAuthorizationTotalTryCountKey, 0);
        private set => PlayerPrefs.SetInt(_idfaAuthorizationTotalTryCountKey, value);
    }

    public static bool IDFAAuthorizationInGameInitialShown
    {
        get => PlayerPrefs.GetInt(_idfaAuthorizationInGameInitialShownKey, 0) == 1;
        private set => PlayerPrefs.SetInt(_idfaAuthorizationInGameInitialShownKey, value ? 1 : 0);
    }

    // Read through these so that a flow started before Initialize sees the built-in defaults.
    private static int Interval => _idfaAuthorizationInterval?.Value ?? 3;
    private static int InitialThreshold => _idfaAuthorizationInitialThreshold?.Value ?? 1;
    private static bool Enabled => _idfaAuthorizationEnabled?.Value ?? true;
    private static bool WithCustomUi => _idfaAuthorizationWithCustomUi?.Value ?? false;

    /// <summary>Creates the remote switches, takes the system's status and lets the GM controller's ready step start a flow.</summary>
    public static void Initialize()
    {
        DisposeRemoteVariables();
        _idfaAuthorizationInterval = new RemoteInt("idfaAuthorizationInterval", 3);
        _idfaAuthorizationInitialThreshold = new RemoteInt("idfaAuthorizationInitialThreshold", 1);
        _idfaAuthorizationEnabled = new RemoteBool("idfaAuthorizationEnabled", true);
        _idfaAuthorizationWithCustomUi = new RemoteBool("idfaAuthorizationWithCustomUi", false);
        _status = Platform.HasTrackingPrompt ? Platform.Status : IDFAAuthorizationStatus.NotNecessary;
        ZanGmControllerBase.TrackingAuthorizationFlow = () => TryToInitiateAuthorization(true, true);
    }

    /// <summary>
    /// Starts a flow that ends with <paramref name="callback"/>: at once where nothing is needed or nothing is to be
    /// asked now, otherwise after the consent overlay or the system prompt has been answered.
    /// </summary>
    public static void TryToInitiateAuthorization(bool overrideInterval = false, bool atStart = false, Action? callback = null)
    {
        _callback = callback;
        if (!IsAuthorizationNeeded() || !ShouldRequestNow(overrideInterval, out var isInitial))
        {
            ExecuteCallback();
            return;
        }
        TriggerRequestAuthorization(atStart, isInitial);
    }

    /// <summary>Whether the system requires the user's permission; false on a platform without the tracking prompt.</summary>
    public static bool IsAuthorizationNeeded()
    {
        if (!Platform.HasTrackingPrompt)
        {
            Log.Debug("Request Authorization is ONLY avaliable in iOS");
            return false;
        }
        return Platform.RequiresAuthorization;
    }

    /// <summary>Goes to the system prompt, or first to the game's consent overlay when the remote switch says so.</summary>
    public static void TriggerRequestAuthorization(bool atStart, bool isInitial)
    {
        if (!WithCustomUi)
        {
            RequestAuthorization(false, false);
            return;
        }
        SafeEvent.Raise(IDFACustomUiAuthorizationInitiated, atStart, isInitial, "ZanGmIDFAController.IDFACustomUiAuthorizationInitiated");
    }

    /// <summary>Shows the system prompt, at most once per installation and only while asking is enabled.</summary>
    public static void RequestAuthorization(bool atStart = false, bool isInitial = false)
    {
        if (!Enabled || IDFAAuthorizationRequested) return;
        IDFAAuthorizationRequested = true;
        if (!IsAuthorizationNeeded()) return;
        IsPromptShowing = true;
        // Announced before the platform is asked, so listeners hear of the prompt before an answer that comes at once.
        SafeEvent.Raise(IDFANativeUiAuthorizationInitiated, atStart, isInitial, IDFAAuthorizationTotalTryCount, "ZanGmIDFAController.IDFANativeUiAuthorizationInitiated");
        Platform.ShowPrompt(OnPromptAnswered);
    }

    /// <summary>Ends the current flow: runs its callback, if any, once.</summary>
    public static void ExecuteCallback()
    {
        // Forgotten first, so a callback that starts the next flow keeps that flow's own callback.
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
    }

    /// <summary>
    /// The rule for asking: never once the prompt was asked for, the status is known or asking is off; at start (with
    /// <paramref name="overrideInterval"/>) always; in the game the first time after the initial threshold of tries and
    /// then every interval-th try. Each try that could ask counts.
    /// </summary>
    private static bool ShouldRequestNow(bool overrideInterval, out bool isInitial)
    {
        isInitial = false;
        if (!Enabled || IDFAAuthorizationRequested || IsPromptShowing || _status != IDFAAuthorizationStatus.NotDetermined) return false;

        var tries = IDFAAuthorizationTotalTryCount + 1;
        IDFAAuthorizationTotalTryCount = tries;
        isInitial = !IDFAAuthorizationInGameInitialShown;
        if (!overrideInterval)
        {
            var threshold = Math.Max(1, InitialThreshold);
            var interval = Math.Max(1, Interval);
            var due = isInitial ? tries >= threshold : (tries - threshold) % interval == 0;
            if (!due) return false;
        }
        if (isInitial) IDFAAuthorizationInGameInitialShown = true;
        return true;
    }

    private static void OnPromptAnswered(IDFAAuthorizationStatus status)
    {
        IsPromptShowing = false;
        IDFAAuthorizationStatus = status;
        ExecuteCallback();
    }

    private static void DisposeRemoteVariables()
    {
        _idfaAuthorizationInterval?.Dispose();
        _idfaAuthorizationInitialThreshold?.Dispose();
        _idfaAuthorizationEnabled?.Dispose();
        _idfaAuthorizationWithCustomUi?.Dispose();
        _idfaAuthorizationInterval = null;
        _idfaAuthorizationInitialThreshold = null;
        _idfaAuthorizationEnabled = null;
        _idfaAuthorizationWithCustomUi = null;
    }

    /// <summary>Forgets everything, for a fresh engine in the same process.</summary>
    internal static void Reset()
    {
        DisposeRemoteVariables();
        AuthorizationStatusChanged = null;
        IDFACustomUiAuthorizationInitiated = null;
        IDFANativeUiAuthorizationInitiated = null;
        Platform = new NoTrackingPromptPlatform();
        _status = IDFAAuthorizationStatus.NotNecessary;
        _callback = null;
        IsPromptShowing = false;
    }
}
