namespace Glowboard.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class RaylibHostOptions
{
    public string Title { get; set; } = "Glowboard";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public int MinWidth { get; set; } = 640;
    public int MinHeight { get; set; } = 360;

    /// <summary>Frames per second the loop waits for; 0 runs as fast as it can.</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>
    /// Restore the window's size, position and full-screen state from the engine's preferences when it opens,
    /// and keep them there while it runs.
    /// </summary>
    public bool RememberWindow { get; set; }

    /// <summary>With <see cref="RememberWindow"/>: open at the remembered size; false keeps <see cref="Width"/> x <see cref="Height"/> in a window (a size asked for on the command line).</summary>
    public bool UseRememberedSize { get; set; } = true;

    /// <summary>
    /// Keep the picture of what stands still (the 3D view with its labels, and the whole frame with the UI) and lay
    /// it down each frame instead of drawing it again, until it changes; false draws every frame live, to measure
    /// or compare one against the other.
    /// </summary>
    public bool CacheStillFrames { get; set; } = true;

    /// <summary>The TTF used for every text; the bundled font under content/fonts when unset.</summary>
    public string? FontPath { get; set; }
}
