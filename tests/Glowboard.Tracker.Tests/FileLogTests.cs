/*
 * Exercises FileLoggerProvider with two providers open on one path, as two writers of the same log
 * would be. Both tests write numbered messages in turn and read the file back through Lines, which
 * cuts each line down to its category and game id, so that a lost, repeated or misplaced line
 * shows up in a plain comparison. One test empties the file between writes, the other fills it
 * past its size limit.
 */
using Glowboard.TestSupport;
using Glowboard.Tracker.Hosting;

namespace Glowboard.Tracker.Tests;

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
            Assert.Equal(["first: Game 1", "second-writer: Game 2", "first: Game 3"], Lines(file));

            // Emptied under both writers, as a rotation that copies and truncates does.
            using (new FileStream(file, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite)) { }
            first.CreateLogger("first").SecretKeyFromEnvironment(4);
            Assert.Equal(["first: Game 4"], Lines(file));
        }
    }

    [Fact]
    public void A_full_log_is_moved_aside_once_and_every_writer_goes_on_in_the_new_file()
    {
        using var folder = new TempDirectory("glowboard-tracker-log");
        var file = folder.File("logs", "tracker.log");
        using var first = new FileLoggerProvider(file, maxBytes: 400);
        using var second = new FileLoggerProvider(file, maxBytes: 400);

        // Every third line comes from the second writer: it writes 3, 6 and 9, the first writer
        // the rest.
        for (var i = 1; i <= 9; i++) (i % 3 == 0 ? second : first).CreateLogger(i % 3 == 0 ? "second-writer" : "first").SecretKeyFromEnvironment(i);

        Assert.InRange(new FileInfo(file).Length, 1, 400);
        Assert.InRange(new FileInfo(first.OldPath).Length, 1, 400);
        // The lines run on from the old file into the new one, each once, none lost to the writer that did not rotate.
        var lines = Lines(first.OldPath).Concat(Lines(file)).ToList();
        Assert.Equal(lines.Count, lines.Distinct().Count());
        // Early lines may be gone, but what is left must run without a gap up to 9: with 7 lines
        // kept, the range starts at 10 - 7 = 3.
        Assert.Equal(Enumerable.Range(10 - lines.Count, lines.Count).Select(i => $"{(i % 3 == 0 ? "second-writer" : "first")}: Game {i}"), lines);
        Assert.False(File.Exists(first.OldPath + ".1"));
    }

    /// <summary>Each line from its category to the game's id (after the time stamp and level).</summary>
    private static List<string> Lines(string file)
    {
        // Both writers are still open here, so the reader has to share the file for writing as
        // well.
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var text = new StreamReader(stream).ReadToEnd();
        // A writer that went on at its old offset after the truncation would leave a gap that
        // reads as zero bytes.
        Assert.DoesNotContain('\0', text);
        // A line such as "... Information first: Game 1: secret key ..." becomes "first: Game 1";
        // a line without ": secret key" makes the slice throw and so fails the test.
        return [.. text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[(l.IndexOf("Information ", StringComparison.Ordinal) + "Information ".Length)..l.IndexOf(": secret key", StringComparison.Ordinal)])];
    }
}
