using System.Numerics;
using Game.Scripts.Scene;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using static Game.Scripts.Scene.UiParts;

namespace Game.Scripts.Audio;

/// <summary>
/// The three sound rows of the settings, "Sound effects" and "Music" with their steppers and "Sound" with its
/// switch, in rows that the settings card makes (a name on the left, 500 by 70 units); the view that runs them sits
/// on the card.
/// </summary>
public static class AudioSettingsRows
{
    public const string EffectsRow = "EffectsVolume";
    public const string MusicRow = "MusicVolume";
    public const string SoundRow = "Sound";

    private static readonly Color Ink = new(0.15f, 0.16f, 0.24f);
    private static readonly Color Stepper = new(0.55f, 0.42f, 0.9f);

    /// <summary>Adds the rows through <paramref name="addRow"/> (name, label: a new row of the card), top to bottom.</summary>
    public static AudioSettingsView Build(Func<string, string, SceneObject> addRow)
    {
        ArgumentNullException.ThrowIfNull(addRow);
        var effects = addRow(EffectsRow, "Sound effects");
        var view = (effects.Transform.Parent?.SceneObject ?? effects).AddComponent<AudioSettingsView>();
        (view._effectsDown, view._effectsValue, view._effectsUp) = Stepper3(effects);
        (view._musicDown, view._musicValue, view._musicUp) = Stepper3(addRow(MusicRow, "Music"));
        view._soundSwitch = UiParts.Button("Switch", addRow(SoundRow, "Sound"), AudioSettingsView.OnLabel, AudioSettingsView.OnColor, new Vector2(1f, 0.5f), new Vector2(130, 60), new Vector2(-65, 0));
        return view;
    }

    private static (Button Down, Text Value, Button Up) Stepper3(SceneObject row)
    {
        var up = UiParts.Button("Up", row, "+", Stepper, new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-30, 0));
        var value = Label(Rect("Value", row, new Vector2(1f, 0.5f), new Vector2(96, 60), new Vector2(-108, 0), Center), "", 28, Ink);
        var down = UiParts.Button("Down", row, "-", Stepper, new Vector2(1f, 0.5f), new Vector2(60, 60), new Vector2(-186, 0));
        return (down, value, up);
    }
}
