/*
 * Checks that two log providers open on the same file lose none of each other's lines, and that
 * logging starts again from the top once the file is emptied under them. The test writes through
 * both providers in turn and reads the file back through Lines, which cuts each line down to its
 * category and game id.
 */
using Glowboard.TestSupport;
using Glowboard.Tracker.Hosting;

namespace Tracker.Tests;

public class FileLogTests
{
    [Fact]
    public void Two_writers_of_one_log_file_keep_every_line_and_a_truncated_file_is_written_from_its_start()
    {
        using var folder = new TempDirectory("glowboard-tracker-log");
        var file = folder.File("logs", "tracker.log");
        using (var first = new FileLoggerProvider(file))
        using (var second = new FileLoggerProvider(file))
        {
            first.CreateLogger("first").SecretKeyFromEnvironment(1);
            second.CreateLogger("second-writer").SecretKeyFromEnvironment(2);
            first.CreateLogger("first").SecretKeyFromEnvironment(3);
            // The file is read while both providers are still open, so a line held back in a
            // buffer until disposal would be missing here.
            Assert.Equal(["first: Game 1", "second-writer: Game 2", "first: Game 3"], Lines(file));

            // Emptied under both writers, as a rotation that copies and truncates does.
            using (new FileStream(file, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite)) { }
            first.CreateLogger("first").SecretKeyFromEnvironment(4);
            Assert.Equal(["first: Game 4"], Lines(file));
        }
    }

    /// <summary>Each line from its category to the game's id (after the time stamp and level).</summary>
    private static List<string> Lines(string file)
    {
        // The providers still hold the file open for writing, so the reader has to share write
        // access or the open fails.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        // A writer that kept its old offset after the truncation would leave a gap of NUL
        // characters before its next line.
        Assert.DoesNotContain('\0', text);
        return [.. text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf("Information ", StringComparison.Ordinal) + "Information ".Length)..l.IndexOf(": secret key", StringComparison.Ordinal)])];
    }
}
