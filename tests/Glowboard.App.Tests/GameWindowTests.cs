using System.Diagnostics;
using Glowboard.Engine.Raylib;
using Glowboard.TestSupport;
using Glowboard.WindowTestSupport;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.App.Tests;

/// <summary>The program in its real window (under Xvfb when there is no display), run in a process of its own.</summary>
public sealed class GameWindowTests
{
    [Fact]
    public void The_smallest_window_opens_on_the_loading_screen_with_the_coin_counter_and_closes_cleanly()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "the virtual display is an X server");
        VirtualDisplay? xvfb = null;
        if (!Display.IsAvailable(out var noDisplay))
        {
            xvfb = VirtualDisplay.Start(1280, 720, out var noXvfb);
            Assert.SkipWhen(xvfb is null, $"No window possible: {noDisplay}, and {noXvfb}.");
        }
        using var temp = new TempDirectory("glowboard-window");
        try
        {
            Assert.SkipUnless(Display.IsAvailable(out var cannotDraw), cannotDraw);
            // Whether this machine's window library can open a window at all is asked of a bare window; once it
            // can, any other end of the game's process (a crash, exit 134) is the game's fault.
            var noWindow = BareWindowTrial.Failure();
            Assert.SkipWhen(noWindow is not null, $"No window possible: {noWindow}.");
            var shot = temp.File("loading.png");
            var (exit, errors) = RunProgram("--window", "640x360", "--frames", "20", "--screenshot", shot, "--data-dir", temp.File("data"), "--tracker-url", "https://127.0.0.1:1/tracker");
            Assert.True(exit == 0, $"exit {exit}: {errors}");

            var image = Screenshots.Load(shot);
            try
            {
                Assert.Equal((640, 360), (image.Width, image.Height));
                // The loading screen's night blue (or the crossfade's, the same colour) fills the screen...
                AssertNear((23, 26, 51), Rl.GetImageColor(image, 20, 300), "the loading screen");
                // ...and the coin counter's gold coin sits in the top right corner above it.
                AssertNear((255, 204, 56), Rl.GetImageColor(image, 545, 33), "the counter's coin");
            }
            finally
            {
                Rl.UnloadImage(image);
            }
            Assert.True(File.Exists(Path.Combine(temp.File("data"), "prefs.json")), "closing the window saves");
        }
        finally
        {
            xvfb?.Dispose();
        }
    }

    private static void AssertNear((int R, int G, int B) expected, Raylib_cs.Color actual, string what)
    {
        const int tolerance = 14;
        var close = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(close, $"{what}: expected about {expected}, found ({actual.R}, {actual.G}, {actual.B})");
    }

    private static (int Exit, string Errors) RunProgram(params string[] args)
    {
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var info = new ProcessStartInfo(host);
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Glowboard.dll"));
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = ChildProcess.Start(info);
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), "the program did not end within two minutes");
        return (process.ExitCode, process.Error);
    }
}
