using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>
/// The main menu that the back button leads to; the level waits while it shows (<see cref="MenuPanelView"/>).
/// Continue returns to the level as it was, Gallery and Settings open their own panels, Quit quits the normal way
/// (saving).
/// </summary>
public class MainMenuPanel : MenuPanelView
{
    public const string QuitNoteText = "Press Esc again to quit";
    /// <summary>As long as a second press quits.</summary>
    public const float QuitNoteSeconds = (float)(Nav.QuitPressWindowMilliseconds / 1000);

    internal SceneObject? _quitNote;

    internal Button? _continueButton;
    internal Button? _libraryButton;
    internal Button? _galleryButton;
    internal Button? _settingsButton;
    internal Button? _quitButton;

    private PanelParams? _returnTo;
    private float _noteUntil;

    /// <summary>The panel that Continue goes back to: the one the menu replaced, not another panel of the menu.</summary>
    public string? ReturnsTo => _returnTo?.ContentType;

    public bool ShowsQuitNote => _quitNote?.ActiveSelf == true;

    protected override void Awake()
    {
        Wire(_continueButton, Continue);
        Wire(_libraryButton, ShowLibrary);
        Wire(_galleryButton, ShowGallery);
        Wire(_settingsButton, ShowSettings);
        Wire(_quitButton, Quit);
    }

    public override void Open(PanelParams panelParams)
    {
        var previous = Nav.Panel?.PreviousPanelView;
        if (previous is not null && previous is not MenuPanelView) _returnTo = previous.Params as PanelParams;
        else if (previous is null) _returnTo = null;
        _quitNote?.SetActive(false);
        base.Open(panelParams);
    }

    public void Continue() => Nav.Panel?.ChangePanel(_returnTo ?? new PanelParams(GameContentTypes.InGamePanel));

    public void ShowGallery() => Go(GameContentTypes.GalleryPanel);

    /// <summary>The library of every picture, a panel of the menu.</summary>
    public void ShowLibrary() => Go(GameContentTypes.LibraryPanel);

    public void ShowSettings() => Go(GameContentTypes.SettingsPanel);

    /// <summary>The normal quit: the game saves on the way out.</summary>
    public void Quit() => Application.Quit();

    /// <summary>Tells the player that the first back press only armed the quit.</summary>
    public void ShowQuitNote()
    {
        if (_quitNote is null) return;
        _quitNote.SetActive(true);
        _noteUntil = Time.UnscaledTime + QuitNoteSeconds;
    }

    protected override void Update()
    {
        base.Update();
        if (_quitNote is { ActiveSelf: true } && Time.UnscaledTime >= _noteUntil) _quitNote.SetActive(false);
    }
}
