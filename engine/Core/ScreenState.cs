namespace Glowboard.Engine;

/// <summary>Window and drawing-resolution facts. The host sets the window size; game code may lower the drawing resolution.</summary>
public sealed class ScreenState
{
    /// <summary>Window size in pixels.</summary>
    public int WindowWidth { get; internal set; } = 1280;
    public int WindowHeight { get; internal set; } = 720;

    /// <summary>Drawing resolution of the 3D view; equals the window size unless lowered.</summary>
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public float Dpi { get; internal set; } = 96f;

    /// <summary>
    /// Borderless full screen on the window's monitor. The window host switches to what this says at its next
    /// frame and keeps it up to date when the player switches (F11); headless it is only a value.
    /// </summary>
    public bool FullScreen { get; set; }

    /// <summary>True once game code chose a drawing resolution of its own.</summary>
    public bool HasCustomResolution { get; private set; }

    // The chosen resolution as a share of the window it was chosen for, kept when the window changes size.
    private double _shareX = 1;
    private double _shareY = 1;

    /// <summary>
    /// Called by the host when the window changes size. The drawing resolution follows: the window's size, or the
    /// same share of the new size when one was set. A zero size (a minimised window) changes nothing.
    /// </summary>
    public void SetWindowSize(int width, int height, float? dpi = null)
    {
        if (dpi is { } d && d > 0) Dpi = d;
        if (width <= 0 || height <= 0) return;
        WindowWidth = width;
        WindowHeight = height;
        if (!HasCustomResolution)
        {
            Width = WindowWidth;
            Height = WindowHeight;
            return;
        }
        Width = Math.Max(1, (int)Math.Round(WindowWidth * _shareX));
        Height = Math.Max(1, (int)Math.Round(WindowHeight * _shareY));
    }

    /// <summary>Sets the drawing resolution; the window draws the 3D view at this size and scales it up.</summary>
    public void SetResolution(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        HasCustomResolution = !(Width == WindowWidth && Height == WindowHeight);
        _shareX = (double)Width / WindowWidth;
        _shareY = (double)Height / WindowHeight;
    }
}
