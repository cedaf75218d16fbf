using System.Collections;
using System.Globalization;
using System.Text;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoGM.RemoteSettings;
using ZantoLog;
using ZantoUtils;

namespace ZantoGM;

/// <summary>
/// The game-management client: registers the install with the tracker server, keeps what it answered and gives
/// every report its common request frame.
/// </summary>
public static partial class ZanGm
{
    public const int RetryIntervalInSeconds = 10;
    public const string GameSettingsKey = "gameSettings";
    public const string ServerTimeKey = "serverTime";
    public const string PlayerIdKey = "playerId";
    public const string AbTestIdKey = "abTestId";
    public const string AbTestGroupKey = "abTestGroup";
    public const string DefaultGooglePlayStorePageUrl = "https://play.google.com/store/apps/details?id=";
    public const string DefaultAppStorePageUrl = "https://apps.apple.com/app/id";

#pragma warning disable IDE1006 // the design's constant name
    private const double _clientApiVersion = 1.2;
#pragma warning restore IDE1006
    private const float FirstAttemptTimeoutSeconds = 5f;
    private const float RetryTimeoutSeconds = 10f;
    private const float AdvertisingIdWaitSeconds = 5f;

    private static readonly ZanLog Log = new("ZanGm", DebugLevels.Debug);

    private static InitializationStatus _status = InitializationStatus.NotStarted;
    private static bool _failedOnce;
    private static Dictionary<string, object?>? _parameters;
    private static TimeSpan _serverClientTimeDiff;
    private static DateTime _serverTime;
    private static ZanGmRemoteSettings? _remoteSettings;
    private static InitializationAttempts? _attempts;
    private static string? _initializeUrlBase;
    private static string? _initializeUrl;

    private static readonly string ClientApiVersionText = _clientApiVersion.ToString(CultureInfo.InvariantCulture);

    // The number fields of the requests, written again only when their value changes.
    private static NumberText<int> _gameIdText;
    private static NumberText<int> _platformIdText;
    private static NumberText<byte> _environmentText;
    private static NumberText<int> _userAgeText;
    private static NumberText<float> _clientVersionText;

    // Made once: a method group passed as a delegate is a new delegate at every call.
    private static readonly Action StartInitializationAction = StartInitialization;

    private static InitializationAttempts Attempts => _attempts ??= new InitializationAttempts();

    /// <summary>Raised once, when the initialization response has been accepted.</summary>
    public static event Action<Dictionary<string, object?>, ZanGmGameSettings>? Initialized;

    /// <summary>Raised on every change of <see cref="Status"/>, with the new value.</summary>
    public static event Action<InitializationStatus>? StatusChanged;

    /// <summary>The id the server assigned; 0 while the client is not initialized.</summary>
    public static long PlayerId { get; private set; }

    public static bool IsInitialized => PlayerId != 0;

    public static ZanGmGameSettings GameSettings { get; private set; } = new();

    public static ZanGmConfig? Config { get; private set; }

    /// <summary>The reporting service (with the session reporter), created by <see cref="SetUp"/>.</summary>
    public static ZanGmReporting Reporting { get; private set; } = null!;

    /// <summary>The live quality tuner, made by <see cref="SetUp"/>.</summary>
    public static ZanGmLiveTune? LiveTune { get; private set; }

    /// <summary>The progress tracker, created by <see cref="SetUp"/>.</summary>
    public static ZanGmPlayerProgress PlayerProgress { get; private set; } = null!;

    /// <summary>Base address of the tracker server (an HTTPS address ending in "/tracker"); a build setting.</summary>
    public static string ZanGmTrackerUrl { get; internal set; } = "";

    /// <summary>Platform id reported where the platform is neither iOS nor Android.</summary>
    public static int SimulatePlatform { get; set; }

    /// <summary>Store page addresses, completed with the game's store id; build settings.</summary>
    public static string GooglePlayStorePageUrl { get; internal set; } = DefaultGooglePlayStorePageUrl;
    public static string AppStorePageUrl { get; internal set; } = DefaultAppStorePageUrl;

    public static DateTime ServerTime => _serverTime;

    public static InitializationStatus Status
    {
        get => _status;
        set
        {
            if (_status == value) return;
            _status = value;
            SafeEvent.Raise(StatusChanged, value, "ZanGm.StatusChanged");
        }
    }

    /// <summary>The remote settings provider, made on first use.</summary>
    public static ZanRemoteSettingsProvider RemoteSettings => _remoteSettings ??= new ZanGmRemoteSettings();

    /// <summary>The server's current time: device UTC time corrected by the clock difference measured at initialization.</summary>
    public static DateTime ServerTimeNow => ServerTimeAt(GmClock.UtcNow);

    /// <summary>Sets the client up with the build's game settings, once, before <see cref="Initialize"/>.</summary>
    public static void SetUp(ZanGmGameSettings gameSettings)
    {
        GameSettings = gameSettings;
        // In this order: reporting, live tuning, progress.
        Reporting = new ZanGmReporting();
        LiveTune = new ZanGmLiveTune();
        PlayerProgress = new ZanGmPlayerProgress(gameSettings.PersistentProgressEnabled);
    }

    /// <summary>Starts registering the install; retries every 10 s until an answer is accepted.</summary>
    public static void Initialize(ZanGmConfig config)
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "Initialize");
            return;
        }

        Config = config;
        if (Config.GameId == 0)
        {
            Log.Error("Please change default gameId to a valid value!");
            return;
        }

        if (!InternetConnectionController.HasConnection) Status = InitializationStatus.WaitingToConnectInternet;
        InternetConnectionController.DoAfterConnectionAvailable(StartInitializationAction);
    }

    private static void StartInitialization()
    {
        Log.Debug("Initialization is started");
        Status = InitializationStatus.Initializing;
        // One that must first wait for the advertising id runs as a routine of its own; the usual one (the first,
        // then one every 10 s) goes through the reused attempt, which makes nothing new in the frame.
        if (Application.Platform != RuntimePlatform.IPhonePlayer && Attempts.TryStart())
            return;
        CoroutineController.StartCoroutine(InitializeRoutine());
    }

    public static void DoAfterInitialized(Action<Dictionary<string, object?>, ZanGmGameSettings> action)
    {
        if (IsInitialized)
        {
            action(_parameters!, GameSettings);
            return;
        }

        void OnInitialized(Dictionary<string, object?> parameters, ZanGmGameSettings gameSettings)
        {
            Initialized -= OnInitialized;
            action(parameters, gameSettings);
        }

        Initialized += OnInitialized;
    }

    public static void DoAfterInitialized(Action action) => DoAfterInitialized((_, _) => action());

    /// <summary>A new form holding the fields every tracker request starts with.</summary>
    public static WebForm CreateRequest()
    {
        var form = new WebForm();
        AddRequestFrame(form);
        return form;
    }

    /// <summary>Adds the fields every tracker request starts with to a form (an emptied one, for a request made again).</summary>
    public static void AddRequestFrame(WebForm form)
    {
        form.Add("clientApiVersion", ClientApiVersionText);
        form.Add("secretKey", Config?.SecretKey ?? "");
        form.Add("gameId", _gameIdText.Of(Config?.GameId ?? 0));
    }

    /// <summary>The address of one tracker endpoint.</summary>
    public static string EndpointUrl(string endpoint) => ZanGmTrackerUrl + "/" + endpoint;

    /// <summary>The address of the "initialize" endpoint, made again only when the tracker's address changes.</summary>
    private static string InitializeUrl
    {
        get
        {
            if (!ReferenceEquals(_initializeUrlBase, ZanGmTrackerUrl))
            {
                _initializeUrlBase = ZanGmTrackerUrl;
                _initializeUrl = EndpointUrl("initialize");
            }
            return _initializeUrl!;
        }
    }

    /// <summary>Opens the game's store page through the platform.</summary>
    public static void OpenStorePage()
    {
        var id = GameSettings.AppStoreId;
        if (string.IsNullOrEmpty(id))
        {
            // Without an id both stores would show an error page.
            Log.Error("Store page can NOT be opened: no app store id is set!", "OpenStorePage");
            return;
        }

        var page = Application.Platform == RuntimePlatform.Android ? GooglePlayStorePageUrl : AppStorePageUrl;
        Application.OpenUrl(page + Uri.EscapeDataString(id));
    }

    /// <summary>
    /// A text with the secret key masked in every encoding, for text shown outside the log (every log line is masked
    /// on its way out already).
    /// </summary>
    public static string Redact(string? text) => Glowboard.Engine.Log.Redact(text);

    private static IEnumerator InitializeRoutine()
    {
        if (IsInitialized)
        {
            Log.Error("Already initialized!", "InitializeRoutine");
            yield break;
        }

        var config = Config!;
        if (Application.Platform == RuntimePlatform.IPhonePlayer)
            yield return new WaitUntilWithTimeout(AdvertisingIdWaitSeconds, () => config.IsAdvertisingIdReceived);

        var form = new WebForm();
        var request = SendInitialization(config, form, reuse: null, out var advertiserIdSent);
        yield return request;

        TakeInitializationResponse(request, advertiserIdSent);
    }

    /// <summary>Logs the request, fills the form with the initialization fields and posts it.</summary>
    private static WebRequestOperation SendInitialization(ZanGmConfig config, WebForm form, WebRequestOperation? reuse, out bool advertiserIdSent)
    {
        // Built only when it will be written: it is made again for every retry.
        if (Log.IsEnabled(DebugLevels.Debug)) Log.Debug(DescribeRequest(config));

        AddRequestFrame(form);
        form.Add("platform", _platformIdText.Of(config.PlatformId));
        form.Add("environment", _environmentText.Of(config.Environment));
        form.Add("deviceId", config.DeviceId);
        form.Add("userAge", _userAgeText.Of(config.UserAge));
        form.Add("lang", config.Language);
        form.Add("deviceModel", config.DeviceModel);
        form.Add("deviceOs", config.DeviceOs);
        form.Add("clientVersion", _clientVersionText.Of(config.ClientVersion));
        var advertisingId = config.AdvertisingId;
        advertiserIdSent = !string.IsNullOrEmpty(advertisingId);
        if (advertiserIdSent) form.Add("advertiserId", advertisingId!);
        form.Add("refSource", config.GetNonEmptyRefSource());
        form.Add("adjustId", "NotIntegrated");

        var timeout = FirstAttemptTimeoutSeconds;
        Log.Debug("Sending INITIALIZATION request");
        if (_failedOnce)
        {
            Status = InitializationStatus.RetryingToSolveConnectionProblems;
            timeout = RetryTimeoutSeconds;
        }

        return WebRequest.PostForm(InitializeUrl, form, TimeSpan.FromSeconds(timeout), reuse);
    }

    /// <summary>What the routine does once the answer is in: accept it, or log the failure and retry.</summary>
    private static void TakeInitializationResponse(WebRequestOperation request, bool advertiserIdSent)
    {
        Log.Debug("Received initialization response.");
        if (request.StatusCode == 200 && ZanGmHelper.GetServerResult(request.Text, out _parameters) && TryAccept(_parameters!, advertiserIdSent))
            return;

        if (Log.IsEnabled(DebugLevels.Error))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "Initialization FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.StatusCode, request.Error, request.Text));
        }
        OnInitializationFailed();
    }

    private static string DescribeRequest(ZanGmConfig config)
    {
        var text = new StringBuilder("Initialize: ");
        text.Append("\nGameId:").Append(config.GameId.ToString(CultureInfo.InvariantCulture));
        text.Append("\nPlatform:").Append(config.PlatformId.ToString(CultureInfo.InvariantCulture));
        text.Append("\nDeviceId:").Append(config.DeviceId);
        text.Append("\nAdvertisingId:").Append(config.AdvertisingId);
        text.Append("\nUserAge:").Append(config.UserAge.ToString(CultureInfo.InvariantCulture));
        text.Append("\nLang:").Append(config.Language);
        text.Append("\nDeviceModel:").Append(config.DeviceModel);
        text.Append("\nDeviceOs:").Append(config.DeviceOs);
        return text.ToString();
    }

    private static void OnInitializationFailed()
    {
        _failedOnce = true;
        // The reused attempt keeps the retry's timer itself; it runs Initialize(Config) 10 s of real time from now.
        if (!Attempts.TryScheduleRetry(RetryIntervalInSeconds))
            CoroutineController.DoAfterGivenTime(RetryIntervalInSeconds, () => Initialize(Config!));
        Status = InitializationStatus.Failed;
    }

    /// <summary>Takes over an answer the envelope accepted; false when it carries no usable player id.</summary>
    private static bool TryAccept(Dictionary<string, object?> parameters, bool advertiserIdSent)
    {
        // An answer without a player id would mark the client initialized while every report is refused; retry instead.
        if (!parameters.TryGetValue(PlayerIdKey, out var playerIdValue) || !JsonValueText.TryParseLong(playerIdValue, out var playerId) || playerId == 0)
        {
            Log.Error("Initialization response has no valid playerId!", "InitializeRoutine");
            return false;
        }

        PlayerId = playerId;

        var config = Config!;
        if (parameters.TryGetValue(AbTestIdKey, out var abTestId))
        {
            config.AbTestId = ToInt(abTestId, AbTestIdKey);
            config.AbTestGroup = parameters.TryGetValue(AbTestGroupKey, out var group) ? ToInt(group, AbTestGroupKey) : 0;
        }

        if (advertiserIdSent) config.IsAdvertisingIdUpdated = true;

        MergeGameSettings(parameters);

        if (parameters.TryGetValue(ServerTimeKey, out var serverTime))
        {
            // Zero, negative and beyond-the-calendar values are no date; taking them would throw or skew every report.
            if (JsonValueText.TryParseLong(serverTime, out var milliseconds) && milliseconds > 0
                && milliseconds.FromUnixTimestamp() is var time && time != DateTime.MaxValue)
                SetServerTime(time);
            else
                Log.Error(() => "Server returned MALFORMED serverTime: " + JsonValueText.Of(serverTime));
        }

        SafeEvent.Raise(Initialized, parameters, GameSettings, "ZanGm.Initialized");
        Status = InitializationStatus.Initialized;
        Log.Debug("Initialization to GM server completed! PlayerId: " + PlayerId.ToString(CultureInfo.InvariantCulture), "InitializeRoutine");
        return true;
    }

    private static void MergeGameSettings(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(GameSettingsKey, out var value) || value is not string text)
        {
            Log.Error("Server did NOT return gameSettings text; the build's game settings stay.");
            return;
        }

        try
        {
            if (Json.Parse(text) is Dictionary<string, object?> json)
            {
                GameSettings.CopyFrom(ZanGmGameSettings.FromJsonObject(json));
                return;
            }
        }
        catch (JsonParseException) { }

        Log.Error("Server returned MALFORMED gameSettings; the build's game settings stay.");
    }

    private static int ToInt(object? value, string name)
    {
        if (JsonValueText.TryParseInt(value, out var result)) return result;
        Log.Error(() => "Server returned MALFORMED " + name + ": " + JsonValueText.Of(value));
        return 0;
    }

    /// <summary>A device UTC time on the server's clock, held at the calendar's ends (a server near one would otherwise overflow it).</summary>
    internal static DateTime ServerTimeAt(DateTime deviceUtc)
    {
        if (!IsInitialized) return deviceUtc;
        var ticks = deviceUtc.Ticks - _serverClientTimeDiff.Ticks;
        return new DateTime(Math.Clamp(ticks, DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks), DateTimeKind.Utc);
    }

    private static void SetServerTime(DateTime serverTime)
    {
        _serverTime = serverTime;
        _serverClientTimeDiff = GmClock.UtcNow - serverTime;
        Log.Info("Server Time is set to " + ServerTimeNow.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture)
            + " Time Difference is " + _serverClientTimeDiff.TotalSeconds.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Forgets the whole client, for a fresh engine in the same process.</summary>
    internal static void Reset()
    {
        Initialized = null;
        StatusChanged = null;
        _status = InitializationStatus.NotStarted;
        _failedOnce = false;
        _parameters = null;
        _serverClientTimeDiff = TimeSpan.Zero;
        _serverTime = default;
        _remoteSettings = null;
        _attempts?.Stop();
        _attempts = null;
        PlayerId = 0;
        GameSettings = new ZanGmGameSettings();
        Config = null;
        Reporting?.SessionReporting.Destroy();
        Reporting = null!;
        LiveTune = null;
        PlayerProgress = null!;
        ZanGmTrackerUrl = "";
        SimulatePlatform = 0;
        GooglePlayStorePageUrl = DefaultGooglePlayStorePageUrl;
        AppStorePageUrl = DefaultAppStorePageUrl;
        ZanGmRemoteSettings.ResetStored();
        ZanGmControllerBase.ResetStatic();
        ZanGmConfig.ResetStatic();
        ZanGmIDFAController.Reset();
        GmClock.Provider = TimeProvider.System;
        Glowboard.Engine.Log.ClearSecrets();
    }
}
