namespace Glowboard.Engine;

/// <summary>How a force given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, over the next fixed step (mass-dependent).</summary>
    Force,

    /// <summary>An acceleration over the next fixed step (mass-independent).</summary>
    Acceleration,

    /// <summary>A momentary push: velocity changes by force / mass at once.</summary>
    Impulse,

    /// <summary>Velocity changes by the given amount at once (mass-independent).</summary>
    VelocityChange,
}
