namespace Glowboard.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of the platform log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace);

/// <summary>
/// The platform log: levels, the console and an optional file in the data folder. Every line passes through here,
/// and here registered secrets are masked, before any subscriber, the console or the file sees it.
/// </summary>
public static class Log
{
    private const string Withheld = "(a log line was withheld: it could not be checked for secrets)";

    private static readonly object Gate = new();
    private static LogFile? _file;

    [ThreadStatic]
    private static int _raisingDepth;

    /// <summary>Raised for every line, on the thread that wrote it.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Whether lines go to standard error as well.</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level that reaches the console and the file (every level reaches <see cref="Written"/>).</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>The lowest level the log file keeps; the console may be quieter than the file.</summary>
    public static LogLevel FileLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception ex, string? context = null)
    {
        var message = context is null ? $"{ex.GetType().Name}: {ex.Message}" : $"{context}: {ex.GetType().Name}: {ex.Message}";
        Write(LogLevel.Exception, message, ex.StackTrace ?? Environment.StackTrace);
    }

    /// <summary>Registers a secret (a key sent to a server): from now on no log line shows it in any encoding.</summary>
    public static void AddSecret(string? secret) => LogRedaction.Add(secret);

    /// <summary>Forgets the registered secrets, for a fresh start in the same process.</summary>
    public static void ClearSecrets() => LogRedaction.Clear();

    /// <summary>The text with every registered secret masked, for text shown outside the log.</summary>
    public static string Redact(string? text) => string.IsNullOrEmpty(text) ? text ?? "" : LogRedaction.Apply(text) ?? Withheld;

    /// <summary>
    /// Starts appending to a log file (the previous one is closed). The file is moved aside to "name.1" once it
    /// passes <paramref name="maxBytes"/>. A file that cannot be opened is said once on standard error; the game
    /// goes on without it.
    /// </summary>
    public static void OpenFile(string path, long maxBytes = LogFile.DefaultMaxBytes)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = LogFile.Open(path, maxBytes);
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void Write(LogLevel level, string message, string? stack)
    {
        message = LogRedaction.Apply(message) ?? Withheld;
        if (stack is not null) stack = LogRedaction.Apply(stack) ?? Withheld;
        var entry = new LogEntry(level, message, stack);
        // A subscriber that fails is logged, and that report is raised too; a report of a report is not, or a
        // subscriber failing on every line would never let the raising end.
        if (_raisingDepth < 2)
        {
            _raisingDepth++;
            try { SafeEvent.Raise(Written, entry, "Log.Written"); }
            finally { _raisingDepth--; }
        }
        var toConsole = ToConsole && level >= ConsoleLevel;
        var toFile = level >= FileLevel;
        if (!toConsole && !toFile) return;
        var line = stack is null ? $"[{Label(level)}] {message}" : $"[{Label(level)}] {message}\n{stack}";
        lock (Gate)
        {
            if (toConsole)
            {
                try { Console.Error.WriteLine(line); }
                catch (IOException) { }
            }
#pragma warning disable RS0030 // a log line is stamped with the wall clock a reader compares it with
            if (toFile) _file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
#pragma warning restore RS0030
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "exception",
    };
}
