/*
 * Creates the objects of the library panel and stores the ones that change at run time in the
 * fields of LibraryPanel, LibraryTab and LibraryTile. Build makes the root, registers the panel
 * with the panel manager, connects it to pictures and replay through two delegates, then calls
 * BuildTabs and BuildTiles for the repeated parts. Tabs are made one per category, while the tiles
 * are a fixed grid that is meant to be refilled for each page. Texts are mostly left empty here
 * and tiles start inactive, so the layout shows no pictures until the panel fills it.
 */
using System.Numerics;
using Game.Scripts.Content;
using Game.Scripts.Controllers;
using Game.Scripts.Views;
using Game.Scripts.Views.Library;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Scene;

/// <summary>
/// Lays out the library panel as the scene editor would: a header with the count of complete pictures and Back, a
/// row of category tabs, and a page of picture tiles with page arrows. Canvas units of a 1280x720 window.
/// </summary>
internal static class LibraryPanelBuilder
{
    /// <summary>
    /// Together they set the page size, 7 × 3 = 21 tiles. The tile steps in BuildTiles are fixed: 7
    /// columns take 6 × 156 + 138 = 1074 of the 1280 units, so more columns need a smaller step.
    /// </summary>
    public const int Columns = 7;
    public const int Rows = 3;
    public const string PlayNoteText = "That picture cannot be played just now.";

    private static readonly Color Night = new(0.07f, 0.08f, 0.17f);
    private static readonly Color Mist = new(0.7f, 0.74f, 0.9f);
    private static readonly Color Muted = new(0.42f, 0.44f, 0.54f);
    private static readonly Color Sky = new(0.28f, 0.55f, 0.95f);
    private static readonly Color Ink = new(0.15f, 0.16f, 0.24f);
    private static readonly Color LockColor = new(0.36f, 0.39f, 0.54f);
    private static readonly Shadow TileShadow = new(new Color(0, 0, 0, 0.35f), new Vector2(0, -5), 12f);

    /// <summary>The panel, defined in the panel manager under its content type, for the levels of <paramref name="content"/>.</summary>
    public static LibraryPanel Build(PanelManager panels, LevelContent content)
    {
        var root = Fill(GameContentTypes.LibraryPanel, panels.SceneObject);
        // Inactive before LibraryPanel is added, so the panel does not become active while its
        // fields are still unset.
        root.SetActive(false);
        var panel = root.AddComponent<LibraryPanel>();
        panel._entries.AddRange(content.Entries);
        // Only the inner entry is assigned, so the default variation must already be present in
        // the manager.
        panels.Variations[ContentManagerBase.DefaultVariation][GameContentTypes.LibraryPanel] = panel;
        // Both delegates look things up when called, not now. PictureSource holds on to content
        // for as long as the panel lives.
        panel.PictureSource = name => LibraryPictures.Load(content, name);
        // With no GameController the conditional call gives null, and null == true is false, so a
        // missing controller counts as a refusal to play.
        panel.PlayLevel = name => GameController.Instance?.PlayReplay(name) == true;

        // Covers the whole root and blocks the pointer, so presses between the tiles do not reach
        // what lies behind the panel.
        Paint(root, Night, blocksPointer: true);
        Label(Rect("Title", root, new Vector2(0f, 1f), new Vector2(400, 64), new Vector2(56, -26), new Vector2(0f, 1f)), "Library", 50, Color.White, TextAnchor.MiddleLeft);
        panel._total = Label(Rect("Total", root, new Vector2(0f, 1f), new Vector2(500, 34), new Vector2(60, -88), new Vector2(0f, 1f)), "", 22, Mist, TextAnchor.MiddleLeft, bold: false);
        // Left of the coin counter, which stays in the top right corner above every panel.
        panel._backButton = UiParts.Button("BackButton", root, "Back", Muted, new Vector2(1f, 1f), new Vector2(170, 58), new Vector2(-420, -58));

        BuildTabs(panel, root, LibraryProgress.Categories(content.Entries).Count);
        BuildTiles(panel, root);

        panel._pageText = Label(Rect("Page", root, new Vector2(0.5f, 0f), new Vector2(200, 30), new Vector2(0, 14)), "1 / 1", 22, Mist);
        panel._previousButton = PageButton("PreviousPage", root, -1);
        panel._nextButton = PageButton("NextPage", root, 1);
        var note = Rect("PlayNote", root, new Vector2(0.5f, 0f), new Vector2(560, 44), new Vector2(0, 62));
        Paint(note, new Color(0.08f, 0.09f, 0.16f, 0.92f), 22);
        // The panel receives the text, but the object switched off on the next line is the text's
        // parent. Showing the note means activating that parent, not just the label.
        panel._playNote = Label(Fill("Text", note), PlayNoteText, 22, Color.White, bold: false);
        note.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Lays out count tabs as one centred row; with a count of 0 the row object stays empty.
    /// </summary>
    private static void BuildTabs(LibraryPanel panel, SceneObject root, int count)
    {
        const float height = 62, gap = 10, across = 1180;
        // Tabs are 150 wide while they fit and shrink beyond that. Seven need 7 × 150 + 6 × 10 =
        // 1110 of 1180 and keep their width; eight get (1180 - 70) / 8 = 138.75. Math.Max avoids
        // dividing by zero when there are no categories.
        var width = Math.Min(150, (across - (count - 1) * gap) / Math.Max(1, count));
        var row = Rect("Tabs", root, new Vector2(0.5f, 1f), new Vector2(across, height), new Vector2(0, -128));
        // Centre of the first tab: half the row's length to the left, then half a tab back. For
        // seven tabs that is -555 + 75 = -480, and the last one lands at +480.
        var start = -(count * width + (count - 1) * gap) / 2 + width / 2;
        for (var i = 0; i < count; i++)
        {
            var tabObject = Rect($"Tab{i}", row, Center, new Vector2(width, height), new Vector2(start + i * (width + gap), 0), Center);
            var background = Paint(tabObject, LibraryTab.Unselected, 18, blocksPointer: true);
            var button = tabObject.AddComponent<Button>();
            button.TargetGraphic = background;
            var tab = tabObject.AddComponent<LibraryTab>();
            tab._background = background;
            tab._button = button;
            tab._name = Label(Rect("Name", tabObject, new Vector2(0.5f, 1f), new Vector2(width - 8, 30), new Vector2(0, -5)), "", 21, Color.White);
            tab._count = Label(Rect("Count", tabObject, new Vector2(0.5f, 0f), new Vector2(width - 8, 24), new Vector2(0, 5)), "", 17, Mist, bold: false);
            panel._tabs.Add(tab);
        }
    }

    /// <summary>
    /// Tiles are added row by row, so the index in panel._tiles is row × Columns + column and
    /// follows reading order: row 1, column 2 is tile 9.
    /// </summary>
    private static void BuildTiles(LibraryPanel panel, SceneObject root)
    {
        const float size = 138, gapX = 156, gapY = 147, picture = 100;
        for (var row = 0; row < Rows; row++)
            for (var column = 0; column < Columns; column++)
            {
                // Columns are centred around 0, from -468 to 468. Rows start at 76 and step down
                // to -71 and -218, which leaves room for the header above.
                var position = new Vector2((column - (Columns - 1) / 2f) * gapX, 76 - row * gapY);
                var tileObject = Rect($"Tile{row * Columns + column}", root, Center, new Vector2(size, size), position, Center);
                var frame = Paint(tileObject, LibraryTile.DoneFrame, 20, TileShadow, blocksPointer: true);
                var button = tileObject.AddComponent<Button>();
                button.TargetGraphic = frame;
                // A white tint leaves colours unchanged, so a tile whose button is disabled keeps
                // the frame colour it was given instead of being dimmed.
                button.DisabledTint = Color.White;
                // The picture sits on a dark ground, as the board does in play.
                var well = Rect("Well", tileObject, new Vector2(0.5f, 1f), new Vector2(picture + 12, picture + 4), new Vector2(0, -7));
                Paint(well, new Color(0.1f, 0.11f, 0.2f), 14);
                var image = Paint(Rect("Picture", well, Center, new Vector2(picture - 6, picture - 6)), Color.White);
                // Pictures that are not square are fitted inside the 94 × 94 area without
                // stretching; the dark well shows around them.
                image.PreserveAspect = true;
                var title = Label(Rect("Name", tileObject, new Vector2(0.5f, 0f), new Vector2(size - 10, 26), new Vector2(0, 4)), "", 16, Ink);
                var tile = tileObject.AddComponent<LibraryTile>();
                tile._frame = frame;
                tile._picture = image;
                tile._title = title;
                tile._button = button;
                // Created after the well so that the padlock lies over the picture; it comes back
                // inactive.
                tile._lock = Lock(tileObject);
                tile._well = well;
                tileObject.SetActive(false);
                panel._tiles.Add(tile);
            }
    }

    /// <summary>A padlock: a rounded body with a keyhole under an open ring.</summary>
    private static SceneObject Lock(SceneObject tile)
    {
        var glyph = Rect("Lock", tile, Center, new Vector2(60, 70), new Vector2(0, 2));
        var shackle = Rect("Shackle", glyph, new Vector2(0.5f, 1f), new Vector2(38, 40), new Vector2(0, 0));
        Paint(shackle, LockColor, 19);
        // The hole is not cut out but painted over the shackle in the locked frame's colour, as is
        // the keyhole. Both use the LibraryTile constant, so they follow a change of that colour.
        Paint(Rect("Hole", shackle, new Vector2(0.5f, 0f), new Vector2(22, 30), new Vector2(0, 4)), LibraryTile.LockedFrame, 11);
        var body = Rect("Body", glyph, new Vector2(0.5f, 0f), new Vector2(56, 42), Vector2.Zero);
        Paint(body, LockColor, 10);
        Paint(Rect("Keyhole", body, Center, new Vector2(10, 18), new Vector2(0, 0)), LibraryTile.LockedFrame, 5);
        glyph.SetActive(false);
        return glyph;
    }

    /// <summary>A round button at the left (-1) or right (1) edge with a chevron pointing that way.</summary>
    private static Button PageButton(string name, SceneObject root, int side)
    {
        // The sign of side picks the anchor and the inward offset: -1 gives the left edge and x =
        // 46, 1 the right edge and x = -46. A y of -72 puts the arrows level with the middle row
        // of tiles.
        var button = UiParts.Button(name, root, "", Sky, new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(58, 58), new Vector2(side * -46, -72));
        // Two bars tilted in opposite directions meet in a point. For side 1 the upper one is
        // turned by -45° and the lower by 45°, which makes a ">"; for -1 both angles flip and it
        // becomes a "<".
        foreach (var (y, angle) in new[] { (6f, -45f), (-6f, 45f) })
        {
            var stroke = Rect(y > 0 ? "Upper" : "Lower", button.SceneObject, Center, new Vector2(20, 6), new Vector2(side * 2, y), Center);
            ((RectTransform)stroke.Transform).LocalEulerAngles = new Vector3(0, 0, side * angle);
            Paint(stroke, Color.White);
        }
        return button;
    }
}
