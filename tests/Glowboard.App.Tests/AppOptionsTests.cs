using Glowboard.App;

namespace App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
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
        Assert.Equal((800, 600, true), (o.WindowWidth, o.WindowHeight, o.WindowSizeGiven));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--level" }, "--level needs a value")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number, not 'ten'")]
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
    [InlineData(new[] { "--tracker-url", "" }, "--tracker-url needs an address, not an empty text")]
    public void RejectsMistakesWithAClearReason(string[] args, string expected)
    {
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Equal(expected, error);
    }

    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720, false)]
    [InlineData(1920, 1080, 1920, 1080, 1920, 1080, false)]
    [InlineData(4000, 720, 1920, 1080, 1920, 720, true)]
    [InlineData(16384, 16384, 2560, 1440, 2560, 1440, true)]
    public void The_window_is_kept_within_the_largest_display(int w, int h, int monitorW, int monitorH, int fittedW, int fittedH, bool said)
    {
        var (width, height, message) = WindowFit.Fit(w, h, [(800, 600), (monitorW, monitorH)]);

        Assert.Equal((fittedW, fittedH), (width, height));
        Assert.Equal(said, message is not null);
        if (said) Assert.Equal($"--window {w}x{h} is larger than the largest display ({monitorW}x{monitorH}); the window is {fittedW}x{fittedH} instead.", message);
    }

    [Fact]
    public void Without_reported_displays_the_asked_size_stays()
    {
        Assert.Equal((5000, 3000, (string?)null), WindowFit.Fit(5000, 3000, []));
        Assert.Equal((5000, 3000, (string?)null), WindowFit.Fit(5000, 3000, [(0, 0)]));
    }
}
