using Glowboard.WindowTestSupport;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib.Tests.Window;

/// <summary>Quality settings on the real window: the frame-rate cap, vertical sync and a lowered drawing resolution.</summary>
public sealed class WindowQualityTests
{
    [Fact]
    public void The_window_takes_the_frame_rate_cap_and_vertical_sync_and_scales_a_lowered_drawing_up()
    {
        var xvfb = WindowSkip.DisplayOrSkip();
        var frameRate = Application.TargetFrameRate;
        var vsync = QualitySettings.VSyncCount;
        try
        {
            var engine = new GameEngine();
            using var host = new RaylibHost(engine, new RaylibHostOptions { Width = 960, Height = 600, TargetFps = 0 });
            QualitySettings.VSyncCount = 1;
            host.Open();
            // Sockets small enough for their round meshes to follow the drawing's size.
            BoardFixture.Build(48, 48, lit: 200, extras: false);
            host.Run(2);
            Assert.True(host.AppliedVSync);
            Assert.Equal(0, host.AppliedFrameRate);
            Assert.Null(host.LastTargetSize);
            var fullTriangles = host.LastTriangles;

            // What live tuning does for setting 5: a cap, no vertical sync, 13/18 of the size it started with.
            Application.TargetFrameRate = 240;
            QualitySettings.VSyncCount = 0;
            engine.Screen.SetResolution(693, 433);
            host.Run(2);
            Assert.Equal(240, host.AppliedFrameRate);
            Assert.False(host.AppliedVSync);
            Assert.Equal((693, 433), host.LastTargetSize);
            Assert.Equal((960, 600), (engine.Screen.WindowWidth, engine.Screen.WindowHeight));
            // Round meshes are chosen for their size in the drawing: smaller in a lowered one.
            Assert.True(host.LastTriangles < fullTriangles, $"{host.LastTriangles} triangles lowered, {fullTriangles} full");

            // A bigger window keeps the share rather than blowing the small picture up further.
            Rl.SetWindowSize(1280, 720);
            host.Run(3);
            Assert.Equal((1280, 720), (engine.Screen.WindowWidth, engine.Screen.WindowHeight));
            Assert.Equal((924, 520), host.LastTargetSize);

            // Back to the window's own size: drawn straight into the window again.
            engine.Screen.SetResolution(1280, 720);
            Application.TargetFrameRate = -1;
            host.Run(2);
            Assert.Null(host.LastTargetSize);
            Assert.Equal(0, host.AppliedFrameRate);

            // At the first size again, the meshes are those of the first frames: the lowered drawing's size is gone.
            Rl.SetWindowSize(960, 600);
            host.Run(3);
            Assert.Equal((960, 600), (engine.Screen.Width, engine.Screen.Height));
            Assert.Null(host.LastTargetSize);
            Assert.Equal(fullTriangles, host.LastTriangles);

            engine.Quit();
            host.RunFrame();
        }
        finally
        {
            Application.TargetFrameRate = frameRate;
            QualitySettings.VSyncCount = vsync;
            xvfb?.Dispose();
        }
    }
}
