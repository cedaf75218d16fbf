namespace Glowboard.Engine.Raylib;

/// <summary>A monitor's place on the desktop, in screen pixels with the origin at the top-left.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Contains(int x, int y) => x >= X && x < X + Width && y >= Y && y < Y + Height;
}
