using System.Collections;
using System.Globalization;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;
using ZantoUtils;

namespace ZantoGM;

/// <summary>
/// Measures foreground time and collects ad impressions, and reports both: in impression mode as keyed session records
/// that stay stored until the tracker has acknowledged them (every 30 s and whenever the app goes to the background),
/// in legacy mode as one fire-and-forget post of the duration and three ad counters.
/// </summary>
public sealed class ZanGmSessionReporting
{
    public const string UpdateSessionEndpoint = "updateSession";
    public const string UpdateSessionDataEndpoint = "updateSessionData";
    public const string UpdateSessionDataSuccessEndpoint = "updateSessionDataSuccess";
    public const string EmptyJson = "{}";

#pragma warning disable IDE1006, CA1707 // the design's constant names
    private const int _retryInterval = 10;
    private const int _sendSessionDataInterval = 30;
    private const float RequestTimeoutSeconds = 10f;
    public const string _rawImpressionDataKey = "gmRawImpressionData";
    public const string _sentImpressionDataKey = "gmSentImpressionData";
    public const string _updatedSessionDataKeys = "gmUpdatedSessionDataKeys";
    public const string _durationKey = "gmSessionDuration";
    public const string _retrySessionDataKey = "RetrySessionData";
    public const string _retrySessionSuccessDataKey = "RetrySessionSuccess";
#pragma warning restore IDE1006, CA1707

    /// <summary>The Unix second of the newest record key, so a key is never made twice (two packs in one second).</summary>
    public const string LastSessionKeyTimeKey = "gmLastSessionKeyTime";

    private readonly RealtimeStopwatch _stopwatch = new();
    private readonly Dictionary<string, ImpressionData> _impressionDataCollection = new();
    private readonly ZanLog _log = new("ZanGmSessionReporting", DebugLevels.Debug);
    private bool _isSessionDataUpdateInProgress;
    private int _rewardedCountInCurrentSession;
    private int _interstitialCountInCurrentSession;
    private int _bannerCountInCurrentSession;
    private IEnumerator? _sendSessionDataInIntervalEnumerator;
    private bool _destroyed;

    public ZanGmSessionReporting()
    {
        // Impressions stored by an earlier run are still to be packed; new ones merge with them instead of replacing them.
        foreach (var impression in ReadRawImpressions()) _impressionDataCollection[impression.CollectionKey] = impression;

        ZanGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        ZanGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;

        ZanGmControllerBase.DoAfterInitialized(() =>
        {
            if (_destroyed) return;
            ZanGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            ZanGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            _stopwatch.Start();
        });
        ZanGm.DoAfterInitialized(() =>
        {
            if (_destroyed || IsLegacyMode) return;
            ReportSession(0, false);
            StartIntervalRoutine();
            // Keys acknowledged before the last run ended are confirmed now, not only after the next new record.
            if (UpdatedSessionDataKeyString.Length > 0) NotifyServerWithKeys();
        });
    }

    /// <summary>Foreground seconds not yet packed into a record or reported.</summary>
    public int Duration
    {
        get => PlayerPrefs.GetInt(_durationKey, 0);
        private set => PlayerPrefs.SetInt(_durationKey, value);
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

    public int RewardedCount => _rewardedCountInCurrentSession;
    public int InterstitialCount => _interstitialCountInCurrentSession;
    public int BannerCount => _bannerCountInCurrentSession;

    /// <summary>Foreground time measured since the stopwatch was last restarted (not yet in <see cref="Duration"/>).</summary>
    public double UnsavedSeconds => _stopwatch.ElapsedSeconds;

    public bool IsTimerRunning => _stopwatch.IsRunning;

    public bool IsReportInProgress => _isSessionDataUpdateInProgress;

    private static bool IsLegacyMode => ZanGm.GameSettings.LegacyMarketingEnabled;

    public void SaveAdWatched(AdFormat adFormat)
    {
        string formatName;
        switch (adFormat)
        {
            case AdFormat.Banner:
                _bannerCountInCurrentSession++;
                formatName = "Banner";
                break;
            case AdFormat.RewardedVideo:
                _rewardedCountInCurrentSession++;
                formatName = "Rewarded Video";
                break;
            case AdFormat.Interstitial:
                _interstitialCountInCurrentSession++;
                formatName = "Fullscreen";
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }
        SaveAdWatched(new ImpressionData("NaN", "", formatName, 1, 0f, ""));
        _log.Debug("Ad Watch is count");
    }

    public void SaveAdWatched(ImpressionData impressionData)
    {
        var key = impressionData.CollectionKey;
        if (_impressionDataCollection.TryGetValue(key, out var stored))
        {
            _impressionDataCollection[key] = new ImpressionData(stored.n, stored.g, stored.f,
                (int)Math.Clamp((long)stored.c + impressionData.c, int.MinValue, int.MaxValue), stored.r + impressionData.r, stored.v);
        }
        else _impressionDataCollection.Add(key, impressionData);

        var container = new ImpressionDataContainer { impressionDataList = new List<ImpressionData>(_impressionDataCollection.Values) };
        RawImpressionData = JsonRecords.ToJson(container);
    }

    public void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    public void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    /// <summary>The timer runs again once the tracking decision is known.</summary>
    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>The system's tracking prompt at start is not play time: the timer stops without a report.</summary>
    public void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart) _stopwatch.Stop();
    }

    public void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (!_stopwatch.IsRunning) return;
            _stopwatch.Stop();
            ReportSession(_stopwatch.ElapsedWholeSeconds, true);
            return;
        }
        if (!_stopwatch.IsRunning) RestartTimer();
    }

    public void ReportSession(int duration, bool updateDuration)
    {
        // Stored first, so time is kept even when nothing can be sent now.
        if (updateDuration) Duration = (int)Math.Min(int.MaxValue, (long)Duration + duration);
        if (!ZanGm.IsInitialized) return;
        if (IsLegacyMode)
        {
            ReportSessionForLegacyMarketing();
            return;
        }
        if (_isSessionDataUpdateInProgress)
        {
            _log.Error("Task Is Already Running!");
            return;
        }
        _isSessionDataUpdateInProgress = true;
        _ = ReportSessionForImpressionBasedMarketing(updateDuration);
    }

    public void ReportSessionForLegacyMarketing()
    {
        if (!ZanGm.IsInitialized)
        {
            _log.Error("Zanto GM is NOT initialized yet!");
            return;
        }
        var duration = Duration;
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        var form = ZanGm.CreateRequest();
        form.Add("playerId", ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.Add("duration", duration.ToString(CultureInfo.InvariantCulture));
        form.Add("rewardedWatched", _rewardedCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        form.Add("interstitialWatched", _interstitialCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        form.Add("bannerWatched", _bannerCountInCurrentSession.ToString(CultureInfo.InvariantCulture));
        // Fire and forget: the answer is neither awaited nor read.
        WebRequest.PostForm(ZanGm.EndpointUrl(UpdateSessionEndpoint), form, TimeSpan.Zero);

        _rewardedCountInCurrentSession = 0;
        _interstitialCountInCurrentSession = 0;
        _bannerCountInCurrentSession = 0;
        ClearImpressionData();
    }

    public async Task ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        try
        {
            await PackAndSend(updateDuration);
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the next report must not be refused for good as "already running".
            _log.Error("Session report FAILED unexpectedly: " + ex.Message);
        }
        finally
        {
            _isSessionDataUpdateInProgress = false;
        }
    }

    private async Task PackAndSend(bool updateDuration)
    {
        if (!ZanGm.IsInitialized)
        {
            _log.Error("Zanto GM is NOT initialized yet!");
            return;
        }
        var duration = Duration;
        if (updateDuration && duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        StopIntervalRoutine();
        var storedText = SentSessionData;
        var container = ReadSentSessionData(storedText);
        var rawImpressionData = RawImpressionData;
        var sessionJson = storedText;
        if (duration > 0 || rawImpressionData != EmptyJson)
        {
            var record = new SentSessionData(NewSessionKey(), duration, rawImpressionData);
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "NewSessionData: Duration: {0}, ImpressionData: {1} ", duration, rawImpressionData));
            container.impressionDataList.Add(record);
            sessionJson = JsonRecords.ToJson(container);
            SentSessionData = sessionJson;
            ClearImpressionData();
            // On disk before it leaves: a process ended between the post and the frame's write would otherwise pack
            // the same stored time again under a new key at the next launch.
            PlayerPrefs.Save();
        }

        var keys = container.impressionDataList.Select(r => r.k).ToList();
        if (keys.Count == 0) return;

        _log.Debug("Sending Session Data:\n" + sessionJson);
        var form = ZanGm.CreateRequest();
        form.Add("playerId", ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.Add("sessionData", sessionJson);
        var request = await WebRequest.PostForm(ZanGm.EndpointUrl(UpdateSessionDataEndpoint), form, TimeSpan.FromSeconds(RequestTimeoutSeconds));

        if (!IsAccepted(request))
        {
            _log.Error(ZanGm.Redact(string.Format(CultureInfo.InvariantCulture, "ReportSessionForNewMarketing FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
                request.StatusCode, request.Error, request.Text)));
            CoroutineController.DoAfterGivenTime(_retryInterval, () => ReportSession(duration, false), _retrySessionDataKey);
            return;
        }

        foreach (var key in keys)
        {
            var index = container.impressionDataList.FindLastIndex(r => r.k == key);
            if (index >= 0) container.impressionDataList.RemoveAt(index);
        }
        SentSessionData = container.impressionDataList.Count == 0 ? EmptyJson : JsonRecords.ToJson(container);
        var joined = string.Join(",", keys);
        var old = UpdatedSessionDataKeyString;
        UpdatedSessionDataKeyString = old.Length == 0 ? joined : old + "," + joined;
        NotifyServerWithKeys();
        StartIntervalRoutine();
    }

    public void NotifyServerWithKeys()
    {
        if (UpdatedSessionDataKeyString.Length == 0)
        {
            _log.Error("No keys to notify server!", "NotifyServer");
            return;
        }
        CoroutineController.StartCoroutine(NotifyServerWithKeysRoutine());
    }

    public IEnumerator NotifyServerWithKeysRoutine()
    {
        if (!ZanGm.IsInitialized)
        {
            _log.Error("Zanto GM is NOT initialized yet!");
            yield break;
        }

        var keys = UpdatedSessionDataKeyString;
        var form = ZanGm.CreateRequest();
        form.Add("keys", keys);
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        var request = WebRequest.PostForm(ZanGm.EndpointUrl(UpdateSessionDataSuccessEndpoint), form, TimeSpan.FromSeconds(RequestTimeoutSeconds));
        yield return request;

        if (IsAccepted(request))
        {
            _log.Debug("UpdateSessionDataSuccess successful");
            // Only the keys just confirmed go: keys acknowledged while this was under way are confirmed next.
            var remaining = WithoutConfirmed(UpdatedSessionDataKeyString, keys);
            UpdatedSessionDataKeyString = remaining;
            if (remaining.Length > 0) CoroutineController.DoAfterFixedStep(NotifyServerWithKeys);
            yield break;
        }

        _log.Error(ZanGm.Redact(string.Format(CultureInfo.InvariantCulture, "NotifyServer FAILED!\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.StatusCode, request.Error, request.Text)));
        CoroutineController.DoAfterGivenTime(_retryInterval, NotifyServerWithKeys, _retrySessionSuccessDataKey);
    }

    public IEnumerator SendSessionDataInInterval()
    {
        yield return new WaitForSeconds(_sendSessionDataInterval);
        while (true)
        {
            _log.Debug("Interval arrived. Send Session Data!");
            // In the background (or during the tracking prompt) the timer stands and its time was already reported.
            if (_stopwatch.IsRunning)
            {
                _stopwatch.Stop();
                ReportSession(_stopwatch.ElapsedWholeSeconds, true);
                RestartTimer();
            }
            yield return new WaitForSeconds(_sendSessionDataInterval);
        }
    }

    public void StartIntervalRoutine()
    {
        StopIntervalRoutine();
        _sendSessionDataInIntervalEnumerator = SendSessionDataInInterval();
        CoroutineController.StartCoroutine(_sendSessionDataInIntervalEnumerator);
    }

    public void StopIntervalRoutine()
    {
        if (_sendSessionDataInIntervalEnumerator is null || !CoroutineController.IsCoroutineRunning(_sendSessionDataInIntervalEnumerator)) return;
        CoroutineController.StopCoroutine(_sendSessionDataInIntervalEnumerator);
        _sendSessionDataInIntervalEnumerator = null;
    }

    public void RestartTimer() => _stopwatch.Restart();

    public void ClearImpressionData()
    {
        _impressionDataCollection.Clear();
        RawImpressionData = EmptyJson;
        Duration = 0;
    }

    /// <summary>Stops listening and stops the interval routine.</summary>
    public void Destroy()
    {
        _destroyed = true;
        ZanGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnIDFANativeUiAuthorizationInitiated;
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        ZanGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        ZanGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        StopIntervalRoutine();
    }

    /// <summary>An answer counts only with status 200 and the tracker's success envelope (an error page or a -1 is no acknowledgement).</summary>
    private static bool IsAccepted(WebRequestOperation request) =>
        request.StatusCode == 200 && ZanGmHelper.GetServerResult(request.Text, out _);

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

    private static string WithoutConfirmed(string stored, string confirmed)
    {
        if (stored == confirmed) return "";
        if (stored.StartsWith(confirmed + ",", StringComparison.Ordinal)) return stored[(confirmed.Length + 1)..];
        var done = new HashSet<string>(confirmed.Split(','), StringComparer.Ordinal);
        return string.Join(",", stored.Split(',').Where(k => k.Length > 0 && !done.Contains(k)));
    }
}
