/*
 * Holds per-game options in one mutable record that outside code reads through getters. A record
 * starts from the build's constructor arguments, while FromJsonObject builds a second one from the
 * server's parsed JSON through the typed readers Text, Number and Flag. CopyFrom then folds the
 * second into the first, so getters read before that call return only build values or defaults.
 * Strings and the version number survive a member the server left out, but the private flags are
 * overwritten whatever was sent.
 */
namespace ZantoGM;

/// <summary>Per-game options: the build's values, merged once with what the tracker server sends at initialization.</summary>
public sealed class ZanGmGameSettings
{
#pragma warning disable IDE1006 // field names are the server's member names
    /// <summary>
    /// FromJsonObject uses nameof on these fields as the JSON keys, so renaming one compiles but
    /// makes its lookup miss and leaves the default.
    /// </summary>
    private string? adjustFirstOpenEvent;
    private string? adjustFirstLevelCompletedEvent;
    private string? adjustInterstitialAttemptEvent;
    private string? adjustInterstitialShowEvent;
    private string? adjustRewardedShowEvent;
    private string? adjustPaymentInitEvent;
    private string? adjustGiftEvent;
    /// <summary>
    /// Zero doubles as "not set": Number returns it for a missing or unusable member, and CopyFrom
    /// skips it.
    /// </summary>
    private float minClientVersion;
    private string? appStoreId;
    private bool trackProgress;
    private bool pushEnabled;
    private bool liveTuneEnabled;
    private bool subscriptionEnabled;
    private bool leaderboardEnabled;
    private bool legacyMarketingEnabled;

    /// <summary>Never taken over from the server: the build decides.</summary>
    public bool PersistentProgressEnabled;

    /// <summary>
    /// Leaves strings null, the number 0 and flags false, the defaults that FromJsonObject's
    /// initializer then fills in.
    /// </summary>
    public ZanGmGameSettings() { }

    /// <summary>
    /// Sets just these four values; the event strings stay null and the other flags false until
    /// CopyFrom runs.
    /// </summary>
    public ZanGmGameSettings(string appStoreId, bool legacyMarketingEnabled, bool subscriptionEnabled, bool persistentProgressEnabled)
    {
        this.appStoreId = appStoreId;
        this.legacyMarketingEnabled = legacyMarketingEnabled;
        this.subscriptionEnabled = subscriptionEnabled;
        PersistentProgressEnabled = persistentProgressEnabled;
    }

    public string? AdjustFirstOpenEventToken => adjustFirstOpenEvent;
    public string? AdjustFirstLevelCompletedEvent => adjustFirstLevelCompletedEvent;
    public string? AdjustInterstitialAttemptEvent => adjustInterstitialAttemptEvent;
    public string? AdjustInterstitialShowEvent => adjustInterstitialShowEvent;
    public string? AdjustRewardedShowEvent => adjustRewardedShowEvent;
    public string? AdjustPaymentInitEventToken => adjustPaymentInitEvent;
    public string? AdjustGiftEventToken => adjustGiftEvent;
    public float MinClientVersion => minClientVersion;
    public string? AppStoreId => appStoreId;
    /// <summary>
    /// ZanGmPlayerProgress takes this value after initialization; while it is false, its send
    /// routine discards pending records and deletes the stored ones instead of posting them.
    /// </summary>
    public bool TrackProgress => trackProgress;
    public bool PushEnabled => pushEnabled;
    public bool LiveTuneEnabled => liveTuneEnabled;
    public bool SubscriptionEnabled => subscriptionEnabled;
    public bool LeaderboardEnabled => leaderboardEnabled;
    public bool LegacyMarketingEnabled => legacyMarketingEnabled;

    /// <summary>Merges a record parsed from the server into this one.</summary>
    public void CopyFrom(ZanGmGameSettings gameSettings)
    {
        // Null means the server sent no usable string, so the present value stays. An empty string
        // is not null and does replace it.
        adjustFirstOpenEvent = gameSettings.adjustFirstOpenEvent ?? adjustFirstOpenEvent;
        adjustFirstLevelCompletedEvent = gameSettings.adjustFirstLevelCompletedEvent ?? adjustFirstLevelCompletedEvent;
        adjustInterstitialAttemptEvent = gameSettings.adjustInterstitialAttemptEvent ?? adjustInterstitialAttemptEvent;
        adjustInterstitialShowEvent = gameSettings.adjustInterstitialShowEvent ?? adjustInterstitialShowEvent;
        adjustRewardedShowEvent = gameSettings.adjustRewardedShowEvent ?? adjustRewardedShowEvent;
        adjustPaymentInitEvent = gameSettings.adjustPaymentInitEvent ?? adjustPaymentInitEvent;
        adjustGiftEvent = gameSettings.adjustGiftEvent ?? adjustGiftEvent;
        appStoreId = gameSettings.appStoreId ?? appStoreId;
        // A sent 1.2 replaces the present value, while 0 leaves it alone; the server therefore
        // cannot reset the minimum to 0.
        if (Math.Abs(gameSettings.minClientVersion) > float.Epsilon) minClientVersion = gameSettings.minClientVersion;
        // A bool has no "missing" state, so from here on a member absent from the JSON arrives as
        // false and switches off a flag the build had set to true.
        trackProgress = gameSettings.trackProgress;
        pushEnabled = gameSettings.pushEnabled;
        liveTuneEnabled = gameSettings.liveTuneEnabled;
        subscriptionEnabled = gameSettings.subscriptionEnabled;
        leaderboardEnabled = gameSettings.leaderboardEnabled;
        legacyMarketingEnabled = gameSettings.legacyMarketingEnabled;
    }

    /// <summary>
    /// A record from the server's JSON object: members match fields by exact name; a missing member, or one of
    /// another JSON type than its field, leaves the field at its default.
    /// </summary>
    public static ZanGmGameSettings FromJsonObject(IReadOnlyDictionary<string, object?> json) => new()
    {
        adjustFirstOpenEvent = Text(json, nameof(adjustFirstOpenEvent)),
        adjustFirstLevelCompletedEvent = Text(json, nameof(adjustFirstLevelCompletedEvent)),
        adjustInterstitialAttemptEvent = Text(json, nameof(adjustInterstitialAttemptEvent)),
        adjustInterstitialShowEvent = Text(json, nameof(adjustInterstitialShowEvent)),
        adjustRewardedShowEvent = Text(json, nameof(adjustRewardedShowEvent)),
        adjustPaymentInitEvent = Text(json, nameof(adjustPaymentInitEvent)),
        adjustGiftEvent = Text(json, nameof(adjustGiftEvent)),
        minClientVersion = Number(json, nameof(minClientVersion)),
        appStoreId = Text(json, nameof(appStoreId)),
        trackProgress = Flag(json, nameof(trackProgress)),
        pushEnabled = Flag(json, nameof(pushEnabled)),
        liveTuneEnabled = Flag(json, nameof(liveTuneEnabled)),
        subscriptionEnabled = Flag(json, nameof(subscriptionEnabled)),
        leaderboardEnabled = Flag(json, nameof(leaderboardEnabled)),
        legacyMarketingEnabled = Flag(json, nameof(legacyMarketingEnabled)),
        PersistentProgressEnabled = Flag(json, nameof(PersistentProgressEnabled)),
    };

    /// <summary>
    /// The cast yields null for a JSON null, number or other non-string, which CopyFrom treats the
    /// same as a missing member.
    /// </summary>
    private static string? Text(IReadOnlyDictionary<string, object?> json, string name) =>
        json.TryGetValue(name, out var value) ? value as string : null;

    private static float Number(IReadOnlyDictionary<string, object?> json, string name)
    {
        if (!json.TryGetValue(name, out var value)) return 0f;
        // Whole numbers are matched as long and fractions as double, so 3 gives 3f and 1.5 gives
        // 1.5f; text such as "1.5" gives 0. A double like 1e300 becomes infinity in the cast,
        // which the check below turns into 0.
        var number = value switch { long l => l, double d => (float)d, _ => 0f };
        // A number beyond single precision says nothing usable.
        return float.IsFinite(number) ? number : 0f;
    }

    /// <summary>
    /// Matches a boolean true alone: the number 1 or the text "true" reads as false.
    /// </summary>
    private static bool Flag(IReadOnlyDictionary<string, object?> json, string name) =>
        json.TryGetValue(name, out var value) && value is true;
}
