using Glowboard.Engine;
using Glowboard.Engine.UI;

namespace Game.Scripts.Audio;

/// <summary>Gives every button under a menu's root the soft click.</summary>
public static class MenuButtonSounds
{
    public static void Attach(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var button in root.GetComponentsInChildren<Button>(includeInactive: true)) button.OnClick += Click;
    }

    private static void Click() => GameSounds.Play(SoundCue.Click);
}
