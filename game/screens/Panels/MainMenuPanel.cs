using Game.Scripts.Views.Gallery;
using Game.Scripts.Views.Settings;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>
/// The main menu that the back button leads to: the level waits (time scale 0) while it shows. Continue returns to
/// the level as it was, Gallery shows the completed pictures, Settings the highlight and full screen, Quit quits the
/// normal way (saving).
/// </summary>
public class MainMenuPanel : PanelView
{
    public const string QuitNoteText = "Press Esc again to quit";
    public const float QuitNoteSeconds = 1.5f;

    public SceneObject? _home;
    public SceneObject? _galleryPage;
    public SceneObject? _settingsPage;
    public GalleryView? _gallery;
    public SettingsView? _settings;
    public SceneObject? _quitNote;

    public Button? _continueButton;
    public Button? _galleryButton;
    public Button? _settingsButton;
    public Button? _quitButton;
    public List<Button> _backButtons = new();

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
        Wire(_galleryButton, ShowGallery);
        Wire(_settingsButton, ShowSettings);
        Wire(_quitButton, Quit);
        foreach (var back in _backButtons) Wire(back, ShowHome);
    }

    public override void Open(PanelParams panelParams)
    {
        var previous = Nav.Panel?.PreviousPanelView;
        _returnTo = previous is not null && previous != this ? previous.Params as PanelParams : null;
        if (!_paused)
        {
            _timeScaleBefore = Time.TimeScale;
            Time.TimeScale = 0f;
            _paused = true;
        }
        ShowHome();
        _quitNote?.SetActive(false);
        base.Open(panelParams);
    }

    /// <summary>Hides the menu and lets the level run on as it did.</summary>
    public override void Close()
    {
        SceneObject.SetActive(false);
        if (!_paused) return;
        _paused = false;
        if (Time.TimeScale == 0f) Time.TimeScale = _timeScaleBefore;
    }

    public void Continue() => Nav.Panel?.ChangePanel(_returnTo ?? new PanelParams(GameContentTypes.InGamePanel));

    public void ShowHome() => ShowPage(_home);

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
