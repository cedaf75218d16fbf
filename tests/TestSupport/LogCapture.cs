/*
 * Subscribes to the engine's static log event from construction to Dispose and gathers entries in
 * a lock-guarded list that readers see only as copies, so a test can inspect them while other
 * threads log.
 */
using Glowboard.Engine;

namespace Glowboard.TestSupport;

/// <summary>Collects platform log lines while alive (and keeps them off the console).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private readonly bool _wasToConsole;

    public LogCapture()
    {
        // The previous console setting is saved before it is overwritten, so Dispose can put it
        // back; nested captures must therefore be disposed in reverse order.
        _wasToConsole = Log.ToConsole;
        Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_gate) return _entries.ToArray(); }
    }

    public IReadOnlyList<LogEntry> At(LogLevel level) => Entries.Where(e => e.Level == level).ToArray();

    /// <summary>Lines of that level whose message contains the text.</summary>
    public IReadOnlyList<LogEntry> Matching(LogLevel level, string text) =>
        Entries.Where(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal)).ToArray();

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.ToConsole = _wasToConsole;
    }

    private void OnWritten(LogEntry entry)
    {
        lock (_gate) _entries.Add(entry);
    }
}
