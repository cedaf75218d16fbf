using System.Globalization;

namespace Glowboard.Tracker.Hosting;

/// <summary>
/// Appends log lines to one file in the data folder ("logs/tracker.log"), capped as the game's log is: past
/// <see cref="MaxBytes"/> the file is moved aside to "tracker.log.1" (one old file is kept) and a new one begun. Each
/// line goes to the file's end as it is then, not to where this writer last stopped, and a file moved aside by another
/// writer is followed to the new one: a second tracker on the folder, a tool or a rotation that truncates the file
/// neither loses its lines under this one's nor leaves a gap.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly System.Text.UTF8Encoding Utf8 = new(false);

    private readonly string _path;
    private readonly Lock _lock = new();
    private FileStream? _file;
    private bool _disposed;

    public FileLoggerProvider(string file, long maxBytes = DefaultMaxBytes)
    {
        _path = Path.GetFullPath(file);
        MaxBytes = Math.Max(1, maxBytes);
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _file = Open();
    }

    public long MaxBytes { get; }

    public string OldPath => _path + ".1";

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    public void Dispose()
    {
        lock (_lock)
        {
            _disposed = true;
            _file?.Dispose();
            _file = null;
        }
    }

    // Not FileMode.Append: that stream keeps its own position and refuses to seek back after a truncation.
    private FileStream Open() => DataFolder.OpenPrivate(_path, FileMode.OpenOrCreate, FileShare.ReadWrite | FileShare.Delete);

    private void Write(string line)
    {
        var bytes = Utf8.GetBytes(line + Environment.NewLine);
        lock (_lock)
        {
            if (_disposed) return;
            try
            {
                // Another writer moved the file aside: write on in the file now at the path.
                var atPath = new FileInfo(_path);
                if (_file is null || !atPath.Exists || atPath.Length != _file.Length)
                {
                    _file?.Dispose();
                    _file = Open();
                }
                var length = _file.Seek(0, SeekOrigin.End);
                if (length > 0 && length + bytes.Length > MaxBytes)
                {
                    _file.Dispose();
                    _file = null;
                    File.Move(_path, OldPath, overwrite: true);
                    _file = Open();
                }
                _file.Write(bytes);
                _file.Flush();
            }
            catch (IOException)
            {
                // A full disk or a folder taken away costs the line, never the request that logs it.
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
