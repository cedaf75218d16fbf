using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// The window as the engine's input source: the mouse is the pointer (screen pixels, origin bottom-left) and
/// keys pass through. Buttons are reported as edges, every one in order: raylib keeps only the latest button state
/// per event poll, which folds a press and release inside one frame into nothing, so where the X server gives them
/// (<see cref="X11ButtonEvents"/>) the edges come from its raw event stream and raylib's state only mends what that
/// stream missed. Typed characters come through as text, in the keyboard layout's own characters.
/// </summary>
internal sealed class RaylibInput : IInputSource, IDisposable
{
    private static readonly MouseButton[] Buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
    private static readonly Dictionary<KeyboardKey, Key> KeyMap = BuildKeyMap();
    // X button numbers of left, right and middle, in the engine's order.
    private static readonly int[] XButtons = [1, 3, 2];
    private readonly HashSet<KeyboardKey> _held = new();
    private readonly bool[] _buttonHeld = new bool[Buttons.Length];
    private readonly int[] _disagreeingFrames = new int[Buttons.Length];
    private readonly List<X11ButtonEvents.Edge> _rawEdges = new();
    private X11ButtonEvents? _raw;
    private bool _rawTried;
    private ulong _topLevel;

    /// <summary>
    /// Frames the raw stream may run ahead of raylib's state (it is read after raylib's poll) before raylib's state
    /// is taken as the truth: a press that began before the stream was opened, or a server that sends no raw events.
    /// </summary>
    internal const int DisagreementFrames = 2;

    /// <summary>Whether the buttons come from the X server's raw event stream.</summary>
    internal bool HasRawButtons => _raw is not null;

    public void ReadFrame(InputFrame frame)
    {
        var m = Rl.GetMousePosition();
        var position = new Vector2(m.X, Rl.GetScreenHeight() - m.Y);
        frame.MovePointer(position);
        ReadButtons(frame, position);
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

    private void ReadButtons(InputFrame frame, System.Numerics.Vector2 position)
    {
        if (!_rawTried)
        {
            _rawTried = true;
            _raw = X11ButtonEvents.TryOpen();
        }
        if (_raw is null)
        {
            for (var i = 0; i < Buttons.Length; i++)
            {
                // Raylib compares this poll's state with the last one's, so at most one of the two holds.
                if (Rl.IsMouseButtonPressed(Buttons[i])) frame.PointerButton(i, true, position);
                else if (Rl.IsMouseButtonReleased(Buttons[i])) frame.PointerButton(i, false, position);
            }
            return;
        }
        _rawEdges.Clear();
        _raw.Drain(_rawEdges);
        // Raw events come from every window; a press counts only over ours, a release only of a press we counted.
        // Where the pointer is now is asked of the server: the window library's idea of it is a poll old, and a
        // click just after the pointer came in would be taken as outside, at the old place.
        // Our own top-level window is learnt the first time the window library knows the pointer is over it, so
        // that a window lying over ours keeps its clicks.
        var overWindow = Rl.IsCursorOnScreen();
        if (_topLevel == 0 && overWindow && _raw.PointerOnScreen(out _, out _, out var under)) _topLevel = under;
        if (_rawEdges.Count > 0 && _raw.PointerOnScreen(out var rootX, out var rootY, out var topLevel))
        {
            var origin = Rl.GetWindowPosition();
            var (x, y) = (rootX - origin.X, rootY - origin.Y);
            var (w, h) = (Rl.GetScreenWidth(), Rl.GetScreenHeight());
            overWindow = x >= 0 && y >= 0 && x < w && y < h && (_topLevel == 0 || topLevel == _topLevel);
            if (overWindow)
            {
                position = new System.Numerics.Vector2(x, h - y);
                frame.MovePointer(position);
            }
        }
        Span<bool> heard = stackalloc bool[Buttons.Length];
        foreach (var edge in _rawEdges)
        {
            var i = Array.IndexOf(XButtons, edge.XButton);
            if (i < 0) continue;
            if (edge.Down == _buttonHeld[i] || (edge.Down && !overWindow)) continue;
            Edge(frame, i, edge.Down, position);
            heard[i] = true;
        }
        for (var i = 0; i < Buttons.Length; i++)
        {
            if (heard[i] || _buttonHeld[i] == Rl.IsMouseButtonDown(Buttons[i]))
            {
                _disagreeingFrames[i] = 0;
                continue;
            }
            if (++_disagreeingFrames[i] >= DisagreementFrames) Edge(frame, i, !_buttonHeld[i], position);
        }
    }

    private void Edge(InputFrame frame, int button, bool down, System.Numerics.Vector2 position)
    {
        _buttonHeld[button] = down;
        _disagreeingFrames[button] = 0;
        frame.PointerButton(button, down, position);
    }

    public void Dispose()
    {
        _raw?.Dispose();
        _raw = null;
        _rawTried = false;
        _topLevel = 0;
        Array.Clear(_buttonHeld);
        Array.Clear(_disagreeingFrames);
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
