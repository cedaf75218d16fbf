/*
 * Tests two effects, the spatula's sweep and the confetti sequence, by running a test host for set
 * times and checking the state between runs. The spatula starts its movement when its object is
 * activated, so those tests add the behaviour while the object is inactive. The confetti is
 * launched and reports its end through static members, so each of its tests removes its handler in
 * a finally block.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Game.Tests.Board;

public class SpatulaAndConfettiTests
{
    /// <summary>
    /// The target is 20 units along the object's own back, measured from the world origin. Back is
    /// -Z, and the half turn about Y makes it +Z, giving (0, 0, 20). Were the start position added,
    /// the result would be (3, 1, 12).
    /// </summary>
    [Fact]
    public void Activating_the_spatula_sweeps_it_to_an_absolute_point_along_its_own_back_in_twenty_seconds()
    {
        using var host = new TestHost();
        var spatula = new SceneObject("Spatula");
        spatula.SetActive(false);
        spatula.Transform.Position = new Vector3(3, 1, -8);
        spatula.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        spatula.AddComponent<SpatulaBehaviour>();

        spatula.SetActive(true);
        host.RunSeconds(10);
        Assert.NotEqual(new Vector3(0, 0, 20), spatula.Transform.Position);
        host.RunSeconds(10.1);
        AssertNear(new Vector3(0, 0, 20), spatula.Transform.Position);
    }

    /// <summary>
    /// Without rotation the back direction is -Z, so the target is (0, 0, -20). The check comes
    /// about 6.1 s after activation, long before the slow sweep could arrive.
    /// </summary>
    [Fact]
    public void Hurrying_the_spatula_drops_the_slow_sweep_and_arrives_in_five_seconds()
    {
        using var host = new TestHost();
        var spatula = new SceneObject("Spatula");
        spatula.SetActive(false);
        var behaviour = spatula.AddComponent<SpatulaBehaviour>();
        spatula.SetActive(true);
        host.RunSeconds(1);
        behaviour.UpdateEndGameMovement();
        host.RunSeconds(5.1);
        AssertNear(new Vector3(0, 0, -20), spatula.Transform.Position);
    }

    [Fact]
    public void Confetti_batches_play_in_order_after_their_delays_and_the_end_is_announced()
    {
        using var host = new TestHost();
        var holder = new SceneObject("Confetti");
        var first = new SceneObject("A", holder.Transform).AddComponent<ParticleSystem>();
        var second = new SceneObject("B", holder.Transform).AddComponent<ParticleSystem>();
        var third = new SceneObject("C", holder.Transform).AddComponent<ParticleSystem>();
        var confetti = holder.AddComponent<ConfettiBehaviour>();
        // Each delay counts from the batch before, so the third batch plays about 0.5 s after the
        // launch and the end follows 1 s later, near 1.5 s. The checks at 0.55 s and 1.6 s lie
        // just after those moments.
        confetti._batches = [new ConfettiBatch([first], 0f), new ConfettiBatch([second], 0.005f), new ConfettiBatch([third], 0.5f)];
        confetti._delayAfterSequence = 1f;
        var ends = 0;
        void OnEnd() => ends++;
        ConfettiBehaviour.LaunchEnd += OnEnd;
        try
        {
            Assert.True(ConfettiBehaviour.SceneHasConfetti);
            ConfettiBehaviour.Launch();
            // Delays of 0.01 s or less play in the same step as the batch before.
            Assert.True(first.IsPlaying && second.IsPlaying);
            Assert.False(third.IsPlaying);
            host.RunSeconds(0.55);
            Assert.True(third.IsPlaying);
            Assert.Equal(0, ends);
            host.RunSeconds(1.05);
            Assert.Equal(1, ends);

            // Hidden confetti does not count as present in the scene.
            holder.SetActive(false);
            Assert.False(ConfettiBehaviour.SceneHasConfetti);
        }
        finally
        {
            ConfettiBehaviour.LaunchEnd -= OnEnd;
        }
    }

    /// <summary>
    /// The second launch comes halfway through the first one's 1 s delay. If the first sequence
    /// kept running, both would finish within the following 3 s and the count would be 2.
    /// </summary>
    [Fact]
    public void A_second_launch_restarts_the_sequence_instead_of_running_two()
    {
        using var host = new TestHost();
        var holder = new SceneObject("Confetti");
        var ps = new SceneObject("A", holder.Transform).AddComponent<ParticleSystem>();
        var confetti = holder.AddComponent<ConfettiBehaviour>();
        confetti._batches = [new ConfettiBatch([ps], 1f)];
        var ends = 0;
        void OnEnd() => ends++;
        ConfettiBehaviour.LaunchEnd += OnEnd;
        try
        {
            ConfettiBehaviour.Launch();
            host.RunSeconds(0.5);
            ConfettiBehaviour.Launch();
            host.RunSeconds(3);
            Assert.Equal(1, ends);
        }
        finally
        {
            ConfettiBehaviour.LaunchEnd -= OnEnd;
            EngineObject.Destroy(holder);
        }
    }

    /// <summary>
    /// Allows a total distance of 0.001, since moved positions carry rounding errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
