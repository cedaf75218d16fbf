using Glowboard.WindowTestSupport;

namespace Glowboard.Engine.Raylib.Tests.Window;

public sealed class DisplayTests
{
    [Fact]
    public void A_display_variable_naming_no_server_is_no_display()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "always has a display");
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

    [Fact]
    public void Wayland_without_xwayland_is_no_display()
    {
        Assert.SkipWhen(OperatingSystem.IsWindows() || OperatingSystem.IsMacOS(), "always has a display");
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

    [Fact]
    public void A_display_that_refuses_the_gl_context_is_no_display()
    {
        Assert.SkipUnless(OperatingSystem.IsLinux(), "probes GLX");
        var xvfb = WindowSkip.DisplayOrSkip();
        try
        {
            // Mesa without its drivers: the X server answers, but the window library would die making its context.
            Assert.True(NativeEnvironment.Set("LIBGL_DRIVERS_PATH", "/nonexistent-glowboard-dri"));
            NativeEnvironment.Set("LIBGL_DEBUG", "quiet");
            Assert.False(Display.IsAvailable(out var reason));
            Assert.Contains("OpenGL 3.3", reason);

            // The refused probe leaves nothing behind: with the drivers back, the same process can draw.
            NativeEnvironment.Set("LIBGL_DRIVERS_PATH", null);
            Assert.True(Display.IsAvailable(out var again), again);
        }
        finally
        {
            NativeEnvironment.Set("LIBGL_DRIVERS_PATH", null);
            NativeEnvironment.Set("LIBGL_DEBUG", null);
            xvfb?.Dispose();
        }
    }
}
