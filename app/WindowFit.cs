using Rl = Raylib_cs.Raylib;

namespace Glowboard.App;

/// <summary>Keeps the window within the largest display the window library reports (it knows them once a window is open).</summary>
internal static class WindowFit
{
    /// <summary>
    /// The size to use for the asked one on these displays, and what to say when it had to shrink; no displays
    /// reported (or none with a size) leave the asked size, which the command line already bounds.
    /// </summary>
    public static (int Width, int Height, string? Message) Fit(int width, int height, IReadOnlyList<(int Width, int Height)> monitors)
    {
        var maxWidth = monitors.Select(m => m.Width).DefaultIfEmpty(0).Max();
        var maxHeight = monitors.Select(m => m.Height).DefaultIfEmpty(0).Max();
        if (maxWidth <= 0 || maxHeight <= 0 || (width <= maxWidth && height <= maxHeight)) return (width, height, null);
        var fitted = (Width: Math.Min(width, maxWidth), Height: Math.Min(height, maxHeight));
        return (fitted.Width, fitted.Height,
            $"--window {width}x{height} is larger than the largest display ({maxWidth}x{maxHeight}); the window is {fitted.Width}x{fitted.Height} instead.");
    }

    /// <summary>Shrinks the open window to the largest display when it was asked for larger, saying so on standard error.</summary>
    public static void Apply(int width, int height)
    {
        var monitors = Enumerable.Range(0, Rl.GetMonitorCount()).Select(i => (Rl.GetMonitorWidth(i), Rl.GetMonitorHeight(i))).ToList();
        var (w, h, message) = Fit(width, height, monitors);
        if (message is null) return;
        Rl.SetWindowSize(w, h);
        Console.Error.WriteLine("Glowboard: " + message);
    }
}
