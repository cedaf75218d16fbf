using System.Globalization;
using System.Text;
using System.Text.Json;
using Glowboard.Engine;

namespace ZantoFacebook;

/// <summary>
/// The app-events SDK of the desktop: it keeps the SDK's states and writes every logged event as one JSON line to
/// "app-events.jsonl" in the data folder, so that what was sent can be read back. A file that cannot be written costs
/// the event and an error line, never the game.
/// </summary>
public sealed class DesktopAppEventsSdk : IAppEventsSdk
{
    public const string FileName = "app-events.jsonl";

    private readonly string? _path;
    private bool _advertiserTrackingEnabled;
    private bool _activated;

    /// <param name="path">The file to append to; by default "app-events.jsonl" in the data folder at the time of writing.</param>
    public DesktopAppEventsSdk(string? path = null) => _path = path;

    public string FilePath => _path ?? Path.Combine(Application.DataPath, FileName);

    public bool IsInitialized { get; private set; }

    public void Init(Action initComplete, Action<bool> onHideGame)
    {
        IsInitialized = true;
        // Like the SDK on a phone, the answer comes back on the main thread in a later frame, not inside the call.
        if (GameEngine.HasCurrent) GameEngine.Current.MainThread.Post(initComplete);
        else initComplete();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => _advertiserTrackingEnabled = enabled;

    public void ActivateApp() => _activated = true;

    public void LogAppEvent(string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        var line = EventLine(ZantoGM.GmClock.UtcNow, eventName, valueToSum, parameters, _advertiserTrackingEnabled, _activated);
        var path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, line + "\n", new UTF8Encoding(false));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"App events: could not write the event {eventName} to '{path}': {ex.Message}");
        }
    }

    /// <summary>One event as a compact JSON object: time, name, value to sum (null when absent), parameters in order, flags.</summary>
    internal static string EventLine(DateTime time, string eventName, float? valueToSum, IReadOnlyDictionary<string, object>? parameters,
        bool advertiserTrackingEnabled, bool activated)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time.ToUniversalTime().ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            json.WriteString("event", eventName);
            if (valueToSum is { } value) json.WriteNumber("valueToSum", value);
            else json.WriteNull("valueToSum");
            json.WriteStartObject("parameters");
            foreach (var (key, parameter) in parameters ?? new Dictionary<string, object>())
                WriteValue(json, key, parameter);
            json.WriteEndObject();
            json.WriteBoolean("advertiserTrackingEnabled", advertiserTrackingEnabled);
            json.WriteBoolean("activated", activated);
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteValue(Utf8JsonWriter json, string key, object? value)
    {
        switch (value)
        {
            case null: json.WriteNull(key); break;
            case bool b: json.WriteBoolean(key, b); break;
            case int i: json.WriteNumber(key, i); break;
            case long l: json.WriteNumber(key, l); break;
            case float f when float.IsFinite(f): json.WriteNumber(key, f); break;
            case double d when double.IsFinite(d): json.WriteNumber(key, d); break;
            case decimal m: json.WriteNumber(key, m); break;
            default: json.WriteString(key, Convert.ToString(value, CultureInfo.InvariantCulture)); break;
        }
    }
}
