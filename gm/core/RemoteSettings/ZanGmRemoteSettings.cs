/*
 * Serves typed settings from one parsed dictionary, filled either from the initialization answer
 * or from the text stored by an earlier launch. The constructor subscribes to the client's events:
 * an answer with settings text replaces and stores the set, while a lost connection, a failure or
 * an answer without usable settings falls back to the stored copy. Getters return the caller's
 * default until a set has been received. Both paths fill the dictionary before reporting it
 * received, because remote variables read from it when they get that signal.
 */
using System.Globalization;
using Glowboard.Engine;

namespace ZantoGM.RemoteSettings;

/// <summary>Remote settings fed by the GM client's initialization answer, with the last set kept for offline launches.</summary>
public sealed class ZanGmRemoteSettings : ZanRemoteSettingsProvider
{
#pragma warning disable IDE1006 // the design's constant name
    private const string _remoteSettingsKey = "settings";
#pragma warning restore IDE1006
    private const string NotReceived = "KesRemoteSettings did NOT received!";

    /// <summary>
    /// Static, so the parsed set belongs to the class rather than to one provider; `ResetStored`
    /// empties it but leaves the text in PlayerPrefs alone.
    /// </summary>
    private static Dictionary<string, object?> _settings = new();
    private bool _offlineModeStarted;

    public ZanGmRemoteSettings()
    {
        ZanGm.Initialized += KesGmOnInitialized;
        ZanGm.StatusChanged += KesGmOnStatusChanged;
    }

    public override bool HasKey(string key) => Loaded() && _settings.ContainsKey(key);

    public override int GetInt(string key, int defaultValue)
    {
        if (!TryGetValue(key, out var value)) return defaultValue;
        // The default covers only a missing key or settings not yet received; a present value that
        // is no whole number gives 0. A JSON 3.0 becomes "3" and yields 3, while 2.5 yields 0.
        return int.TryParse(JsonValueText.Of(value), NumberStyles.Integer, CultureInfo.InvariantCulture, out var result) ? result : 0;
    }

    public override float GetFloat(string key, float defaultValue)
    {
        if (!TryGetValue(key, out var value)) return defaultValue;
        return float.TryParse(JsonValueText.Of(value), NumberStyles.Float, CultureInfo.InvariantCulture, out var result) ? result : 0f;
    }

    public override bool GetBool(string key, bool defaultValue)
    {
        if (!TryGetValue(key, out var value)) return defaultValue;
        return bool.TryParse(JsonValueText.Of(value), out var result) && result;
    }

    public override string GetString(string key, string defaultValue) =>
        TryGetValue(key, out var value) ? JsonValueText.Of(value) : defaultValue;

    public override Dictionary<string, object?> GetObject(string key, Dictionary<string, object?> defaultValue)
    {
        var copy = new Dictionary<string, object?>(defaultValue);
        // A found object is handed out as the stored instance, so changes to it show up in later
        // reads; only the default is copied, and only at its top level.
        return TryGetValue(key, out var value) && value is Dictionary<string, object?> nested ? nested : copy;
    }

    public override List<T> GetArray<T>(string key, List<T> defaultValue)
    {
        var copy = new List<T>(defaultValue);
        if (!TryGetValue(key, out var value)) return copy;
        if (value is not List<object?> list)
        {
            Log.Error("Incoming object is NOT list!!!!");
            return copy;
        }

        var converted = new List<T>();
        foreach (var element in list)
        {
            try
            {
                // Elements convert one by one: for int, the list [1, "2", "x"] gives [1, 2], as
                // "x" raises a FormatException and is dropped.
                converted.Add((T)Convert.ChangeType(element, typeof(T), CultureInfo.InvariantCulture)!);
            }
            catch (Exception ex) when (ex is InvalidCastException or FormatException or OverflowException)
            {
                // Elements that do not convert are skipped.
            }
        }
        // An empty server list, or one in which nothing converts, also gives the copy of the
        // default.
        return converted.Count > 0 ? converted : copy;
    }

    private bool Loaded()
    {
        if (IsRemoteSettingsReceived) return true;
        Log.Error(NotReceived);
        return false;
    }

    private bool TryGetValue(string key, out object? value)
    {
        value = null;
        return Loaded() && _settings.TryGetValue(key, out value);
    }

    private void KesGmOnInitialized(Dictionary<string, object?> parameters, ZanGmGameSettings gameSettings)
    {
        // Both handlers go, so one answer is processed and a later status change can not put the
        // stored copy over it.
        ZanGm.Initialized -= KesGmOnInitialized;
        ZanGm.StatusChanged -= KesGmOnStatusChanged;

        if (!parameters.TryGetValue(_remoteSettingsKey, out var member))
        {
            Log.Debug("Server did NOT return any RemoteSettings");
            // Without this the GM layer would never become ready; fall back to the stored copy as offline mode does.
            if (!_offlineModeStarted) InitializeInOfflineMode();
            return;
        }

        if (member is not string text)
        {
            // Not the JSON text the protocol sends: treated as no settings, so the stored copy stays in use (and
            // stored) rather than the getters and the remote variables parting ways.
            Log.Error("Server returned MALFORMED RemoteSettings");
            if (!_offlineModeStarted) InitializeInOfflineMode();
            return;
        }
        _settings = ParseSettings(text);
        PlayerPrefs.SetString(_remoteSettingsKey, text);
        SetRemoteSettingsReceived(true);
    }

    private void KesGmOnStatusChanged(InitializationStatus status)
    {
        // Other statuses, such as retrying, keep waiting for the answer.
        if (status is not (InitializationStatus.WaitingToConnectInternet or InitializationStatus.Failed)) return;
        // Only the status handler is removed: an answer arriving after the fallback must still
        // reach `KesGmOnInitialized` and replace the stored set.
        ZanGm.StatusChanged -= KesGmOnStatusChanged;
        InitializeInOfflineMode();
    }

    private void InitializeInOfflineMode()
    {
        // Tells a later answer without usable settings that the fallback has already run, so it is
        // not repeated.
        _offlineModeStarted = true;
        if (PlayerPrefs.HasKey(_remoteSettingsKey))
        {
            _settings = ParseSettings(PlayerPrefs.GetString(_remoteSettingsKey, ""));
            SetRemoteSettingsReceived(true);
        }
        else
        {
            SetRemoteSettingsReceived(false);
        }
    }

    /// <summary>The settings object of a JSON text; anything else gives an empty set.</summary>
    private Dictionary<string, object?> ParseSettings(string text)
    {
        try
        {
            if (Json.Parse(text) is Dictionary<string, object?> settings) return settings;
        }
        catch (JsonParseException ex)
        {
            Log.Error("RemoteSettings can NOT be parsed: " + ex.Message);
        }
        return new Dictionary<string, object?>();
    }

    internal static void ResetStored() => _settings = new Dictionary<string, object?>();
}
