using Glowboard.Engine.Raylib;
using Glowboard.Engine.Raylib.Fixtures;

namespace EngineRaylib.Tests.Window;

/// <summary>A display for a window test: the one there is, else a fresh Xvfb; the test is skipped when neither can draw.</summary>
internal static class WindowSkip
{
    public static VirtualDisplay? DisplayOrSkip()
    {
        if (Display.IsAvailable(out var noDisplay)) return null;
        var xvfb = VirtualDisplay.Start(1280, 720, out var noXvfb);
        Skip.If(xvfb is null, $"No window possible: {noDisplay}, and {noXvfb}.");
        if (!Display.IsAvailable(out var cannotDraw))
        {
            xvfb.Dispose();
            Skip.If(true, $"No window possible under Xvfb: {cannotDraw}.");
        }
        return xvfb;
    }
}
