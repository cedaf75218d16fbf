using Game.Scripts.Audio;
using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>The indicator's trigger: entering an empty socket that needs the chosen colour places an LED there.</summary>
public sealed class IndicatorTriggerBehaviour : Behaviour
{
    internal LevelBehaviour? _levelBehaviour;
    internal LedIndicator? _ledIndicator;

    protected override void OnTriggerEnter(Collider other)
    {
        var led = _ledIndicator?.SelectedLed;
        if (led is null) return;
        if (other.SceneObject.Layer != LayerMask.NameToLayer(LevelLayers.Socket)) return;
        var socket = other.GetComponent<SocketBehaviour>();
        if (socket is null || !socket.isEmpty()) return;
        // A wrong colour is refused silently.
        if (led.GetLedColor() != socket._needLedColor) return;
        socket.SpawnLed(led, Transform.Position);
        GameSounds.Seat();
        _levelBehaviour?.FillSocket();
    }
}
