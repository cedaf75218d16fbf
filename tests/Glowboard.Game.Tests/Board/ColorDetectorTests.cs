/*
 * Checks how an RGB value becomes an LED colour. Detect tries a list of records, each with a low
 * and high bound per channel, and returns the first that fits or WHITE if none does. The scene
 * test reaches the same logic through ColorDetector.Instance and the records that component holds,
 * and the last test covers the conversion of a float channel to a byte.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Glowboard.Engine;
using Glowboard.Engine.Testing;

namespace Glowboard.Game.Tests.Board;

public class ColorDetectorTests
{
    /// <summary>
    /// A range of (0, 0) is widened to 0..10, so the BLUE record accepts a red value of 7.
    /// </summary>
    private static readonly Vector2 Off = Vector2.Zero;

    private static readonly ColorDetectorData[] Ranges =
    [
        new(LedColor.BLACK, Off, Off, Off),
        new(LedColor.RED, new Vector2(150, 255), new Vector2(0, 80), new Vector2(0, 80)),
        // Overlaps RED on purpose: list order decides.
        new(LedColor.PINK, new Vector2(200, 255), new Vector2(0, 200), new Vector2(0, 230)),
        new(LedColor.BLUE, Off, new Vector2(20, 40), new Vector2(100, 200)),
    ];

    [Theory]
    [InlineData(0, 0, 0, LedColor.BLACK)]        // (0, 0) ranges accept 0..10
    [InlineData(10, 10, 10, LedColor.BLACK)]
    [InlineData(11, 0, 0, LedColor.WHITE)]       // just past the widening: no record, the fallback
    [InlineData(0, 11, 0, LedColor.WHITE)]
    [InlineData(220, 50, 50, LedColor.RED)]      // inside RED and PINK: the first listed wins
    [InlineData(220, 150, 50, LedColor.PINK)]
    [InlineData(150, 80, 80, LedColor.RED)]      // both ends of a range pass
    [InlineData(255, 0, 0, LedColor.RED)]
    [InlineData(149, 50, 50, LedColor.WHITE)]
    [InlineData(7, 20, 200, LedColor.BLUE)]      // one channel nearly off, the others in range
    [InlineData(7, 41, 200, LedColor.WHITE)]
    public void Ranges_are_tried_in_order_with_inclusive_ends_and_the_widened_zero(int r, int g, int b, LedColor expected)
    {
        Assert.Equal(expected, ColorDetector.Detect(Ranges, r, g, b));
    }

    [Fact]
    public void With_no_ranges_every_pixel_is_white()
    {
        // Even pure black comes out white: BLACK has to be listed like any other colour.
        Assert.Equal(LedColor.WHITE, ColorDetector.Detect([], 0, 0, 0));
        Assert.Equal(LedColor.WHITE, ColorDetector.Detect([], 200, 30, 30));
    }

    [Fact]
    public void The_scene_detector_is_found_even_on_an_inactive_object_and_again_after_it_is_gone()
    {
        using var host = new TestHost();
        var holder = new SceneObject("Detector");
        holder.SetActive(false);
        var first = holder.AddComponent<ColorDetector>();
        first._colorDatas.AddRange(Ranges);
        Assert.Same(first, ColorDetector.Instance);
        // (200, 30, 30) fits RED and PINK alike, and RED is listed first.
        Assert.Equal(LedColor.RED, ColorDetector.GetLedColorByRGB(200, 30, 30));

        EngineObject.Destroy(holder);
        host.Step();
        var second = new SceneObject("Detector 2").AddComponent<ColorDetector>();
        Assert.Same(second, ColorDetector.Instance);
        // The second detector has no records, so the same pixel now falls back to WHITE; nothing
        // of the first one's list may linger.
        Assert.Equal(LedColor.WHITE, ColorDetector.GetLedColorByRGB(200, 30, 30));
    }

    [Fact]
    public void A_sampled_channel_becomes_a_byte_by_truncation()
    {
        Assert.Equal(255, ColorChannels.ToByte(1f));
        // 0.999 × 255 is about 254.7, which rounding would turn into 255.
        Assert.Equal(254, ColorChannels.ToByte(0.999f));
        // Truncation loses a whole step if a value lands just under its integer, so all 256 bytes
        // are sent to float and back.
        for (var b = 0; b < 256; b++)
            Assert.Equal(b, ColorChannels.ToByte(Color.FromBytes((byte)b, 0, 0).R));
    }
}
