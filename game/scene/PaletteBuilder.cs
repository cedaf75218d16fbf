/*
 * Builds the colour bar's object tree in one pass and returns it already wired. Build makes the
 * picker root, the bar, the swatch, a centred row and the help button, then calls Entry once per
 * LedColor and adds each result to the picker's list. Entry ties a colour's display colour and LED
 * behaviour to the visuals it has just made, with the count badge and the done mark hidden at
 * first. No click handlers are attached here, which is why the caller receives the help button
 * through an out parameter. The class holds only constants, colours and a shadow, so each call
 * yields a separate tree.
 */
using System.Numerics;
using Game.Scripts.Basics;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Content;
using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Scene;

/// <summary>The colour picker as a bar along the bottom of the screen: the current colour, then one entry per colour.</summary>
internal static class PaletteBuilder
{
    /// <summary>
    /// Leaves (104 - 72) / 2 = 16 units above and below an entry, which also holds the badges: the
    /// taller one reaches 9 units above its entry.
    /// </summary>
    public const float BarHeight = 104f;
    /// <summary>
    /// Shared by the entries, the swatch and the help button, and part of the row's clearance, so a
    /// change here also changes how many entries fit.
    /// </summary>
    private const float EntrySize = 72f;
    private const float EntrySpacing = 10f;
    private const float SwatchInset = 20f;

    /// <summary>Width the canvas is laid out for: <see cref="LevelLayout.MaxPaletteEntries"/> entries fit between the swatch and its mirror space.</summary>
    public const float ReferenceWidth = 900f;

    private const float BadgeHeight = 28f;
    private static readonly Color BadgeColor = new(0.15f, 0.16f, 0.24f);
    private static readonly Color DoneColor = new(0.22f, 0.74f, 0.45f);
    private static readonly Color BarColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Color DarkText = new(0.15f, 0.15f, 0.2f);
    private static readonly Shadow SoftShadow = new(new Color(0, 0, 0, 0.25f), new Vector2(0, -3), 8f);

    /// <summary>The bar with its entries, and the help button at its right end, mirroring the current colour's swatch.</summary>
    public static UIColorSwitcher Build(SceneObject canvas, LedColorConfig colors, IReadOnlyDictionary<LedColor, LedBehaviour> leds, out SceneObject bar, out Button help)
    {
        var pickerObject = SceneObject.Create<RectTransform>("ColorPicker", canvas.Transform);
        Stretch(pickerObject, Vector2.Zero, Vector2.One);
        var picker = pickerObject.AddComponent<UIColorSwitcher>();

        bar = SceneObject.Create<RectTransform>("SelectColorUI", pickerObject.Transform);
        var barRect = (RectTransform)bar.Transform;
        barRect.AnchorMin = new Vector2(0, 0);
        barRect.AnchorMax = new Vector2(1, 0);
        barRect.Pivot = new Vector2(0.5f, 0);
        // The anchors span the canvas width, so an x of 0 means exactly that width; both sit at
        // the bottom, so y is the plain height.
        barRect.SizeDelta = new Vector2(0, BarHeight);
        barRect.AnchoredPosition = Vector2.Zero;
        var background = bar.AddComponent<Image>();
        background.Color = BarColor;
        background.CornerRadius = 0;
        background.Shadow = SoftShadow;

        var swatchObject = SceneObject.Create<RectTransform>("CurrentColor", bar.Transform);
        var swatchRect = (RectTransform)swatchObject.Transform;
        swatchRect.AnchorMin = swatchRect.AnchorMax = new Vector2(0, 0.5f);
        swatchRect.Pivot = new Vector2(0, 0.5f);
        swatchRect.SizeDelta = new Vector2(EntrySize, EntrySize);
        swatchRect.AnchoredPosition = new Vector2(SwatchInset, 0);
        var swatch = swatchObject.AddComponent<Image>();
        swatch.Color = UIColorSwitcher.EmptyDiscColor;
        // Half the side as corner radius turns the square into a disc.
        swatch.CornerRadius = EntrySize / 2;
        swatch.Shadow = SoftShadow;
        swatch.RaycastTarget = false;
        picker._currentColor = swatch;

        var entriesObject = SceneObject.Create<RectTransform>("Entries", bar.Transform);
        Stretch(entriesObject, new Vector2(0, 0), new Vector2(1, 1));
        var layout = entriesObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.Spacing = EntrySpacing;
        // Kept clear of the swatch on both sides, so the entries stay centred on the screen.
        var clearance = SwatchInset + EntrySize + EntrySpacing;
        // Each side keeps 20 + 72 + 10 = 102 units clear. At the reference width of 900 that
        // leaves 696, enough for eight entries (8 * 72 + 7 * 10 = 646) but not for nine (728).
        layout.Padding = new RectOffset(clearance, clearance);
        // Without forced expansion the entries keep their own size and gather in the middle
        // instead of sharing out the spare width.
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = false;

        help = HelpButton(bar);

        var index = 0;
        // Entries follow the enum's value order, and the index counts from 0 in that same order.
        // Both lookups run for every LedColor, so leds needs a key for each value, even for a
        // colour that the current level does not use.
        foreach (var color in Enum.GetValues<LedColor>())
            picker._ledDatas2D.Add(Entry(entriesObject, color, index++, colors.Looks[color].Display, leds[color]));
        return picker;
    }

    /// <summary>
    /// Makes one tappable entry: plate, icon, number and badges first, then the UI2DLedData that
    /// keeps references to them. Children made later are drawn over earlier ones, so the badges go
    /// last to stay on top of the icon and number.
    /// </summary>
    private static UI2DLedData Entry(SceneObject parent, LedColor color, int index, Color display, LedBehaviour led)
    {
        var entryObject = SceneObject.Create<RectTransform>($"Led_{color}", parent.Transform);
        ((RectTransform)entryObject.Transform).SizeDelta = new Vector2(EntrySize, EntrySize);
        var plate = entryObject.AddComponent<Image>();
        plate.Color = Color.White;
        plate.CornerRadius = 20;
        plate.Shadow = SoftShadow;

        var iconObject = SceneObject.Create<RectTransform>("Icon", entryObject.Transform);
        ((RectTransform)iconObject.Transform).SizeDelta = new Vector2(EntrySize - 14, EntrySize - 14);
        var icon = iconObject.AddComponent<Image>();
        icon.Color = display;
        icon.CornerRadius = (EntrySize - 14) / 2;
        // The icon and the number ignore the pointer so that a tap on them reaches the plate,
        // which is the button's target graphic.
        icon.RaycastTarget = false;

        var numberObject = SceneObject.Create<RectTransform>("Number", entryObject.Transform);
        Stretch(numberObject, Vector2.Zero, Vector2.One);
        var number = numberObject.AddComponent<Text>();
        number.FontSize = 28;
        number.Bold = true;
        number.Alignment = TextAnchor.MiddleCenter;
        // Picks a readable number colour by brightness: a display colour with a Grayscale of 0.7
        // gets dark text, while one at 0.62 or below gets white.
        number.Color = display.Grayscale > 0.62f ? DarkText : Color.White;
        number.RaycastTarget = false;

        // 36 by 28 units with a radius of 14 gives a pill, wider than high to leave room for
        // digits; the done badge below is 30 by 30 and so comes out round.
        var badge = Badge("Count", entryObject, BadgeColor, new Vector2(BadgeHeight + 8, BadgeHeight));
        var count = BadgeText(badge, "", 17, Color.White);
        // Starts hidden with an empty text; the entry gets both the badge and its text, so it can
        // fill in the count and show it.
        badge.SetActive(false);
        var done = Badge("Done", entryObject, DoneColor, new Vector2(BadgeHeight + 2, BadgeHeight + 2));
        CheckMark(done);
        done.SetActive(false);

        var entry = entryObject.AddComponent<UI2DLedData>();
        entry._index = index;
        entry._ledColor = color;
        entry._color = display;
        entry._ledBehaviour = led;
        entry._numberText = number;
        entry._iconImage = icon;
        entry._countText = count;
        entry._countBadge = badge;
        entry._doneMark = done;
        entry.btnSwitcher = entryObject.AddComponent<Button>();
        entry.btnSwitcher.TargetGraphic = plate;
        return entry;
    }

    /// <summary>A small pill on the entry's top-right corner.</summary>
    private static SceneObject Badge(string name, SceneObject entry, Color color, Vector2 size)
    {
        var badge = SceneObject.Create<RectTransform>(name, entry.Transform);
        var rect = (RectTransform)badge.Transform;
        rect.AnchorMin = rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        // The badge's centre lies 6 units inside the corner on both axes, so a badge 28 high
        // sticks out 14 - 6 = 8 units above the entry.
        rect.AnchoredPosition = new Vector2(-6, -6);
        var image = badge.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = size.Y / 2;
        image.Shadow = SoftShadow;
        image.RaycastTarget = false;
        return badge;
    }

    /// <summary>A white tick of two strokes: a short one down to the right, a long one up to the right.</summary>
    private static void CheckMark(SceneObject badge)
    {
        (string Name, Vector2 Position, float Length, float Angle)[] strokes = [("Short", new Vector2(-4.5f, -1f), 9f, -45f), ("Long", new Vector2(2.5f, 1f), 16f, 52f)];
        // The strokes are placed by their centres, so length, angle and position must change
        // together. The short one's lower end falls near (-1.3, -4.2) and the long one's near
        // (-2.4, -5.3), close enough for the 4 unit thick strokes to join.
        foreach (var (name, position, length, angle) in strokes)
        {
            var stroke = SceneObject.Create<RectTransform>(name, badge.Transform);
            var rect = (RectTransform)stroke.Transform;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(length, 4f);
            rect.AnchoredPosition = position;
            rect.LocalEulerAngles = new Vector3(0, 0, angle);
            var image = stroke.AddComponent<Image>();
            image.Color = Color.White;
            image.RaycastTarget = false;
        }
    }

    private static Text BadgeText(SceneObject parent, string value, float size, Color color) =>
        UiParts.Label(UiParts.Fill("Text", parent), value, size, color);

    /// <summary>
    /// Uses the swatch's size and inset with anchor and pivot at the right edge, which is what
    /// makes the row's equal padding on both sides fit.
    /// </summary>
    private static Button HelpButton(SceneObject bar)
    {
        var helpObject = SceneObject.Create<RectTransform>("HelpButton", bar.Transform);
        var rect = (RectTransform)helpObject.Transform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(1, 0.5f);
        rect.Pivot = new Vector2(1, 0.5f);
        rect.SizeDelta = new Vector2(EntrySize, EntrySize);
        rect.AnchoredPosition = new Vector2(-SwatchInset, 0);
        var image = helpObject.AddComponent<Image>();
        image.Color = BadgeColor;
        image.CornerRadius = EntrySize / 2;
        image.Shadow = SoftShadow;
        BadgeText(helpObject, "?", 40, Color.White);
        var button = helpObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    /// <summary>
    /// Makes the object fill the part of its parent between the two anchors, given as fractions
    /// from 0 to 1. Zero size delta and position remove any margin, so earlier values of both are
    /// overwritten.
    /// </summary>
    public static void Stretch(SceneObject obj, Vector2 min, Vector2 max)
    {
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }
}
