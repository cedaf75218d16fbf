/*
 * Calls Program.Main directly with command lines that end before a game starts, and checks the
 * exit code and both output streams. The constructor swaps the process-wide console writers for
 * string writers and Dispose puts them back, so nothing else may write to the console meanwhile.
 * The last test needs no console: it compares the usage text with the README, so a changed option
 * has to be changed in both.
 */
namespace Glowboard.App.Tests;

/// <summary>What the program says and returns for its command line, before any game runs.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly StringWriter _stdout = new();
    private readonly StringWriter _stderr = new();
    private readonly TextWriter _previousOut = Console.Out;
    private readonly TextWriter _previousError = Console.Error;

    public CommandLineTests()
    {
        Console.SetOut(_stdout);
        Console.SetError(_stderr);
    }

    public void Dispose()
    {
        Console.SetOut(_previousOut);
        Console.SetError(_previousError);
    }

    [Theory]
    [InlineData("--tracker-url", "", "Glowboard: --tracker-url needs an address, not an empty text")]
    [InlineData("--frames=0", null, "Glowboard: --frames must be at least 1")]
    [InlineData("--bogus", null, "Glowboard: Unrecognized command or argument '--bogus'.")]
    public void A_command_line_mistake_exits_2_with_the_reason_and_the_usage_on_standard_error(string option, string? value, string reason)
    {
        // A null value means the option stands alone; otherwise the value is passed as a separate
        // argument.
        var exit = Program.Main(value is null ? [option] : [option, value]);

        Assert.Equal(2, exit);
        // Together these two checks fix the order: the reason on the first line, the usage at the
        // end.
        Assert.StartsWith(reason + Environment.NewLine, _stderr.ToString(), StringComparison.Ordinal);
        Assert.EndsWith(AppOptions.Usage, _stderr.ToString(), StringComparison.Ordinal);
        Assert.Empty(_stdout.ToString());
    }

    [Fact]
    public void Help_prints_the_usage_of_every_option_and_version_the_build_s_version()
    {
        Assert.Equal(0, Program.Main(["--help"]));
        var usage = _stdout.ToString();
        Assert.Equal(AppOptions.Usage, usage);
        // The spaces around each entry make it match as a whole, not as part of a longer word.
        foreach (var option in new[] { "--level <NAME>", "--data-dir <DIR>", "--seed <N>", "--headless", "--fast", "--frames <N>", "--screenshot <FILE>", "--window <WxH>", "--autoplay", "--show-consent", "--tracker-url <URL>", "--tracker-root-ca <FILE>", "--help", "--version" })
            Assert.Contains(" " + option + " ", usage, StringComparison.Ordinal);

        // Both calls write to the same writer, so the usage must go before the version is compared
        // exactly.
        _stdout.GetStringBuilder().Clear();
        Assert.Equal(0, Program.Main(["--version"]));
        // The build's one version, as the entry assembly carries it.
        var built = typeof(Program).Assembly.GetName().Version!;
        Assert.Equal($"Glowboard {built.Major}.{built.Minor}{Environment.NewLine}", _stdout.ToString());
        Assert.Empty(_stderr.ToString());
    }

    [Fact]
    public void The_readme_s_options_block_is_what_help_prints()
    {
        // Line endings are made alike here and in the usage below, so the checkout's settings do
        // not matter.
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md")).ReplaceLineEndings("\n");
        const string lead = "--help` lists them:\n\n```\n";
        var start = readme.IndexOf(lead, StringComparison.Ordinal);
        Assert.True(start >= 0, "the README's options block is not where it was");
        // Moves from the start of the lead text to the first character inside the fenced block.
        start += lead.Length;
        // The slice stops just before the closing fence, so the newline ahead of that fence is
        // part of the comparison.
        var block = readme[start..readme.IndexOf("```", start, StringComparison.Ordinal)];

        Assert.Equal(AppOptions.Usage.ReplaceLineEndings("\n"), block);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file, so the
        // output must lie inside the repository. Past the root, Parent is null and the loop ends
        // in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Glowboard.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("no Glowboard.slnx above " + AppContext.BaseDirectory);
    }
}
