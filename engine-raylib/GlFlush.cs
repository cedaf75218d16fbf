using System.Runtime.InteropServices;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// glFlush, which raylib does not wrap. On a software rasterizer (Mesa's llvmpipe) the draw calls only bin
/// triangles; the pixels are filled when the frame is flushed. Flushing after each big batch lets the
/// rasterizer threads fill one batch while this thread still transforms the next, instead of all of it
/// waiting for the buffer swap. On a GPU driver a flush is a cheap hint.
/// </summary>
internal sealed unsafe class GlFlush
{
    private readonly delegate* unmanaged<void> _flush = Resolve();

    /// <summary>Looks the entry point up; make one once the window (and so the GL context) exists.</summary>
    public GlFlush() { }

    public bool Available => _flush != null;

    public void Run()
    {
        if (_flush != null) _flush();
    }

    private static delegate* unmanaged<void> Resolve()
    {
        // raylib's own loader keeps the entry points in exported pointer variables (Linux builds export them).
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glFlush", out var slot))
        {
            var fn = *(delegate* unmanaged<void>*)slot;
            if (fn != null) return fn;
        }
        // glFlush is OpenGL 1.1, exported by the system's GL library itself.
        var system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glFlush", out var entry))
            return (delegate* unmanaged<void>)entry;
        return null;
    }
}
