/*
 * Pins down how AppOptions.Parse turns arguments into options and how WindowFit.Fit limits the
 * asked window size to the displays. Parse gives either options with a null error, or null with a
 * single message, and the tests check both halves. No game or window is started and nothing is
 * shared, so each case stands alone. The messages are compared word for word, so rewording one
 * means changing its row here.
 */
namespace Glowboard.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // --headless has to accompany --fast here, because --fast alone is refused.
        var o = AppOptions.Parse(new[] { "--level", "heart", "--data-dir", "/tmp/d", "--seed", "7", "--headless", "--fast", "--frames", "120", "--autoplay", "--tracker-url", "https://t.example/tracker", "--tracker-root-ca", "ca.pem", "--window", "800x600" }, out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal("heart", o!.Level);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(7, o.Seed);
        Assert.True(o.Headless && o.Fast && o.Autoplay);
        Assert.Equal(120, o.Frames);
        Assert.Equal("https://t.example/tracker", o.TrackerUrl);
        Assert.Equal("ca.pem", o.TrackerRootCa);
        // The text 800x600 is split into width and height, and WindowSizeGiven records that a size
        // was asked for.
        Assert.Equal((800, 600, true), (o.WindowWidth, o.WindowHeight, o.WindowSizeGiven));
    }

    [Fact]
    public void An_option_takes_its_value_after_an_equals_sign_too()
    {
        // The same options as separate words give the same values; --window=800x600 must still be
        // split into two numbers.
        var o = AppOptions.Parse(["--frames=300", "--level=heart", "--window=800x600", "--headless", "--tracker-url=https://t.example/tracker"], out var error);

        Assert.Null(error);
        Assert.Equal((300, "heart", 800, 600, "https://t.example/tracker"), (o!.Frames, o.Level, o.WindowWidth, o.WindowHeight, o.TrackerUrl));
    }

    /// <summary>
    /// The last row has no arguments at all: that is a valid command line, with neither help nor
    /// version asked for.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--help" }, true, false)]
    [InlineData(new[] { "-h" }, true, false)]
    [InlineData(new[] { "--version" }, false, true)]
    [InlineData(new string[0], false, false)]
    public void Help_and_version_are_asked_for_by_their_options(string[] args, bool help, bool version)
    {
        var o = AppOptions.Parse(args, out var error);

        Assert.Null(error);
        Assert.Equal((help, version), (o!.Help, o.Version));
    }

    /// <summary>
    /// Similar mistakes get different messages. --level at the end of the line is a missing
    /// argument, while --level followed by --headless "needs a value". For --window, 800 and -5x600
    /// are malformed, 320x200 is too small, and 16385x720 is one pixel over the upper limit.
    /// 1280x99999999 is well formed, so it is reported as too large rather than as a bad size.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "Unrecognized command or argument '--bogus'.")]
    [InlineData(new[] { "--level" }, "Required argument missing for option: '--level'.")]
    [InlineData(new[] { "--frames=" }, "Required argument missing for option: '--frames'.")]
    [InlineData(new[] { "--frames", "1", "--frames", "2" }, "Option '--frames' expects a single argument but 2 were provided.")]
    [InlineData(new[] { "--version", "--headless" }, "--version option cannot be combined with other arguments.")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value")]
    [InlineData(new[] { "--tracker-url", "" }, "--tracker-url needs an address, not an empty text")]
    [InlineData(new[] { "--tracker-url", " " }, "--tracker-url needs an address, not an empty text")]
    [InlineData(new[] { "--tracker-root-ca", "" }, "--tracker-root-ca needs a file, not an empty text")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number, not 'ten'")]
    [InlineData(new[] { "--frames=ten" }, "--frames needs a whole number, not 'ten'")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not '1.5'")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be at least 1")]
    [InlineData(new[] { "--fast" }, "--fast works only with --headless")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs the window (drop --headless)")]
    [InlineData(new[] { "--level", "--headless" }, "--level needs a value")]
    [InlineData(new[] { "--window", "800" }, "--window needs a size such as 1280x720, not '800'")]
    [InlineData(new[] { "--window", "-5x600" }, "--window needs a size such as 1280x720, not '-5x600'")]
    [InlineData(new[] { "--window", "320x200" }, "--window must be at least 640x360")]
    [InlineData(new[] { "--window", "16385x720" }, "--window must be at most 16384x16384, not '16385x720'")]
    [InlineData(new[] { "--window", "1280x99999999" }, "--window must be at most 16384x16384, not '1280x99999999'")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty text")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder, not an empty text")]
    public void RejectsMistakesWithAClearReason(string[] args, string expected)
    {
        // A refused command line yields no options object, so a caller has to look at the error
        // before using the result.
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    /// <summary>
    /// Width and height are limited separately and the proportions are not kept: 4000x720 on a
    /// 1920x1080 display becomes 1920x720. A window exactly as large as the display is left alone,
    /// without a message.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, false)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080, false)]
    [InlineData(4000, 720, 1920, 1080, 1920, 720, true)]
    [InlineData(16384, 16384, 2560, 1440, 2560, 1440, true)]
    public void The_window_is_kept_within_the_largest_display(int w, int h, int monitorW, int monitorH, int fittedW, int fittedH, bool said)
    {
        // The 800x600 display comes first in the list, so a Fit that took the first display
        // instead of the largest would fail each row.
        var (width, height, message) = WindowFit.Fit(w, h, [(800, 600), (monitorW, monitorH)]);

        Assert.Equal((fittedW, fittedH), (width, height));
        Assert.Equal(said, message is not null);
        // The message carries the asked size, the display's size and the result, so the user can
        // see why the window differs from the request.
        if (said) Assert.Equal($"--window {w}x{h} is larger than the largest display ({monitorW}x{monitorH}); the window is {fittedW}x{fittedH} instead.", message);
    }

    [Fact]
    public void Without_reported_displays_the_asked_size_stays()
    {
        // An empty list and a display reported as 0x0 both count as no known limit. Limiting to
        // 0x0 would otherwise leave a window with no area.
        Assert.Equal((5000, 3000, (string?)null), WindowFit.Fit(5000, 3000, []));
        Assert.Equal((5000, 3000, (string?)null), WindowFit.Fit(5000, 3000, [(0, 0)]));
    }
}
