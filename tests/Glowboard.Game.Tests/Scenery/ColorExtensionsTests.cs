/*
 * Checks Alpha, which swaps one channel, and DOGradientColor, which turns gradient keys into a
 * sequence of colour tweens on a text. TestHost supplies the clock, so colours move only as
 * RunSeconds steps it in 0.05 s frames, and the tests sample them at chosen moments.
 */
using Game.Scripts.Extensions;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Testing;

namespace Glowboard.Game.Tests.Scenery;

public sealed class ColorExtensionsTests : IDisposable
{
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Color A = new(1, 0, 0), B = new(0, 1, 0), C = new(0, 0, 1);

    [Fact]
    public void Alpha_replaces_only_the_alpha() =>
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), new Color(0.2f, 0.4f, 0.6f, 0.9f).Alpha(0.25f));

    [Fact]
    public void A_first_key_at_zero_is_set_at_once_and_each_leg_lasts_its_share_with_the_last_taking_the_rest()
    {
        var text = new SceneObject("Label").AddComponent<Text3D>();
        var gradient = new Gradient(new GradientColorKey(A, 0f), new GradientColorKey(B, 0.25f), new GradientColorKey(C, 0.6f));
        var sequence = text.DOGradientColor(gradient, 2f);
        Assert.Equal(A, text.Color);
        Assert.Same(text, sequence.Target);
        // Legs of 0.5 s (0.25 × 2) and then the 1.5 s that remain, not 0.7 s.
        Assert.Equal(2f, sequence.Duration, 4);
        _host.RunSeconds(0.5, 0.05);
        AssertColor(B, text.Color);
        // 0.75 s is half of the 1.5 s leg, so the colour is midway from B to C.
        _host.RunSeconds(0.75, 0.05);
        AssertColor(Color.Lerp(B, C, 0.5f), text.Color);
        _host.RunSeconds(1, 0.05);
        AssertColor(C, text.Color);
    }

    [Fact]
    public void A_first_key_after_zero_is_tweened_to_over_its_own_time()
    {
        var text = new SceneObject("Label").AddComponent<Text3D>();
        text.Color = C;
        // The first key at 0.5 of 4 s gets a leg of its own, 2 s from the present colour C to A.
        var sequence = text.DOGradientColor(new Gradient(new GradientColorKey(A, 0.5f), new GradientColorKey(B, 1f)), 4f);
        Assert.Equal(C, text.Color);
        Assert.Equal(4f, sequence.Duration, 4);
        _host.RunSeconds(2, 0.05);
        AssertColor(A, text.Color);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        // Two decimals leave room for error from frame stepping. Alpha is not compared.
        Assert.Equal(expected.R, actual.R, 2);
        Assert.Equal(expected.G, actual.G, 2);
        Assert.Equal(expected.B, actual.B, 2);
    }
}
