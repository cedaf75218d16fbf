/*
 * Checks the static Log class: which lines go to the file, the console and subscribers, how
 * registered secrets are masked, and what happens when a subscriber or the disk fails. Log keeps
 * its file, secrets, console switches and subscribers in static state, so the constructor sets up
 * what the tests share and Dispose undoes it. A test opens a file if it needs one, writes lines,
 * and then reads the file, the captured standard error and the entries in _logs. Complaints about
 * the file itself are looked for on standard error.
 */
using System.Text.Encodings.Web;
using Glowboard.TestSupport;
using JsonSerializer = System.Text.Json.JsonSerializer;
using JsonSerializerOptions = System.Text.Json.JsonSerializerOptions;

namespace Glowboard.Engine.Tests.Core;

public sealed class LogTests : IDisposable
{
    private static readonly JsonSerializerOptions RelaxedJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    // Characters that the form, JSON and percent-encoding each write in their own way.
    private const string Secret = "Zk9/secret+value=7731 kÿ\"\\";

    private readonly Glowboard.TestSupport.LogCapture _logs = new();
    private readonly StringWriter _stderr = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real writer and not
    /// _stderr.
    /// </summary>
    private readonly TextWriter _previousStderr = Console.Error;

    public LogTests()
    {
        Console.SetError(_stderr);
        Log.AddSecret(Secret);
    }

    /// <summary>
    /// Closes the file while standard error is still redirected, so anything said on closing stays
    /// out of the real console. The secret is cleared last because it would otherwise go on masking
    /// text in later tests.
    /// </summary>
    public void Dispose()
    {
        Log.CloseFile();
        Console.SetError(_previousStderr);
        _logs.Dispose();
        Log.ClearSecrets();
    }

    /// <summary>
    /// The two outputs filter separately: ConsoleLevel holds back the info line on the console, but
    /// the file still gets it.
    /// </summary>
    [Fact]
    public void The_file_keeps_info_lines_while_the_console_shows_warnings_and_above()
    {
        using var folder = new TempDirectory();
        Log.OpenFile(folder.File("logs", "game.log"));
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Warning;
        try
        {
            Log.Info("Begin TRANSITION");
            Log.Warning("a warning");
        }
        finally
        {
            // Both switches are static, so they are put back even when a log call throws;
            // otherwise later tests would write to the console.
            Log.ToConsole = false;
            Log.ConsoleLevel = LogLevel.Info;
        }
        // The file is closed before it is read, so that all lines are on disk and the handle is
        // free.
        Log.CloseFile();

        var file = File.ReadAllText(folder.File("logs", "game.log"));
        Assert.Contains("[info] Begin TRANSITION", file, StringComparison.Ordinal);
        Assert.Contains("[warning] a warning", file, StringComparison.Ordinal);
        Assert.DoesNotContain("Begin TRANSITION", _stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("[warning] a warning", _stderr.ToString(), StringComparison.Ordinal);
    }

    public static TheoryData<string, string> SecretForms => new()
    {
        { "as it is", Secret },
        { "form-encoded", FormEncoded(Secret) },
        { "form-encoded, lower-case hex", LowerHex(FormEncoded(Secret)) },
        { "percent-encoded with %20", Uri.EscapeDataString(Secret) },
        { "JSON, default escaping (\\u002B, \\u00FF)", Inner(JsonSerializer.Serialize(Secret)) },
        { "JSON, relaxed escaping with \\/", Inner(JsonSerializer.Serialize(Secret, RelaxedJson)).Replace("/", "\\/", StringComparison.Ordinal) },
        { "JSON, every character as \\u", string.Concat(Secret.Select(c => $"\\u{(int)c:x4}")) },
        { "the form-encoded key echoed in a JSON string", Inner(JsonSerializer.Serialize(FormEncoded(Secret))) },
    };

    [Theory]
    [MemberData(nameof(SecretForms))]
    public void A_registered_secret_never_reaches_a_subscriber_the_console_or_the_file_in_any_form(string form, string text)
    {
        using var folder = new TempDirectory();
        Log.OpenFile(folder.File("logs", "game.log"));
        Log.ToConsole = true;
        Log.ConsoleLevel = LogLevel.Info;
        try
        {
            // The angle brackets mark where the secret begins and ends: the result must be exactly
            // <***>, with one mask for the whole secret and its neighbours untouched.
            Log.Error("answer: <" + text + "> end");
            Log.Exception(new InvalidOperationException("thrown with " + text));
        }
        finally
        {
            Log.ToConsole = false;
        }
        Log.CloseFile();

        Assert.Equal("answer: <***> end", _logs.Entries[0].Message);
        Assert.Equal("InvalidOperationException: thrown with ***", _logs.Entries[1].Message);
        var file = File.ReadAllText(folder.File("logs", "game.log"));
        // Subscribers are checked through _logs above. The file and the console are checked here
        // on their whole text, which also covers whatever Log.Exception wrote beyond its message.
        foreach (var written in new[] { file, _stderr.ToString() })
        {
            Assert.Contains("<***>", written, StringComparison.Ordinal);
            Assert.DoesNotContain(text, written, StringComparison.Ordinal);
        }
        // The label only names the case in the test results; nothing else reads it.
        Assert.True(form.Length > 0);
    }

    /// <summary>
    /// Two near misses: the first differs in letter case, the second is only the beginning of the
    /// secret. Masking must match case and the full length.
    /// </summary>
    [Fact]
    public void Text_that_only_resembles_the_secret_is_left_alone()
    {
        Log.Info("zk9/SECRET+value=7731 kÿ and Zk9/secret");
        Assert.Equal("zk9/SECRET+value=7731 kÿ and Zk9/secret", _logs.Entries[0].Message);
    }

    /// <summary>
    /// Faulty is subscribed before Sound, so Sound hears a line only if the raise carries on past
    /// the exception. Two info lines give exactly two fault entries, which leaves no room for
    /// further entries caused by reporting a fault.
    /// </summary>
    [Fact]
    public void A_subscriber_that_throws_is_logged_once_and_the_others_still_get_every_line()
    {
        var heard = new List<string>();
        void Faulty(LogEntry entry) => throw new InvalidOperationException("subscriber fault");
        void Sound(LogEntry entry)
        {
            // Entries about the faults may arrive here too, so only info lines are counted.
            if (entry.Level == LogLevel.Info) heard.Add(entry.Message);
        }
        Log.Written += Faulty;
        Log.Written += Sound;
        try
        {
            Log.Info("first");
            Log.Info("second");
        }
        finally
        {
            Log.Written -= Faulty;
            Log.Written -= Sound;
        }

        Assert.Equal(["first", "second"], heard);
        var faults = _logs.At(LogLevel.Exception);
        Assert.Equal(2, faults.Count);
        Assert.All(faults, f => Assert.Contains("Log.Written subscriber", f.Message, StringComparison.Ordinal));
        // The stack trace has to lead to the subscriber that threw, not just to the place that
        // logged it.
        Assert.All(faults, f => Assert.Contains(nameof(Faulty), f.StackTrace, StringComparison.Ordinal));
    }

    /// <summary>
    /// The file starts at 2000 bytes, already over the cap of 1000. The loop then writes at least
    /// 49 characters a line, close to 5000 bytes in all, so the cap is reached several times and
    /// game.log.1 has to be replaced along the way.
    /// </summary>
    [Fact]
    public void The_file_is_moved_aside_past_its_cap_and_one_old_file_is_kept()
    {
        using var folder = new TempDirectory();
        var path = folder.File("logs", "game.log");
        Directory.CreateDirectory(folder.File("logs"));
        File.WriteAllText(path, new string('x', 2000));

        Log.OpenFile(path, maxBytes: 1000);
        for (var i = 0; i < 100; i++) Log.Error($"line {i:D3} " + new string('y', 40));
        Log.CloseFile();

        // The order of Directory.GetFiles is not guaranteed, hence the sorting.
        Assert.Equal(["game.log", "game.log.1"], Directory.GetFiles(folder.File("logs")).Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        // An upper bound of 1000 shows that the 2000-byte file has been replaced, and a lower
        // bound of 900 that a file is moved only when nearly full.
        Assert.InRange(new FileInfo(path + ".1").Length, 900, 1000);
        Assert.EndsWith("line 099 " + new string('y', 40) + "\n", File.ReadAllText(path), StringComparison.Ordinal);
        Assert.Empty(_stderr.ToString());
    }

    /// <summary>
    /// Console output is off here, so the single line on standard error is the complaint about the
    /// file. All five errors still reach subscribers although none can be stored.
    /// </summary>
    [Fact]
    public void On_a_full_disk_lines_are_dropped_with_one_line_to_standard_error_and_the_caller_goes_on()
    {
        using var full = new FullDiskFile(Path.Combine("logs", "game.log"));

        Log.OpenFile(full.Path);
        for (var i = 0; i < 5; i++) Log.Error("line " + i);

        Assert.Equal(5, _logs.At(LogLevel.Error).Count);
        var said = _stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(said);
        Assert.Contains(full.Path, line, StringComparison.Ordinal);
        Assert.Contains("cannot be written", line, StringComparison.Ordinal);
    }

    [Fact]
    public void In_a_read_only_data_folder_the_log_is_not_opened_and_that_is_said_once()
    {
        using var folder = ReadOnlyFolder.TryCreate(out var reason);
        // Where such a folder cannot be made, the test is skipped with the reason, and the code
        // below can rely on folder not being null.
        Assert.SkipWhen(folder is null, reason);
        var path = Path.Combine(folder!.Path, "logs", "game.log");

        Log.OpenFile(path);
        Log.Error("one");
        Log.Error("two");

        var line = Assert.Single(_stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(path, line, StringComparison.Ordinal);
        Assert.Contains("cannot be opened", line, StringComparison.Ordinal);
        Assert.Equal(2, _logs.At(LogLevel.Error).Count);
    }

    /// <summary>
    /// A plain file occupies the name of the folder, so the folder cannot be created. The log must
    /// give up on its file and leave the existing one unchanged.
    /// </summary>
    [Fact]
    public void A_file_where_the_log_folder_should_be_costs_the_file_not_the_game()
    {
        using var folder = new TempDirectory();
        File.WriteAllText(folder.File("logs"), "not a folder");

        Log.OpenFile(folder.File("logs", "game.log"));
        Log.Error("one");

        Assert.Contains("cannot be opened", Assert.Single(_stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        Assert.Equal("not a folder", File.ReadAllText(folder.File("logs")));
    }

    /// <summary>
    /// Drops the quotes around a serialized string: "ab" becomes ab.
    /// </summary>
    private static string Inner(string jsonString) => jsonString[1..^1];

    /// <summary>
    /// Encodes a form with the single field k and cuts off the leading k=, leaving the value as a
    /// form would send it.
    /// </summary>
    private static string FormEncoded(string value) =>
        System.Text.Encoding.ASCII.GetString(new WebForm().Add("k", value).Encode())["k=".Length..];

    /// <summary>
    /// Lowers only the hex digits, so %2B becomes %2b while the capital Z of the secret stays.
    /// </summary>
    private static string LowerHex(string encoded) =>
        System.Text.RegularExpressions.Regex.Replace(encoded, "%[0-9A-F]{2}", m => m.Value.ToLowerInvariant());
}
