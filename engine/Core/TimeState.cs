/*
 * Holds plain clock values that the static Time class reads; nothing here advances or checks them.
 */
namespace Glowboard.Engine;

/// <summary>The engine's clocks for the current frame: scaled game time, unscaled real time and the fixed step.</summary>
public sealed class TimeState
{
    public const float MaxDelta = 0.333f;

    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>
    /// Kept as a double because a float's step grows with its size: past 131072 seconds
    /// neighbouring floats are about 0.0156 apart, nearly a whole 60 Hz frame.
    /// </summary>
    public double TimeAsDouble { get; internal set; }
    public double UnscaledTimeAsDouble { get; internal set; }
    public double FixedTimeAsDouble { get; internal set; }
    public double RealtimeSinceStartupAsDouble { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }

    public float Time => (float)TimeAsDouble;
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
}
