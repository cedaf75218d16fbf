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
/// in legacy mode as one post of the duration and three ad counters, which stay stored until the tracker has taken them.
/// The timer (<see cref="SessionTimer"/>), what is stored (<see cref="SessionRecordStore"/>) and the posts
/// (<see cref="SessionTransport"/>) are classes of their own; this one decides when what goes, and every wait is a
/// routine on the scheduler.
/// </summary>
public sealed class ZanGmSessionReporting
{
    public const string UpdateSessionEndpoint = SessionTransport.UpdateSessionEndpoint;
    public const string UpdateSessionDataEndpoint = SessionTransport.UpdateSessionDataEndpoint;
    public const string UpdateSessionDataSuccessEndpoint = SessionTransport.UpdateSessionDataSuccessEndpoint;
    public const string EmptyJson = SessionRecordStore.EmptyJson;

#pragma warning disable IDE1006, CA1707 // the design's constant names
    private const int _retryInterval = 10;
    public const string _rawImpressionDataKey = SessionRecordStore._rawImpressionDataKey;
    public const string _sentImpressionDataKey = SessionRecordStore._sentImpressionDataKey;
    public const string _updatedSessionDataKeys = SessionRecordStore._updatedSessionDataKeys;
    public const string _durationKey = SessionRecordStore._durationKey;
    public const string _retrySessionDataKey = "RetrySessionData";
    public const string _retrySessionSuccessDataKey = "RetrySessionSuccess";
#pragma warning restore IDE1006, CA1707

    public const string LastSessionKeyTimeKey = SessionRecordStore.LastSessionKeyTimeKey;
    public const string LegacyRewardedKey = SessionRecordStore.LegacyRewardedKey;
    public const string LegacyInterstitialKey = SessionRecordStore.LegacyInterstitialKey;
    public const string LegacyBannerKey = SessionRecordStore.LegacyBannerKey;

    /// <summary>The scheduler keys of the posts; one of each kind is under way at a time.</summary>
    public const string SessionDataPostKey = "gmSessionDataPost";
    public const string LegacyPostKey = "gmLegacySessionPost";

    private readonly ZanLog _log = new("ZanGmSessionReporting", DebugLevels.Debug);
    private readonly SessionRecordStore _store;
    private readonly SessionTimer _timer;
    private bool _isSessionDataUpdateInProgress;
    private bool _isLegacyReportInProgress;
    private bool _destroyed;

    public ZanGmSessionReporting()
    {
        _store = new SessionRecordStore(_log);
        _timer = new SessionTimer(OnIntervalArrived);

        ZanGmIDFAController.IDFANativeUiAuthorizationInitiated += OnIDFANativeUiAuthorizationInitiated;
        ZanGmIDFAController.AuthorizationStatusChanged += OnAuthorizationStatusChanged;

        ZanGmControllerBase.DoAfterInitialized(() =>
        {
            if (_destroyed) return;
            ZanGmControllerBase.PauseStateChanged += OnPauseStateChanged;
            ZanGmControllerBase.FocusStateChanged += OnFocusStateChanged;
            _timer.Start();
            // From the start of play, online or not: the time measured is stored every 30 s.
            _timer.StartInterval();
        });
        ZanGm.DoAfterInitialized(() =>
        {
            if (_destroyed) return;
            if (IsLegacyMode)
            {
                // What an earlier run stored and could not post goes now.
                if (Duration > 0) ReportSessionForLegacyMarketing();
                return;
            }
            ReportSession(0, false);
            // Keys acknowledged before the last run ended are confirmed now, not only after the next new record.
            if (UpdatedSessionDataKeyString.Length > 0) NotifyServerWithKeys();
        });
    }

    /// <summary>Foreground seconds not yet packed into a record or reported.</summary>
    public int Duration => _store.Duration;

    public string RawImpressionData => _store.RawImpressionData;

    public string SentSessionData => _store.SentSessionData;

    public string UpdatedSessionDataKeyString => _store.UpdatedSessionDataKeyString;

    public int RewardedCount => _store.RewardedCount;

    public int InterstitialCount => _store.InterstitialCount;

    public int BannerCount => _store.BannerCount;

    /// <summary>Foreground time measured since the timer was last restarted (not yet in <see cref="Duration"/>).</summary>
    public double UnsavedSeconds => _timer.UnsavedSeconds;

    public bool IsTimerRunning => _timer.IsRunning;

    public bool IsReportInProgress => _isSessionDataUpdateInProgress || _isLegacyReportInProgress;

    private static bool IsLegacyMode => ZanGm.GameSettings.LegacyMarketingEnabled;

    public void SaveAdWatched(AdFormat adFormat)
    {
        string formatName;
        switch (adFormat)
        {
            case AdFormat.Banner:
                _store.BannerCount = SaturatingAdd(_store.BannerCount, 1);
                formatName = "Banner";
                break;
            case AdFormat.RewardedVideo:
                _store.RewardedCount = SaturatingAdd(_store.RewardedCount, 1);
                formatName = "Rewarded Video";
                break;
            case AdFormat.Interstitial:
                _store.InterstitialCount = SaturatingAdd(_store.InterstitialCount, 1);
                formatName = "Fullscreen";
                break;
            default:
                _log.Error("Enter a valid AdFormat! Current AdFormat: " + adFormat);
                return;
        }
        SaveAdWatched(new ImpressionData("NaN", "", formatName, 1, 0f, ""));
        _log.Debug("Ad Watch is count");
    }

    public void SaveAdWatched(ImpressionData impressionData) => _store.AddImpression(impressionData);

    public void OnPauseStateChanged(bool paused) => HandleTimerAndReportSession(paused);

    /// <summary>
    /// Focus is the inverse of pause. When both events arrive for one switch to the background, the
    /// second finds the stopwatch stopped and returns, so the time is counted once.
    /// </summary>
    public void OnFocusStateChanged(bool focused) => HandleTimerAndReportSession(!focused);

    /// <summary>The timer runs again once the tracking decision is known.</summary>
    public void OnAuthorizationStatusChanged(IDFAAuthorizationStatus status) => HandleTimerAndReportSession(false);

    /// <summary>The system's tracking prompt at start is not play time: the timer stops without a report.</summary>
    public void OnIDFANativeUiAuthorizationInitiated(bool atStart, bool isInitial, int count)
    {
        if (atStart) _timer.Stop();
    }

    public void HandleTimerAndReportSession(bool shouldStop)
    {
        if (shouldStop)
        {
            if (!_timer.IsRunning) return;
            ReportSession(_timer.StopAndRound(), true);
            return;
        }
        if (!_timer.IsRunning) RestartTimer();
    }

    public void ReportSession(int duration, bool updateDuration)
    {
        // Stored first, so time is kept even when nothing can be sent now.
        if (updateDuration) _store.AddDuration(duration);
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
        ReportSessionForImpressionBasedMarketing(updateDuration);
    }

    /// <summary>
    /// Posts the stored duration and counters. They are taken off the store only once the tracker's success envelope
    /// has come back, so a post cut short by a quit, a kill or a failure goes again with the next report or launch.
    /// </summary>
    public void ReportSessionForLegacyMarketing()
    {
        if (!ZanGm.IsInitialized)
        {
            _log.Error("Zanto GM is NOT initialized yet!");
            return;
        }
        if (_isLegacyReportInProgress)
        {
            // What was stored meanwhile goes with the next report.
            _log.Error("Task Is Already Running!");
            return;
        }
        var (duration, rewarded, interstitial, banner) = (_store.Duration, _store.RewardedCount, _store.InterstitialCount, _store.BannerCount);
        if (duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }
        _isLegacyReportInProgress = true;
        CoroutineController.StartCoroutine(SessionTransport.PostLegacySession(duration, rewarded, interstitial, banner, (accepted, request) =>
        {
            _isLegacyReportInProgress = false;
            if (accepted) _store.TakeLegacy(duration, rewarded, interstitial, banner);
            else LogFailure("ReportSessionForLegacyMarketing FAILED!", request);
        }), LegacyPostKey);
    }

    /// <summary>
    /// Packs what is stored into a new record and posts every record not yet acknowledged; on the tracker's success
    /// their keys move on to be confirmed, otherwise the records stay and go again after 10 s.
    /// </summary>
    public void ReportSessionForImpressionBasedMarketing(bool updateDuration)
    {
        if (!ZanGm.IsInitialized)
        {
            _log.Error("Zanto GM is NOT initialized yet!");
            return;
        }
        if (updateDuration && _store.Duration <= 0)
        {
            _log.Error("Duration can NOT be lower than 1!");
            return;
        }

        var (keys, sessionJson) = _store.Pack();
        if (keys.Count == 0) return;

        _log.Debug("Sending Session Data:\n" + sessionJson);
        _isSessionDataUpdateInProgress = true;
        CoroutineController.StartCoroutine(SessionTransport.PostSessionData(sessionJson, (accepted, request) =>
        {
            _isSessionDataUpdateInProgress = false;
            if (!accepted)
            {
                LogFailure("ReportSessionForNewMarketing FAILED!", request);
                CoroutineController.DoAfterGivenTime(_retryInterval, () => ReportSession(0, false), _retrySessionDataKey);
                return;
            }
            _store.Acknowledge(keys);
            NotifyServerWithKeys();
        }), SessionDataPostKey);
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
        _log.Debug("Sending UpdateSessionDataSuccess with: " + keys);
        yield return SessionTransport.PostConfirmation(keys, (accepted, request) =>
        {
            if (accepted)
            {
                _log.Debug("UpdateSessionDataSuccess successful");
                // Only the keys just confirmed go: keys acknowledged while this was under way are confirmed next.
                if (_store.Confirmed(keys)) CoroutineController.DoAfterFixedStep(NotifyServerWithKeys);
                return;
            }
            LogFailure("NotifyServer FAILED!", request);
            CoroutineController.DoAfterGivenTime(_retryInterval, NotifyServerWithKeys, _retrySessionSuccessDataKey);
        });
    }

    /// <summary>The interval routine (see <see cref="SessionTimer"/>).</summary>
    public IEnumerator SendSessionDataInInterval() => _timer.Interval();

    public void StartIntervalRoutine() => _timer.StartInterval();

    public void StopIntervalRoutine() => _timer.StopInterval();

    public void RestartTimer() => _timer.Restart();

    public void ClearImpressionData() => _store.ClearImpressionData();

    /// <summary>Stops listening and stops the interval routine.</summary>
    public void Destroy()
    {
        _destroyed = true;
        ZanGmIDFAController.IDFANativeUiAuthorizationInitiated -= OnIDFANativeUiAuthorizationInitiated;
        ZanGmIDFAController.AuthorizationStatusChanged -= OnAuthorizationStatusChanged;
        ZanGmControllerBase.PauseStateChanged -= OnPauseStateChanged;
        ZanGmControllerBase.FocusStateChanged -= OnFocusStateChanged;
        _timer.StopInterval();
    }

    /// <summary>
    /// Every 30 s: the whole seconds measured go into the stored duration, the fraction keeps running, and in impression
    /// mode a report starts. In the background (or during the tracking prompt) the timer stands and its time was already
    /// reported. No send, failed or empty, stops the interval.
    /// </summary>
    private void OnIntervalArrived()
    {
        _log.Debug("Interval arrived. Send Session Data!");
        if (!_timer.IsRunning) return;
        var seconds = _timer.TakeWholeSeconds();
        if (IsLegacyMode) _store.AddDuration(seconds);
        else ReportSession(seconds, true);
    }

    private void LogFailure(string what, WebRequestOperation request) =>
        _log.Error(ZanGm.Redact(string.Format(CultureInfo.InvariantCulture, what + "\nresponseCode: {0}\nerror: {1}\ntext: {2}",
            request.StatusCode, request.Error, request.Text)));

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
