using System.Globalization;
using Glowboard.Engine;
using ZantoLog;

namespace ZantoGM;

/// <summary>
/// What the session reporter keeps in the preference store until the tracker has taken it: the foreground seconds not
/// yet packed, the impressions, the legacy ad counters, the packed records awaiting acknowledgement and the acknowledged
/// keys awaiting confirmation.
/// </summary>
public sealed class SessionRecordStore
{
    public const string EmptyJson = "{}";

#pragma warning disable IDE1006, CA1707 // the design's constant names
    public const string _rawImpressionDataKey = "gmRawImpressionData";
    public const string _sentImpressionDataKey = "gmSentImpressionData";
    public const string _updatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    public const string _durationKey = "gmSessionDuration";
#pragma warning restore IDE1006, CA1707

    /// <summary>The Unix second of the newest record key, so a key is never made twice (two packs in one second).</summary>
    public const string LastSessionKeyTimeKey = "gmLastSessionKeyTime";

    /// <summary>The legacy counters, stored beside the duration so that a quit or a failed post loses none of them.</summary>
    public const string LegacyRewardedKey = "gmLegacyRewardedWatched";
    public const string LegacyInterstitialKey = "gmLegacyInterstitialWatched";
    public const string LegacyBannerKey = "gmLegacyBannerWatched";

    private readonly Dictionary<string, ImpressionData> _impressions = new();
    private readonly ZanLog _log;

    public SessionRecordStore(ZanLog log)
    {
        _log = log;
        // Impressions stored by an earlier run are still to be packed; new ones merge with them instead of replacing them.
        foreach (var impression in ReadRawImpressions()) _impressions[impression.CollectionKey] = impression;
    }

    /// <summary>Foreground seconds not yet packed into a record or reported.</summary>
    public int Duration
    {
        get => PlayerPrefs.GetInt(_durationKey, 0);
        set => PlayerPrefs.SetInt(_durationKey, value);
    }

    public string RawImpressionData
    {
        get => PlayerPrefs.GetString(_rawImpressionDataKey, EmptyJson);
        private set => PlayerPrefs.SetString(_rawImpressionDataKey, value);
    }

    public string SentSessionData
    {
        get => PlayerPrefs.GetString(_sentImpressionDataKey, EmptyJson);
        private set => PlayerPrefs.SetString(_sentImpressionDataKey, value);
    }

    public string UpdatedSessionDataKeyString
    {
        get => PlayerPrefs.GetString(_updatedSessionDataKeys, "");
        private set => PlayerPrefs.SetString(_updatedSessionDataKeys, value);
    }

    public int RewardedCount
    {
        get => PlayerPrefs.GetInt(LegacyRewardedKey, 0);
        set => PlayerPrefs.SetInt(LegacyRewardedKey, value);
    }

    public int InterstitialCount
    {
        get => PlayerPrefs.GetInt(LegacyInterstitialKey, 0);
        set => PlayerPrefs.SetInt(LegacyInterstitialKey, value);
    }

    public int BannerCount
    {
        get => PlayerPrefs.GetInt(LegacyBannerKey, 0);
        set => PlayerPrefs.SetInt(LegacyBannerKey, value);
    }

    public void AddDuration(int seconds) => Duration = SaturatingAdd(Duration, seconds);

    /// <summary>Merges an impression into the one of its network and format, and stores them all.</summary>
    public void AddImpression(ImpressionData impressionData)
    {
        var key = impressionData.CollectionKey;
        if (_impressions.TryGetValue(key, out var stored))
        {
            _impressions[key] = new ImpressionData(stored.n, stored.g, stored.f, SaturatingAdd(stored.c, impressionData.c), stored.r + impressionData.r, stored.v);
        }
        else _impressions.Add(key, impressionData);

        var container = new ImpressionDataContainer { impressionDataList = new List<ImpressionData>(_impressions.Values) };
        RawImpressionData = JsonRecords.ToJson(container);
    }

    /// <summary>Forgets the impressions and the unpacked duration.</summary>
    public void ClearImpressionData()
    {
        _impressions.Clear();
        RawImpressionData = EmptyJson;
        Duration = 0;
    }

    /// <summary>
    /// Packs the stored duration and impressions, when there are any, into a new record beside those not yet
    /// acknowledged, and writes it to disk before anything leaves. The records to send and their JSON.
    /// </summary>
    public (List<string> Keys, string Json) Pack()
    {
        var storedText = SentSessionData;
        var container = ReadSentSessionData(storedText);
        var duration = Duration;
        var rawImpressionData = RawImpressionData;
        var json = storedText;
        if (duration > 0 || rawImpressionData != EmptyJson)
        {
            var record = new SentSessionData(NewSessionKey(), duration, rawImpressionData);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, rawImpressionData));
            container.impressionDataList.Add(record);
            json = JsonRecords.ToJson(container);
            SentSessionData = json;
            ClearImpressionData();
            // On disk before it leaves: a process ended between the post and the frame's write would otherwise pack
            // the same stored time again under a new key at the next launch.
            PlayerPrefs.Save();
        }
        return (container.impressionDataList.Select(r => r.k).ToList(), json);
    }

    /// <summary>The tracker took these records: they leave the stored records and wait for their confirmation.</summary>
    public void Acknowledge(IReadOnlyList<string> keys)
    {
        var container = ReadSentSessionData(SentSessionData);
        foreach (var key in keys)
        {
            var index = container.impressionDataList.FindLastIndex(r => r.k == key);
            if (index >= 0) container.impressionDataList.RemoveAt(index);
        }
        SentSessionData = container.impressionDataList.Count == 0 ? EmptyJson : JsonRecords.ToJson(container);
        var joined = string.Join(",", keys);
        var old = UpdatedSessionDataKeyString;
        UpdatedSessionDataKeyString = old.Length == 0 ? joined : old + "," + joined;
    }

    /// <summary>The confirmation of these keys went through; keys acknowledged meanwhile stay. True when some stay.</summary>
    public bool Confirmed(string confirmed)
    {
        var remaining = WithoutConfirmed(UpdatedSessionDataKeyString, confirmed);
        UpdatedSessionDataKeyString = remaining;
        return remaining.Length > 0;
    }

    /// <summary>The legacy post took these amounts: only they go, what was counted meanwhile stays for the next one.</summary>
    public void TakeLegacy(int duration, int rewarded, int interstitial, int banner)
    {
        Duration = Math.Max(0, Duration - duration);
        RewardedCount = Math.Max(0, RewardedCount - rewarded);
        InterstitialCount = Math.Max(0, InterstitialCount - interstitial);
        BannerCount = Math.Max(0, BannerCount - banner);
        _impressions.Clear();
        RawImpressionData = EmptyJson;
    }

    /// <summary>
    /// The player id, "_" and the server's Unix second; a second already used for a key (two packs in one second, or a
    /// relaunch within it) moves on to the next, so the tracker never takes two records for one.
    /// </summary>
    private static string NewSessionKey()
    {
        var seconds = new DateTimeOffset(ZanGm.ServerTimeNow).ToUnixTimeSeconds();
        var last = PlayerPrefs.GetLong(LastSessionKeyTimeKey, 0);
        if (seconds <= last) seconds = last + 1;
        PlayerPrefs.SetLong(LastSessionKeyTimeKey, seconds);
        return ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture) + "_" + seconds.ToString(CultureInfo.InvariantCulture);
    }

    private SentSessionDataContainer ReadSentSessionData(string text)
    {
        if (text == EmptyJson || text.Length == 0) return new SentSessionDataContainer();
        try
        {
            var container = JsonRecords.FromJson<SentSessionDataContainer>(text);
            container.impressionDataList ??= new();
            container.impressionDataList.RemoveAll(r => string.IsNullOrEmpty(r.k));
            return container;
        }
        catch (JsonParseException ex)
        {
            _log.Error("Stored session data can NOT be read (" + ex.Message + "); it is dropped.");
            return new SentSessionDataContainer();
        }
    }

    private List<ImpressionData> ReadRawImpressions()
    {
        var text = RawImpressionData;
        if (text == EmptyJson || text.Length == 0) return [];
        try
        {
            return JsonRecords.FromJson<ImpressionDataContainer>(text).impressionDataList ?? [];
        }
        catch (JsonParseException ex)
        {
            _log.Error("Stored impressions can NOT be read (" + ex.Message + "); they are dropped.");
            RawImpressionData = EmptyJson;
            return [];
        }
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private static string WithoutConfirmed(string stored, string confirmed)
    {
        if (stored == confirmed) return "";
        if (stored.StartsWith(confirmed + ",", StringComparison.Ordinal)) return stored[(confirmed.Length + 1)..];
        var done = new HashSet<string>(confirmed.Split(','), StringComparer.Ordinal);
        return string.Join(",", stored.Split(',').Where(k => k.Length > 0 && !done.Contains(k)));
    }
}
