using Game.Scripts.Views.Gallery;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>
/// The main menu that the back button leads to: the level waits (time scale 0) while it shows (and no popup is up). Continue returns to
/// the level as it was, Gallery shows the completed pictures, Settings the highlight and full screen, Quit quits the
/// normal way (saving).
/// </summary>
public class MainMenuPanel : PanelView
{
    public const string QuitNoteText = "Press Esc again to quit";
    /// <summary>As long as a second press quits.</summary>
    public const float QuitNoteSeconds = (float)(Nav.QuitPressWindowMilliseconds / 1000);

    internal SceneObject? _home;
    internal SceneObject? _galleryPage;
    internal SceneObject? _settingsPage;
    internal GalleryView? _gallery;
    internal SettingsView? _settings;
    internal CreditsView? _credits;
    internal SceneObject? _quitNote;

    internal Button? _continueButton;
    internal Button? _libraryButton;
    internal Button? _galleryButton;
    internal Button? _settingsButton;
    internal Button? _quitButton;
    internal List<Button> _backButtons = new();

    private float _timeScaleBefore = 1f;
    private bool _paused;
    private PanelParams? _returnTo;
    private float _noteUntil;

    /// <summary>The panel that Continue goes back to: the one the menu replaced.</summary>
    public string? ReturnsTo => _returnTo?.ContentType;

    public bool ShowsGallery => _galleryPage?.ActiveSelf == true;

    public bool ShowsSettings => _settingsPage?.ActiveSelf == true;

    public bool ShowsQuitNote => _quitNote?.ActiveSelf == true;

    protected override void Awake()
    {
        Wire(_continueButton, Continue);
        Wire(_libraryButton, ShowLibrary);
        Wire(_galleryButton, ShowGallery);
        Wire(_settingsButton, ShowSettings);
        Wire(_quitButton, Quit);
        foreach (var back in _backButtons) Wire(back, ShowHome);
    }

    public override void Open(PanelParams panelParams)
    {
        var previous = Nav.Panel?.PreviousPanelView;
        // Back from the library, Continue still returns to what the menu replaced first.
        if (previous is not Library.LibraryPanel) _returnTo = previous is not null && previous != this ? previous.Params as PanelParams : null;
        SyncPause();
        ShowHome();
        _quitNote?.SetActive(false);
        base.Open(panelParams);
    }

    /// <summary>Hides the menu and lets the level run on as it did.</summary>
    public override void Close()
    {
        SceneObject.SetActive(false);
        Resume();
    }

    /// <summary>
    /// The level waits while the menu shows, except while a popup is up: popups animate in game time, and one that
    /// closes or opens over the menu must not freeze half way.
    /// </summary>
    private void SyncPause()
    {
        if (Nav.Popup?.ActiveView is null) Pause();
        else Resume();
    }

    private void Pause()
    {
        if (_paused) return;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        _paused = true;
    }

    private void Resume()
    {
        if (!_paused) return;
        _paused = false;
        if (Time.TimeScale == 0f) Time.TimeScale = _timeScaleBefore;
    }

    /// <summary>The level is held still by the menu now.</summary>
    public bool IsPausing => _paused;

    public void Continue() => Nav.Panel?.ChangePanel(_returnTo ?? new PanelParams(GameContentTypes.InGamePanel));

    public void ShowHome() => ShowPage(_home);

    /// <summary>The library of every picture, a panel of its own.</summary>
    public void ShowLibrary() => Nav.Panel?.ChangePanel(GameContentTypes.LibraryPanel);

    public void ShowGallery()
    {
        ShowPage(_galleryPage);
        _gallery?.Show();
    }

    public void ShowSettings()
    {
        ShowPage(_settingsPage);
        _settings?.Refresh();
    }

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
        SyncPause();
        if (_quitNote is { ActiveSelf: true } && Time.UnscaledTime >= _noteUntil) _quitNote.SetActive(false);
    }

    private void ShowPage(SceneObject? page)
    {
        _home?.SetActive(page == _home);
        _galleryPage?.SetActive(page == _galleryPage);
        _settingsPage?.SetActive(page == _settingsPage);
    }

    private static void Wire(Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick -= action;
        button.OnClick += action;
    }
}
