using System.Runtime.InteropServices;

namespace Glowboard.Engine.Raylib;

/// <summary>Whether a window can be opened here. Opening one without a display, or on a display that refuses the GL context, kills the process, so ask first.</summary>
public static partial class Display
{
    public static bool IsAvailable(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            reason = "";
            return true;
        }
        var x11 = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(x11))
        {
            // A DISPLAY naming a server that is gone is as fatal to the window library as none at all.
            return CanOpenX11(x11, out reason);
        }
        // The bundled window library speaks X11 only; on Wayland it needs XWayland, which sets DISPLAY.
        reason = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "no display: DISPLAY is not set"
            : "DISPLAY is not set, and the window needs X11 (XWayland) on a Wayland desktop";
        return false;
    }

    /// <summary>Connects to the X server, asks it for the GL context the window needs, and lets go again.</summary>
    private static bool CanOpenX11(string name, out string reason)
    {
        IntPtr display;
        try
        {
            display = XOpenDisplay(name);
        }
        catch (DllNotFoundException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        if (display == IntPtr.Zero)
        {
            reason = $"the X display '{name}' cannot be opened";
            return false;
        }
        try
        {
            var usable = GlxProbe.CanCreateContext(display, out reason);
            if (!usable) reason = $"the X display '{name}' cannot draw: {reason}";
            return usable;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
