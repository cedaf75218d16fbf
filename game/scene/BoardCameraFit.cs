using System.Numerics;
using Game.Scripts.Basics;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.Tweening;

namespace Game.Scripts.Scene;

/// <summary>
/// Keeps the whole board in view in narrow windows by widening the camera's view, and zooms and pans over it. Zooming
/// narrows the view and panning slides the camera over the board; its height stays, so the indicator's distance keeps
/// meaning the sockets' plane at every zoom, and a touch still lands on the socket under it.
/// </summary>
public sealed class BoardCameraFit : Behaviour
{
    /// <summary>At the closest zoom about this many sockets fit across the window's short side.</summary>
    public const float SocketsAcrossAtMostZoom = 4f;
    public const float WholeBoardSeconds = 0.35f;

    /// <summary>The width that must stay visible, in world units: the board and its frame.</summary>
    internal float VisibleWidth = LevelLayout.BoardSize + 1.5f;

    /// <summary>Distance between two sockets of the level on the board; sets how far the view may zoom in.</summary>
    internal float SocketSpacing = LevelLayout.BoardSize / 8f;

    private Camera? _camera;
    private Vector3 _home;
    private Vector2 _pan;
    private float _zoom = 1f;

    /// <summary>1 shows the whole board; larger shows less of it, up to <see cref="MaxZoom"/>.</summary>
    public float Zoom => _zoom;

    /// <summary>The camera's offset from where it shows the whole board, in world x and z.</summary>
    public Vector2 Pan => _pan;

    /// <summary>
    /// A further slide of the camera in world x and z, outside the zoom's limits: the game-over card uses it to move
    /// the revealed picture aside. Zero during play.
    /// </summary>
    public Vector2 Offset { get; set; }

    public bool IsZoomedIn => _zoom > 1.001f;

    /// <summary>The zoom at which about four sockets fit across the short side of the window; never below 1.</summary>
    public float MaxZoom
    {
        get
        {
            var (halfWidth, halfHeight) = HalfExtents(WholeBoardFieldOfView());
            var shortSide = 2 * MathF.Min(halfWidth, halfHeight);
            return MathF.Max(1f, shortSide / (SocketsAcrossAtMostZoom * MathF.Max(SocketSpacing, 0.01f)));
        }
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        _home = Transform.Position;
    }

    protected override void LateUpdate() => Fit();

    /// <summary>Applies the zoom and pan to the camera for the window's current shape.</summary>
    public void Fit()
    {
        if (_camera is null) return;
        var whole = WholeBoardFieldOfView();
        _zoom = Math.Clamp(_zoom, 1f, MaxZoom);
        var tan = MathF.Tan(whole * MathUtil.Deg2Rad / 2) / _zoom;
        _camera.FieldOfView = 2 * MathF.Atan(tan) * MathUtil.Rad2Deg;
        // The zoomed view stays inside the whole-board view.
        var (wholeX, wholeY) = HalfExtents(whole);
        var limitX = wholeX * (1 - 1 / _zoom);
        var limitY = wholeY * (1 - 1 / _zoom);
        _pan = new Vector2(Math.Clamp(_pan.X, -limitX, limitX), Math.Clamp(_pan.Y, -limitY, limitY));
        Transform.Position = _home + new Vector3(_pan.X + Offset.X, 0, _pan.Y + Offset.Y);
    }

    /// <summary>Zooms by a factor (above 1 closer), keeping the board point under the screen point where it is.</summary>
    public void ZoomAt(Vector2 screenPoint, float factor)
    {
        if (_camera is null || factor <= 0) return;
        Tweens.Kill(this);
        var before = PlanePoint(screenPoint);
        _zoom = Math.Clamp(_zoom * factor, 1f, MaxZoom);
        Fit();
        var after = PlanePoint(screenPoint);
        _pan += new Vector2(before.X - after.X, before.Z - after.Z);
        Fit();
    }

    /// <summary>Slides the board with the pointer: the board point under the pointer follows it.</summary>
    public void PanBy(Vector2 screenFrom, Vector2 screenTo)
    {
        if (_camera is null || !IsZoomedIn) return;
        var from = PlanePoint(screenFrom);
        var to = PlanePoint(screenTo);
        _pan += new Vector2(from.X - to.X, from.Z - to.Z);
        Fit();
    }

    /// <summary>Back to the whole board: at once, or in a short real-time glide that pauses nothing.</summary>
    public void ShowWholeBoard(bool animate = true)
    {
        Tweens.Kill(this);
        if (!animate || !IsZoomedIn)
        {
            _zoom = 1f;
            _pan = Vector2.Zero;
            Fit();
            return;
        }
        var startZoom = _zoom;
        var startPan = _pan;
        var t = 0f;
        Tweens.To(() => t, v =>
            {
                t = v;
                _zoom = startZoom + (1f - startZoom) * v;
                _pan = startPan * (1f - v);
                Fit();
            }, 1f, WholeBoardSeconds)
            .SetEase(Ease.InOutQuad)
            .SetUpdate(realTime: true)
            .SetTarget(this);
    }

    /// <summary>When zoomed in and the point lies outside the middle of the view, centres the view on it.</summary>
    public void BringIntoView(Vector3 world)
    {
        if (_camera is null || !IsZoomedIn) return;
        var screen = _camera.WorldToScreenPoint(world);
        var w = _camera.PixelWidth;
        var h = _camera.PixelHeight;
        var inMiddle = screen.X > w * 0.2f && screen.X < w * 0.8f && screen.Y > h * 0.25f && screen.Y < h * 0.8f;
        if (inMiddle) return;
        Tweens.Kill(this);
        var centre = PlanePoint(new Vector2(w / 2f, h / 2f));
        _pan += new Vector2(world.X - centre.X, world.Z - centre.Z);
        Fit();
    }

    /// <summary>The point of the sockets' plane under a screen point.</summary>
    public Vector3 PlanePoint(Vector2 screenPoint) =>
        _camera!.ScreenToWorldPoint(new Vector3(screenPoint.X, screenPoint.Y, LevelLayout.DefaultIndicatorDistance));

    private float WholeBoardFieldOfView()
    {
        if (_camera is null) return LevelLayout.CameraFieldOfView;
        var depth = LevelLayout.DefaultIndicatorDistance;
        var halfWidthTan = VisibleWidth / 2 / depth / Math.Max(_camera.Aspect, 0.01f);
        var needed = 2 * MathF.Atan(halfWidthTan) * MathUtil.Rad2Deg;
        return Math.Max(LevelLayout.CameraFieldOfView, needed);
    }

    /// <summary>Half the width and height of the view on the sockets' plane for a vertical field of view.</summary>
    private (float HalfWidth, float HalfHeight) HalfExtents(float fieldOfView)
    {
        var halfHeight = LevelLayout.DefaultIndicatorDistance * MathF.Tan(fieldOfView * MathUtil.Deg2Rad / 2);
        return (halfHeight * (_camera?.Aspect ?? 1f), halfHeight);
    }
}
