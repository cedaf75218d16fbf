using System.Numerics;

namespace Glowboard.Engine;

/// <summary>Where input comes from: the window, or a script (tests, bots). Read once per frame.</summary>
public interface IInputSource
{
    /// <summary>Reports what happened since the last call: pointer moves, button and key edges, in the order they happened.</summary>
    void ReadFrame(InputFrame frame);
}

/// <summary>A pointer button going down or up at a screen point (pixels, origin bottom-left, y up).</summary>
public readonly record struct PointerEdge(int Button, bool Down, Vector2 Position);

/// <summary>A key going down or up.</summary>
public readonly record struct KeyEdge(Key Key, bool Down);
