using Glowboard.Engine.UI;
using Glowboard.TestSupport;
using Glowboard.WindowTestSupport;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>Soft shadows drawn from their cached textures against the same shadows drawn as layers.</summary>
public sealed class ShadowCacheTests
{
    [Fact]
    public void A_cached_shadow_looks_as_its_layers_do_and_one_that_changes_every_frame_is_drawn_as_layers()
    {
        var xvfb = WindowSkip.DisplayOrSkip();
        using var temp = new TempDirectory("glowboard-shadows");
        var dir = temp.Path;
        try
        {
            Rand.Seed(5);
            var engine = new GameEngine();
            // Every frame draws its UI, as the shadows are what is compared (a still frame would be laid down whole).
            using var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0, CacheStillFrames = false });
            host.Open();
            var f = BoardFixture.Build(4, 4, lit: 0);
            var shadows = host.Shadows!;

            shadows.Enabled = false;
            host.Run(3);
            Assert.Equal(0, shadows.Count);
            var layers = Path.Combine(dir, "layers.png");
            Assert.True(host.Screenshot(layers));

            shadows.Enabled = true;
            host.Run(3);
            Assert.True(shadows.Count >= 2, $"{shadows.Count} shadows cached");
            var cached = Path.Combine(dir, "cached.png");
            Assert.True(host.Screenshot(cached));

            // The title card's shadow and the palette's (with its swatches'), with a margin around each for the softness.
            // The card lies on whole pixels: only the blends' rounding differs. The swatches do not: a cached shadow
            // is placed and sized to the whole pixel, so a soft edge may move by half a pixel, and only there.
            var (a, b) = (Screenshots.Load(layers), Screenshots.Load(cached));
            try
            {
                foreach (var (name, worstAllowed) in new[] { ("Title Card", 4), ("Palette", 16) })
                {
                    var rect = ((RectTransform)engine.World.Find(name)!.Transform).ScreenRect;
                    var worst = 0;
                    var at = (0, 0);
                    var (moved, pixels) = (0, 0);
                    for (var y = (int)rect.Y - 30; y < rect.Y + rect.Height + 30; y++)
                        for (var x = (int)rect.X - 30; x < rect.X + rect.Width + 30; x++)
                        {
                            if (x < 0 || y < 0 || x >= a.Width || y >= a.Height) continue;
                            var (p, q) = (Rl.GetImageColor(a, x, a.Height - 1 - y), Rl.GetImageColor(b, x, b.Height - 1 - y));
                            var d = Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B)));
                            if (d > worst) (worst, at) = (d, (x, y));
                            if (d > 4) moved++;
                            pixels++;
                        }
                    Assert.True(worst <= worstAllowed, $"{name}: a pixel differs by {worst} of 255 at {at} in {rect}");
                    Assert.True(moved * 50 < pixels, $"{name}: {moved} of {pixels} pixels differ by more than rounding");
                }
            }
            finally
            {
                Rl.UnloadImage(a);
                Rl.UnloadImage(b);
            }

            // A card growing every frame is a new shadow every frame: drawn as layers, not cached.
            var before = shadows.Count;
            var card = (RectTransform)engine.World.Find("Title Card")!.Transform;
            for (var i = 1; i <= 5; i++)
            {
                card.SizeDelta += new System.Numerics.Vector2(3, 0);
                host.Run(1);
            }
            Assert.Equal(before, shadows.Count);

            // More shadows on screen than the cache holds: it fills up and keeps the ones it has rather than
            // trading them frame after frame; the rest are drawn as layers.
            var parent = (RectTransform)card.Parent!;
            for (var i = 0; i < 70; i++)
            {
                var chip = SceneObject.Create<RectTransform>($"chip {i}", parent);
                var rt = (RectTransform)chip.Transform;
                rt.AnchorMin = rt.AnchorMax = rt.Pivot = new System.Numerics.Vector2(0, 0.5f);
                rt.AnchoredPosition = new System.Numerics.Vector2(10 + i * 18, 0);
                rt.SizeDelta = new System.Numerics.Vector2(12, 20 + i);
                var image = chip.AddComponent<Image>();
                image.Color = new Color(1f, 1f, 1f);
                image.Shadow = new Shadow(new Color(0, 0, 0, 0.3f), new System.Numerics.Vector2(0, -2), 6);
            }
            host.Run(3);
            var (full, made) = (shadows.Count, shadows.Made);
            Assert.InRange(full, 40, 48);
            host.Run(5);
            Assert.Equal((full, made), (shadows.Count, shadows.Made));
            Assert.True(host.Screenshot(Path.Combine(dir, "crowded.png")));

            engine.Quit();
            host.RunFrame();
        }
        finally
        {
            xvfb?.Dispose();
        }
    }
}
