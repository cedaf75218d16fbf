/*
 * Fills an existing gallery panel with one card that holds two full-size pages, the grid of slots
 * and the large picture. Build makes the card, and each page's method creates its objects and
 * stores the parts the panel and its gallery view work with in their fields. The grid page is left
 * active and the picture page inactive, so the grid is what shows first. Only layout happens here;
 * names, pictures and click handlers are not set.
 */
using System.Numerics;
using Game.Scripts.Views.Gallery;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using static Game.Scripts.Scene.MainMenuBuilder;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Scene;

/// <summary>
/// Lays out the gallery panel: a card with a page of picture places (each one a button), the page buttons and Back;
/// and, in the same card, the chosen picture large with its name, Back to the grid and "Play again". Canvas units of
/// a 1280x720 window.
/// </summary>
internal static class GalleryPanelBuilder
{
    public const int Columns = 3;
    public const int Rows = 2;
    public const string EmptyText = "Finish a level to see its picture here.";
    public const string PlayAgainText = "Play again";

    private static readonly Color Frame = new(0.93f, 0.94f, 0.97f);

    public static void Build(GalleryPanel panel)
    {
        var root = panel.SceneObject;
        Backdrop(root);
        // Narrow enough to keep clear of the coin counter in the top right corner.
        var card = Card("Gallery", root, new Vector2(780, 640));
        panel._grid = BuildGrid(panel, card);
        panel._pictureCard = BuildPicture(panel, card);
    }

    private static SceneObject BuildGrid(GalleryPanel panel, SceneObject card)
    {
        var grid = Fill("Grid", card);
        Title(grid, "Gallery", 600);
        var view = grid.AddComponent<GalleryView>();
        // gapX and gapY are steps from one slot's centre to the next, not the space between slots:
        // 244 - 224 leaves 20 units between columns and 236 - 228 leaves 8 between rows.
        const float slotWidth = 224, slotHeight = 228, gapX = 244, gapY = 236;
        for (var row = 0; row < Rows; row++)
            for (var column = 0; column < Columns; column++)
            {
                // Columns are centred on the card, giving x = -244, 0 and 244; rows run downwards
                // from y = 118 to -118. The 118 is half of gapY, so changing Rows or gapY means
                // changing it too.
                var position = new Vector2((column - (Columns - 1) / 2f) * gapX, 118 - row * gapY);
                var slotObject = Rect($"Slot{row * Columns + column}", grid, Center, new Vector2(slotWidth, slotHeight), position, Center);
                var frame = Paint(slotObject, Frame, 22, blocksPointer: true);
                var picture = Rect("Picture", slotObject, new Vector2(0.5f, 1f), new Vector2(slotWidth - 24, 168), new Vector2(0, -12));
                var image = Paint(picture, Color.White, 14);
                image.PreserveAspect = true;
                var title = Label(Rect("Name", slotObject, new Vector2(0.5f, 0f), new Vector2(slotWidth - 16, 40), new Vector2(0, 8)), "", 24, Ink);
                var button = slotObject.AddComponent<Button>();
                // The button acts on the frame, the graphic set to block the pointer, so the whole
                // slot is the click target and not just the picture.
                button.TargetGraphic = frame;
                var slot = slotObject.AddComponent<GallerySlot>();
                slot._picture = image;
                slot._title = title;
                slot._button = button;
                slotObject.SetActive(false);
                // Slots are added row by row, so a slot's place in the list equals the number in
                // its name: row 1, column 2 is Slot5.
                view._slots.Add(slot);
            }
        var empty = Label(Rect("EmptyNote", grid, Center, new Vector2(700, 60)), EmptyText, 30, Muted, bold: false);
        view._emptyNote = empty.SceneObject;
        view._pageText = Label(Rect("Page", grid, new Vector2(1f, 0f), new Vector2(160, 50), new Vector2(-40, 30), new Vector2(1f, 0f)), "1 / 1", 26, Muted, TextAnchor.MiddleRight);
        view._previousButton = PageButton("PreviousPage", grid, -1);
        view._nextButton = PageButton("NextPage", grid, 1);
        panel._backButton = BackButton(grid);
        panel._gallery = view;
        return grid;
    }

    private static SceneObject BuildPicture(GalleryPanel panel, SceneObject card)
    {
        var page = Fill("Picture", card);
        panel._pictureName = Title(page, "", 700);
        var holder = Rect("Large", page, Center, new Vector2(720, 420), new Vector2(0, 10));
        var image = Paint(holder, Color.White, 18);
        image.PreserveAspect = true;
        panel._largePicture = image;
        panel._pictureBackButton = BackButton(page, -130);
        panel._playAgainButton = UiParts.Button("PlayAgainButton", page, PlayAgainText, Go, new Vector2(0.5f, 0f), new Vector2(240, 64), new Vector2(130, 50));
        // Hidden at the start because both pages fill the same card and would overlap.
        page.SetActive(false);
        return page;
    }

    /// <summary>A round button on the card's left (-1) or right (1) edge with a chevron pointing that way.</summary>
    private static Button PageButton(string name, SceneObject card, int side)
    {
        var button = UiParts.Button(name, card, "", Sky, new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(64, 64), new Vector2(side * 8, -10));
        // Two bars tilted opposite ways meet at a point. Multiplying the angle by side mirrors
        // them: for side 1 the upper bar turns -45 degrees and the lower 45, making ">", and for
        // side -1 the signs swap to make "<".
        foreach (var (y, angle) in new[] { (6.5f, -45f), (-6.5f, 45f) })
        {
            var stroke = Rect(y > 0 ? "Upper" : "Lower", button.SceneObject, Center, new Vector2(22, 6), new Vector2(side * 2, y), Center);
            ((RectTransform)stroke.Transform).LocalEulerAngles = new Vector3(0, 0, side * angle);
            Paint(stroke, Color.White);
        }
        return button;
    }
}
