using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Scene;

/// <summary>Small helpers for laying out UI objects in code, as the scene editor would place them.</summary>
internal static class UiParts
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>A root canvas scaled with the window, laid out for a window of the given width by 720 and kept whole at any aspect.</summary>
    public static SceneObject Canvas(string name, int sortOrder, float referenceWidth = 1280)
    {
        var canvasObject = SceneObject.Create<RectTransform>(name);
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(referenceWidth, 720);
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        return canvasObject;
    }

    /// <summary>A rectangle of a fixed size at an anchor point of its parent.</summary>
    public static SceneObject Rect(string name, SceneObject parent, Vector2 anchor, Vector2 size, Vector2 position = default, Vector2? pivot = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent.Transform);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = pivot ?? anchor;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>A rectangle that fills its parent.</summary>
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

    /// <summary>A gold coin: a rim, a face and a small shine.</summary>
    public static SceneObject Coin(string name, SceneObject parent, float size, Vector2 anchor, Vector2 position)
    {
        var coin = Rect(name, parent, anchor, new Vector2(size, size), position, Center);
        Paint(coin, new Color(0.93f, 0.62f, 0.1f), size / 2, new Shadow(new Color(0, 0, 0, 0.25f), new Vector2(0, -size * 0.06f), size * 0.12f));
        var face = Rect("Face", coin, Center, new Vector2(size * 0.74f, size * 0.74f));
        Paint(face, new Color(1f, 0.8f, 0.22f), size * 0.37f);
        var shine = Rect("Shine", face, new Vector2(0.36f, 0.66f), new Vector2(size * 0.2f, size * 0.2f), Vector2.Zero, Center);
        Paint(shine, new Color(1f, 1f, 1f, 0.7f), size * 0.1f);
        return coin;
    }

    /// <summary>A rounded button with a bold label; returns the button (its label is the child "Label").</summary>
    public static Button Button(string name, SceneObject parent, string label, Color color, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var obj = Rect(name, parent, anchor, size, position, Center);
        var image = Paint(obj, color, size.Y / 2, new Shadow(new Color(0, 0, 0, 0.3f), new Vector2(0, -5), 10f), blocksPointer: true);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(Fill("Label", obj), label, size.Y * 0.42f, Color.White);
        return button;
    }
}
