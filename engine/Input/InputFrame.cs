using System.Numerics;
using System.Text;

namespace Glowboard.Engine;

/// <summary>One frame of raw input as a source reports it. Edges keep their order, so a press and release inside one frame is not lost.</summary>
public sealed class InputFrame
{
    private readonly List<PointerEdge> _pointerEdges = new();
    private readonly List<KeyEdge> _keyEdges = new();
    private readonly StringBuilder _typed = new();

    /// <summary>Where the pointer is at the end of the frame; null when the source did not report it.</summary>
    public Vector2? PointerPosition { get; private set; }

    public IReadOnlyList<PointerEdge> PointerEdges => _pointerEdges;
    public IReadOnlyList<KeyEdge> KeyEdges => _keyEdges;

    /// <summary>Characters typed, in order, as the keyboard layout makes them.</summary>
    public string TypedText => _typed.ToString();

    /// <summary>Wheel notches turned since the last frame; positive away from the user.</summary>
    public float Scroll { get; private set; }

    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>A button edge at a point; the pointer is there from now on. Buttons beyond left, right and middle are ignored.</summary>
    public void PointerButton(int button, bool down, Vector2 position)
    {
        PointerPosition = position;
        if (button is < 0 or >= InputState.ButtonCount) return;
        _pointerEdges.Add(new PointerEdge(button, down, position));
    }

    public void KeyChange(Key key, bool down) => _keyEdges.Add(new KeyEdge(key, down));

    /// <summary>Text typed; control characters are dropped (Enter and Backspace arrive as keys).</summary>
    public void TypeText(string text)
    {
        foreach (var c in text ?? "")
            if (!char.IsControl(c)) _typed.Append(c);
    }

    /// <summary>Adds wheel notches to the frame's turn.</summary>
    public void ScrollWheel(float notches) => Scroll += notches;

    internal void Clear()
    {
        _pointerEdges.Clear();
        _keyEdges.Clear();
        _typed.Clear();
        PointerPosition = null;
        Scroll = 0;
    }
}
