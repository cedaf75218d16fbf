namespace Game.Scripts.Helpers;

public static class NumberExtensions
{
    /// <summary>The value clamped between two bounds given in either order.</summary>
    public static float Clamp(this float value, float edge1, float edge2)
    {
        var min = MathF.Min(edge1, edge2);
        var max = MathF.Max(edge1, edge2);
        return value < min ? min : value > max ? max : value;
    }
}
