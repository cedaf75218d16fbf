using Glowboard.Engine.Audio;

namespace Glowboard.Engine;

public sealed partial class GameEngine
{
    private AudioService? _audio;

    /// <summary>Sound: silent until the host gives it a device.</summary>
    public AudioService Audio => _audio ??= new AudioService(this);

    // After the frame's drawing, so what the frame started is mixed from the next buffer on.
    partial void UpdateAudio() => _audio?.Update();
}
