using System.Numerics;
using Game.Scripts.Models;
using Game.Scripts.Scene;
using Game.Scripts.Scenery;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Utility.Tutorials;

/// <summary>
/// Places the tutorial controller and its two hint overlays above the game: the tap hint over the colour picker
/// at the bottom, the drag hint over the middle of the board, each caption off the board. Both start hidden.
/// </summary>
public static class TutorialOverlayBuilder
{
    public const int CanvasSortOrder = 20;
    public const string TapCaption = "Pick a colour";
    public const string DragCaption = "Drag over the numbers";

    private const float HandSize = 104f;
    private static readonly Color CaptionBack = new(0.1f, 0.11f, 0.16f, 0.78f);
    private static readonly Shadow CaptionShadow = new(new Color(0, 0, 0, 0.3f), new Vector2(0, -4), 10f);

    /// <summary>
    /// On a canvas of their own, or inside <paramref name="screensCanvas"/> (the caller then orders them among the
    /// screens: above the panels, below popups and overlays).
    /// </summary>
    public static TutorialController Build(SceneObject? screensCanvas = null)
    {
        var canvas = screensCanvas is null ? UiParts.Canvas("TutorialCanvas", CanvasSortOrder) : UiParts.Fill("Tutorials", screensCanvas);
        var controller = canvas.AddComponent<TutorialController>();
        // Shown only while the level itself is in view (see HintVisibility).
        canvas.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        canvas.AddComponent<HintVisibility>();

        // The picker's entries sit on a bar about 104 units tall along the bottom; the hand comes from above.
        // The captions find their own place off the board, the tap hint's near the bar it points at.
        var tap = Hint<TapTutorial>("TapTutorial", canvas, new Vector2(0.5f, 0f), Vector2.Zero, PointerArt.HandDown,
            PointerArt.HandDownFingertip, handAt: new Vector2(0, 66), TapCaption,
            [HintCaptionPlacement.Spot.BelowBoard, HintCaptionPlacement.Spot.LeftLow, HintCaptionPlacement.Spot.RightLow, HintCaptionPlacement.Spot.AboveBoard]);
        var drag = Hint<DragTutorial>("DragTutorial", canvas, UiParts.Center, new Vector2(0, -20), PointerArt.Hand,
            PointerArt.HandFingertip, handAt: Vector2.Zero, DragCaption,
            [HintCaptionPlacement.Spot.LeftMiddle, HintCaptionPlacement.Spot.RightMiddle, HintCaptionPlacement.Spot.AboveBoard, HintCaptionPlacement.Spot.BelowBoard]);
        controller._tutorialDictionary[TutorialType.Tap] = tap;
        controller._tutorialDictionary[TutorialType.Drag] = drag;
        return controller;
    }

    private static T Hint<T>(string name, SceneObject canvas, Vector2 anchor, Vector2 position, Glowboard.Engine.Rendering.Texture2D hand,
        Vector2 fingertip, Vector2 handAt, string caption, HintCaptionPlacement.Spot[] spots) where T : TutorialBase, new()
    {
        var overlay = UiParts.Rect(name, canvas, anchor, new Vector2(480, 300), position, UiParts.Center);
        overlay.SetActive(false);
        var hint = overlay.AddComponent<T>();

        // Pivoted on the fingertip, so the pulse shrinks toward the point it shows.
        var handObject = UiParts.Rect("Hand", overlay, UiParts.Center, new Vector2(HandSize, HandSize), handAt, fingertip);
        var image = UiParts.Paint(handObject, Color.White, shadow: null);
        image.Sprite = new Sprite(hand);
        hint.HandImage = (RectTransform)handObject.Transform;

        var pill = UiParts.Rect("Caption", overlay, UiParts.Center, new Vector2(380, 56));
        UiParts.Paint(pill, CaptionBack, cornerRadius: 28, CaptionShadow);
        hint.Text = UiParts.Label(UiParts.Fill("Text", pill), caption, 28, Color.White);
        var placement = overlay.AddComponent<HintCaptionPlacement>();
        placement._caption = (RectTransform)pill.Transform;
        placement._text = hint.Text;
        placement._spots = spots;
        return hint;
    }
}
