namespace Glowboard.Engine;

/// <summary>
/// A hold on the keyboard, for a text field or a console drawn over the game. Only the newest live capture
/// reads keys and text; disposing it gives the keyboard back.
/// </summary>
public sealed class KeyboardCapture : IDisposable
{
    private readonly InputState _input;
    private bool _released;

    internal KeyboardCapture(InputState input) => _input = input;

    /// <summary>Whether this capture is the one that receives the keyboard now.</summary>
    public bool HasKeyboard => !_released && _input.Owns(this);

    public bool GetKey(Key key) => HasKeyboard && _input.RawKey(key);
    public bool GetKeyDown(Key key) => HasKeyboard && _input.RawKeyDown(key);
    public bool GetKeyUp(Key key) => HasKeyboard && _input.RawKeyUp(key);

    /// <summary>The characters typed this frame.</summary>
    public string InputString => HasKeyboard ? _input.RawText : "";

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _input.Release(this);
    }
}
