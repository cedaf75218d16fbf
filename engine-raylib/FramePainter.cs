using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Glowboard.Engine.Raylib;

/// <summary>
/// Paints one frame of the engine's world into the window: the 3D view (straight, or into a lowered target scaled
/// up to the window), then 3D labels, then the UI. What stands still since the last frame is laid down from a kept
/// copy instead (<see cref="KeptPicture"/>): the 3D view with its labels when only the UI moves, the whole frame when
/// nothing does.
/// </summary>
internal sealed class FramePainter : IDisposable
{
    private readonly GpuCache _gpu = new();
    private readonly SceneRenderer _scene;
    private readonly LabelRenderer _labels;
    private readonly UiRenderer _ui;
    private readonly KeptPicture _keptView = new();
    private readonly KeptPicture _keptFrame = new();
    private int _keptW, _keptH;
    private RenderTexture2D _target;
    private bool _hasTarget;

    public FramePainter(FontSet fonts)
    {
        _scene = new SceneRenderer(_gpu);
        _labels = new LabelRenderer(fonts);
        _ui = new UiRenderer(_gpu, fonts);
    }

    /// <summary>Triangles and draw calls of the last 3D view (of the kept one, when it was laid down).</summary>
    public int LastTriangles => _scene.LastTriangles;
    public int LastDrawCalls => _scene.LastDrawCalls;

    /// <summary>True when the last frame was laid down whole from the kept picture of the frames before it.</summary>
    public bool LastFrameFromCache { get; private set; }

    /// <summary>True when the last frame's 3D view and labels were laid down from the kept picture (the UI perhaps drawn over them).</summary>
    public bool LastViewFromCache { get; private set; }

    /// <summary>Size of the render target the last lowered frame drew its 3D view into; none while drawing at window size.</summary>
    public (int Width, int Height)? LastTargetSize { get; private set; }

    public ShadowCache Shadows => _ui.Shadows;

    /// <summary>Paints the frame between raylib's begin and end of drawing; <paramref name="keepStill"/> false paints it all live.</summary>
    public void Paint(GameEngine engine, bool keepStill)
    {
        var screen = engine.Screen;
        var windowW = Rl.GetScreenWidth();
        var windowH = Rl.GetScreenHeight();
        var aspect = windowH > 0 ? (float)windowW / windowH : 1f;
        var world = engine.Rendering;
        var camera = world.MainCamera;
        var lowered = screen.Width < windowW || screen.Height < windowH;
        var drawW = lowered ? Math.Min(screen.Width, windowW) : windowW;
        var drawH = lowered ? Math.Min(screen.Height, windowH) : Rl.GetRenderHeight();
        LastTargetSize = lowered ? (drawW, drawH) : null;

        // What stands still since the last frame: the 3D view with its labels, and the UI over them.
        var sceneSame = _scene.Prepare(world, camera, aspect, drawW, drawH);
        var labelsSame = _labels.Place(world, camera, windowH);
        var uiSame = _ui.Prepare(engine);
        // The window's pixels, which a high-density screen has more of than its size in screen units.
        var pixelsW = Rl.GetRenderWidth();
        var pixelsH = Rl.GetRenderHeight();
        var keep = keepStill && KeptPicture.Available && pixelsW == _keptW && pixelsH == _keptH;
        (_keptW, _keptH) = (pixelsW, pixelsH);
        var viewStill = keep && sceneSame && labelsSame;
        var frameStill = viewStill && uiSame;
        if (!viewStill) _keptView.Drop();
        if (!frameStill) _keptFrame.Drop();
        LastFrameFromCache = _keptFrame.Holds;
        LastViewFromCache = _keptView.Holds;
        if (_keptFrame.Holds)
        {
            _keptFrame.LayDown();
            return;
        }
        if (_keptView.Holds)
        {
            _keptView.LayDown();
        }
        else
        {
            DrawView(lowered, drawW, drawH, windowW, windowH);
            // The second frame running that draws this view: kept, and laid down until something in it changes.
            if (viewStill) _keptView.Keep(pixelsW, pixelsH);
        }
        _ui.Draw(windowH);
        if (frameStill) _keptFrame.Keep(pixelsW, pixelsH);
    }

    /// <summary>The 3D view and its labels: straight into the window, or through the lowered target scaled up to its size.</summary>
    private void DrawView(bool lowered, int drawW, int drawH, int windowW, int windowH)
    {
        if (lowered)
        {
            EnsureTarget(drawW, drawH);
            Rl.BeginTextureMode(_target);
            _scene.Draw();
            Rl.EndTextureMode();
            // The target is a finished picture: copy it up without blending on its alpha.
            Rl.ClearBackground(Raylib_cs.Color.Black);
            var src = new Rectangle(0, 0, drawW, -drawH);
            Rlgl.DisableColorBlend();
            Rl.DrawTexturePro(_target.Texture, src, new Rectangle(0, 0, windowW, windowH), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            _scene.Draw();
        }
        _labels.Draw();
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Rl.UnloadRenderTexture(_target);
        _target = Rl.LoadRenderTexture(w, h);
        // Clamped, or the bottom row bleeds into the top when scaled up.
        Rl.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        Rl.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }

    public void Dispose()
    {
        if (_hasTarget) Rl.UnloadRenderTexture(_target);
        _hasTarget = false;
        _ui.Dispose();
        _keptView.Dispose();
        _keptFrame.Dispose();
        _scene.Dispose();
        _gpu.Dispose();
    }
}
