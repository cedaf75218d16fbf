using System.Globalization;

namespace Glowboard.Tracker.Hosting;

/// <summary>
/// Appends log lines to one file in the data folder ("logs/tracker.log"). Each line goes to the file's end as it is
/// then, not to where this writer last stopped: another writer of the same file (a second tracker on the folder, a
/// tool, a rotation that truncates it) neither loses its lines under this one's nor leaves a gap.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly FileStream _file;
    private readonly StreamWriter _writer;
    private readonly Lock _lock = new();

    public FileLoggerProvider(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Not FileMode.Append: that stream keeps its own position and refuses to seek back after a truncation.
        _file = new FileStream(file, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
        _writer = new StreamWriter(_file) { AutoFlush = true };
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_lock) _writer.Dispose();
    }

    private void Write(string line)
    {
        lock (_lock)
        {
            try
            {
                // The writer holds nothing between lines (it flushes each), so moving the stream under it is safe.
                _file.Seek(0, SeekOrigin.End);
                _writer.WriteLine(line);
            }
            catch (ObjectDisposedException)
            {
                // A line from a request still finishing while the server stops.
            }
        }
    }

    private sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff}Z {logLevel,-11} {category}: {formatter(state, exception)}");
            if (exception is not null) line += Environment.NewLine + exception;
            provider.Write(line);
        }
    }
}
