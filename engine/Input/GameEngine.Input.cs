using Glowboard.Engine.UI;

namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private InputState? _input;
    private EventSystem? _eventSystem;

    /// <summary>This frame's pointer, buttons and keys.</summary>
    public InputState Input => _input ??= new InputState();

    /// <summary>The world's UI event system: turns the pointer into UI events.</summary>
    public EventSystem EventSystem => _eventSystem ??= new EventSystem(this);

    partial void ProcessInput()
    {
        Input.BeginFrame();
        EventSystem.Process(Input);
    }
}
