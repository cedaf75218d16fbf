using System.Numerics;

namespace Game.Scripts.Basics;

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

    /// <summary>Entries that fit on the palette bar at the narrowest canvas; more run past the screen's edge.</summary>
    public const int MaxPaletteEntries = 8;

    public static Vector3 CameraPosition => new(0, CameraHeight, -CameraBackOffset);

    /// <summary>Looking down (+90° pitch), with the board's far edge at the top of the screen.</summary>
    public static Vector3 CameraEuler => new(90, 0, 0);

    /// <summary>A socket's trigger box, in units of the socket spacing.</summary>
    public static readonly Vector3 SocketColliderSize = new(0.8f, 0.5f, 0.8f);

    /// <summary>
    /// Line height of a socket's number, in units of the socket spacing: its digits (about two thirds of the line)
    /// nearly fill the socket's dark disc, as large as the board allows.
    /// </summary>
    public const float SocketNumberHeight = 0.9f;

    /// <summary>Width and depth of the indicator's trigger, in units of the socket spacing: narrow, so it enters one socket at a time.</summary>
    public const float IndicatorTriggerWidth = 0.3f;

    /// <summary>Height of the indicator's trigger in world units: tall, so the indicator distance need not be exact.</summary>
    public const float IndicatorTriggerHeight = 6f;

    /// <summary>Distance between neighbouring sockets.</summary>
    public static float SocketSpacing(int columns, int rows) => BoardSize / Math.Max(columns, rows);

    /// <summary>World position of a socket; column 0 is at the left, row 0 at the far (top) edge.</summary>
    public static Vector3 SocketPosition(int column, int row, int columns, int rows)
    {
        var s = SocketSpacing(columns, rows);
        return new Vector3((column + 0.5f - columns / 2f) * s, SocketHeight, (rows / 2f - row - 0.5f) * s);
    }

    /// <summary>
    /// Where the indicator lands for a touch on the socket's screen point: on the camera's ray through the socket,
    /// at the indicator's distance. The camera looks straight down, so that distance is the height above the point.
    /// </summary>
    public static Vector3 IndicatorPointOver(Vector3 socket, float indicatorDistance)
    {
        var camera = CameraPosition;
        return camera + (socket - camera) * (indicatorDistance / (camera.Y - socket.Y));
    }

    /// <summary>
    /// True when a touch on the socket puts the indicator's trigger inside that socket's trigger and clear of its
    /// neighbours'.
    /// </summary>
    public static bool IndicatorEnters(Vector3 socket, float indicatorDistance, float spacing)
    {
        var off = IndicatorPointOver(socket, indicatorDistance) - socket;
        var halfWidths = (SocketColliderSize.X + IndicatorTriggerWidth) / 2 * spacing;
        var clearOfNeighbours = spacing - halfWidths;
        var reach = (IndicatorTriggerHeight + SocketColliderSize.Y * spacing) / 2;
        return MathF.Abs(off.X) < clearOfNeighbours && MathF.Abs(off.Z) < clearOfNeighbours && MathF.Abs(off.Y) < reach;
    }
}
