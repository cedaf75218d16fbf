using System.Text;

namespace Glowboard.Engine;

/// <summary>
/// The log file in the data folder, capped: past <see cref="MaxBytes"/> it is moved aside (one old file is kept,
/// "name.1") and a new one begun. It never throws: a file that cannot be opened or written (full disk, read-only
/// folder, a file where the folder should be) costs the lines, with one line to standard error the first time.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly string _path;
    private FileStream? _stream;
    private long _length;
    private bool _failureReported;

    private LogFile(string path, long maxBytes)
    {
        _path = path;
        MaxBytes = maxBytes;
    }

    public long MaxBytes { get; }

    public string Path => _path;

    public string OldPath => _path + ".1";

    public static LogFile Open(string path, long maxBytes)
    {
        var file = new LogFile(System.IO.Path.GetFullPath(path), Math.Max(1, maxBytes));
        file.TryOpen();
        return file;
    }

    public void WriteLine(string line)
    {
        if (_stream is null) return;
        var bytes = Utf8.GetBytes(line + "\n");
        try
        {
            if (_length > 0 && _length + bytes.Length > MaxBytes && !Rotate()) return;
            _stream!.Write(bytes);
            _stream.Flush();
            _length += bytes.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            ReportOnce("cannot be written", ex);
        }
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); }
        catch (IOException) { }
        _stream = null;
    }

    private void TryOpen()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            if (File.Exists(_path) && new FileInfo(_path).Length >= MaxBytes) File.Move(_path, OldPath, overwrite: true);
            _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            _length = SizeOf(_stream);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Dispose();
            ReportOnce("cannot be opened", ex);
        }
    }

    /// <summary>Moves the full file aside and starts a new one; false (the line is dropped) when that fails.</summary>
    private bool Rotate()
    {
        Dispose();
        try
        {
            File.Move(_path, OldPath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Writing on would let the file grow without bound.
            ReportOnce("cannot be moved aside", ex);
            return false;
        }
        TryOpen();
        return _stream is not null;
    }

    private static long SizeOf(FileStream stream)
    {
        try { return stream.CanSeek ? stream.Length : 0; }
        catch (IOException) { return 0; }
    }

    private void ReportOnce(string what, Exception ex)
    {
        if (_failureReported) return;
        _failureReported = true;
        try
        {
            Console.Error.WriteLine($"Glowboard: the log file '{_path}' {what} ({ex.Message}); log lines that cannot be written are dropped.");
        }
        catch (IOException) { }
    }
}
