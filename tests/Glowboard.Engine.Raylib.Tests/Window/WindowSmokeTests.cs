using System.Numerics;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;
using Glowboard.WindowTestSupport;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>Opens the real window (under Xvfb when there is no display), draws the fixture scene and checks the screenshot.</summary>
public sealed class WindowSmokeTests
{
    private const float Tolerance = 12f / 255f;

    [Fact]
    public void Window_draws_every_kind_of_drawable_and_writes_a_screenshot()
    {
        var xvfb = WindowSkip.DisplayOrSkip();
        // GLOWBOARD_KEEP_SHOTS=DIR keeps the screenshots for a look.
        var keep = Environment.GetEnvironmentVariable("GLOWBOARD_KEEP_SHOTS");
        var dir = string.IsNullOrEmpty(keep) ? Path.Combine(Path.GetTempPath(), "glowboard-smoke-" + Guid.NewGuid().ToString("N")) : keep;
        try
        {
            Rand.Seed(3);
            var engine = new GameEngine();
            using var host = new RaylibHost(engine, new RaylibHostOptions { TargetFps = 0 });
            host.Open();
            var f = BoardFixture.Build(8, 8, lit: 40);
            f.Confetti.Play();
            host.Run(12);
            Assert.Equal(1280, engine.Screen.WindowWidth);

            var full = Path.Combine(dir, "full.png");
            Assert.True(host.Screenshot(full), "the screenshot was not written");
            CheckFrame(full, f, 1280, 720);

            // A lower drawing resolution draws the 3D view into a smaller target and scales it up.
            engine.Screen.SetResolution(640, 360);
            host.Run(2);
            var lowered = Path.Combine(dir, "lowered.png");
            Assert.True(host.Screenshot(lowered));
            CheckFrame(lowered, f, 1280, 720);
            Assert.Equal((640, 360), host.LastTargetSize);

            // A resized window: the 3D view's aspect, the canvases and the lowered target all follow it, and a
            // screenshot path needs no ".png" to get a PNG.
            Rl.SetWindowSize(960, 600);
            host.Run(3);
            Assert.Equal((960, 600), (engine.Screen.WindowWidth, engine.Screen.WindowHeight));
            Assert.Equal(1.6f, f.Camera.Aspect, 4);
            Assert.Equal((480, 300), (engine.Screen.Width, engine.Screen.Height));
            Assert.Equal((480, 300), host.LastTargetSize);
            var resized = Path.Combine(dir, "resized shot");
            Assert.True(host.Screenshot(resized), "no screenshot without an extension");
            CheckFrame(resized, f, 960, 600);
            // The title card hangs from the top centre, scaled with the window's height.
            var card = ((RectTransform)f.Title!.Transform.Parent!).ScreenRect;
            Assert.Equal(480f, card.X + card.Width / 2, 1);
            Assert.Equal(600f - 24f * 600 / 720, card.Y + card.Height, 1);
            Assert.Equal(340f * 600 / 720, card.Width, 1);
            var image = Screenshots.Load(resized);
            try
            {
                var cardPixel = Pixel(image, (int)(card.X + card.Width * 0.06f), (int)(card.Y + card.Height / 2), 600);
                AssertClose(new Color(1f, 0.98f, 0.95f), cardPixel, "title card");
            }
            finally
            {
                Rl.UnloadImage(image);
            }

            engine.Quit();
            Assert.False(host.RunFrame());
            Assert.True(engine.HasQuit);
        }
        finally
        {
            xvfb?.Dispose();
            if (string.IsNullOrEmpty(keep) && Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    private static void CheckFrame(string path, BoardFixture f, int width, int height)
    {
        var image = Screenshots.Load(path);
        try
        {
            Assert.Equal(width, image.Width);
            Assert.Equal(height, image.Height);
            Color At(Vector2 screen) => Pixel(image, (int)screen.X, (int)screen.Y, height);

            // Not blank: many distinct colours.
            var distinct = new HashSet<int>();
            for (var y = 0; y < height; y += 7)
                for (var x = 0; x < width; x += 7)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    distinct.Add(c.R << 16 | c.G << 8 | c.B);
                }
            Assert.True(distinct.Count > 200, $"only {distinct.Count} colours");

            // The sky's gradient at the top, including the very top row (no bleed from the bottom of a scaled target).
            var sky = (SkyMaterial)RenderSettings.Sky!;
            foreach (var top in new[] { new Vector2(640, height - 1), new Vector2(100, height - 6) })
            {
                var expected = sky.Evaluate(f.Camera.ScreenPointToRay(top).Direction.Y);
                AssertClose(expected, At(top), "sky");
            }

            // The pixel-art picture, unlit and point-filtered: a heart texel keeps its exact colour.
            var texel = f.Picture.Transform.TransformPoint(new Vector3(3.5f / 8 - 0.5f, 4.5f / 8 - 0.5f, 0));
            AssertClose(BoardFixture.PictureGreen, At(Screen(f, texel)), "picture");

            // A lit LED glows in its colour: bright and of its hue at the bulb.
            var led = f.Leds[0];
            var ledColor = led.SharedMaterial!.EmissionColor;
            var bulb = At(Screen(f, led.Transform.TransformPoint(new Vector3(0, 0.45f, 0))));
            Assert.True(bulb.Grayscale > 0.45f, $"LED not bright: {bulb}");
            Assert.True(Dominant(bulb) == Dominant(ledColor), $"LED {bulb} is not of its colour {ledColor}");

            // Socket numbers: white glyph pixels around each label on the dark board.
            foreach (var label in f.Numbers.Take(5))
            {
                var s = Screen(f, label.Anchor);
                var white = 0;
                for (var dy = -8; dy <= 8; dy++)
                    for (var dx = -8; dx <= 8; dx++)
                        if (At(s + new Vector2(dx, dy)) is { R: > 0.85f, G: > 0.85f, B: > 0.85f }) white++;
                Assert.True(white >= 4, $"no number drawn at {s}");
            }

            // Confetti: magenta flakes somewhere in the frame.
            var magenta = 0;
            for (var y = 0; y < height; y += 2)
                for (var x = 0; x < width; x += 2)
                    if (Rl.GetImageColor(image, x, y) is { R: > 200, G: < 60, B: > 200 }) magenta++;
            Assert.True(magenta > 3, "no confetti in the frame");
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    private static Vector2 Screen(BoardFixture f, Vector3 world)
    {
        var s = f.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The pixel at a bottom-left-origin screen point (images are stored top row first).</summary>
    private static Color Pixel(Raylib_cs.Image image, int x, int y, int height)
    {
        var c = Rl.GetImageColor(image, Math.Clamp(x, 0, image.Width - 1), Math.Clamp(height - 1 - y, 0, image.Height - 1));
        return Color.FromBytes(c.R, c.G, c.B, c.A);
    }

    private static int Dominant(Color c) => c.R >= c.G && c.R >= c.B ? 0 : c.G >= c.B ? 1 : 2;

    private static void AssertClose(Color expected, Color actual, string what)
    {
        var close = MathF.Abs(expected.R - actual.R) <= Tolerance && MathF.Abs(expected.G - actual.G) <= Tolerance && MathF.Abs(expected.B - actual.B) <= Tolerance;
        Assert.True(close, $"{what}: expected {expected.ToHex()}, got {actual.ToHex()}");
    }
}
