using Glowboard.WindowTestSupport;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>
/// A display for a window test: the one there is, else a fresh Xvfb. The test is skipped when neither can draw,
/// or when a bare window cannot open and close in a process of its own (the window library would take the whole
/// test run down with it).
/// </summary>
internal static class WindowSkip
{
    public static VirtualDisplay? DisplayOrSkip()
    {
        VirtualDisplay? xvfb = null;
        string? failure = null;
        if (!Display.IsAvailable(out var noDisplay))
        {
            xvfb = VirtualDisplay.Start(1280, 720, out var noXvfb);
            Assert.SkipWhen(xvfb is null, $"No window possible: {noDisplay}, and {noXvfb}.");
            // The new server is asked again: it may lack what the window needs.
            if (!Display.IsAvailable(out var cannotDraw)) failure = cannotDraw;
        }
        failure ??= BareWindowTrial.Failure();
        if (failure is not null)
        {
            xvfb?.Dispose();
            Assert.Skip($"No window possible{(xvfb is null ? "" : " under Xvfb")}: {failure}.");
        }
        return xvfb;
    }
}
