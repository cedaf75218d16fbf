using System.Numerics;
using Game.Scripts.Views.Gallery;
using Game.Scripts.Views.Panels;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Scene;

/// <summary>
/// Lays out the main menu panel as the scene editor would: the menu card with its four buttons, the gallery page with
/// a page of picture places, the settings page with its two switches, and the note about quitting. Canvas units of a
/// 1280x720 window.
/// </summary>
internal static class MainMenuBuilder
{
    public const int GalleryColumns = 3;
    public const int GalleryRows = 2;
    public const string EmptyGalleryText = "Finish a level to see its picture here.";

    private static readonly Color Ink = new(0.15f, 0.16f, 0.24f);
    private static readonly Color Muted = new(0.42f, 0.44f, 0.54f);
    private static readonly Color Go = new(0.22f, 0.74f, 0.45f);
    private static readonly Color Sky = new(0.28f, 0.55f, 0.95f);
    private static readonly Color Violet = new(0.55f, 0.42f, 0.9f);
    private static readonly Color Leave = new(0.88f, 0.36f, 0.38f);
    private static readonly Color Frame = new(0.93f, 0.94f, 0.97f);
    private static readonly Shadow CardShadow = new(new Color(0, 0, 0, 0.35f), new Vector2(0, -8), 24f);

    public static void Build(MainMenuPanel menu)
    {
        var root = menu.SceneObject;
        Paint(root, new Color(0.04f, 0.05f, 0.11f, 0.8f), blocksPointer: true);
        BuildHome(menu, root);
        BuildGallery(menu, root);
        BuildSettings(menu, root);

        var note = Rect("QuitNote", root, new Vector2(0.5f, 0f), new Vector2(440, 64), new Vector2(0, 16), new Vector2(0.5f, 0f));
        Paint(note, new Color(0.08f, 0.09f, 0.16f, 0.92f), 32, CardShadow);
        Label(Fill("Text", note), MainMenuPanel.QuitNoteText, 28, Color.White);
        note.SetActive(false);
        menu._quitNote = note;
    }

    private static void BuildHome(MainMenuPanel menu, SceneObject root)
    {
        var card = Card("Home", root, new Vector2(480, 540));
        Label(Rect("Title", card, new Vector2(0.5f, 1f), new Vector2(440, 70), new Vector2(0, -40)), "Paused", 52, Ink);
        menu._continueButton = MenuButton("ContinueButton", card, "Continue", Go, 105);
        menu._galleryButton = MenuButton("GalleryButton", card, "Gallery", Sky, 5);
        menu._settingsButton = MenuButton("SettingsButton", card, "Settings", Violet, -95);
        menu._quitButton = MenuButton("QuitButton", card, "Quit", Leave, -195);
        menu._home = card;
    }

    private static void BuildGallery(MainMenuPanel menu, SceneObject root)
    {
        // Narrow enough to keep clear of the coin counter in the top right corner.
        var card = Card("Gallery", root, new Vector2(780, 640));
        Label(Rect("Title", card, new Vector2(0.5f, 1f), new Vector2(600, 64), new Vector2(0, -26)), "Gallery", 46, Ink);
        var view = card.AddComponent<GalleryView>();
        const float slotWidth = 224, slotHeight = 228, gapX = 244, gapY = 236;
        for (var row = 0; row < GalleryRows; row++)
            for (var column = 0; column < GalleryColumns; column++)
            {
                var position = new Vector2((column - (GalleryColumns - 1) / 2f) * gapX, 118 - row * gapY);
                var slotObject = Rect($"Slot{row * GalleryColumns + column}", card, Center, new Vector2(slotWidth, slotHeight), position, Center);
                Paint(slotObject, Frame, 22);
                var picture = Rect("Picture", slotObject, new Vector2(0.5f, 1f), new Vector2(slotWidth - 24, 168), new Vector2(0, -12));
                var image = Paint(picture, Color.White, 14);
                image.PreserveAspect = true;
                var title = Label(Rect("Name", slotObject, new Vector2(0.5f, 0f), new Vector2(slotWidth - 16, 40), new Vector2(0, 8)), "", 24, Ink);
                var slot = slotObject.AddComponent<GallerySlot>();
                slot._picture = image;
                slot._title = title;
                slotObject.SetActive(false);
                view._slots.Add(slot);
            }
        var empty = Label(Rect("EmptyNote", card, Center, new Vector2(700, 60)), EmptyGalleryText, 30, Muted, bold: false);
        view._emptyNote = empty.SceneObject;
        view._pageText = Label(Rect("Page", card, new Vector2(1f, 0f), new Vector2(160, 50), new Vector2(-40, 30), new Vector2(1f, 0f)), "1 / 1", 26, Muted, TextAnchor.MiddleRight);
        view._previousButton = PageButton("PreviousPage", card, -1);
        view._nextButton = PageButton("NextPage", card, 1);
        menu._backButtons.Add(BackButton(card));
        menu._gallery = view;
        menu._galleryPage = card;
        card.SetActive(false);
    }

    private static void BuildSettings(MainMenuPanel menu, SceneObject root)
    {
        var card = Card("Settings", root, new Vector2(600, 430));
        Label(Rect("Title", card, new Vector2(0.5f, 1f), new Vector2(500, 64), new Vector2(0, -32)), "Settings", 46, Ink);
        var view = card.AddComponent<SettingsView>();
        view._highlightButton = SwitchRow(card, "Highlight", "Highlight sockets", 60);
        view._fullScreenButton = SwitchRow(card, "FullScreen", "Full screen", -40);
        Label(Rect("Version", card, Center, new Vector2(500, 34), new Vector2(0, -105)), "Version " + Application.Version, 22, Muted, bold: false);
        menu._backButtons.Add(BackButton(card));
        menu._settings = view;
        menu._settingsPage = card;
        card.SetActive(false);
    }

    private static SceneObject Card(string name, SceneObject root, Vector2 size)
    {
        var card = Rect(name, root, Center, size);
        Paint(card, Color.White, 40, CardShadow, blocksPointer: true);
        return card;
    }

    private static Button MenuButton(string name, SceneObject card, string label, Color color, float y) =>
        UiParts.Button(name, card, label, color, Center, new Vector2(340, 78), new Vector2(0, y));

    private static Button BackButton(SceneObject card) =>
        UiParts.Button("BackButton", card, "Back", Muted, new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(0, 50));

    /// <summary>A round button on the card's left (-1) or right (1) edge with a chevron pointing that way.</summary>
    private static Button PageButton(string name, SceneObject card, int side)
    {
        var button = UiParts.Button(name, card, "", Sky, new Vector2(side < 0 ? 0f : 1f, 0.5f), new Vector2(64, 64), new Vector2(side * 8, -10));
        foreach (var (y, angle) in new[] { (6.5f, -45f), (-6.5f, 45f) })
        {
            var stroke = Rect(y > 0 ? "Upper" : "Lower", button.SceneObject, Center, new Vector2(22, 6), new Vector2(side * 2, y), Center);
            ((RectTransform)stroke.Transform).LocalEulerAngles = new Vector3(0, 0, side * angle);
            Paint(stroke, Color.White);
        }
        return button;
    }

    private static Button SwitchRow(SceneObject card, string name, string label, float y)
    {
        var row = Rect(name, card, Center, new Vector2(500, 70), new Vector2(0, y));
        Label(Rect("Name", row, new Vector2(0f, 0.5f), new Vector2(320, 60), Vector2.Zero, new Vector2(0f, 0.5f)), label, 30, Ink, TextAnchor.MiddleLeft);
        return UiParts.Button("Switch", row, SettingsView.OffLabel, SettingsView.OffColor, new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-65, 0));
    }
}
