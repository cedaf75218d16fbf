using System.Numerics;
using Game.Scripts.Views.Panels;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Scene;

/// <summary>
/// Lays out the main menu panel as the scene editor would: the menu card with its four buttons and the note about
/// quitting; and the pieces the other panels of the menu share (the dimmed backdrop, the card, the back button).
/// Canvas units of a 1280x720 window.
/// </summary>
internal static class MainMenuBuilder
{
    internal static readonly Color Ink = new(0.15f, 0.16f, 0.24f);
    internal static readonly Color Muted = new(0.42f, 0.44f, 0.54f);
    internal static readonly Color Go = new(0.22f, 0.74f, 0.45f);
    internal static readonly Color Sky = new(0.28f, 0.55f, 0.95f);
    private static readonly Color Violet = new(0.55f, 0.42f, 0.9f);
    private static readonly Color Amber = new(0.96f, 0.62f, 0.16f);
    private static readonly Color Leave = new(0.88f, 0.36f, 0.38f);
    private static readonly Shadow CardShadow = new(new Color(0, 0, 0, 0.35f), new Vector2(0, -8), 24f);

    public static void Build(MainMenuPanel menu)
    {
        var root = menu.SceneObject;
        Backdrop(root);
        var card = Card("Home", root, new Vector2(480, 630));
        Label(Rect("Title", card, new Vector2(0.5f, 1f), new Vector2(440, 70), new Vector2(0, -36)), "Paused", 52, Ink);
        menu._continueButton = MenuButton("ContinueButton", card, "Continue", Go, 145);
        menu._libraryButton = MenuButton("LibraryButton", card, "Library", Amber, 50);
        menu._galleryButton = MenuButton("GalleryButton", card, "Gallery", Sky, -45);
        menu._settingsButton = MenuButton("SettingsButton", card, "Settings", Violet, -140);
        menu._quitButton = MenuButton("QuitButton", card, "Quit", Leave, -235);

        // Under the card, clear of its buttons.
        var note = Rect("QuitNote", root, new Vector2(0.5f, 0f), new Vector2(440, 64), new Vector2(0, 16), new Vector2(0.5f, 0f));
        Paint(note, new Color(0.08f, 0.09f, 0.16f, 0.92f), 32, CardShadow);
        Label(Fill("Text", note), MainMenuPanel.QuitNoteText, 28, Color.White);
        note.SetActive(false);
        menu._quitNote = note;
    }

    /// <summary>The level shows dimmed behind every panel of the menu, and takes no pointer.</summary>
    internal static void Backdrop(SceneObject root) => Paint(root, new Color(0.04f, 0.05f, 0.11f, 0.8f), blocksPointer: true);

    internal static SceneObject Card(string name, SceneObject root, Vector2 size)
    {
        var card = Rect(name, root, Center, size);
        Paint(card, Color.White, 40, CardShadow, blocksPointer: true);
        return card;
    }

    internal static Text Title(SceneObject card, string text, float width) =>
        Label(Rect("Title", card, new Vector2(0.5f, 1f), new Vector2(width, 64), new Vector2(0, -28)), text, 46, Ink);

    internal static Button BackButton(SceneObject card, float x = 0) =>
        UiParts.Button("BackButton", card, "Back", Muted, new Vector2(0.5f, 0f), new Vector2(220, 64), new Vector2(x, 50));

    private static Button MenuButton(string name, SceneObject card, string label, Color color, float y) =>
        UiParts.Button(name, card, label, color, Center, new Vector2(340, 78), new Vector2(0, y));
}
