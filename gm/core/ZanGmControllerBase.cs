using System.Globalization;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoGM.RemoteSettings;
using ZantoLog;
using ZantoUtils;

namespace ZantoGM;

/// <summary>
/// The scene component that boots the GM client, declares the GM layer ready once the remote settings are, and
/// relays the app's pause, focus and quit as static events.
/// </summary>
#pragma warning disable CA1001 // its remote setting stays subscribed for the whole run, as the controller lives
public class ZanGmControllerBase : SingletonBehaviour<ZanGmControllerBase>
{
    private static bool _isInitialized;

    private int _gameId;
    private string _secretKey = "";
    private GameSettings _gameSettings = new();
    private bool _firstFrame;

    protected ZanLog Log = new("ZanGmControllerBase", DebugLevels.Debug);

    /// <summary>Whether the ready step starts the tracking-authorization flow.</summary>
    public readonly RemoteBool IdfaAuthenticationOnInitialize = new("idfaAuthenticationOnInitialize", true);

    /// <summary>Raised when <see cref="IsInitialized"/> changes.</summary>
    public static event Action? Initialized;

    /// <summary>The app paused (true) or resumed (false); not raised during the first frame.</summary>
    public static event Action<bool>? PauseStateChanged;

    /// <summary>The app gained or lost focus; not raised during the first frame.</summary>
    public static event Action<bool>? FocusStateChanged;

    public static event Action? ApplicationQuit;

    /// <summary>The server's minimum client version is above this app's version.</summary>
    public static event Action? UpdateRequired;

    /// <summary>A quality setting changed the screen resolution (width, height).</summary>
    public static event Action<int, int>? ResolutionChanged;

    /// <summary>Starts the tracking-authorization flow; set by the consent service, run by the ready step.</summary>
    internal static Action? TrackingAuthorizationFlow { get; set; }

    /// <summary>The GM layer is ready: the game may start.</summary>
    public static bool IsInitialized
    {
        get => _isInitialized;
        protected set
        {
            if (_isInitialized == value) return;
            _isInitialized = value;
            SafeEvent.Raise(Initialized, "ZanGmControllerBase.Initialized");
        }
    }

    /// <summary>The values the scene sets on the component before it is created: game id, secret key and GM options.</summary>
    public void SetEditorValues(int gameId, string secretKey, GameSettings gameSettings)
    {
        _gameId = gameId;
        _secretKey = secretKey;
        _gameSettings = gameSettings;
    }

    /// <summary>Runs the action now when the GM layer is ready, otherwise once, when it becomes ready.</summary>
    public static void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }

        void OnInitialized()
        {
            if (!IsInitialized) return;
            Initialized -= OnInitialized;
            action();
        }

        Initialized += OnInitialized;
    }

    protected override void OnAwake()
    {
        EngineObject.DontDestroyOnLoad(SceneObject);
        _firstFrame = true;
        Log = new ZanLog(GetType().Name, DebugLevels.Debug);
        CoroutineController.DoAfterFixedStep(() =>
        {
            _firstFrame = false;
            Log.Debug("First frame finished!");
        });
        InternetConnectionController.Initialize();
        // Server certificates are checked by the web client's standard chain validation, for every request.

        var storeId = Application.Platform switch
        {
            RuntimePlatform.Android => Application.Identifier,
            RuntimePlatform.IPhonePlayer => _gameSettings.AppStoreId,
            _ => "",
        };
        ZanGm.SetUp(new ZanGmGameSettings(storeId, _gameSettings.LegacyMarketingEnabled, _gameSettings.SubscriptionEnabled, _gameSettings.PersistentProgressEnabled));
        if (ZanGm.LiveTune is { } liveTune) liveTune.QualitySettingsApplied += OnQualitySettingsApplied;
    }

    protected override void Start()
    {
        Log.Debug("Initializing");
        var config = new ZanGmConfig(_gameId, _secretKey);
        ZanGm.RemoteSettings.DoAfterInitialized(() => IsInitialized = true);
        ZanGm.Initialize(config);
        DoAfterInitialized(OnGmReady);
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Debug("OnApplicationPause: " + (paused ? "True" : "False"));
        if (paused && !_firstFrame && ZanGm.Config is { } config) config.LastActiveAt = GmClock.UtcNow;
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Pause event.");
            return;
        }
        SafeEvent.Raise(PauseStateChanged, paused, "ZanGmControllerBase.PauseStateChanged");
    }

    protected override void OnApplicationFocus(bool focused)
    {
        Log.Debug("OnApplicationFocus: " + (focused ? "True" : "False"));
        if (_firstFrame)
        {
            Log.Debug("On first frame. Will not fire Focus event.");
            return;
        }
        SafeEvent.Raise(FocusStateChanged, focused, "ZanGmControllerBase.FocusStateChanged");
    }

    protected override void OnDestroy()
    {
        IdfaAuthenticationOnInitialize.Dispose();
        if (ZanGm.LiveTune is { } liveTune) liveTune.QualitySettingsApplied -= OnQualitySettingsApplied;
    }

    protected override void OnApplicationQuit()
    {
        if (ZanGm.Config is { } config) config.LastActiveAt = GmClock.UtcNow;
        SafeEvent.Raise(ApplicationQuit, "ZanGmControllerBase.ApplicationQuit");
    }

    /// <summary>Whether the server asks for a newer client; no value while no server answer was accepted.</summary>
    public bool? IsUpdateRequired()
    {
        if (!ZanGm.IsInitialized || ZanGm.Config is null)
        {
            Log.Error("Zanto GM is not initialized yet!");
            return null;
        }

        var clientVersion = ZanGm.Config.ClientVersion;
        var minClientVersion = ZanGm.GameSettings.MinClientVersion;
        Log.Debug("ClientVersion: " + clientVersion.ToString(CultureInfo.InvariantCulture));
        Log.Debug("MinClientVersion: " + minClientVersion.ToString(CultureInfo.InvariantCulture));
        // Versions compare as plain numbers: 1.10 is below 1.9, and equal versions need no update.
        return minClientVersion > clientVersion;
    }

    /// <summary>
    /// The quality handler: setting q draws the scene at (q + 8) / 18 of the drawing size tuning started with, so
    /// 10 is full resolution and 1 half. The window keeps its size; the scene is scaled up to it.
    /// </summary>
    protected virtual void OnQualitySettingsApplied(int qualitySetting)
    {
        var liveTune = ZanGm.LiveTune;
        var initialWidth = liveTune?.InitialWidth ?? 0;
        var initialHeight = liveTune?.InitialHeight ?? 0;
        var multiplier = (float)(qualitySetting + 8) / 18;
        Log.Debug("QualitySetting: " + qualitySetting.ToString(CultureInfo.InvariantCulture) + "Multiplier: " + multiplier.ToString(CultureInfo.InvariantCulture), "ApplyQualitySettings");
        if (initialWidth <= 0 || initialHeight <= 0)
        {
            // Before tuning recorded the starting size there is nothing to scale: a 0 x 0 picture would draw nothing.
            Log.Error("Resolution is NOT set: the initial resolution is not recorded yet.", "ApplyQualitySettings");
            return;
        }

        var width = (int)Math.Round(multiplier * initialWidth, MidpointRounding.ToEven);
        var height = (int)Math.Round(multiplier * initialHeight, MidpointRounding.ToEven);
        // "Full screen" on the desktop: the window stays as it is and the drawing fills it.
        Screen.SetResolution(width, height);
        Log.Debug("Resolution is set. W: " + width.ToString(CultureInfo.InvariantCulture) + ", H: " + height.ToString(CultureInfo.InvariantCulture));
        if (width == initialWidth && height == initialHeight) return;
        Log.Debug("Resolution is changed!");
        SafeEvent.Raise(ResolutionChanged, width, height, "ZanGmControllerBase.ResolutionChanged");
    }

    private void OnGmReady()
    {
        if (IdfaAuthenticationOnInitialize && TrackingAuthorizationFlow is { } startFlow) startFlow();

        if (IsUpdateRequired() == true)
        {
            Log.Error("Min Client Version requirement does NOT satisfied!");
            SafeEvent.Raise(UpdateRequired, "ZanGmControllerBase.UpdateRequired");
        }
    }

    internal static void ResetStatic()
    {
        _isInitialized = false;
        Initialized = null;
        PauseStateChanged = null;
        FocusStateChanged = null;
        ApplicationQuit = null;
        UpdateRequired = null;
        ResolutionChanged = null;
        TrackingAuthorizationFlow = null;
    }
}
