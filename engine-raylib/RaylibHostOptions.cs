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

    /// <summary>The TTF used for every text; the bundled font under content/fonts when unset.</summary>
    public string? FontPath { get; set; }
}
