using Game.Scripts.Audio;
using Glowboard.Engine;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Behaviours;

/// <summary>The spatula that sweeps the board once every socket is lit; activating it starts the sweep.</summary>
public sealed class SpatulaBehaviour : Behaviour
{
    public const float SweepSeconds = 20f;
    public const float HurriedSeconds = 5f;

    protected override void OnEnable()
    {
        DoEndGameMovement(1, SweepSeconds);
        ColorPickerArea.SetActive(false);
        GameSounds.Play(SoundCue.Sweep);
    }

    /// <summary>Moves to the fixed world point forward × (−20) × direction; an absolute target, not an offset.</summary>
    public void DoEndGameMovement(int direction, float duration)
    {
        Transform.MoveTo(Transform.Forward * (-20f * direction), duration);
    }

    /// <summary>Drops the running sweep and covers the rest of the way in 5 s.</summary>
    public void UpdateEndGameMovement()
    {
        Tweens.Kill(Transform);
        DoEndGameMovement(1, HurriedSeconds);
    }
}
