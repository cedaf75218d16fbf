using System.Numerics;
using Glowboard.Engine.Rendering;
using Glowboard.TestSupport;
using Glowboard.WindowTestSupport;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>
/// A frame that stands still is laid down from the kept picture of the frames before it: it looks as the same frame
/// drawn live, and the first frame after any change (a lit socket, a camera move, a lowered drawing, the UI, a resize)
/// is drawn afresh rather than shown from the picture of before.
/// </summary>
public sealed class KeptPictureTests
{
    public static TheoryData<string> Changes => ["lit socket", "camera zoom", "camera move", "lowered drawing", "UI", "window size"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_still_frame_is_laid_down_as_drawn_and_the_frame_after_a_change_shows_the_change(string change)
    {
        var xvfb = WindowSkip.DisplayOrSkip();
        using var temp = new TempDirectory("glowboard-kept");
        try
        {
            Rand.Seed(3);
            var engine = new GameEngine();
            var options = new RaylibHostOptions { TargetFps = 0, Width = 800, Height = 450 };
            using var host = new RaylibHost(engine, options);
            host.Open();
            var f = BoardFixture.Build(12, 12, lit: 70);
            // Flakes fly for a minute: nothing would stand still.
            f.Confetti.SceneObject.SetActive(false);
            host.Run(4);
            Assert.True(host.LastFrameFromCache, "a still frame is laid down from the kept picture");

            // The kept picture is the live one.
            var kept = Shot(host, temp, "kept.png");
            Assert.True(host.LastFrameFromCache);
            var live = LiveShot(host, options, temp, "live.png");
            Assert.Equal(0, Differing(kept, live));

            // Kept again (the live frame let it go), then changed.
            host.Run(3);
            Assert.True(host.LastFrameFromCache);
            Change(change, engine, host, f);
            var next = Shot(host, temp, "next.png");
            // A resize arrives over some frames, each at a size of its own (none is the kept picture of another).
            if (change != "window size") Assert.False(host.LastFrameFromCache, "the frame after the change is drawn afresh");
            var nextLive = LiveShot(host, options, temp, "next-live.png");
            Assert.True(Differing(kept, next) > 0, $"the {change} shows");
            // Within 1 % of the pixels (a resize may move a soft edge of the UI by a pixel); the same, as a rule.
            Assert.True(Differing(next, nextLive) * 100 <= PixelCount(next), $"{Differing(next, nextLive)} pixels differ from the live drawing after the {change}");

            // And it stands still again from there: kept, and laid down as drawn.
            host.Run(3);
            Assert.True(host.LastFrameFromCache);
            Assert.Equal(0, Differing(Shot(host, temp, "again.png"), nextLive));
            engine.Quit();
            host.RunFrame();
        }
        finally
        {
            xvfb?.Dispose();
        }
    }

    private static void Change(string change, GameEngine engine, RaylibHost host, BoardFixture f)
    {
        switch (change)
        {
            case "lit socket":
                // What placing an LED does to a socket: its number goes, an LED sits in it.
                var number = f.Numbers[^1];
                number.SceneObject.SetActive(false);
                var led = new SceneObject("Led", number.Transform.Parent!.Parent);
                led.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
                led.Transform.LocalScale = new Vector3(1.3f);
                led.AddComponent<LedRenderer>().SharedMaterial = f.Leds[0].SharedMaterial;
                break;
            case "camera zoom":
                f.Camera.FieldOfView -= 4f;
                break;
            case "camera move":
                f.Camera.Transform.Position += new Vector3(0.3f, 0, 0);
                break;
            case "lowered drawing":
                engine.Screen.SetResolution(600, 338);
                break;
            case "UI":
                f.Swatches[0].Color = new Color(0.1f, 0.9f, 0.9f);
                break;
            case "window size":
                Rl.SetWindowSize(900, 500);
                // The window takes its new size once the X server has answered, some frames on, and the engine
                // reads it at the start of the frame after.
                for (var i = 0; i < 300 && engine.Screen.WindowWidth != 900; i++) host.RunFrame();
                Assert.Equal(900, engine.Screen.WindowWidth);
                break;
        }
    }

    private static string Shot(RaylibHost host, TempDirectory temp, string name)
    {
        var path = Path.Combine(temp.Path, name);
        Assert.True(host.Screenshot(path));
        return path;
    }

    private static string LiveShot(RaylibHost host, RaylibHostOptions options, TempDirectory temp, string name)
    {
        options.CacheStillFrames = false;
        try
        {
            return Shot(host, temp, name);
        }
        finally
        {
            options.CacheStillFrames = true;
        }
    }

    private static int PixelCount(string path)
    {
        var image = Screenshots.Load(path);
        try
        {
            return image.Width * image.Height;
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>Pixels that differ in any channel; every pixel when the sizes differ.</summary>
    private static int Differing(string first, string second)
    {
        var (a, b) = (Screenshots.Load(first), Screenshots.Load(second));
        try
        {
            if (a.Width != b.Width || a.Height != b.Height) return Math.Max(a.Width * a.Height, b.Width * b.Height);
            var count = 0;
            for (var y = 0; y < a.Height; y++)
                for (var x = 0; x < a.Width; x++)
                {
                    var (p, q) = (Rl.GetImageColor(a, x, y), Rl.GetImageColor(b, x, y));
                    if (p.R != q.R || p.G != q.G || p.B != q.B) count++;
                }
            return count;
        }
        finally
        {
            Rl.UnloadImage(a);
            Rl.UnloadImage(b);
        }
    }
}
