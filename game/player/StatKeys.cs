namespace Game.Scripts.Models;

/// <summary>The keys of the game's saved player stats.</summary>
public static class StatKeys
{
    public const string CurrencyAmount = "CurrencyAmount";
    public const string PlayerLevel = "PlayerLevel";
    public const string FirstLevelCompleted = "FirstLevelCompleted";
    public const string Vibration = "Vibration";

    /// <summary>The settings switch for the sockets' highlight of the picked colour.</summary>
    public const string Highlight = "Highlight";
}
