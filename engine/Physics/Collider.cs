namespace Glowboard.Engine;

/// <summary>Base of the shapes rays and triggers see.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
    public bool Enabled { get; set; } = true;
}
