using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Glowboard.Engine;
using ZantoLog;
using ZantoUtils;

namespace ZantoGM;

/// <summary>The identity of this install as the GM client presents it; the lasting part lives in the preferences.</summary>
public sealed class ZanGmConfig
{
    public const string AdvertisingIdKey = "gmAdvertisingId";
    public const string PushTokenKey = "gmPushToken";
    public const string InitialLaunchTimeKey = "gmInitialLaunchTime";
    public const string LastActiveAtKey = "gmLastActiveAt";
    public const string IsAttributionUpdatedKey = "gmIsAttributionUpdated";
    public const string IsPushTokenSentKey = "gmIsPushTokenSent";
    public const string IsAdvertisingIdUpdatedKey = "gmAdvertisingIdUpdated";
    public const string DeviceIdKey = "gmDeviceId";
    public const string IsFirstTimeKey = "gmIsFirstTime";
    public const string AllZeroAdvertisingId = "00000000-0000-0000-0000-000000000000";

    // The en-GB long date pattern, written with the invariant culture so the device's language never changes it.
    private const string DatePattern = "dd MMMM yyyy";

    private readonly ZanLog _log = new("ZanGmConfig", DebugLevels.Debug);

    /// <summary>Raised when a usable advertising identifier has been received and stored.</summary>
    public static event Action? AdvertisingIdReceived;

    public ZanGmConfig(int gameId, string secretKey)
    {
        SecretKey = secretKey;
        // Sent with every request and never to be seen in a log line, whatever quotes it back.
        Glowboard.Engine.Log.AddSecret(secretKey);
        GameId = gameId;

        DeviceId = SavedDeviceId;
        if (string.IsNullOrEmpty(DeviceId))
        {
            DeviceId = DeviceUtility.GetDeviceUniqueId();
            SavedDeviceId = DeviceId;
        }

        Language = Application.SystemLanguage;
        DeviceModel = DeviceUtility.GetDeviceModel();
        DeviceOs = DeviceUtility.GetDeviceOs();

        if (PlayerPrefs.HasKey(IsFirstTimeKey))
        {
            IsFirstSession = false;
        }
        else
        {
            IsFirstSession = true;
            PlayerPrefs.SetInt(IsFirstTimeKey, 0);
            InitialLaunchTime = GmClock.UtcNow;
        }

        GetAdvertisingId();
    }

    public int GameId { get; set; }

    /// <summary>Sent with every request; never written to a log.</summary>
    public string SecretKey { get; set; }

    public bool IsAdvertisingIdReceived { get; set; }
    public string DeviceId { get; set; }
    public string DeviceModel { get; set; }
    public string DeviceOs { get; set; }
    public string Language { get; set; }
    public bool IsFirstSession { get; set; }
    public int AbTestId { get; set; }
    public int AbTestGroup { get; set; }

    public string? AdvertisingId
    {
        get => PlayerPrefs.HasKey(AdvertisingIdKey) ? PlayerPrefs.GetString(AdvertisingIdKey, "") : null;
        set => PlayerPrefs.SetString(AdvertisingIdKey, value ?? "");
    }

    public string? PushToken
    {
        get => PlayerPrefs.HasKey(PushTokenKey) ? PlayerPrefs.GetString(PushTokenKey, "") : null;
        set => PlayerPrefs.SetString(PushTokenKey, value ?? "");
    }

    public DateTime InitialLaunchTime
    {
        get => ReadDate(InitialLaunchTimeKey);
        set => PlayerPrefs.SetString(InitialLaunchTimeKey, FormatDate(value.ToUniversalTime()));
    }

    public DateTime LastActiveAt
    {
        get => ReadDate(LastActiveAtKey);
        set => PlayerPrefs.SetString(LastActiveAtKey, FormatDate(value));
    }

    public bool IsAttributionUpdated
    {
        get => ReadFlag(IsAttributionUpdatedKey);
        set => WriteFlag(IsAttributionUpdatedKey, value);
    }

    public bool IsPushTokenSent
    {
        get => ReadFlag(IsPushTokenSentKey);
        set => WriteFlag(IsPushTokenSentKey, value);
    }

    public bool IsAdvertisingIdUpdated
    {
        get => ReadFlag(IsAdvertisingIdUpdatedKey);
        set => WriteFlag(IsAdvertisingIdUpdatedKey, value);
    }

    public string SavedDeviceId
    {
        get => PlayerPrefs.GetString(DeviceIdKey, "");
        set => PlayerPrefs.SetString(DeviceIdKey, value);
    }

    /// <summary>1 on iOS, 2 on Android, elsewhere the simulated platform id.</summary>
    public int PlatformId => Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => 1,
        RuntimePlatform.Android => 2,
        _ => ZanGm.SimulatePlatform,
    };

    public byte Environment => 3;

    /// <summary>The app version as a decimal number ("1.12" is 1.12, so 1.10 is below 1.9).</summary>
    public float ClientVersion => ParseVersion(Application.Version);

    /// <summary>Whole days since 00:00 of the install date.</summary>
    public int UserAge => (int)(GmClock.UtcNow - InitialLaunchTime).TotalDays;

    public string GetNonEmptyRefSource() => "NotIntegrated";

    /// <summary>Asks the platform for the advertising identifier; the answer arrives later in <see cref="OnAdvertisingIdReceived"/>.</summary>
    public void GetAdvertisingId()
    {
        // A desktop has no advertising identifier: the answer is the all-zero id with tracking off, delivered like a
        // platform callback on a later frame.
        void Answer() => OnAdvertisingIdReceived(AllZeroAdvertisingId, false, null);
        if (GameEngine.HasCurrent) GameEngine.Current.MainThread.Post(Answer);
        else Answer();
    }

    [SuppressMessage("Style", "IDE0060", Justification = "The platform's callback shape; a desktop never reports an error.")]
    public void OnAdvertisingIdReceived(string advertisingId, bool trackingEnabled, string? error)
    {
        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Advertising Id Received. Id: {0}, TrackingEnabled: {1}", advertisingId, trackingEnabled ? "True" : "False"));
        IsAdvertisingIdReceived = true;
        if (advertisingId == AllZeroAdvertisingId)
        {
            AdvertisingId = "";
            return;
        }

        AdvertisingId = advertisingId;
        SafeEvent.Raise(AdvertisingIdReceived, "ZanGmConfig.AdvertisingIdReceived");
    }

    internal static string FormatDate(DateTime value) => value.ToString(DatePattern, CultureInfo.InvariantCulture);

    /// <summary>A stored date, or now (UTC) when it is absent or does not parse.</summary>
    internal static DateTime ReadDate(string key)
    {
        var text = PlayerPrefs.GetString(key, "");
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal | DateTimeStyles.AllowWhiteSpaces;
        if (DateTime.TryParseExact(text, DatePattern, CultureInfo.InvariantCulture, styles, out var exact)) return exact;
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out var parsed)) return parsed;
        return GmClock.UtcNow;
    }

    internal static float ParseVersion(string? version)
    {
        const NumberStyles styles = NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;
        if (float.TryParse(version, styles, CultureInfo.InvariantCulture, out var value)) return value;
        // A version with more parts ("1.2.3") compares by its major and minor number.
        var parts = (version ?? "").Split('.');
        if (parts.Length > 2 && float.TryParse(parts[0] + "." + parts[1], styles, CultureInfo.InvariantCulture, out value)) return value;
        return 0f;
    }

    private static bool ReadFlag(string key) => PlayerPrefs.GetInt(key, 0) == 1;

    private static void WriteFlag(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);

    internal static void ResetStatic() => AdvertisingIdReceived = null;
}
