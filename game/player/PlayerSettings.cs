using Glowboard.Engine;

namespace Game.Scripts.Models;

/// <summary>
/// The player's settings that are not player data: each in a preference entry of its own, read and written
/// straight through the preference store.
/// </summary>
public static class PlayerSettings
{
    /// <summary>The key of the highlight switch; the same entry (a bool) that earlier versions kept as a stat.</summary>
    public const string HighlightKey = "Highlight";

    /// <summary>The empty sockets of the picked colour glow and the others dim; on until switched off.</summary>
    public static bool Highlight
    {
        get => !GameEngine.HasCurrent || PlayerPrefs.GetBool(HighlightKey, true);
        set => PlayerPrefs.SetBool(HighlightKey, value);
    }
}
