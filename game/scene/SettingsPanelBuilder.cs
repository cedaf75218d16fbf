using System.Numerics;
using Game.Scripts.Audio;
using Game.Scripts.Models;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using static Game.Scripts.Scene.MainMenuBuilder;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Scene;

/// <summary>
/// Lays out the settings panel: a card whose height follows its rows, the rows from top to bottom, and Back.
/// Every row is made in <see cref="AddRows"/>; a new setting is one more line there. Canvas units of a 1280x720 window.
/// </summary>
internal static class SettingsPanelBuilder
{
    public const string HighlightRow = "Highlight";
    public const string FullScreenRow = "FullScreen";
    public const string VersionRow = "Version";

    /// <summary>The rows of the settings, top to bottom.</summary>
    private static void AddRows(SettingsRows rows)
    {
        rows.Switch(HighlightRow, "Highlight sockets", () => PlayerSettings.Highlight, SettingsPanel.ToggleHighlight);
        rows.Switch(FullScreenRow, "Full screen", () => Screen.FullScreen, SettingsPanel.ToggleFullScreen);
        AudioSettingsRows.Build(rows.Custom);
        rows.Info(VersionRow, "Version", Application.Version);
    }

    public static void Build(SettingsPanel panel)
    {
        var root = panel.SceneObject;
        Backdrop(root);
        var card = Card("Settings", root, Vector2.Zero);
        Title(card, "Settings", SettingsRows.Width);
        var rows = new SettingsRows(panel, card);
        AddRows(rows);
        ((RectTransform)card.Transform).SizeDelta = new Vector2(SettingsRows.Width + 100, SettingsRows.Top + rows.Count * SettingsRows.Pitch + SettingsRows.Bottom);
        panel._backButton = BackButton(card);
        // Beside Back, where no row is needed (the rows fill a 720-unit window); the credits open over the whole card.
        var creditsButton = UiParts.Button("CreditsButton", card, "Credits", MainMenuBuilder.Sky, Vector2.Zero, new Vector2(150, 64), new Vector2(110, 50));
        var credits = CreditsViewBuilder.Build(card);
        creditsButton.OnClick += credits.Show;
        panel._credits = credits;
        panel._creditsButton = creditsButton;
    }
}

/// <summary>
/// The rows of the settings card as they are added, top to bottom under its title: a name on the left and the row's
/// control on the right.
/// </summary>
internal sealed class SettingsRows(SettingsPanel panel, SceneObject card)
{
    public const float Width = 500;
    // Six rows fit a 720-unit window with room to spare.
    public const float Pitch = 78;
    /// <summary>Room above the first row (the title) and below the last (the back button).</summary>
    public const float Top = 122;
    public const float Bottom = 106;

    public int Count { get; private set; }

    /// <summary>An on/off switch: shows <paramref name="isOn"/> and calls <paramref name="flip"/> when clicked.</summary>
    public Button Switch(string name, string label, Func<bool> isOn, Action flip)
    {
        var row = Row(name, label);
        var button = UiParts.Button("Switch", row, SettingsPanel.OffLabel, SettingsPanel.OffColor, new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-65, 0));
        panel._switches.Add(new SettingsPanel.Switch(name, button, isOn, flip));
        return button;
    }

    /// <summary>A button that does something (opens a page, for instance) each time it is clicked.</summary>
    public Button Action(string name, string label, string buttonText, Action onClick)
    {
        var row = Row(name, label);
        var button = UiParts.Button("Button", row, buttonText, MainMenuBuilder.Sky, new Vector2(1f, 0.5f), new Vector2(170, 60), new Vector2(-85, 0));
        button.OnClick += onClick;
        return button;
    }

    /// <summary>A text on the right that does not change while the game runs.</summary>
    public Text Info(string name, string label, string value)
    {
        var row = Row(name, label);
        return Label(Rect("Value", row, new Vector2(1f, 0.5f), new Vector2(240, 60), Vector2.Zero, new Vector2(1f, 0.5f)), value, 28, MainMenuBuilder.Muted, TextAnchor.MiddleRight, bold: false);
    }

    /// <summary>A row whose control on the right is made by the caller, in the returned row (500 by 70 units, pivot at its centre).</summary>
    public SceneObject Custom(string name, string label) => Row(name, label);

    private SceneObject Row(string name, string label)
    {
        var row = Rect(name, card, new Vector2(0.5f, 1f), new Vector2(Width, 70), new Vector2(0, -(Top + Pitch / 2 - 10 + Count * Pitch)), Center);
        Label(Rect("Name", row, new Vector2(0f, 0.5f), new Vector2(300, 60), Vector2.Zero, new Vector2(0f, 0.5f)), label, 30, MainMenuBuilder.Ink, TextAnchor.MiddleLeft);
        Count++;
        panel._rows.Add(row);
        return row;
    }
}
