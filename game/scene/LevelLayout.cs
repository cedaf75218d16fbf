using System.Numerics;

namespace Game.Scripts.Scene;

/// <summary>
/// Where things sit in the level's scene. The camera looks straight down at the board, so the plane at the
/// indicator's distance from the camera is the plane of the sockets everywhere on screen.
/// </summary>
public static class LevelLayout
{
    /// <summary>The board's longer side, in world units, whatever the number of sockets.</summary>
    public const float BoardSize = 10f;

    /// <summary>Height of the sockets' centres above the picture.</summary>
    public const float SocketHeight = 0.25f;

    public const float CameraHeight = 19f;

    /// <summary>The camera sits a little toward the near edge, so the board clears the palette bar.</summary>
    public const float CameraBackOffset = 1.1f;

    public const float CameraFieldOfView = 40f;

    /// <summary>Depth from the camera to the sockets' plane.</summary>
    public const float DefaultIndicatorDistance = CameraHeight - SocketHeight;

    public const float TableHeight = -0.75f;

    public static Vector3 CameraPosition => new(0, CameraHeight, -CameraBackOffset);

    /// <summary>Looking down (+90° pitch), with the board's far edge at the top of the screen.</summary>
    public static Vector3 CameraEuler => new(90, 0, 0);

    /// <summary>Distance between neighbouring sockets.</summary>
    public static float SocketSpacing(int columns, int rows) => BoardSize / Math.Max(columns, rows);

    /// <summary>World position of a socket; column 0 is at the left, row 0 at the far (top) edge.</summary>
    public static Vector3 SocketPosition(int column, int row, int columns, int rows)
    {
        var s = SocketSpacing(columns, rows);
        return new Vector3((column + 0.5f - columns / 2f) * s, SocketHeight, (rows / 2f - row - 0.5f) * s);
    }
}
