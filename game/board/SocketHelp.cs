using System.Numerics;
using Game.Scripts.Audio;
using Game.Scripts.Behaviours.UI;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Behaviours;

/// <summary>
/// Help for the last sockets: points at one empty socket of the picked colour (of any colour once the picked one is
/// done, or before a colour is picked) by making it pulse. Free and unlimited.
/// </summary>
public sealed class SocketHelp : Behaviour
{
    public const float PulseScale = 1.5f;
    public const float PulseSeconds = 0.3f;
    /// <summary>The pulse goes on until the socket is lit or this much game time has passed.</summary>
    public const float PulseLimitSeconds = 3f;

    private static SocketHelp? _instance;

    internal PaletteCounts? _counts;

    /// <summary>Raised with the socket help points at; the view brings it into sight when zoomed in.</summary>
    public static event Action<SocketBehaviour>? Pointed;

    public static SocketHelp? Instance
    {
        get
        {
            if (!Exists(_instance)) _instance = FindObjectOfType<SocketHelp>(includeInactive: true);
            return _instance;
        }
    }

    /// <summary>The socket help pointed at last; none before the first ask or when every socket was lit.</summary>
    public SocketBehaviour? LastPointed { get; private set; }

    protected override void Awake() => _instance = this;

    /// <summary>Points at the empty socket nearest to the middle of the view; none when every socket is lit.</summary>
    public SocketBehaviour? AskForHelp()
    {
        var counts = Exists(_counts) ? _counts : _counts = PaletteCounts.Instance;
        if (counts is null) return null;
        var near = Camera.Main is { } camera ? camera.Transform.Position with { Y = 0 } : Vector3.Zero;
        var socket = counts.FindEmptySocket(UIColorSwitcher.Instance?.SelectedColor, near);
        LastPointed = socket;
        if (socket is null) return null;
        Pulse(socket);
        GameSounds.Play(SoundCue.Help);
        Pointed?.Invoke(socket);
        return socket;
    }

    /// <summary>The socket pulsing now; none once it is lit, its time is up or help points elsewhere.</summary>
    public SocketBehaviour? Pulsing => _pulse?.Socket;

    private (SocketBehaviour Socket, Transform Model, Vector3 RestScale, float Since)? _pulse;

    private void Pulse(SocketBehaviour socket)
    {
        StopPulse();
        if (socket._socketModel?.Transform is not { } model) return;
        var rest = model.LocalScale;
        _pulse = (socket, model, rest, Time.TimeSinceStart);
        model.ScaleTo(rest * PulseScale, PulseSeconds)
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopType.Yoyo);
    }

    protected override void Update()
    {
        if (_pulse is not { } pulse) return;
        if (!Exists(pulse.Socket) || pulse.Socket.SceneObject.IsDestroyPending || !pulse.Socket.isEmpty() || Time.TimeSinceStart - pulse.Since >= PulseLimitSeconds) StopPulse();
    }

    protected override void OnDisable() => StopPulse();

    private void StopPulse()
    {
        if (_pulse is not { } pulse) return;
        _pulse = null;
        if (!Exists(pulse.Model)) return;
        Tweens.Kill(pulse.Model);
        pulse.Model.LocalScale = pulse.RestScale;
    }
}
