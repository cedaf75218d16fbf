/*
 * Checks the two animations of a placed LED by stepping a bare host, with no level or scene around
 * it. MakeLed builds the smallest object that can run them, a renderer and a child tail, and each
 * test starts one animation and samples it step by step. The wiggle is read from the tail's
 * gravity, the flicker from the red channel of the material's emission.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Game.Tests.Board;

public class LedBehaviourTests
{
    /// <summary>
    /// Red runs from 0.05 in Dark to 1 in Glow, so that channel alone shows how far a flicker has
    /// risen.
    /// </summary>
    private static readonly Color Glow = new(1f, 0.2f, 0.1f);
    private static readonly Color Dark = new(0.05f, 0.05f, 0.05f);

    private static LedBehaviour MakeLed()
    {
        var root = new SceneObject("Led");
        var renderer = root.AddComponent<LedRenderer>();
        renderer.SharedMaterial!.SetColor(LedBehaviour.EmissionColorProperty, Dark);
        new SceneObject("Tail", root.Transform).AddComponent<TailAnimator>();
        var led = root.AddComponent<LedBehaviour>();
        led._skinnedMeshRenderer = renderer;
        led._flickerColor = Glow;
        return led;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wiggle_walks_one_gravity_axis_through_its_eight_targets_and_ends_straight(bool leftToRight)
    {
        using var host = new TestHost();
        var led = MakeLed();
        var tail = led.GetComponentInChildren<TailAnimator>()!;
        led.WiggleLed(leftToRight);

        var seen = new List<float>();
        for (var i = 0; i < 20; i++)
        {
            host.Step(0.05);
            var g = tail.Gravity;
            Assert.Equal(0f, leftToRight ? g.Y : g.X);
            Assert.Equal(0f, g.Z);
            var value = leftToRight ? g.X : g.Y;
            // Only changes are kept: a target held over several steps is listed once, and 20 steps
            // of 0.05 s cover the whole wiggle.
            if (seen.Count == 0 || seen[^1] != value) seen.Add(value);
        }
        Assert.Equal([4f, -4f, 4f, -4f, 0f, 4f, -4f, 0f], seen);
        Assert.Equal(Vector3.Zero, tail.Gravity);
    }

    [Fact]
    public void A_flicker_blinks_dips_back_to_the_old_emission_and_then_stays_lit()
    {
        using var host = new TestHost();
        var led = MakeLed();
        var material = led.GetSkinnedMeshRenderer()!.Materials[0];
        led.Flicker();

        var peaks = 0;
        var lastRising = false;
        var previous = material.GetColor(LedBehaviour.EmissionColorProperty).R;
        var dipLow = 1f;
        for (var t = 0.0; t < 2.5; t += 0.01)
        {
            host.Step(0.01);
            var r = material.GetColor(LedBehaviour.EmissionColorProperty).R;
            var rising = r > previous;
            // A peak is a rise followed by a fall, so the last rise, which stays at Glow, is not
            // among the eight.
            if (lastRising && r < previous) peaks++;
            lastRising = rising;
            previous = r;
            if (host.Time.RealtimeSinceStartupAsDouble is > 1.62 and < 1.7) dipLow = Math.Min(dipLow, r);
        }
        Assert.Equal(8, peaks);
        Assert.True(dipLow < 0.2f, $"the dip reached {dipLow}");
        Assert.Equal(Glow, material.GetColor(LedBehaviour.EmissionColorProperty));
    }
}
