using Glowboard.Engine;
using ZantoLog;

namespace ZantoGM.RemoteSettings;

/// <summary>A source of remote settings: a signal per loaded set, a ready signal, and typed getters.</summary>
public abstract class ZanRemoteSettingsProvider
{
    protected readonly ZanLog Log = new("ZanRemoteSettingsProvider", DebugLevels.Info);

    /// <summary>The ready signal (true when a settings set is loaded).</summary>
    public event Action<bool>? Initialized;

    /// <summary>Raised each time a settings set has been loaded, or found missing.</summary>
    public event Action<bool>? RemoteSettingsReceived;

    public bool IsInitialized { get; private set; }

    public bool IsRemoteSettingsReceived { get; private set; }

    /// <summary>Scheduler key of the deferred ready step.</summary>
    public const string InitializationKey = "gmRemoteSettingsInitialization";

    public abstract bool HasKey(string key);
    public abstract int GetInt(string key, int defaultValue);
    public abstract float GetFloat(string key, float defaultValue);
    public abstract bool GetBool(string key, bool defaultValue);
    public abstract string GetString(string key, string defaultValue);
    public abstract Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue);
    public abstract List<T> GetArray<T>(string key, List<T> defaultValue);

    /// <summary>Runs the action now when ready, otherwise once, when the provider becomes ready.</summary>
    public void DoAfterInitialized(Action action)
    {
        if (IsInitialized)
        {
            action();
            return;
        }

        void OnInitialized(bool isSuccess)
        {
            Initialized -= OnInitialized;
            action();
        }

        Initialized += OnInitialized;
    }

    /// <summary>Announces a loaded (or missing) set at once, and the ready signal one fixed step later.</summary>
    protected void SetRemoteSettingsReceived(bool isSuccess)
    {
        IsRemoteSettingsReceived = isSuccess;
        SafeEvent.Raise(RemoteSettingsReceived, isSuccess, "RemoteSettingsReceived");

        // A ready step still waiting (scaled time may stand still) is replaced: the newer set is the one to announce.
        if (ZantoCoroutine.CoroutineController.IsCoroutineRunning(InitializationKey))
            ZantoCoroutine.CoroutineController.StopCoroutine(InitializationKey);
        ZantoCoroutine.CoroutineController.DoAfterFixedStep(() =>
        {
            IsInitialized = true;
            SafeEvent.Raise(Initialized, isSuccess, "ZanRemoteSettingsProvider.Initialized");
        }, InitializationKey, ignoreTimeScale: false);
    }
}
