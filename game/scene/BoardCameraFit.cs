using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scene;

/// <summary>
/// Keeps the whole board in view in narrow windows by widening the camera's view. The camera's height stays,
/// so the indicator's distance keeps meaning the sockets' plane.
/// </summary>
public sealed class BoardCameraFit : Behaviour
{
    /// <summary>The width that must stay visible, in world units: the board and its frame.</summary>
    internal float VisibleWidth = LevelLayout.BoardSize + 1.5f;

    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (_camera is null) return;
        var depth = LevelLayout.DefaultIndicatorDistance;
        var halfWidthTan = VisibleWidth / 2 / depth / Math.Max(_camera.Aspect, 0.01f);
        var needed = 2 * MathF.Atan(halfWidthTan) * MathUtil.Rad2Deg;
        _camera.FieldOfView = Math.Max(LevelLayout.CameraFieldOfView, needed);
    }
}
