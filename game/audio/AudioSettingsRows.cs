using System.Numerics;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Audio;

/// <summary>Lays out the three sound rows of the settings card (canvas units), one under the other from a given height.</summary>
public static class AudioSettingsRows
{
    public const float RowHeight = 85f;

    private static readonly Color Ink = new(0.15f, 0.16f, 0.24f);
    private static readonly Color Stepper = new(0.55f, 0.42f, 0.9f);

    /// <summary>Builds "Sound effects", "Music" and "Sound" on the card, the first at <paramref name="firstRowY"/>.</summary>
    public static AudioSettingsView Build(SceneObject card, float firstRowY)
    {
        ArgumentNullException.ThrowIfNull(card);
        var view = card.AddComponent<AudioSettingsView>();
        (view._effectsDown, view._effectsValue, view._effectsUp) = VolumeRow(card, "EffectsVolume", "Sound effects", firstRowY);
        (view._musicDown, view._musicValue, view._musicUp) = VolumeRow(card, "MusicVolume", "Music", firstRowY - RowHeight);
        var sound = Row(card, "Sound", "Sound", firstRowY - 2 * RowHeight);
        view._soundSwitch = UiParts.Button("Switch", sound, AudioSettingsView.OnLabel, AudioSettingsView.OnColor, new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-65, 0));
        return view;
    }

    private static (Button Down, Text Value, Button Up) VolumeRow(SceneObject card, string name, string label, float y)
    {
        var row = Row(card, name, label, y);
        var up = UiParts.Button("Up", row, "+", Stepper, new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-30, 0));
        var value = Label(Rect("Value", row, new Vector2(1f, 0.5f), new Vector2(96, 60), new Vector2(-108, 0), Center), "", 28, Ink);
        var down = UiParts.Button("Down", row, "-", Stepper, new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-186, 0));
        return (down, value, up);
    }

    private static SceneObject Row(SceneObject card, string name, string label, float y)
    {
        var row = Rect(name, card, Center, new Vector2(500, 70), new Vector2(0, y));
        Label(Rect("Name", row, new Vector2(0f, 0.5f), new Vector2(280, 60), Vector2.Zero, new Vector2(0f, 0.5f)), label, 30, Ink, TextAnchor.MiddleLeft);
        return row;
    }
}
