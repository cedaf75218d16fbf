using System.Runtime.InteropServices;
using Glowboard.Engine.Raylib;

namespace EngineRaylib.Tests.Window;

public sealed class DisplayTests
{
    [SkippableFact]
    public void A_display_variable_naming_no_server_is_no_display()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "always has a display");
        var number = Enumerable.Range(4300, 100).First(n => !File.Exists($"/tmp/.X11-unix/X{n}") && !File.Exists($"/tmp/.X{n}-lock"));
        var previous = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // Opening the window here would take the whole process down, so the check must say no.
            Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
            Assert.False(Display.IsAvailable(out var reason));
            Assert.Contains($":{number}", reason);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", previous);
        }
    }

    [SkippableFact]
    public void Wayland_without_xwayland_is_no_display()
    {
        Skip.If(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "always has a display");
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        try
        {
            // The window library is X11-only: failing to start there takes the process down too.
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", "wayland-0");
            Assert.False(Display.IsAvailable(out var reason));
            Assert.Contains("XWayland", reason);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [SkippableFact]
    public void A_display_that_refuses_the_gl_context_is_no_display()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "probes GLX");
        var xvfb = WindowSkip.DisplayOrSkip();
        try
        {
            // Mesa without its drivers: the X server answers, but the window library would die making its context.
            Assert.Equal(0, SetEnv("LIBGL_DRIVERS_PATH", "/nonexistent-glowboard-dri", 1));
            _ = SetEnv("LIBGL_DEBUG", "quiet", 1);
            Assert.False(Display.IsAvailable(out var reason));
            Assert.Contains("OpenGL 3.3", reason);

            // The refused probe leaves nothing behind: with the drivers back, the same process can draw.
            _ = UnsetEnv("LIBGL_DRIVERS_PATH");
            Assert.True(Display.IsAvailable(out var again), again);
        }
        finally
        {
            _ = UnsetEnv("LIBGL_DRIVERS_PATH");
            _ = UnsetEnv("LIBGL_DEBUG");
            xvfb?.Dispose();
        }
    }

    // The GL library reads the C environment, which .NET's own variables do not reach.
    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    [DllImport("libc", EntryPoint = "unsetenv")]
    private static extern int UnsetEnv(string name);
}
