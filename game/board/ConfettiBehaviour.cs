/*
 * A static launch request reaches enabled components through LaunchBegin. Each answers with a
 * sound and a coroutine that plays its batches, then raises LaunchEnd. With no component enabled,
 * a launch does nothing and no LaunchEnd follows.
 */
using System.Collections;
using Game.Scripts.Audio;
using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>Plays its confetti batches in order whenever a level launches confetti.</summary>
public sealed class ConfettiBehaviour : Behaviour
{
    private const float NoWait = 0.01f;

    public static event Action? LaunchBegin;
    public static event Action? LaunchEnd;

    internal ConfettiBatch[] _batches = [];
    internal float _delayAfterSequence;
    private Coroutine? _confettiRoutine;

    /// <summary>True while an enabled confetti component listens.</summary>
    public static bool SceneHasConfetti => LaunchBegin is not null;

    public static void Launch() => LaunchBegin?.Invoke();

    protected override void OnEnable() => LaunchBegin += OnLaunchBegin;

    protected override void OnDisable() => LaunchBegin -= OnLaunchBegin;

    public void OnLaunchBegin()
    {
        // A relaunch drops the unfinished run, which then never raises LaunchEnd.
        if (_confettiRoutine is not null) StopCoroutine(_confettiRoutine);
        _confettiRoutine = StartCoroutine(LaunchConfettis());
        GameSounds.Play(SoundCue.Confetti);
    }

    public IEnumerator LaunchConfettis()
    {
        foreach (var batch in _batches)
        {
            // Delays add up: 0.5 then 0.3 starts the second batch about 0.8 s in, while 0.01 or
            // less skips the yield.
            if (batch.Delay > NoWait) yield return new WaitForSeconds(batch.Delay);
            foreach (var confetti in batch.Confettis ?? [])
            {
                confetti.Stop();
                // Removes particles still alive from an earlier launch, which stopping alone may
                // leave.
                confetti.Clear();
                confetti.Play();
            }
        }
        if (_delayAfterSequence > NoWait) yield return new WaitForSeconds(_delayAfterSequence);
        LaunchEnd?.Invoke();
    }
}
