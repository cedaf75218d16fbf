using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// The window as the engine's input source: the mouse is the pointer (screen pixels, origin bottom-left) and
/// keys pass through. Buttons are reported as edges. Raylib keeps only the latest button state per event poll,
/// so a press and release that both arrive between two polls cannot be told apart from no click at all.
/// Typed characters come through as text, in the keyboard layout's own characters.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly Dictionary<KeyboardKey, Key> KeyMap = BuildKeyMap();
    private readonly HashSet<KeyboardKey> _held = new();

    public void ReadFrame(InputFrame frame)
    {
        var m = Rl.GetMousePosition();
        var position = new Vector2(m.X, Rl.GetScreenHeight() - m.Y);
        frame.MovePointer(position);
        for (var i = 0; i < Buttons.Length; i++)
        {
            // Raylib compares this poll's state with the last one's, so at most one of the two holds.
            if (Rl.IsMouseButtonPressed(Buttons[i])) frame.PointerButton(i, true, position);
            else if (Rl.IsMouseButtonReleased(Buttons[i])) frame.PointerButton(i, false, position);
        }
        var wheel = Rl.GetMouseWheelMove();
        if (wheel != 0) frame.ScrollWheel(wheel);
        for (var k = Rl.GetKeyPressed(); k != 0; k = Rl.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (!KeyMap.TryGetValue(key, out var mapped)) continue;
            _held.Add(key);
            frame.KeyChange(mapped, true);
        }
        ReadText(frame);
        if (_held.Count == 0) return;
        foreach (var key in _held.ToArray())
        {
            if (Rl.IsKeyDown(key)) continue;
            _held.Remove(key);
            frame.KeyChange(KeyMap[key], false);
        }
    }

    private static void ReadText(InputFrame frame)
    {
        Span<char> utf16 = stackalloc char[2];
        for (var c = Rl.GetCharPressed(); c > 0; c = Rl.GetCharPressed())
        {
            if (c > 0x10FFFF || c is >= 0xD800 and <= 0xDFFF) continue;
            var n = new System.Text.Rune(c).EncodeToUtf16(utf16);
            frame.TypeText(new string(utf16[..n]));
        }
    }

    private static Dictionary<KeyboardKey, Key> BuildKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        for (var i = 0; i < 26; i++) map[KeyboardKey.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++) map[KeyboardKey.Zero + i] = Key.Digit0 + i;
        for (var i = 0; i < 10; i++) map[KeyboardKey.Kp0 + i] = Key.Digit0 + i;
        for (var i = 0; i < 12; i++) map[KeyboardKey.F1 + i] = Key.F1 + i;
        map[KeyboardKey.Grave] = Key.Backquote;
        map[KeyboardKey.Minus] = Key.Minus;
        map[KeyboardKey.KpSubtract] = Key.Minus;
        map[KeyboardKey.Escape] = Key.Escape;
        map[KeyboardKey.Space] = Key.Space;
        map[KeyboardKey.Enter] = Key.Enter;
        map[KeyboardKey.KpEnter] = Key.Enter;
        map[KeyboardKey.Backspace] = Key.Backspace;
        map[KeyboardKey.Tab] = Key.Tab;
        map[KeyboardKey.Delete] = Key.Delete;
        map[KeyboardKey.Left] = Key.LeftArrow;
        map[KeyboardKey.Right] = Key.RightArrow;
        map[KeyboardKey.Up] = Key.UpArrow;
        map[KeyboardKey.Down] = Key.DownArrow;
        map[KeyboardKey.Home] = Key.Home;
        map[KeyboardKey.LeftShift] = Key.LeftShift;
        map[KeyboardKey.RightShift] = Key.RightShift;
        return map;
    }
}
