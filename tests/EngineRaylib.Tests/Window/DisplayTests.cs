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
}
