/*
 * Checks how ScreenState derives the drawing size from the window size. A chosen resolution is
 * kept as a share of the window and applied again at each resize, while sizes without area are
 * ignored.
 */
namespace Glowboard.Engine.Tests.Platform;

public class ScreenResolutionTests
{
    [Fact]
    public void The_drawing_resolution_follows_the_window_until_one_is_chosen_then_keeps_its_share()
    {
        var screen = new ScreenState();
        screen.SetWindowSize(1080, 2340);
        Assert.Equal((1080, 2340), (screen.Width, screen.Height));

        screen.SetResolution(780, 1690);
        Assert.True(screen.HasCustomResolution);
        // The share is 780 / 1080 = 1690 / 2340 = 0.722, so doubling the window doubles both sides
        // to 1560 × 3380.
        screen.SetWindowSize(2160, 4680);
        Assert.Equal((1560, 3380), (screen.Width, screen.Height));
        // Many resizes do not drift: the share is the one chosen, not one read back from rounded sizes.
        for (var w = 1001; w < 1100; w += 7) screen.SetWindowSize(w, 2000);
        screen.SetWindowSize(1080, 2340);
        Assert.Equal((780, 1690), (screen.Width, screen.Height));

        // Choosing exactly the window's size ends the custom share, and the drawing size follows
        // the window again.
        screen.SetResolution(1080, 2340);
        Assert.False(screen.HasCustomResolution);
        screen.SetWindowSize(640, 480);
        Assert.Equal((640, 480), (screen.Width, screen.Height));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 720)]
    [InlineData(1280, -1)]
    public void A_minimised_window_of_no_size_changes_nothing(int width, int height)
    {
        var screen = new ScreenState();
        screen.SetWindowSize(1280, 720);
        screen.SetResolution(640, 360);

        screen.SetWindowSize(width, height);

        Assert.Equal((1280, 720), (screen.WindowWidth, screen.WindowHeight));
        Assert.Equal((640, 360), (screen.Width, screen.Height));
        // The half share chosen earlier survived the ignored size: 1920 × 0.5 = 960.
        screen.SetWindowSize(1920, 1080);
        Assert.Equal((960, 540), (screen.Width, screen.Height));
    }
}
