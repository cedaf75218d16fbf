using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Reads the window's mouse and keyboard once per frame into edges, in screen pixels with the origin at the
/// bottom-left. Edges rather than held states, so a click pressed and released within one frame survives.
/// </summary>
internal sealed class RaylibInput
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    public readonly record struct ButtonEdge(int Button, bool Down, Vector2 Position);

    public readonly record struct KeyChange(KeyboardKey Key, bool Down);

    private readonly List<ButtonEdge> _buttons = new();
    private readonly List<KeyChange> _keys = new();
    private readonly HashSet<KeyboardKey> _held = new();

    public Vector2 Position { get; private set; }
    public IReadOnlyList<ButtonEdge> ButtonEdges => _buttons;
    public IReadOnlyList<KeyChange> KeyChanges => _keys;

    /// <summary>Collects what happened since the last poll; the window's events must have been polled.</summary>
    public void Poll(int windowHeight)
    {
        _buttons.Clear();
        _keys.Clear();
        var m = Rl.GetMousePosition();
        Position = new Vector2(m.X, windowHeight - m.Y);
        for (var i = 0; i < Buttons.Length; i++)
        {
            var pressed = Rl.IsMouseButtonPressed(Buttons[i]);
            var released = Rl.IsMouseButtonReleased(Buttons[i]);
            if (pressed && released)
            {
                // Both edges in one frame: a quick click ends up, a quick re-press ends down.
                var downNow = Rl.IsMouseButtonDown(Buttons[i]);
                _buttons.Add(new ButtonEdge(i, !downNow, Position));
                _buttons.Add(new ButtonEdge(i, downNow, Position));
            }
            else if (pressed) _buttons.Add(new ButtonEdge(i, true, Position));
            else if (released) _buttons.Add(new ButtonEdge(i, false, Position));
        }
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            _held.Add(key);
            _keys.Add(new KeyChange(key, true));
        }
        if (_held.Count == 0) return;
        foreach (var key in _held.ToArray())
        {
            if (Rl.IsKeyDown(key)) continue;
            _held.Remove(key);
            _keys.Add(new KeyChange(key, false));
        }
    }
}
