namespace Game.Scripts.Views;

/// <summary>The game's content types; each is also the key of its panel in the panel manager's definitions.</summary>
public static class GameContentTypes
{
    public static readonly string GameOverPanel = "GameOverPanel";
    public static readonly string InGamePanel = "InGamePanel";
    public static readonly string LibraryPanel = "LibraryPanel";
    public static readonly string LoadingPanel = "LoadingPanel";

    /// <summary>The completed pictures, reached from the main menu.</summary>
    public static readonly string GalleryPanel = "GalleryPanel";

    /// <summary>The settings, reached from the main menu.</summary>
    public static readonly string SettingsPanel = "SettingsPanel";
}
