using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>The physics layers the level relies on, added to the project's layer table when missing.</summary>
public static class LevelLayers
{
    public const string Socket = "Socket";
    public const string Spatula = "Spatula";
    public const string Picture = "Picture";
    public const string PictureGreyscale = "PictureGreyscale";
    public const string Indicator = "Indicator";

    private const int FirstGameLayer = 8;

    /// <summary>Names the level's layers in free slots of the layer table; names already there are kept.</summary>
    public static void Ensure()
    {
        foreach (var name in new[] { Socket, Spatula, Picture, PictureGreyscale, Indicator })
        {
            if (LayerMask.NameToLayer(name) >= 0) continue;
            var free = FirstGameLayer;
            while (free < LayerMask.LayerCount && LayerMask.LayerToName(free).Length > 0) free++;
            if (free == LayerMask.LayerCount) throw new InvalidOperationException($"No free layer left for \"{name}\".");
            LayerMask.SetLayerName(free, name);
        }
    }

    public static int Layer(string name)
    {
        Ensure();
        return LayerMask.NameToLayer(name);
    }

    /// <summary>What a socket's downward ray must pass through to reach the original picture.</summary>
    public static int SocketRayIgnoreMask()
    {
        Ensure();
        return LayerMask.GetMask(Socket, Spatula, PictureGreyscale, Indicator, "Ignore Raycast");
    }
}
