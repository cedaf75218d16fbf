using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>
/// Keeps a hint's caption off the board: each frame it goes to the first free place of its hint's list (beside, above
/// or below the board, clear of the colour bar), sized to its words; where there is no such place (a board zoomed to
/// fill the window) it is hidden and the hand alone shows the way.
/// </summary>
public sealed class HintCaptionPlacement : Behaviour
{
    /// <summary>Space kept between the caption and the board, the bar and the window's edges, in canvas units.</summary>
    public const float Margin = 16f;
    /// <summary>Room left and right of the words inside the pill.</summary>
    public const float Padding = 28f;

    /// <summary>Where a caption may go, in the order tried.</summary>
    public enum Spot
    {
        BelowBoard,
        LeftLow,
        RightLow,
        LeftMiddle,
        RightMiddle,
        AboveBoard,
    }

    internal RectTransform? _caption;
    internal Text? _text;
    internal Spot[] _spots = [];

    /// <summary>The caption's rectangle on the screen after the last placement; none while it is hidden.</summary>
    public Rect? Placed { get; private set; }

    protected override void LateUpdate() => Place();

    public void Place()
    {
        if (_caption is null) return;
        var target = Find(out var scale);
        Placed = target;
        _caption.SceneObject.SetActive(target is not null);
        if (target is not { } rect || Transform is not RectTransform overlay) return;
        var shown = overlay.ScreenRect;
        var unitsPerPixel = shown.Width > 0 ? overlay.Rect.Width / shown.Width : 1f;
        _caption.AnchoredPosition = (rect.Center - shown.Center) * unitsPerPixel;
        _caption.LocalScale = new Vector3(scale, scale, 1);
    }

    /// <summary>Below this the words get hard to read; such a place counts as none.</summary>
    public const float SmallestScale = 0.7f;

    private Rect? Find(out float scale)
    {
        scale = 1f;
        if (Transform is not RectTransform overlay || Canvas.Of(Transform) is not { } canvas) return null;
        var screen = ((RectTransform)canvas.Transform).ScreenRect;
        var pixelsPerUnit = overlay.Rect.Width > 0 ? overlay.ScreenRect.Width / overlay.Rect.Width : 1f;
        var words = _text?.PreferredWidth ?? 200f;
        _caption!.SizeDelta = new Vector2(words + 2 * Padding, _caption.SizeDelta.Y);
        var w = _caption.SizeDelta.X * pixelsPerUnit;
        var h = _caption.SizeDelta.Y * pixelsPerUnit;
        var m = Margin * pixelsPerUnit;
        var barTop = ColorPickerArea.Locate?.Invoke() is { ActiveInHierarchy: true } bar && bar.Transform is RectTransform barRect ? barRect.ScreenRect.YMax : screen.YMin;
        var board = InGameController.Instance?.CurrentLevel?.GetComponentInChildren<PictureBehaviour>(includeInactive: true)?.ScreenBounds(Camera.Main);
        if (board is not { } b) return null;
        // The free bands around the board, inside the window and above the bar.
        var left = Band(screen.XMin, MathF.Min(b.XMin, screen.XMax), barTop, screen.YMax);
        var right = Band(MathF.Max(b.XMax, screen.XMin), screen.XMax, barTop, screen.YMax);
        var below = Band(screen.XMin, screen.XMax, barTop, MathF.Max(barTop, b.YMin));
        var above = Band(screen.XMin, screen.XMax, MathF.Min(b.YMax, screen.YMax), screen.YMax);
        foreach (var spot in _spots)
        {
            var (band, atY) = spot switch
            {
                Spot.BelowBoard => (below, (float?)null),
                Spot.LeftLow => (left, barTop + m + h / 2),
                Spot.RightLow => (right, barTop + m + h / 2),
                Spot.LeftMiddle => (left, b.Center.Y),
                Spot.RightMiddle => (right, b.Center.Y),
                _ => (above, null),
            };
            var s = MathF.Min(1f, MathF.Min((band.Width - 2 * m) / w, (band.Height - 2 * m) / h));
            if (s < SmallestScale) continue;
            var (sw, sh) = (w * s, h * s);
            var y = Math.Clamp(atY ?? band.Center.Y, band.YMin + m + sh / 2, band.YMax - m - sh / 2);
            var x = spot is Spot.BelowBoard or Spot.AboveBoard ? Math.Clamp(b.Center.X, band.XMin + m + sw / 2, band.XMax - m - sw / 2) : band.Center.X;
            scale = s;
            return new Rect(x - sw / 2, y - sh / 2, sw, sh);
        }
        return null;
    }

    private static Rect Band(float xMin, float xMax, float yMin, float yMax) =>
        new(xMin, yMin, MathF.Max(0, xMax - xMin), MathF.Max(0, yMax - yMin));
}
