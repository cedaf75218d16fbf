/*
 * Settles on a quality setting at start-up and refines it from measured frame rates. Once ZanGm is
 * initialised, LoadConfig uses a stored setting and ends the tuning there; failing that, it
 * applies the server's setting or starts a quick measurement. From then on the caller drives the
 * loop: TakeSnapshot measures, ApplyResult compares the reading with the one before it and either
 * finishes or moves to another setting, until IsTuningCompleted is true. A finished snapshot has
 * to be evaluated before the next can be taken. Samples kept per setting let SetQualitySetting
 * notice a revisit and stop.
 */
using System.Collections;
using System.Globalization;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;
using ZantoUtils;

namespace ZantoGM;

/// <summary>
/// Chooses a quality setting from 1 (half resolution) to 10 (full) so that the game reaches its target frame rate:
/// from a setting stored by an earlier tuning, from the server's setting, or by measuring. A completed tuning is
/// stored and reported to the tracker server.
/// </summary>
public class ZanGmLiveTune
{
    public const int SampleRate = 10;
    /// <summary>
    /// Names both the stored preference and the server parameter, so renaming it loses the settings
    /// already saved on devices.
    /// </summary>
    public const string QualitySettingKey = "qualitySetting";
    public const string LiveTuneEnabledKey = "LiveTuneEnabled";
    public const int MinQualitySetting = 1;
    public const int MaxQualitySetting = 10;

    /// <summary>
    /// Thirty readings at 15 per second make the quick measurement last at least two seconds of
    /// real time.
    /// </summary>
    private const int QuickTuneSampleCount = 30;
    private const int QuickTuneSampleRate = 15;
    private const int WeakDeviceTargetFps = 30;
#pragma warning disable IDE1006 // the design's constant name
    private const int _minInitialFpsLimit = 20;
#pragma warning restore IDE1006

    /// <summary>
    /// Mean frame rate by setting. A key here marks the setting as visited for the loop check in
    /// SetQualitySetting.
    /// </summary>
    private readonly Dictionary<int, float> _previousSamples = new();
    private readonly ZanGmFpsSampler _fpsSampler = new();
    /// <summary>
    /// Is -1 until the stored switch is read or set; after that, 1 means on.
    /// </summary>
    private int _isLiveTuneEnabled = -1;
    private bool _isLiveTuneEnabledFromGameSettings;
    private LiveTuneSource _source = LiveTuneSource.None;
    /// <summary>
    /// Stays 0 until a stored or server setting arrives. As 0 lies outside 1..10, a purely measured
    /// result counts as Runtime.
    /// </summary>
    private int _receivedQualitySetting;
    private int _targetFps = 60;
    private int _initialWidth;
    private int _initialHeight;
    private int _initialFps = -1;
    /// <summary>
    /// -1 marks a missing snapshot; ApplyResult tests the sign to tell it from a real reading.
    /// </summary>
    private float _fpsOnPreviousSnapshot = -1;
    private float _fpsOnlastSnapshot = -1;
    /// <summary>
    /// Set when a snapshot finishes and cleared by ApplyResult; while it is set, CanBeTuned refuses
    /// a new measurement.
    /// </summary>
    private bool _waitingForApplyResult;
    private bool _isConfigApplied;
    private int _previousQualitySetting = MaxQualitySetting;
    private int _currentQualitySetting = MaxQualitySetting;

    protected ZanLog Log = new("ZanGmLiveTune", DebugLevels.Debug);

    public ZanGmLiveTune()
    {
        ZanGm.DoAfterInitialized(OnGmInitialized);
    }

    /// <summary>Raised each time a setting is applied; the GM controller changes the drawing resolution on it.</summary>
    public event Action<int>? QualitySettingsApplied;

    /// <summary>Raised when a final setting is chosen: (setting, final frame rate, source).</summary>
    public event Action<int, int, LiveTuneSource>? TuningCompleted;

    /// <summary>A final setting has been chosen (or a stored one applied); no more measuring.</summary>
    public bool IsTuningCompleted { get; private set; }

    /// <summary>The drawing resolution when tuning started; 0 until then.</summary>
    public int InitialWidth => _initialWidth;
    public int InitialHeight => _initialHeight;

    /// <summary>The device's own switch and the server's, both needed.</summary>
    public bool IsLiveTuneEnabled
    {
        get
        {
            if (_isLiveTuneEnabled == -1)
            {
                if (!PlayerPrefs.HasKey(LiveTuneEnabledKey))
                {
                    // A missing key counts as on. That is remembered but not written to the
                    // preferences.
                    _isLiveTuneEnabled = 1;
                    return _isLiveTuneEnabledFromGameSettings;
                }
                _isLiveTuneEnabled = PlayerPrefs.GetInt(LiveTuneEnabledKey);
            }
            return _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings;
        }
        set
        {
            _isLiveTuneEnabled = value ? 1 : 0;
            PlayerPrefs.SetInt(LiveTuneEnabledKey, _isLiveTuneEnabled);
        }
    }

    /// <summary>What the tuner knows and has decided so far.</summary>
    public ZanGmLiveTuneState State => new(
        _isLiveTuneEnabled == 1 && _isLiveTuneEnabledFromGameSettings, IsTuningCompleted, _source,
        _currentQualitySetting, _previousQualitySetting, _receivedQualitySetting, _targetFps, _initialFps,
        _fpsOnlastSnapshot, _fpsOnPreviousSnapshot, _waitingForApplyResult, _isConfigApplied,
        _initialWidth, _initialHeight, new Dictionary<int, float>(_previousSamples));

    private void OnGmInitialized(Dictionary<string, object?> parameters, ZanGmGameSettings gameSettings)
    {
        // Must be stored before the next line, whose property reads it.
        _isLiveTuneEnabledFromGameSettings = gameSettings.LiveTuneEnabled;
        if (!IsLiveTuneEnabled) return;
        // Read before LoadConfig applies a setting, since applying one lets listeners change the
        // drawing resolution.
        _initialWidth = Screen.Width;
        _initialHeight = Screen.Height;
        _source = LiveTuneSource.None;
        CoroutineController.DoAfterFixedStep(LoadConfig);
    }

    /// <summary>
    /// Tries the stored setting, then the server's, then measuring; without a connection the server
    /// step is skipped.
    /// </summary>
    private void LoadConfig()
    {
        _isConfigApplied = ApplyLocalConfig();
        if (_isConfigApplied) return;
        if (!InternetConnectionController.HasConnection)
        {
            QuickTune();
            return;
        }
        ZanGm.DoAfterInitialized((parameters, _) =>
        {
            _isConfigApplied = ApplyRemoteConfig(parameters);
            if (!_isConfigApplied) QuickTune();
        });
    }

    private bool ApplyLocalConfig()
    {
        // -1 stands for no stored value. A stored 0 still counts and is raised to 1 by the clamp
        // in SetQualitySetting.
        var stored = PlayerPrefs.GetInt(QualitySettingKey, -1);
        if (stored < 0) return false;
        // Completes the tuning without SetFinalQualitySetting, so no report is sent and
        // TuningCompleted is not raised.
        IsTuningCompleted = true;
        _receivedQualitySetting = stored;
        Log.Debug("Local Config will be applied. QualitySetting: " + Text(stored));
        return ApplyConfig(stored);
    }

    /// <summary>
    /// False, for an absent or non-integer parameter, sends LoadConfig on to QuickTune. Success
    /// leaves the tuning open, so snapshots can still move away from the server's setting.
    /// </summary>
    private bool ApplyRemoteConfig(Dictionary<string, object?> parameters)
    {
        if (!parameters.TryGetValue(QualitySettingKey, out var value))
        {
            Log.Debug("Server did NOT return any QualitySetting");
            return false;
        }
        if (!JsonValueText.TryParseInt(value, out var qualitySetting))
        {
            Log.Error("Server returned MALFORMED QualitySetting");
            return false;
        }
        _source = LiveTuneSource.Remote;
        _receivedQualitySetting = qualitySetting;
        Log.Debug("Received QualitySetting from Server. QualitySetting: " + Text(qualitySetting));
        return ApplyConfig(qualitySetting);
    }

    private bool ApplyConfig(int qualitySetting)
    {
        Log.Info("Config will be applied. QualitySetting: " + Text(qualitySetting));
        SetQualitySetting(qualitySetting);
        return true;
    }

    /// <summary>A first measurement at start: lowers the setting when the device is far below its target.</summary>
    public void QuickTune()
    {
        if (!CanBeTuned()) return;
        Log.Debug("QuickTune is started. Taking sample");
        _fpsSampler.TakeSample(QuickTuneSampleCount, QuickTuneSampleRate, avg =>
        {
            RecordSample(_currentQualitySetting, avg);
            // With a target of 60, a mean of 45 gives 0.75 and is still lowered, while 46 is left
            // alone. In that case _initialFps stays -1 for the first snapshot to fill.
            if (avg / _targetFps > 0.75)
            {
                Log.Debug("Average FPS: " + Text(avg) + ", No need to QuickTune!");
                return;
            }
            _initialFps = (int)avg;
            // A mean of 30 against 60 gives 5.5, which rounds to the even 6.
            var qualitySetting = CalculateQualitySetting(avg, _targetFps);
            Log.Debug("QuickTune is finished. Average FPS: " + Text(avg) + ", QualitySetting: " + Text(qualitySetting));
            SetQualitySetting(qualitySetting);
        });
    }

    /// <summary>Measures the frame rate at the current setting for <paramref name="duration"/> seconds; <see cref="ApplyResult"/> evaluates it.</summary>
    public void TakeSnapshot(int duration)
    {
        if (!CanBeTuned()) return;
        Log.Debug("Taking Snapshot");
        // A duration of 0 still takes 10 readings, and 3 takes 30. The callback runs once they are
        // all in, so ApplyResult called sooner finds no snapshot.
        _fpsSampler.TakeSample(Math.Max(1, duration) * SampleRate, SampleRate, avg =>
        {
            Log.Debug("## Average FPS: " + Text(avg));
            RecordSample(_currentQualitySetting, avg);
            if (_fpsOnlastSnapshot <= 0 && _initialFps == -1)
            {
                _initialFps = (int)avg;
                Log.Debug("Initial FPS: " + Text(_initialFps));
            }
            _waitingForApplyResult = true;
            // Shifted before the overwrite, or ApplyResult would compare the new reading with
            // itself.
            _fpsOnPreviousSnapshot = _fpsOnlastSnapshot;
            _fpsOnlastSnapshot = avg;
        });
    }

    /// <summary>Evaluates the last snapshot: keeps the setting as final, or moves to another one to measure next.</summary>
    public void ApplyResult()
    {
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return;
        }
        if (!_waitingForApplyResult)
        {
            Log.Debug("No Snapshot to Apply");
            return;
        }
        // A supplied setting is judged from its second snapshot on, as the first has nothing to
        // compare with. Clearing the flag lets TakeSnapshot run again.
        if (_isConfigApplied && _fpsOnPreviousSnapshot < 0)
        {
            Log.Debug("Config applied but previous snapshot is NOT available. Wait for next capture.");
            _waitingForApplyResult = false;
            return;
        }

        _waitingForApplyResult = false;
        var last = _fpsOnlastSnapshot;
        var previous = _fpsOnPreviousSnapshot;
        var cur = _currentQualitySetting;
        var prev = _previousQualitySetting;

        // The target has to be settled before the ratios are taken. At setting 5 with 36 frames
        // per second, 36 <= 40 makes the target 30 and the ratio 1.2, where 60 would give 0.6.
        // Nothing raises the target again.
        if (last <= _minInitialFpsLimit || (cur <= 5 && last <= _minInitialFpsLimit * 2)) _targetFps = WeakDeviceTargetFps;

        // Single precision, as measured; 0.9 is compared as a float, the other thresholds widen the value to double.
        var ratio = last / _targetFps;
        // Change since the previous snapshot as a share of the target. Without a previous one the
        // -1 enters the sum: a first reading of 40 gives 41 / 60, about 0.68.
        var increase = (last - previous) / _targetFps;
        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "FpsToTarget: {0},\nIncreaseInLastTry: {1},\nFpsOnPreviousSnapshot: {2},\nCurrentQualitySetting: {3}", ratio, increase, previous, cur));

        // Halves go to even: 10 and 7 give 8.5, so 8. From 7 to 8 the result is also 8, the
        // current setting, and the branches below then step by one instead.
        var midpoint = (int)Math.Round((prev + cur) * 0.5, MidpointRounding.ToEven);
        // The previous >= 0 test keeps out a first snapshot, whose rise is counted from -1. With
        // 35 at setting 10 and then 58 at 6, the ratio is 0.97 and the rise 0.38, so 8 is asked
        // for.
        if (ratio > 0.95 && increase > 0.3 && previous >= 0)
        {
            Log.Debug("Target FPS is reached. But There was too big difference try higher value");
            // A step up from 10 is clamped back to 10, which reapplies it and leaves the tuning
            // open.
            SetQualitySetting(midpoint == cur ? cur + 1 : midpoint);
        }
        else if (ratio > 0.9f)
        {
            Log.Debug("Target FPS is reached");
            SetFinalQualitySetting(cur);
        }
        else if (Math.Abs(increase) < 0.05)
        {
            Log.Debug("Nothing changed on last try, stay! targetFrameRate:" + Text(last));
            // A change under 5% of the target, 3 frames per second at 60, shows that the last move
            // had little effect, so the search ends although the target is missed.
            SetFinalQualitySetting(cur);
        }
        else if (increase < -0.2)
        {
            Log.Debug("Gone too bad, try lower value");
            // A fall of more than 20% of the target goes halfway back: 50 at setting 5, then 36 at
            // 9, is -0.23 and leads to 7.
            SetQualitySetting(midpoint == cur ? cur - 1 : midpoint);
        }
        else if (increase < -0.05)
        {
            Log.Debug("Gone a little bad, go back and stay");
            SetQualitySetting(prev);
            SetFinalQualitySetting(_currentQualitySetting);
        }
        else
        {
            Log.Debug("Got better");
            var calculated = CalculateQualitySetting(last, _targetFps);
            // Asks for at least one step down. On setting 6 with 48 of 60 the formula gives 8,
            // which is not lower, so 5 is used; on setting 10 with 40 it gives 7.
            SetQualitySetting(calculated < cur ? calculated : cur - 1);
        }
    }

    /// <summary>Puts a setting in force (held to 1..10); revisiting a measured setting ends the tuning with the best sample.</summary>
    public virtual void SetQualitySetting(int qualitySetting)
    {
        qualitySetting = Math.Clamp(qualitySetting, MinQualitySetting, MaxQualitySetting);
        // Tested before the loop check, because the current setting may already have a sample and
        // would then end the tuning. Listeners are still notified, and the previous setting is
        // left as it was.
        if (qualitySetting == _currentQualitySetting)
        {
            ApplyQualitySetting(_currentQualitySetting);
            return;
        }

        var inLoop = _previousSamples.ContainsKey(qualitySetting);
        if (inLoop)
        {
            Log.Debug("We are in a loop, choose best sample and continue");
            var (bestSetting, bestFps) = (0, 0f);
            foreach (var (setting, fps) in _previousSamples)
                if (fps > bestFps) (bestSetting, bestFps) = (setting, fps);
            Log.Debug("## BEST SAMPLE: QualitySetting: " + Text(bestSetting) + ", FPS: " + Text(bestFps));
            qualitySetting = bestSetting;
            // SetFinalQualitySetting reads this field, so it must hold the chosen setting's frame
            // rate, not the latest reading.
            _fpsOnlastSnapshot = bestFps;
        }

        Log.Debug("Set QualitySetting: " + Text(qualitySetting));
        _previousQualitySetting = _currentQualitySetting;
        _currentQualitySetting = qualitySetting;
        ApplyQualitySetting(qualitySetting);

        // Has to follow ApplyQualitySetting, which sets the frame cap to the target; the final
        // step replaces that with the frame rate reached.
        if (inLoop) SetFinalQualitySetting(qualitySetting);
    }

    /// <summary>Sends the tuning's outcome to the tracker server ("performance"), once per run of the routine.</summary>
    public void ReportPerformance(int qualitySetting, int initialFps, int finalFps) =>
        PerformanceReport(qualitySetting, initialFps, finalFps).StartCoroutine();

    private bool CanBeTuned()
    {
        if (!IsLiveTuneEnabled)
        {
            Log.Debug("LiveTune is DISABLED");
            return false;
        }
        if (IsTuningCompleted)
        {
            Log.Debug("Tuning is already completed");
            return false;
        }
        if (_waitingForApplyResult)
        {
            Log.Warning("There is unapplied results. Snapshot will NOT be taken");
            return false;
        }
        return true;
    }

    /// <summary>clamp(round(avg × 9 / target + 1), 1, 10), halves to even: the target gives 10, half the target 5.5.</summary>
    internal static int CalculateQualitySetting(float averageFps, int targetFps) =>
        Math.Clamp((int)MathF.Round(averageFps * 9 / targetFps + 1, MidpointRounding.ToEven), MinQualitySetting, MaxQualitySetting);

    private void ApplyQualitySetting(int qualitySetting)
    {
        // Set on every call, because ApplyResult may have lowered _targetFps to 30 since the last
        // one.
        Application.TargetFrameRate = _targetFps;
        QualitySettings.VSyncCount = 0;
        SafeEvent.Raise(QualitySettingsApplied, qualitySetting, "ZanGmLiveTune.QualitySettingsApplied");
    }

    private void SetFinalQualitySetting(int qualitySetting)
    {
        IsTuningCompleted = true;
        Log.Info("Best value for Quality Setting is: " + Text(qualitySetting) + ", best FPS available: " + Text(_fpsOnlastSnapshot));
        // At the next start ApplyLocalConfig finds this value and no measuring takes place.
        PlayerPrefs.SetInt(QualitySettingKey, qualitySetting);
        // The fraction is cut off: 57.9 caps the game at 57.
        Application.TargetFrameRate = (int)_fpsOnlastSnapshot;
        // A result equal to the server's setting keeps Remote; a received 7 that ends at 5 becomes
        // Runtime.
        if (_receivedQualitySetting != qualitySetting) _source = LiveTuneSource.Runtime;
        ReportPerformance(qualitySetting, _initialFps, (int)_fpsOnlastSnapshot);
        SafeEvent.Raise(TuningCompleted, qualitySetting, (int)_fpsOnlastSnapshot, _source, "ZanGmLiveTune.TuningCompleted");
    }

    private void RecordSample(int qualitySetting, float averageFps)
    {
        // The first reading is kept. If QuickTune leaves the setting at 10, a snapshot at 10 logs
        // the warning and the earlier mean stays.
        if (!_previousSamples.TryAdd(qualitySetting, averageFps)) Log.Warning("Sample is ALREADY recorded");
    }

    private IEnumerator PerformanceReport(int qualitySetting, int initialFps, int finalFps)
    {
        // The form needs the device fields from the config, so without it the report is dropped;
        // this routine does not retry.
        if (!ZanGm.IsInitialized || ZanGm.Config is not { } config)
        {
            Log.Error("ZanGm is NOT Initialized yet!");
            yield break;
        }

        Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "PerformanceReport:\nplayerId:{0}\ngameId: {1}\nqualitySetting: {2}\ninitialFps: {3}\nfinalFps: {4}",
            ZanGm.PlayerId, config.GameId, qualitySetting, initialFps, finalFps));

        var form = ZanGm.CreateRequest();
        form.Add("deviceModel", config.DeviceModel);
        form.Add("deviceOs", config.DeviceOs);
        form.Add("qualitySetting", Text(qualitySetting));
        form.Add("initialFps", Text(initialFps));
        form.Add("finalFps", Text(finalFps));

        var request = WebRequest.PostForm(ZanGm.EndpointUrl("performance"), form, TimeSpan.Zero);
        yield return request;

        if (request.StatusCode != 200)
        {
            Log.Error(ZanGm.Redact(string.Format(CultureInfo.InvariantCulture,
                "Performance report REJECTED! responseCode: {0} errorCode: {1}", request.StatusCode, request.Text)));
            yield break;
        }
        // Status 200 alone is not enough: the body has to pass GetServerResult as well.
        if (ZanGmHelper.GetServerResult(request.Text, out _)) Log.Info("Performance report is sent!");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Invariant culture keeps the decimal point, so 57.9 is not logged as 57,9 under a comma
    /// locale.
    /// </summary>
    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
