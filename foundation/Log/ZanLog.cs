using PlatformLog = Glowboard.Engine.Log;

namespace ZantoLog;

/// <summary>A component's logger: lines carry the component's name and pass only above its minimum level.</summary>
public class ZanLog
{
    /// <summary>The minimum level for <see cref="Debug(string, string)"/>, <see cref="Info(string, string)"/>, <see cref="Warning(string, string)"/> and <see cref="Error(string, string)"/>.</summary>
    public DebugLevels DebugLevel;

    private readonly string _componentName;

    public ZanLog(string componentName, DebugLevels debugLevel)
    {
        _componentName = componentName ?? "";
        DebugLevel = debugLevel;
    }

    /// <summary>Master switch for every logger; off until something turns it on, and while off nothing is written.</summary>
    public static bool IsDebugModeOn { get; set; }

    /// <summary>"[name] ", or "" for a logger without a name.</summary>
    public string ComponentName => string.IsNullOrEmpty(_componentName) ? "" : $"[{_componentName}] ";

    /// <summary>Whether a line at this level would be written; callers on hot paths ask before building the text.</summary>
    public bool IsEnabled(DebugLevels level) => IsDebugModeOn && DebugLevel <= level;

    public void Debug(string log, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Debug)) ShowLog(log, DebugLevels.Debug, prefix);
    }

    public void Info(string log, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Info)) ShowLog(log, DebugLevels.Info, prefix);
    }

    public void Warning(string log, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Warning)) ShowLog(log, DebugLevels.Warning, prefix);
    }

    public void Error(string log, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Error)) ShowLog(log, DebugLevels.Error, prefix);
    }

    // Lines quoting a server's answer: the text (possibly a large body) is built only when the line will be written.
    public void Debug(Func<string> log, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Debug)) ShowLog(log(), DebugLevels.Debug, prefix);
    }

    public void Error(Func<string> log, string prefix = "")
    {
        if (IsEnabled(DebugLevels.Error)) ShowLog(log(), DebugLevels.Error, prefix);
    }

    /// <summary>Writes one line at the given level, whatever this logger's minimum.</summary>
    public void ShowLog(string log, DebugLevels debugLevel, string prefix = "")
    {
        if (!IsDebugModeOn) return;
        var line = string.IsNullOrEmpty(prefix) ? $"{ComponentName}: {log}" : $"{ComponentName}[{prefix}]: {log}";
        switch (debugLevel)
        {
            case DebugLevels.Debug:
                PlatformLog.Warning("[DEBUG] " + line);
                break;
            case DebugLevels.Info:
                PlatformLog.Info(line);
                break;
            case DebugLevels.Warning:
                PlatformLog.Warning(line);
                break;
            case DebugLevels.Exception:
#pragma warning disable CA2201 // the design reports a plain new exception carrying the line
                PlatformLog.Exception(new Exception(line));
#pragma warning restore CA2201
                break;
            case DebugLevels.Error:
            case DebugLevels.Special:
                PlatformLog.Error(line);
                break;
        }
    }
}
