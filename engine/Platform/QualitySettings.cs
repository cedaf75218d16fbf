namespace Glowboard.Engine;

/// <summary>Drawing settings the window honours.</summary>
public static class QualitySettings
{
    /// <summary>0 draws as fast as allowed; 1 waits for every vertical blank.</summary>
    public static int VSyncCount { get; set; } = 1;
}
