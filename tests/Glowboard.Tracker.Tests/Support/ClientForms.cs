/*
 * Builds the request forms the tests post to the tracker, as ordered lists of names and values
 * that Content turns into an encoded body. Each form starts with Frame and then adds its
 * endpoint's fields, so a test can swap the key or game id, or add to the list, before sending it.
 * Numbers are written with the invariant culture, so the machine's language settings do not change
 * a form. JSON values are passed in as finished text, which lets a test send a malformed one.
 */
using System.Globalization;
using Glowboard.Engine;

namespace Glowboard.Tracker.Tests.Support;

/// <summary>
/// The forms the game's client posts, field for field and in its order: the common frame, then the endpoint's own
/// fields. Bodies are encoded by the client's own form encoder.
/// </summary>
internal static class ClientForms
{
    /// <summary>
    /// Goes through WebForm and not the framework's form content, so the tracker is tested against
    /// the encoding the client really uses. Fields are added in the order given.
    /// </summary>
    public static FormContent Content(IEnumerable<KeyValuePair<string, string>> fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.Add(name, value);
        return new FormContent(form.Encode());
    }

    public static List<KeyValuePair<string, string>> Frame(string secretKey = TestTracker.SecretKey, long gameId = TestTracker.GameId) =>
    [
        new("clientApiVersion", "1.2"),
        new("secretKey", secretKey),
        new("gameId", gameId.ToString(CultureInfo.InvariantCulture)),
    ];

    /// <summary>
    /// The optional advertiserId goes between clientVersion and refSource. When it is null the
    /// field is left out altogether, which is not the same as sending it empty.
    /// </summary>
    public static List<KeyValuePair<string, string>> Initialize(string deviceId, string? advertiserId = null, string secretKey = TestTracker.SecretKey, long gameId = TestTracker.GameId)
    {
        var form = Frame(secretKey, gameId);
        form.AddRange(Fields(("platform", "2"), ("environment", "3"), ("deviceId", deviceId), ("userAge", "0"), ("lang", "English"),
            ("deviceModel", "Pixel 7"), ("deviceOs", "Android OS 14 / API-34"), ("clientVersion", "1.12")));
        if (advertiserId is not null) form.Add(new("advertiserId", advertiserId));
        form.AddRange(Fields(("refSource", "NotIntegrated"), ("adjustId", "NotIntegrated")));
        return form;
    }

    /// <summary>
    /// progressArray is put in unchecked and must include its own square brackets, for example "["
    /// + ProgressStep("a", 1, 2, 3) + "]". A null batchKey leaves the field out.
    /// </summary>
    public static List<KeyValuePair<string, string>> Progress(long playerId, string progressArray, string? batchKey = null)
    {
        List<KeyValuePair<string, string>> form = [.. Frame(), .. Fields(("playerId", Id(playerId)), ("progress", progressArray))];
        if (batchKey is not null) form.Add(new("batchKey", batchKey));
        return form;
    }

    /// <summary>
    /// The name is inserted without escaping, so it must hold no quote or backslash if the result
    /// is to be valid JSON.
    /// </summary>
    public static string ProgressStep(string stepName, int count, int duration, int status) =>
        $"{{\"stepName\":\"{stepName}\",\"stepCount\":{count},\"stepDuration\":{duration},\"status\":{status}}}";

    public static List<KeyValuePair<string, string>> SessionData(long playerId, string sessionJson) =>
        [.. Frame(), .. Fields(("playerId", Id(playerId)), ("sessionData", sessionJson))];

    /// <summary>A session container as the client stores and sends it: each record's impressions are JSON text inside "i".</summary>
    public static string SessionContainer(params (string Key, int Duration, string Impressions)[] records) =>
        "{\"impressionDataList\":[" + string.Join(",", records.Select(r => $"{{\"k\":\"{r.Key}\",\"d\":{r.Duration},\"i\":{Quote(r.Impressions)}}}")) + "]}";

    /// <summary>
    /// One banner and one rewarded video entry, so a test that stores this once expects two
    /// impression rows. SessionContainer puts it through Quote, because there it is a string inside
    /// other JSON.
    /// </summary>
    public const string TwoImpressions =
        "{\"impressionDataList\":[{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Banner\",\"c\":3,\"r\":0.0,\"v\":\"\"},{\"n\":\"NaN\",\"g\":\"\",\"f\":\"Rewarded Video\",\"c\":1,\"r\":0.25,\"v\":\"\"}]}";

    /// <summary>
    /// Unlike the other session forms this one carries no player id, just the keys.
    /// </summary>
    public static List<KeyValuePair<string, string>> SessionDataSuccess(string keys) => [.. Frame(), .. Fields(("keys", keys))];

    public static List<KeyValuePair<string, string>> LegacySession(long playerId, int duration, int rewarded, int interstitial, int banner) =>
        [.. Frame(), .. Fields(("playerId", Id(playerId)), ("duration", Id(duration)), ("rewardedWatched", Id(rewarded)), ("interstitialWatched", Id(interstitial)), ("bannerWatched", Id(banner)))];

    /// <summary>
    /// Price and currency are left out independently of each other when null, so a test can send
    /// one without the other. Flags are written as 1 or 0, and userInitiated stays last whatever is
    /// left out.
    /// </summary>
    public static List<KeyValuePair<string, string>> Payment(long playerId, string receipt, string? price, string? currency, bool subscription = false, bool userInitiated = true)
    {
        var form = Frame();
        form.AddRange(Fields(("playerId", Id(playerId)), ("isSubscription", subscription ? "1" : "0"), ("receipt", receipt)));
        if (price is not null) form.Add(new("price", price));
        if (currency is not null) form.Add(new("currency", currency));
        form.Add(new("userInitiated", userInitiated ? "1" : "0"));
        return form;
    }

    public static List<KeyValuePair<string, string>> PushToken(long playerId, string token) => [.. Frame(), .. Fields(("playerId", Id(playerId)), ("pushToken", token))];

    public static List<KeyValuePair<string, string>> AbTest(long playerId, int testId, int group) =>
        [.. Frame(), .. Fields(("playerId", Id(playerId)), ("abTestId", Id(testId)), ("abTestGroup", Id(group)))];

    public static List<KeyValuePair<string, string>> AdvertiserId(long playerId, string advertiserId) => [.. Frame(), .. Fields(("playerId", Id(playerId)), ("advertiserId", advertiserId))];

    /// <summary>
    /// Identifies a device model and system but no player.
    /// </summary>
    public static List<KeyValuePair<string, string>> Performance(string model, string os, int quality, int initialFps, int finalFps) =>
        [.. Frame(), .. Fields(("deviceModel", model), ("deviceOs", os), ("qualitySetting", Id(quality)), ("initialFps", Id(initialFps)), ("finalFps", Id(finalFps)))];

    /// <summary>
    /// Makes a JSON string of the text. Backslashes must be doubled before quotes are escaped, or
    /// the backslashes added for the quotes would be doubled too. For example {"c":3} becomes
    /// "{\"c\":3}". Nothing else is escaped, so the text must hold no line breaks or other control
    /// characters.
    /// </summary>
    public static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// Takes a long so that both player ids and the int fields, which widen to it, are written the
    /// same way.
    /// </summary>
    private static string Id(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static IEnumerable<KeyValuePair<string, string>> Fields(params (string Name, string Value)[] fields) => fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value));
}

/// <summary>A body sent in one piece with its length, typed as a form, as the client sends it.</summary>
internal sealed class FormContent : ByteArrayContent
{
    public FormContent(byte[] body) : base(body)
    {
        // This constructor accepts a bare media type only and throws on parameters such as a
        // charset, so WebForm.ContentType must have none.
        Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(WebForm.ContentType);
    }
}
