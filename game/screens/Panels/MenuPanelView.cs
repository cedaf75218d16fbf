using System.Collections;
using Glowboard.Engine;
using ZantoCoroutine;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>
/// A panel of the menu (the main menu, the gallery, the settings): the level waits (time scale 0) while any of them
/// shows, and no popup is up, from the first one's opening until none shows any more. Going from one to another
/// keeps the level waiting; the back button leads from any but the main menu to the main menu.
/// </summary>
public abstract class MenuPanelView : PanelView
{
    // One pause for the whole menu, of the world that paused; a new world (a new run) starts unpaused.
    private static World? _pausedWorld;
    private static float _timeScaleBefore = 1f;

    /// <summary>The level is held still by the menu now.</summary>
    public bool IsPausing => _pausedWorld is not null && _pausedWorld == SceneObject.World;

    public override void Open(PanelParams panelParams)
    {
        SyncPause();
        base.Open(panelParams);
    }

    /// <summary>Hides the panel; the level goes on unless another menu panel takes its place.</summary>
    public override void Close()
    {
        SceneObject.SetActive(false);
        if (!IsPausing) return;
        var world = SceneObject.World;
        CoroutineWorker.Instance.StartCoroutine(ResumeUnlessMenuShows(world));
    }

    protected override void Update() => SyncPause();

    /// <summary>
    /// The level waits while the menu shows, except while a popup is up: popups animate in game time, and one that
    /// closes or opens over the menu must not freeze half way.
    /// </summary>
    private void SyncPause()
    {
        if (Nav.Popup?.ActiveView is null) Pause();
        else Resume(SceneObject.World);
    }

    private void Pause()
    {
        if (IsPausing) return;
        _pausedWorld = SceneObject.World;
        _timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
    }

    private static void Resume(World? world)
    {
        if (_pausedWorld is null || _pausedWorld != world) return;
        _pausedWorld = null;
        if (Time.TimeScale == 0f) Time.TimeScale = _timeScaleBefore;
    }

    /// <summary>The next panel opens one fixed step after this one closed (in real time); a frame later it is known.</summary>
    private static IEnumerator ResumeUnlessMenuShows(World? world)
    {
        yield return new WaitForSecondsRealtime(Time.FixedDeltaTime);
        yield return null;
        if (Nav.Panel?.ActivePanelView is not MenuPanelView) Resume(world);
    }

    /// <summary>To another panel of the menu, or back to the main menu.</summary>
    protected static void Go(string contentType) => Nav.Panel?.ChangePanel(contentType);

    protected static void Wire(Glowboard.Engine.UI.Button? button, Action action)
    {
        if (button is null) return;
        button.OnClick -= action;
        button.OnClick += action;
    }

    /// <summary>Back to the main menu, as the back button does.</summary>
    public void Back() => Go(CommonContentTypes.MainMenuPanel);
}
