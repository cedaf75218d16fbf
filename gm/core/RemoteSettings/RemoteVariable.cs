using Glowboard.Engine;
using ZantoLog;

namespace ZantoGM.RemoteSettings;

/// <summary>A value with a remote key and a built-in default that takes the server's value whenever settings are loaded.</summary>
public abstract class RemoteVariable : IDisposable
{
    private readonly ZanLog _log = new("RemoteVariable", DebugLevels.Info);
    private bool _subscribed;

    protected RemoteVariable(string remoteKey) => RemoteKey = remoteKey;

    /// <summary>Raised after the value was taken from the settings.</summary>
    public event Action? ValueUpdated;

    public string RemoteKey { get; }

    public bool IsUpdated { get; private set; }

    public abstract string ConvertToString();

    public override string ToString() => ConvertToString();

    public static implicit operator string(RemoteVariable variable) => variable.ConvertToString();

    /// <summary>Takes the value from the provider.</summary>
    protected abstract void UpdateValue();

    /// <summary>Handler of the provider's received signal; the flag is not used.</summary>
    public void TryUpdateValue(bool isSuccess)
    {
        var provider = ZanGm.RemoteSettings;
        if (!provider.IsRemoteSettingsReceived) return;
        if (!provider.HasKey(RemoteKey))
        {
            _log.Error("Key: '" + RemoteKey + "' does not exist in KesRemoteSettings.");
            return;
        }

        UpdateValue();
        IsUpdated = true;
        SafeEvent.Raise(ValueUpdated, "RemoteVariable(" + RemoteKey + ").ValueUpdated");
    }

    /// <summary>Called by each kind once its default is in place: takes a loaded value now and follows later sets.</summary>
    protected void Attach()
    {
        if (string.IsNullOrEmpty(RemoteKey)) return;
        TryUpdateValue(false);
        ZanGm.RemoteSettings.RemoteSettingsReceived += TryUpdateValue;
        _subscribed = true;
    }

    public void Dispose()
    {
        if (_subscribed) ZanGm.RemoteSettings.RemoteSettingsReceived -= TryUpdateValue;
        _subscribed = false;
        GC.SuppressFinalize(this);
    }
}
