using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Views.Common;

/// <summary>The shared look of the common screens: a card in the middle of the screen, its texts, badges and buttons.</summary>
internal static class CommonUiLayout
{
    public static readonly Color Card = Color.White;
    public static readonly Color Ink = new(0.15f, 0.16f, 0.22f);
    public static readonly Color MutedInk = new(0.42f, 0.44f, 0.52f);
    public static readonly Color Accent = new(2 / 255f, 206 / 255f, 85 / 255f);
    public static readonly Color Warning = new(1f, 0.69f, 0.2f);
    public static readonly Shadow CardShadow = new(new Color(0, 0, 0, 0.4f), new Vector2(0, -8), 28f);
    public static readonly Shadow ButtonShadow = new(new Color(0, 0, 0, 0.22f), new Vector2(0, -4), 10f);

    public static SceneObject Node(string name, SceneObject parent) => SceneObject.Create<RectTransform>(name, parent.Transform);

    public static RectTransform Rect(SceneObject obj) => (RectTransform)obj.Transform;

    /// <summary>Fills the parent.</summary>
    public static void Stretch(SceneObject obj)
    {
        var rect = Rect(obj);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>A box of the given size whose centre sits at <paramref name="position"/> from the anchor point.</summary>
    public static void PlaceBox(SceneObject obj, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rect = Rect(obj);
        rect.AnchorMin = rect.AnchorMax = anchor;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>
    /// An inactive view object filling the manager's root, with a clear full-screen blocker so that nothing under the
    /// view takes the pointer while it shows. The scene's dimming layer darkens what lies behind.
    /// </summary>
    public static SceneObject View(string name, SceneObject root)
    {
        var view = Node(name, root);
        view.SetActive(false);
        Stretch(view);
        var blocker = Node("InputBlocker", view);
        Stretch(blocker);
        blocker.AddComponent<Image>().Color = Color.Clear;
        return view;
    }

    /// <summary>The white card in the middle of the view.</summary>
    public static SceneObject CardPanel(SceneObject view, Vector2 size)
    {
        var card = Node("Card", view);
        PlaceBox(card, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        Rounded(card, Card, 30, CardShadow, raycast: true);
        return card;
    }

    /// <summary>A round badge with a glyph, half above the card's top edge.</summary>
    public static void Badge(SceneObject card, Color color, string glyph)
    {
        var badge = Node("Badge", card);
        PlaceBox(badge, new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(104, 104));
        Rounded(badge, Card, 52, ButtonShadow);
        var disc = Node("Disc", badge);
        PlaceBox(disc, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        Rounded(disc, color, 42);
        var mark = Label(disc, "Glyph", glyph, 54, Color.White, bold: true);
        Stretch(mark.SceneObject);
    }

    /// <summary>A rounded rectangle filling the object; decoration unless <paramref name="raycast"/> lets it take the pointer.</summary>
    public static Image Rounded(SceneObject obj, Color color, float radius, Shadow? shadow = null, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.Shadow = shadow;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A centred, wrapping text box across the card at <paramref name="fromTop"/> below its top edge.</summary>
    public static Text TextRow(SceneObject card, string name, string value, float fontSize, Color color, bool bold, float fromTop, float height, float width)
    {
        var text = Label(card, name, value, fontSize, color, bold);
        var rect = Rect(text.SceneObject);
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(width, height);
        rect.AnchoredPosition = new Vector2(0, -fromTop);
        return text;
    }

    public static Text Label(SceneObject parent, string name, string value, float fontSize, Color color, bool bold)
    {
        var obj = Node(name, parent);
        var text = obj.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A rounded button along the card's bottom, its centre <paramref name="fromBottom"/> above the bottom edge.</summary>
    public static Button PillButton(SceneObject card, string name, string label, Color fill, Color ink, Vector2 size, float fromBottom, float fontSize)
    {
        var obj = Node(name, card);
        PlaceBox(obj, new Vector2(0.5f, 0f), new Vector2(0, fromBottom), size);
        var image = Rounded(obj, fill, size.Y / 2, fill.A > 0 ? ButtonShadow : null, raycast: true);
        var text = Label(obj, "Label", label, fontSize, ink, bold: true);
        Stretch(text.SceneObject);
        var button = obj.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }
}
