using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// A copy of what the window shows, kept while it stands still and laid down again instead of drawing it anew.
/// The host draws a frame into the window as always; when that frame drew exactly what the one before drew, it
/// copies the window's pixels here (<see cref="Keep"/>), and each following frame that again draws the same only
/// lays them down: one copy of the window's pixels in place of every mesh, fill and blend. The first frame that
/// differs drops the copy and is drawn live, so no frame shows an older picture than its own, and the copy is
/// the drawn picture itself, pixel for pixel.
/// </summary>
internal sealed unsafe class KeptPicture : IDisposable
{
    // OpenGL's framebuffer targets and the colour buffer bit.
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    private static readonly delegate* unmanaged<int, int, int, int, int, int, int, int, int, void> Blit = ResolveBlit();

    // A framebuffer with a colour texture only: the copy needs no depth, and at 3840×2160 a depth buffer would be
    // another 33 MB for each of the two copies.
    private uint _framebuffer;
    private uint _texture;
    private int _width, _height;

    /// <summary>False where the GL library has no framebuffer copy: nothing is kept and every frame is drawn.</summary>
    public static bool Available => Blit != null;

    /// <summary>True while the copy is the picture of the last frame drawn.</summary>
    public bool Holds { get; private set; }

    /// <summary>The picture changed: the copy is no longer this frame's.</summary>
    public void Drop() => Holds = false;

    /// <summary>Copies the window's pixels drawn so far (a texture of the window's size is made on the way).</summary>
    public void Keep(int width, int height)
    {
        if (!Available || width <= 0 || height <= 0) return;
        if (_framebuffer == 0 || _width != width || _height != height)
        {
            Unload();
            if (!Load(width, height)) return;
        }
        Copy(0, _framebuffer, width, height);
        Holds = true;
    }

    /// <summary>Lays the kept pixels down over the whole window.</summary>
    public void LayDown()
    {
        if (!Holds) throw new InvalidOperationException("Nothing is kept.");
        Copy(_framebuffer, 0, _width, _height);
    }

    private bool Load(int width, int height)
    {
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (texture == 0) return false;
        var framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (framebuffer == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
            Rlgl.UnloadTexture(texture);
            return false;
        }
        (_framebuffer, _texture, _width, _height) = (framebuffer, texture, width, height);
        return true;
    }

    private void Unload()
    {
        if (_framebuffer != 0) Rlgl.UnloadFramebuffer(_framebuffer);
        if (_texture != 0) Rlgl.UnloadTexture(_texture);
        (_framebuffer, _texture) = (0, 0);
        Holds = false;
    }

    /// <summary>
    /// One framebuffer's pixels onto another's at the same place. Both keep the window's row order (raylib draws
    /// into its textures with the window's projection), so nothing is flipped.
    /// </summary>
    private static void Copy(uint from, uint to, int width, int height)
    {
        // What raylib has batched belongs in the picture before it is read or covered.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, from);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, to);
        Blit(0, 0, width, height, 0, 0, width, height, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, 0);
    }

    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, void> ResolveBlit()
    {
        // The binding's own entry for this call lacks its arguments; raylib's export has them.
        if (NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var raylib) && NativeLibrary.TryGetExport(raylib, "rlBlitFramebuffer", out var fn))
            return (delegate* unmanaged<int, int, int, int, int, int, int, int, int, void>)fn;
        return null;
    }

    public void Dispose() => Unload();
}
