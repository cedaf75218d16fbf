using Game.Scripts.Behaviours.Transitions;
using Game.Scripts.Views.Elements;
using Game.Scripts.Views.Gallery;
using Game.Scripts.Views.Panels;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;
using ZantoNavigation;

namespace Game.Scripts.Scene;

/// <summary>The game's screens as <see cref="ScreensBuilder"/> places them: the managers, the panels, the coin counter and the crossfade.</summary>
public sealed class GameScreens
{
    public required SceneObject Canvas { get; init; }
    public required PanelManager Panels { get; init; }
    public required PopupManager Popups { get; init; }
    public required OverlayManager Overlays { get; init; }
    public required LoadingPanel Loading { get; init; }
    public required InGamePanel InGame { get; init; }
    public required GameOverPanel GameOver { get; init; }
    public required MainMenuPanel MainMenu { get; init; }
    public required GalleryPanel Gallery { get; init; }
    public required SettingsPanel Settings { get; init; }
    public required CurrencyElement Currency { get; init; }
    public required MovingCoinAnimator Coins { get; init; }
    public required SuccessWordsElement PraiseWord { get; init; }
    public required CrossfadeBehaviour Crossfade { get; init; }

    /// <summary>"Every picture is complete", over the cover after the list's last level.</summary>
    public required SceneObject FinaleNote { get; init; }

    /// <summary>The library panel, made for the content's level list.</summary>
    public Views.Library.LibraryPanel? Library { get; set; }
}
