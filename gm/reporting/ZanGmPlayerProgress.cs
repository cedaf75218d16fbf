using System.Collections;
using System.Globalization;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoLog;
using ZantoUtils;

namespace ZantoGM;

/// <summary>
/// Measures named steps (first launch to first level, each level attempt), merges finished ones per step and result,
/// keeps them on the device until the tracker has taken them, and re-sends every 10 s after a failure.
/// A send freezes the records it carries into a batch stored under a key of its own; the batch goes again, identical
/// and with the same key, until the tracker acknowledges it, so a tracker that keeps batch keys counts it once however
/// often an answer was lost. Records finished meanwhile wait for the next batch.
/// </summary>
public sealed class ZanGmPlayerProgress
{
    public const string PlayerProgressKey = "gmPlayerProgress";
    public const string NonFinalizedPlayerProgressKey = "gmNonFinalizedPlayerProgress";
    public const string GameStartKey = "gmProgressGameStart";
    public const string ProgressLevel = "gmProgressLevel";
    public const string SendCoroutineKey = "gmSendProgress";
    public const string RetryCoroutineKey = "gmRetrySendProgress";
    public const float RetryInterval = 10.0f;
    public const string GameStartStepName = "GameStart";
    public const string Endpoint = "updatePlayerProgress";

    /// <summary>The batch in flight (the sent array) and its key, stored until the tracker has acknowledged them.</summary>
    public const string BatchKey = "gmProgressBatch";
    public const string BatchKeyKey = "gmProgressBatchKey";
    public const string BatchKeyField = "batchKey";

    private const float SendTimeoutSeconds = 10f;
    private const string ProgressListMember = "\"ProgressList\":";

    // Logs as "ZanGm", like the reporting service, as the design has it.
    private readonly ZanLog _log = new("ZanGm", DebugLevels.Debug);
    private readonly PlayerProgressCollection _playerProgressCollection = new();
    private readonly bool _isPersistent;
    private readonly SerializableDictionary<string, PlayerProgress> _nonFinalizedProgressDictionary;
    private readonly SerializableDictionary<string, PlayerProgress> _finalizedPlayerProgressDictionary;
    private bool _isTrackProgressActive;

    public ZanGmPlayerProgress(bool persistentProgressEnabled)
    {
        _isPersistent = persistentProgressEnabled;
        ZanGm.DoAfterInitialized((_, gameSettings) => _isTrackProgressActive = gameSettings.TrackProgress);
        ZanGmControllerBase.PauseStateChanged += OnPauseStateChanged;
        ZanGmControllerBase.FocusStateChanged += OnFocusStateChanged;

        _nonFinalizedProgressDictionary = new();
        _finalizedPlayerProgressDictionary = new();

        if (!_gameStartTracked) StartProgress(GameStartStepName);

        if (PlayerPrefs.HasKey(PlayerProgressKey))
        {
            // Read back merged by each record's own key, so a hand-edited or half-matching key list cannot split a step.
            foreach (var progress in ReadStored(PlayerProgressKey)) AddProgressToFinalizedDictionary(progress);
        }
        // A batch of an earlier run goes first, as it was; the records read back follow in the next one.
        if (HasBatch || _finalizedPlayerProgressDictionary.Count > 0) SendProgress();

        if (_isPersistent && PlayerPrefs.HasKey(NonFinalizedPlayerProgressKey))
        {
            var stored = new SerializableDictionary<string, PlayerProgress>();
            foreach (var progress in ReadStored(NonFinalizedPlayerProgressKey)) stored[progress.stepName] = progress;
            _nonFinalizedProgressDictionary = stored;
        }
    }

    /// <summary>Whether the "GameStart" step has been finished on this install.</summary>
    private static bool _gameStartTracked => PlayerPrefs.GetInt(GameStartKey, 0) == 1;

    /// <summary>The level whose step the level-less forms start and stop; advanced by every won level.</summary>
    private static int _progressLevel => PlayerPrefs.GetInt(ProgressLevel, 1);

    /// <summary>The stored progress level (1 on a new install).</summary>
    public int CurrentProgressLevel => _progressLevel;

    /// <summary>Whether a send is under way (records finished meanwhile wait for the next batch).</summary>
    public bool IsSending => CoroutineController.IsCoroutineRunning(SendCoroutineKey);

    /// <summary>Whether a frozen batch waits for the tracker's acknowledgement.</summary>
    public bool HasBatch => PlayerPrefs.HasKey(BatchKey) && PlayerPrefs.HasKey(BatchKeyKey);

    /// <summary>The name of a level's step: "L" and the level with at least three digits.</summary>
    public static string LevelStepName(int level) => "L" + level.ToString("D3", CultureInfo.InvariantCulture);

    public void StartProgress(string stepName)
    {
        var progress = new PlayerProgress(stepName);
        _log.Debug("Progress Started: " + stepName);
        AddProgressToNonFinalizedDictionary(progress);
    }

    public void StartProgress() => StartProgress(_progressLevel);

    public void StartProgress(int level)
    {
        if (!IsValidLevel(level)) return;
        if (!_gameStartTracked)
        {
            PlayerPrefs.SetInt(GameStartKey, 1);
            StopProgress(GameStartStepName, 1);
        }
        StartProgress(LevelStepName(level));
    }

    public void StopProgress(string stepName, int status)
    {
        var progress = GetNonFinalizedProgress(stepName);
        if (progress is null)
        {
            LogMissing(stepName, "StopProgress");
            return;
        }

        _log.Debug(string.Format(CultureInfo.InvariantCulture, "Progress Stopped.Name:{0} Status:{1}", stepName, status));
        progress.Finalize(status);
        _nonFinalizedProgressDictionary.Remove(stepName);
        // The stored running steps must not bring a finished one back after a restart.
        if (_isPersistent) StoreNonFinalized();
        SendProgress(progress);
        if (status == 1 && stepName.Contains('L', StringComparison.Ordinal)) PlayerPrefs.SetInt(ProgressLevel, _progressLevel + 1);
    }

    public void StopProgress(int status) => StopProgress(_progressLevel, status);

    public void StopProgress(int level, int status)
    {
        if (IsValidLevel(level)) StopProgress(LevelStepName(level), status);
    }

    public void PauseProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName) is { } progress) progress.Pause();
        else LogMissing(stepName, "PauseProgress");
    }

    public void PauseProgress() => PauseProgress(_progressLevel);

    public void PauseProgress(int level)
    {
        if (IsValidLevel(level)) PauseProgress(LevelStepName(level));
    }

    public void ResumeProgress(string stepName)
    {
        if (GetNonFinalizedProgress(stepName) is { } progress) progress.Resume();
        else LogMissing(stepName, "ResumeProgress");
    }

    public void ResumeProgress() => ResumeProgress(_progressLevel);

    public void ResumeProgress(int level)
    {
        if (IsValidLevel(level)) ResumeProgress(LevelStepName(level));
    }

    /// <summary>Stops every running step's clock (after storing their time when steps are kept across launches).</summary>
    public void PauseAllProgresses()
    {
        if (_isPersistent) SaveNonFinalizedProgress();
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Pause();
    }

    public void ResumeAllProgresses()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.Resume();
    }

    /// <summary>Merges a finished record into the next batch, stores it and sends (after the send under way, if any).</summary>
    public void SendProgress(PlayerProgress playerProgress)
    {
        AddProgressToFinalizedDictionary(playerProgress);
        // Stored at once: a process that ends before the answer must not lose a finished attempt.
        SaveProgress();
        SendProgress();
    }

    /// <summary>Sends the stored batch, or freezes every finished record not yet delivered into one and sends it.</summary>
    public void SendProgress()
    {
        // The send under way takes the next batch up once it is answered.
        if (IsSending) return;
        _playerProgressCollection.ProgressList = GetPlayerProgressList();
        if (_playerProgressCollection.ProgressList.Count == 0 && !HasBatch)
        {
            _log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return;
        }
        SendProgress(JsonRecords.ToJson(_playerProgressCollection));
    }

    public void SendProgress(string playerProgress) =>
        CoroutineController.StartCoroutine(SendProgressRoutine(playerProgress), SendCoroutineKey);

    /// <summary>
    /// Sends the stored batch when there is one; otherwise freezes <paramref name="playerProgress"/> (a serialized
    /// collection) into a new batch first.
    /// </summary>
    public IEnumerator SendProgressRoutine(string playerProgress)
    {
        if (!ZanGm.IsInitialized)
        {
            _log.Error("ZanGm is NOT Initialized yet!");
            ZanGm.DoAfterInitialized(SendProgress);
            SaveProgress();
            yield break;
        }

        if (!_isTrackProgressActive)
        {
            _log.Error("Player Progress is disabled in GM. Please enable it.");
            _nonFinalizedProgressDictionary.Clear();
            _finalizedPlayerProgressDictionary.Clear();
            DeleteProgress();
            DeleteBatch();
            yield break;
        }

        if (!HasBatch && !FreezeBatch(playerProgress)) yield break;
        var payload = PlayerPrefs.GetString(BatchKey, "");
        var batchKey = PlayerPrefs.GetString(BatchKeyKey, "");

        var form = ZanGm.CreateRequest();
        form.Add("playerId", ZanGm.PlayerId.ToString(CultureInfo.InvariantCulture));
        form.Add("progress", payload);
        form.Add(BatchKeyField, batchKey);
        var request = WebRequest.PostForm(ZanGm.EndpointUrl(Endpoint), form, TimeSpan.FromSeconds(SendTimeoutSeconds));
        _log.Debug("Sending UpdatePlayerProgress request");
        yield return request;

        ZanGmHelper.GetServerResult(request.Text, out var result);
        if (!IsDelivered(request, result))
        {
            LogRejected(request);
            SaveProgress();
            CoroutineController.DoAfterGivenTime(RetryInterval, SendProgress, RetryCoroutineKey, overrideIfExists: true);
            yield break;
        }

        DeleteBatch();
        // Records finished while the batch was on its way make the next one.
        if (_finalizedPlayerProgressDictionary.Count > 0) CoroutineController.DoAfterFixedStep(SendProgress);
    }

    public List<PlayerProgress> GetPlayerProgressList() => new(_finalizedPlayerProgressDictionary.Values);

    public void AddProgressToNonFinalizedDictionary(PlayerProgress playerProgress)
    {
        var name = playerProgress.stepName;
        if (!_nonFinalizedProgressDictionary.TryGetValue(name, out var present))
        {
            _nonFinalizedProgressDictionary.Add(name, playerProgress);
            return;
        }

        if (_isPersistent)
        {
            // An attempt never finished (or one from before a restart) goes on where it stood.
            present.Resume();
            return;
        }

        _log.Error("Same progress with key: " + name + "is ALREADY being tracked!");
    }

    /// <summary>Adds the record under its key, or adds its count and time to the record already there.</summary>
    public void AddProgressToFinalizedDictionary(PlayerProgress playerProgress) => Merge(_finalizedPlayerProgressDictionary, playerProgress);

    public PlayerProgress? GetNonFinalizedProgress(string stepName)
    {
        if (_nonFinalizedProgressDictionary.TryGetValue(stepName, out var progress)) return progress;
        _log.Error(MissingText(stepName), "GetNonFinalizedProgress");
        return null;
    }

    /// <summary>Stores the finished records not yet in a batch; none leaves no stored copy.</summary>
    public void SaveProgress()
    {
        if (_finalizedPlayerProgressDictionary.Count == 0) PlayerPrefs.DeleteKey(PlayerProgressKey);
        else PlayerPrefs.SetString(PlayerProgressKey, JsonRecords.ToJson(_finalizedPlayerProgressDictionary));
    }

    /// <summary>Moves every running step's measured time into its duration and stores the running steps.</summary>
    public void SaveNonFinalizedProgress()
    {
        foreach (var progress in _nonFinalizedProgressDictionary.Values) progress.SaveDuration();
        StoreNonFinalized();
    }

    public void DeleteProgress()
    {
        if (PlayerPrefs.HasKey(PlayerProgressKey)) PlayerPrefs.DeleteKey(PlayerProgressKey);
        if (_isPersistent && PlayerPrefs.HasKey(NonFinalizedPlayerProgressKey)) PlayerPrefs.DeleteKey(NonFinalizedPlayerProgressKey);
    }

    public void OnPauseStateChanged(bool isPaused)
    {
        if (isPaused) PauseAllProgresses();
        else ResumeAllProgresses();
    }

    public void OnFocusStateChanged(bool isFocused)
    {
        if (isFocused) ResumeAllProgresses();
        else PauseAllProgresses();
    }

    /// <summary>
    /// A send counts as delivered when the answer is a JSON object without the rejection code -1 and came with status 200.
    /// A parsed answer with another status is kept and retried too: a 500 or a proxy's error page is no delivery.
    /// </summary>
    private static bool IsDelivered(WebRequestOperation request, Dictionary<string, object?>? result)
    {
        if (result is null) return false;
        if (result.TryGetValue(ZanGmHelper.ServerReturnCodeKey, out var code) && JsonValueText.TryParseInt(code, out var value) && value == -1) return false;
        return request.StatusCode == 200;
    }

    private void LogRejected(WebRequestOperation request) =>
        _log.Error(ZanGm.Redact(string.Format(CultureInfo.InvariantCulture, "UpdatePlayerProgress REJECTED! responseCode: {0} errorCode: {1}",
            request.StatusCode, request.Text)));

    private bool IsValidLevel(int level)
    {
        if (level > 0) return true;
        _log.Error("Level can NOT be lower than 1!");
        return false;
    }

    private void LogMissing(string stepName, string prefix) => _log.Error(MissingText(stepName), prefix);

    private static string MissingText(string stepName) => "Player progress with key " + stepName + " does NOT exist!";

    private void StoreNonFinalized()
    {
        if (_nonFinalizedProgressDictionary.Count == 0) PlayerPrefs.DeleteKey(NonFinalizedPlayerProgressKey);
        else PlayerPrefs.SetString(NonFinalizedPlayerProgressKey, JsonRecords.ToJson(_nonFinalizedProgressDictionary));
    }

    /// <summary>The records of a stored dictionary; a damaged entry is reported and read as none.</summary>
    private List<PlayerProgress> ReadStored(string key)
    {
        var text = PlayerPrefs.GetString(key, "");
        try
        {
            var stored = JsonRecords.FromJson<SerializableDictionary<string, PlayerProgress>>(text);
            return stored?.Values.Where(p => p is not null && !string.IsNullOrEmpty(p.stepName)).ToList() ?? [];
        }
        catch (JsonParseException ex)
        {
            _log.Error("Stored progress under " + key + " can NOT be read (" + ex.Message + "); it is ignored.");
            return [];
        }
    }

    private static void Merge(SerializableDictionary<string, PlayerProgress> into, PlayerProgress progress)
    {
        if (into.TryGetValue(progress.Key, out var present))
        {
            present.stepCount = SaturatingAdd(present.stepCount, progress.stepCount);
            present.stepDuration = SaturatingAdd(present.stepDuration, progress.stepDuration);
        }
        else into.Add(progress.Key, progress);
    }

    /// <summary>
    /// Turns the serialized records into the stored batch (the bare array and a new key) and takes them out of the
    /// finished records, all in one write that is on disk before the batch leaves. False when there is nothing to send.
    /// </summary>
    private bool FreezeBatch(string playerProgress)
    {
        var payload = playerProgress.Replace(ProgressListMember, "", StringComparison.Ordinal)[1..^1];
        if (payload.Length <= 2)
        {
            _log.Error("PlayerProgressCollection is EMPTY", "SendProgress");
            return false;
        }
        PlayerPrefs.SetString(BatchKey, payload);
        PlayerPrefs.SetString(BatchKeyKey, Guid.NewGuid().ToString("N"));
        _finalizedPlayerProgressDictionary.Clear();
        SaveProgress();
        PlayerPrefs.Save();
        return true;
    }

    private static void DeleteBatch()
    {
        PlayerPrefs.DeleteKey(BatchKey);
        PlayerPrefs.DeleteKey(BatchKeyKey);
    }

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
