using System.Numerics;

namespace Glowboard.Engine;

/// <summary>Static view of the current engine's input.</summary>
public static class Input
{
    private static InputState S => GameEngine.Current.Input;

    public static IInputSource? Source
    {
        get => S.Source;
        set => S.Source = value;
    }

    /// <summary>Pointer position in screen pixels, origin bottom-left, y up.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseDelta => S.MouseDelta;

    /// <summary>Wheel notches turned over the last frame; positive away from the user.</summary>
    public static float MouseScrollDelta => S.MouseScrollDelta;

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>The characters typed this frame.</summary>
    public static string InputString => S.InputString;

    /// <summary>Whether a keyboard drives input (false in a headless run).</summary>
    public static bool HasKeyboard => S.HasKeyboard;

    /// <inheritdoc cref="InputState.CaptureKeyboard"/>
    public static KeyboardCapture CaptureKeyboard() => S.CaptureKeyboard();

    public static bool MultiTouchEnabled
    {
        get => S.MultiTouchEnabled;
        set => S.MultiTouchEnabled = value;
    }

    public static bool CursorVisible
    {
        get => S.CursorVisible;
        set => S.CursorVisible = value;
    }
}
