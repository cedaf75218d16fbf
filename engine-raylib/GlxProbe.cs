using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Asks an X display for the OpenGL context the window library will want (3.3 core, double-buffered RGB with
/// depth). The window library dereferences a window it failed to make when the context is refused, which kills the
/// process, so the answer has to be known before the window is opened.
/// </summary>
internal static unsafe partial class GlxProbe
{
    private const string LibGl = "libGL.so.1";
    private const string LibX11 = "libX11.so.6";

    private static readonly int[] FrameBufferAttributes =
    [
        0x8012, 1, // GLX_X_RENDERABLE
        0x8010, 1, // GLX_DRAWABLE_TYPE: GLX_WINDOW_BIT
        0x8011, 1, // GLX_RENDER_TYPE: GLX_RGBA_BIT
        5, 1, // GLX_DOUBLEBUFFER
        8, 8, 9, 8, 10, 8, // GLX_RED_SIZE, GLX_GREEN_SIZE, GLX_BLUE_SIZE
        12, 16, // GLX_DEPTH_SIZE
        0,
    ];

    private static readonly int[] ContextAttributes =
    [
        0x2091, 3, // GLX_CONTEXT_MAJOR_VERSION_ARB
        0x2092, 3, // GLX_CONTEXT_MINOR_VERSION_ARB
        0x9126, 1, // GLX_CONTEXT_PROFILE_MASK_ARB: core
        0,
    ];

    // X errors raised while probing; the default handler would end the process on the first one.
    [ThreadStatic] private static int _errors;

    /// <summary>Whether the open display can give an OpenGL 3.3 core context; the reason when it cannot.</summary>
    public static bool CanCreateContext(IntPtr display, out string reason)
    {
        try
        {
            return Probe(display, out reason);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the OpenGL library (libGL.so.1) is not installed";
            return false;
        }
    }

    private static bool Probe(IntPtr display, out string reason)
    {
        if (glXQueryExtension(display, out _, out _) == 0)
        {
            reason = "the X server has no GLX extension";
            return false;
        }
        var screen = XDefaultScreen(display);
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen)) ?? "";
        if (!extensions.Split(' ').Contains("GLX_ARB_create_context_profile"))
        {
            reason = "OpenGL 3.3 core contexts cannot be asked for (no GLX_ARB_create_context_profile)";
            return false;
        }
        var configs = glXChooseFBConfig(display, screen, FrameBufferAttributes, out var count);
        if (configs == IntPtr.Zero || count == 0)
        {
            if (configs != IntPtr.Zero) _ = XFree(configs);
            reason = "no double-buffered RGB frame buffer configuration with depth";
            return false;
        }
        var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
        if (create == null)
        {
            _ = XFree(configs);
            reason = "glXCreateContextAttribsARB is missing";
            return false;
        }

        _errors = 0;
        var previous = XSetErrorHandler(&OnXError);
        IntPtr context;
        try
        {
            fixed (int* attributes = ContextAttributes)
            {
                context = create(display, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, attributes);
            }
            _ = XSync(display, 0);
            if (context != IntPtr.Zero)
            {
                glXDestroyContext(display, context);
                _ = XSync(display, 0);
            }
        }
        finally
        {
            _ = XSetErrorHandler(previous);
            _ = XFree(configs);
        }
        if (context == IntPtr.Zero || _errors > 0)
        {
            reason = "the X display refuses an OpenGL 3.3 core context (is Mesa's libgl1-mesa-dri installed?)";
            return false;
        }
        reason = "";
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        _errors++;
        return 0;
    }

    [LibraryImport(LibGl)]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport(LibGl)]
    private static partial IntPtr glXQueryExtensionsString(IntPtr display, int screen);

    [LibraryImport(LibGl)]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [LibraryImport(LibGl, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport(LibGl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport(LibX11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(LibX11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(LibX11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(LibX11)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}
