using Glowboard.Engine;
using ZantoGM;
using ZantoLog;

namespace ZantoFacebook;

/// <summary>
/// Connects the game to the social network's app-events SDK: initializes it once, tells it whether the advertiser may
/// track the user, activates the app, and sends named app events. Events asked for before activation are held in
/// memory and sent, in the order they were asked for, once the app is activated.
/// </summary>
public static class ZanFacebookController
{
#pragma warning disable IDE1006 // the design's constant names
    private const string _isFirstSessionKey = "gmFbIsFirstTime";
    private const string _firstLevelCompletedKey = "facebookFirstLevelCompleted";
#pragma warning restore IDE1006

    private static readonly ZanLog Log = new("ZanFacebookController", DebugLevels.Debug);

    private static bool _isActivated;
    private static bool _isFirstSession;

    /// <summary>Raised once the app has been activated with the SDK.</summary>
    public static event Action? Activated;

    /// <summary>The SDK; the desktop one writes the events to a file in the data folder.</summary>
    public static IAppEventsSdk Sdk { get; set; } = new DesktopAppEventsSdk();

    public static bool IsActivated => _isActivated;

    /// <summary>Whether this launch is the first one on the device.</summary>
    public static bool IsFirstSession => _isFirstSession;

    private static bool _firstLevelCompleted
    {
        get => PlayerPrefs.GetInt(_firstLevelCompletedKey, 0) == 1;
        set => PlayerPrefs.SetInt(_firstLevelCompletedKey, value ? 1 : 0);
    }

    /// <summary>Start-up, once, after the first scene has loaded.</summary>
    public static void Initialize()
    {
        _isFirstSession = !PlayerPrefs.HasKey(_isFirstSessionKey);
        if (_isFirstSession)
        {
            PlayerPrefs.SetInt(_isFirstSessionKey, 0);
            Report("FB_FirstOpen");
        }

        if (Sdk.IsInitialized)
        {
            OnInitialize();
            Log.Debug("Facebook SDK is already INITIALIZED!", "Initialize");
            return;
        }
        Sdk.Init(InitCallback, OnHideGame);
        Log.Debug("Initializing Facebook SDK", "Initialize");
    }

    /// <summary>The SDK's init-complete callback.</summary>
    public static void InitCallback()
    {
        var initialized = Sdk.IsInitialized;
        Log.Debug("Facebook initialize result: " + (initialized ? "True" : "False"));
        if (initialized) OnInitialize();
        else Log.Error("Failed to Initialize the Facebook SDK");
    }

    /// <summary>The SDK hides the game behind its own screens (false) or shows it again (true).</summary>
    public static void OnHideGame(bool isGameShown) => Time.TimeScale = isGameShown ? 1f : 0f;

    /// <summary>Sets the advertiser-tracking flag and activates, or waits for the user's tracking decision first.</summary>
    public static void OnInitialize()
    {
        if (ZanGmIDFAController.IsAuthorizationNeeded())
        {
            var status = ZanGmIDFAController.IDFAAuthorizationStatus;
            if (status == IDFAAuthorizationStatus.NotDetermined)
            {
                Log.Debug("Wait for authorization!");
                ZanGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;
                return;
            }
            var enabled = status == IDFAAuthorizationStatus.Authorized;
            Log.Debug("AdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
            Sdk.SetAdvertiserTrackingEnabled(enabled);
            ActivateApp();
            return;
        }
        Sdk.SetAdvertiserTrackingEnabled(true);
        ActivateApp();
    }

    public static void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status)
    {
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        var enabled = status == IDFAAuthorizationStatus.Authorized;
        Log.Debug("FacebookAdvertiserTrackingEnabled: " + (enabled ? "True" : "False"));
        Sdk.SetAdvertiserTrackingEnabled(enabled);
        ActivateApp();
    }

    public static void ActivateApp()
    {
        Sdk.ActivateApp();
        Log.Info("Facebook activated");
        _isActivated = true;
        SafeEvent.Raise(Activated, "ZanFacebookController.Activated");
    }

    /// <summary>Runs the action now when activated, otherwise once, on the next activation.</summary>
    public static void DoAfterActivated(Action action)
    {
        if (_isActivated)
        {
            action();
            return;
        }

        void OnActivated()
        {
            Activated -= OnActivated;
            action();
        }

        Activated += OnActivated;
    }

    /// <summary>Sends an app event once the app is activated; <paramref name="parameters"/> go out in their order.</summary>
    public static void Report(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null) =>
        DoAfterActivated(() =>
        {
            Log.Debug(eventName + " logged", "Report");
            Sdk.LogAppEvent(eventName, valueToSum, parameters);
        });

    /// <summary>Sends "FB_FirstLevelCompleted" the first time ever; the flag is stored before the event goes out.</summary>
    public static void ReportFirstLevelCompleted()
    {
        if (_firstLevelCompleted) return;
        _firstLevelCompleted = true;
        Report("FB_FirstLevelCompleted");
    }

    /// <summary>Forgets everything, for a fresh engine in the same process.</summary>
    internal static void Reset()
    {
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        Activated = null;
        _isActivated = false;
        _isFirstSession = false;
        Sdk = new DesktopAppEventsSdk();
    }
}
