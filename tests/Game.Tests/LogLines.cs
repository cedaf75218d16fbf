using Glowboard.Engine;

namespace Game.Tests;

/// <summary>Collects what is written to the platform log while it lives.</summary>
internal sealed class LogLines : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public LogLines() => Log.Written += OnWritten;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public IEnumerable<string> Messages(LogLevel level) => _entries.Where(e => e.Level == level).Select(e => e.Message);

    private void OnWritten(LogEntry entry) => _entries.Add(entry);

    public void Dispose() => Log.Written -= OnWritten;
}
