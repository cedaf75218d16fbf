using System.Numerics;

namespace Glowboard.Engine;

/// <summary>The frame's input: pointer, buttons with their edges, keys. Filled from the source at the start of the input phase.</summary>
public sealed class InputState
{
    /// <summary>Left, right and middle.</summary>
    public const int ButtonCount = 3;

    private readonly InputFrame _frame = new();
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly HashSet<Key> _keysHeld = new();
    private readonly HashSet<Key> _keysDown = new();
    private readonly HashSet<Key> _keysUp = new();
    private readonly List<PointerEdge> _edges = new();
    private readonly List<KeyboardCapture> _captures = new();
    private string _typed = "";

    /// <summary>The host's window or a simulated source; no source means no input.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>Pointer movement over the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }

    /// <summary>Wheel notches turned over the last frame; positive away from the user.</summary>
    public float MouseScrollDelta { get; private set; }

    /// <summary>Whether several fingers may drive input at once; the desktop pointer is always one.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the host shows the system cursor over the window.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>The frame's button edges in order, for the UI event system.</summary>
    public IReadOnlyList<PointerEdge> PointerEdges => _edges;

    public bool GetMouseButton(int button) => Valid(button) && _held[button];
    public bool GetMouseButtonDown(int button) => Valid(button) && _down[button];
    public bool GetMouseButtonUp(int button) => Valid(button) && _up[button];

    /// <summary>Whether a keyboard drives this input: the window has one, a headless run has none.</summary>
    public bool HasKeyboard { get; set; }

    // While a capture is held the keyboard belongs to it: everyone else sees no keys and no text.
    public bool GetKey(Key key) => _captures.Count == 0 && _keysHeld.Contains(key);
    public bool GetKeyDown(Key key) => _captures.Count == 0 && _keysDown.Contains(key);
    public bool GetKeyUp(Key key) => _captures.Count == 0 && _keysUp.Contains(key);
    public bool AnyKeyDown => _captures.Count == 0 && _keysDown.Count > 0;

    /// <summary>The characters typed this frame.</summary>
    public string InputString => _captures.Count == 0 ? _typed : "";

    /// <summary>Whether some capture holds the keyboard.</summary>
    public bool IsKeyboardCaptured => _captures.Count > 0;

    /// <summary>
    /// Takes the keyboard until the capture is disposed: keys and text then reach only the newest capture,
    /// and the plain queries answer as if nothing were pressed.
    /// </summary>
    public KeyboardCapture CaptureKeyboard()
    {
        var capture = new KeyboardCapture(this);
        _captures.Add(capture);
        return capture;
    }

    internal void Release(KeyboardCapture capture) => _captures.Remove(capture);

    internal bool Owns(KeyboardCapture capture) => _captures.Count > 0 && ReferenceEquals(_captures[^1], capture);

    internal bool RawKey(Key key) => _keysHeld.Contains(key);
    internal bool RawKeyDown(Key key) => _keysDown.Contains(key);
    internal bool RawKeyUp(Key key) => _keysUp.Contains(key);
    internal string RawText => _typed;

    private static bool Valid(int button) => button is >= 0 and < ButtonCount;

    /// <summary>Starts a frame: forgets last frame's edges and reads the source.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_down);
        Array.Clear(_up);
        _keysDown.Clear();
        _keysUp.Clear();
        _edges.Clear();
        _typed = "";
        MouseScrollDelta = 0;
        var before = MousePosition;
        if (Source is { } source)
        {
            _frame.Clear();
            try { source.ReadFrame(_frame); }
            catch (Exception ex) { Log.Exception(ex, "Input source"); }
            Apply(_frame);
        }
        MouseDelta = MousePosition - before;
    }

    private void Apply(InputFrame frame)
    {
        foreach (var e in frame.PointerEdges)
        {
            // Repeated edges (a down while held) carry no news; drop them so handlers see a clean down/up alternation.
            if (_held[e.Button] == e.Down) continue;
            _held[e.Button] = e.Down;
            if (e.Down) _down[e.Button] = true; else _up[e.Button] = true;
            _edges.Add(e);
        }
        if (frame.PointerPosition is { } p) MousePosition = p;
        _typed = frame.TypedText;
        MouseScrollDelta = frame.Scroll;
        foreach (var k in frame.KeyEdges)
        {
            if (k.Down)
            {
                if (_keysHeld.Add(k.Key)) _keysDown.Add(k.Key);
            }
            else if (_keysHeld.Remove(k.Key))
            {
                _keysUp.Add(k.Key);
            }
        }
    }
}
