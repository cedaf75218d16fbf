using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Controllers;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Panels;

/// <summary>
/// Keeps the revealed picture in view beside the game-over card: the camera slides so that the picture and the card
/// sit side by side (in a wide window) or one above the other (in a tall one), and the card shrinks when the window
/// leaves it too little room. Follows the window while it is resized; the camera goes back when the panel closes.
/// </summary>
public sealed class GameOverCardPlacement : Behaviour
{
    /// <summary>Space around and between the picture and the card, in canvas units.</summary>
    public const float Margin = 28f;
    /// <summary>Below this scale the card would be hard to read; it stays this size and takes the roomier side.</summary>
    public const float SmallestScale = 0.55f;
    /// <summary>How far above the card's top edge the praise word's middle sits, in canvas units.</summary>
    public const float PraiseRise = 52f;

    internal RectTransform? _card;

    /// <summary>The praise word, which pops up over the card's top edge, wherever the card is.</summary>
    internal RectTransform? _praiseWord;

    private Vector2 _cardSize;

    /// <summary>The card's scale the last frame chose.</summary>
    public float TargetScale { get; private set; } = 1f;

    protected override void Awake()
    {
        if (_card is not null) _cardSize = _card.SizeDelta;
    }

    protected override void OnDisable()
    {
        if (View() is { } view) view.Offset = Vector2.Zero;
        if (_card is not null)
        {
            _card.LocalScale = Vector3.One;
            _card.AnchoredPosition = Vector2.Zero;
        }
        if (_praiseWord is not null) _praiseWord.LocalScale = Vector3.One;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Puts the picture and the card in their places for the window as it is now.</summary>
    public void Place()
    {
        if (_card is null || View() is not { } view || Camera.Main is not { } camera) return;
        if (InGameController.Instance?.CurrentLevel?.GetComponentInChildren<PictureBehaviour>(includeInactive: true) is not { } picture) return;
        if (picture.ScreenBounds(camera) is not { } shown) return;
        var screen = ((RectTransform)Transform).ScreenRect;
        var unitsPerPixel = screen.Width > 0 ? ((RectTransform)Transform).Rect.Width / screen.Width : 1f;
        if (screen.Width <= 0 || screen.Height <= 0) return;

        // In canvas units from the screen's centre: where the picture is now, and the room there is.
        var size = new Vector2(screen.Width, screen.Height) * unitsPerPixel;
        var pictureSize = shown.Size * unitsPerPixel;
        var pictureCentre = (shown.Center - screen.Center) * unitsPerPixel;
        var (scale, pictureTarget, cardTarget) = Arrange(size, pictureSize, _cardSize);
        TargetScale = scale;

        // Move the camera by the picture's remaining way, turned into the world through two points of its plane.
        var depth = Vector3.Dot(picture.Transform.Position - camera.Transform.Position, camera.Transform.Forward);
        var from = camera.ScreenToWorldPoint(new Vector3(shown.Center, depth));
        var to = camera.ScreenToWorldPoint(new Vector3(shown.Center + (pictureTarget - pictureCentre) / unitsPerPixel, depth));
        view.Offset -= new Vector2(to.X - from.X, to.Z - from.Z);
        view.Fit();
        _card.AnchoredPosition = cardTarget;
        _card.LocalScale = new Vector3(scale, scale, 1);
        if (_praiseWord is not null)
        {
            // Just above the card, where the gold word reads against the table rather than the white card.
            _praiseWord.AnchoredPosition = cardTarget + new Vector2(0, (_cardSize.Y / 2 + PraiseRise) * scale);
            _praiseWord.LocalScale = new Vector3(scale, scale, 1);
        }
    }

    /// <summary>
    /// Where the picture and the card go in a screen of <paramref name="screen"/> canvas units: side by side when that
    /// leaves the card bigger than one above the other; the pair centred, the card's scale at most 1.
    /// </summary>
    internal static (float Scale, Vector2 Picture, Vector2 Card) Arrange(Vector2 screen, Vector2 picture, Vector2 card)
    {
        var beside = MathF.Min((screen.X - picture.X - 3 * Margin) / card.X, (screen.Y - 2 * Margin) / card.Y);
        var below = MathF.Min((screen.Y - picture.Y - 3 * Margin) / card.Y, (screen.X - 2 * Margin) / card.X);
        if (beside >= below)
        {
            var scale = Math.Clamp(beside, SmallestScale, 1f);
            var total = picture.X + Margin + card.X * scale;
            var left = -total / 2;
            return (scale, new Vector2(left + picture.X / 2, 0), new Vector2(left + picture.X + Margin + card.X * scale / 2, 0));
        }
        else
        {
            var scale = Math.Clamp(below, SmallestScale, 1f);
            var total = picture.Y + Margin + card.Y * scale;
            var top = total / 2;
            return (scale, new Vector2(0, top - picture.Y / 2), new Vector2(0, top - picture.Y - Margin - card.Y * scale / 2));
        }
    }

    private static BoardCameraFit? View() => Camera.Main?.GetComponent<BoardCameraFit>();
}
