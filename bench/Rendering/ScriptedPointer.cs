using System.Numerics;
using Glowboard.Engine;

namespace Glowboard.Bench.Rendering;

/// <summary>A pointer the run moves by hand, frame by frame, without allocating (a queued script would).</summary>
internal sealed class ScriptedPointer : IInputSource
{
    private bool _reportedHeld;

    public Vector2 Position { get; set; }

    public bool Held { get; set; }

    void IInputSource.ReadFrame(InputFrame frame)
    {
        frame.MovePointer(Position);
        if (Held == _reportedHeld) return;
        frame.PointerButton(0, Held, Position);
        _reportedHeld = Held;
    }
}
