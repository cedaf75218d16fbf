/*
 * Builds UI objects from code: Canvas makes a root, Rect and Fill hang children under a parent,
 * and Paint and Label add an image or a text to an object. Nothing is kept here; each call returns
 * what it made, so the caller can go on building. Images let the pointer through unless asked to
 * block it, and labels do not take it.
 */
using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using Game.Scripts.Scene;

namespace Game.Scripts.Views.Debug;

/// <summary>Laying out overlay UI in code, as the scene editor would place it.</summary>
internal static class OverlayUi
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static SceneObject Canvas(string name, int sortOrder, float referenceWidth = 1280)
    {
        var canvasObject = SceneObject.Create<RectTransform>(name);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // The height is fixed at 720 and callers choose only the width; the default 1280 gives a
        // 16:9 layout.
        canvas.ReferenceResolution = new Vector2(referenceWidth, 720);
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        return canvasObject;
    }

    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.Transform);
        var rect = (RectTransform)obj.Transform;
        // Both anchors share one point, so the size stays as given instead of stretching with the
        // parent.
        rect.AnchorMin = rect.AnchorMax = anchor;
        // Without a pivot the anchor serves as one: anchor (1, 1) puts the rect's own corner on
        // the parent's matching corner, and the position shifts it from there.
        rect.Pivot = pivot ?? anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    public static SceneObject Fill(string name, SceneObject parent)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.Transform);
        PaletteBuilder.Stretch(obj, Vector2.Zero, Vector2.One);
        return obj;
    }

    public static Image Paint(SceneObject obj, Color color, float cornerRadius = 0, Shadow? shadow = null, bool blocksPointer = false)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Shadow = shadow;
        image.RaycastTarget = blocksPointer;
        return image;
    }

    public static Text Label(SceneObject obj, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Bold = bold;
        text.WordWrap = false;
        text.RaycastTarget = false;
        return text;
    }
}
