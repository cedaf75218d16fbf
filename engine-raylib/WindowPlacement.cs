namespace Glowboard.Engine.Raylib;

/// <summary>
/// Where the window sits when it is not full screen (its client area's top-left corner and size, in screen
/// pixels), and whether it is full screen.
/// </summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    /// <summary>
    /// The placement to open with on these monitors (the primary one first). A window whose centre lies on a
    /// monitor stays there, shrunk to fit it and moved inside it; one whose monitor is gone opens centred on the
    /// primary monitor. With no monitor reported the placement is kept, as nothing can be checked.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        var usable = monitors.Where(m => m.Width > 0 && m.Height > 0).ToList();
        if (usable.Count == 0) return this;
        var centreX = X + Width / 2;
        var centreY = Y + Height / 2;
        var home = usable.FirstOrDefault(m => m.Contains(centreX, centreY));
        var found = home != default;
        if (!found) home = usable[0];
        // The least size gives way to a monitor smaller than it: a window larger than its screen cannot be used.
        var w = Math.Min(Math.Max(Width, minWidth), home.Width);
        var h = Math.Min(Math.Max(Height, minHeight), home.Height);
        int x, y;
        if (found)
        {
            x = Math.Clamp(X, home.X, home.X + home.Width - w);
            y = Math.Clamp(Y, home.Y, home.Y + home.Height - h);
        }
        else
        {
            x = home.X + (home.Width - w) / 2;
            y = home.Y + (home.Height - h) / 2;
        }
        return new WindowPlacement(x, y, w, h, FullScreen);
    }
}
