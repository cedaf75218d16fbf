using System.Numerics;

namespace Glowboard.Engine;

/// <summary>A scripted input source for tests and bots: actions are queued into frames, and each engine frame reads one.</summary>
/// <remarks>Calls add to the frame being written; <see cref="NextFrame"/> closes it. A frame with nothing queued leaves the pointer where it was.</remarks>
public sealed class SimulatedInput : IInputSource
{
    private readonly Queue<List<Action<InputFrame>>> _frames = new();
    private List<Action<InputFrame>>? _writing;
    private Vector2 _position;

    /// <summary>Where the scripted pointer will be once everything queued has been read.</summary>
    public Vector2 Position => _position;

    /// <summary>Frames queued and not yet read.</summary>
    public int PendingFrames => _frames.Count;

    public SimulatedInput Press(Vector2 position, int button = 0)
    {
        _position = position;
        Add(f => f.PointerButton(button, true, position));
        return this;
    }

    public SimulatedInput Press(float x, float y, int button = 0) => Press(new Vector2(x, y), button);

    public SimulatedInput MoveTo(Vector2 position)
    {
        _position = position;
        Add(f => f.MovePointer(position));
        return this;
    }

    public SimulatedInput MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    /// <summary>Releases at the pointer's current scripted position.</summary>
    public SimulatedInput Release(int button = 0) => Release(_position, button);

    public SimulatedInput Release(Vector2 position, int button = 0)
    {
        _position = position;
        Add(f => f.PointerButton(button, false, position));
        return this;
    }

    /// <summary>Press and release at one point inside one frame.</summary>
    public SimulatedInput Tap(Vector2 position, int button = 0) => Press(position, button).Release(position, button);

    /// <summary>Turns the wheel by some notches (positive away from the user) with the pointer where it is.</summary>
    public SimulatedInput Scroll(float notches)
    {
        Add(f => f.ScrollWheel(notches));
        return this;
    }

    public SimulatedInput KeyDown(Key key)
    {
        Add(f => f.KeyChange(key, true));
        return this;
    }

    public SimulatedInput KeyUp(Key key)
    {
        Add(f => f.KeyChange(key, false));
        return this;
    }

    /// <summary>Text typed in this frame, as a keyboard layout would deliver it.</summary>
    public SimulatedInput Type(string text)
    {
        Add(f => f.TypeText(text));
        return this;
    }

    /// <summary>Down this frame, up the next: the key reads as pressed for exactly one frame.</summary>
    public SimulatedInput KeyPress(Key key) => KeyDown(key).NextFrame().KeyUp(key);

    /// <summary>Closes the frame being written; later calls go into the frame after it.</summary>
    public SimulatedInput NextFrame()
    {
        _writing ??= new List<Action<InputFrame>>();
        _frames.Enqueue(_writing);
        _writing = null;
        return this;
    }

    /// <summary>Moves the pointer in even steps over several frames, one step per frame.</summary>
    public SimulatedInput DragTo(Vector2 target, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var start = _position;
        for (var i = 1; i <= frames; i++)
        {
            MoveTo(Vector2.Lerp(start, target, i / (float)frames));
            if (i < frames) NextFrame();
        }
        return this;
    }

    private void Add(Action<InputFrame> action) => (_writing ??= new List<Action<InputFrame>>()).Add(action);

    void IInputSource.ReadFrame(InputFrame frame)
    {
        List<Action<InputFrame>>? actions = null;
        if (_frames.Count > 0) actions = _frames.Dequeue();
        else if (_writing is not null) { actions = _writing; _writing = null; }
        if (actions is null) return;
        foreach (var a in actions) a(frame);
    }
}
