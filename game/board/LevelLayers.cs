namespace Game.Scripts.Behaviours;

/// <summary>Names of the physics layers the level relies on.</summary>
public static class LevelLayers
{
    public const string Socket = "Socket";
    public const string Spatula = "Spatula";
}
