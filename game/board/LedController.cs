using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Controllers;

/// <summary>
/// A second way to place LEDs: a ray from the camera through the held pointer. The level's scene does not use it.
/// Its fills are reported to the socket's level like the indicator's, or a level played through it would never
/// reach its sweep; a socket it fills is no longer empty, so the indicator cannot count it again.
/// </summary>
public sealed class LedController : Behaviour
{
    public const float RayLength = 100f;

    private LedBehaviour? _selectedLed;
    internal int _ledSocketLayer;

    protected override void OnEnable() => UIColorSwitcher.OnCurrentColorChanged += OnCurrentColorChanged;

    protected override void OnDisable() => UIColorSwitcher.OnCurrentColorChanged -= OnCurrentColorChanged;

    public void OnCurrentColorChanged(LedBehaviour ledBehaviour) => _selectedLed = ledBehaviour;

    protected override void Update()
    {
        if (_selectedLed is null || !Input.GetMouseButton(0)) return;
        var camera = Camera.Main;
        if (camera is null) return;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.MousePosition), out var hit, RayLength, _ledSocketLayer)) return;
        var socket = hit.Collider.GetComponent<SocketBehaviour>();
        if (socket is null || !socket.isEmpty() || _selectedLed.GetLedColor() != socket._needLedColor) return;
        socket.SpawnLed(_selectedLed, Transform.Position);
        socket.Level?.FillSocket();
    }
}
