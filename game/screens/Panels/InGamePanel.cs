using System.Globalization;
using System.Numerics;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Glowboard.Engine;
using Glowboard.Engine.UI;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Views.Panels;

/// <summary>Shown while a level is played: the level number, and the colour picker area that the level shows and hides.</summary>
public class InGamePanel : PanelView
{
    public const string LevelPrefix = "LEVEL ";

    /// <summary>The mark beside a replayed picture's name: this play pays nothing.</summary>
    public const string ReplayMarkText = "REPLAY · no coins";

    /// <summary>Room left either side of the name when the pill grows to hold a long one.</summary>
    private const float PillPadding = 28f;

    internal Text? _levelText;

    /// <summary>The pill behind the header; it grows for a replayed picture's name and shrinks back after.</summary>
    internal RectTransform? _levelPill;

    /// <summary>Shown under the header while a picture is played again.</summary>
    internal SceneObject? _replayMark;

    private Vector2? _pillSize;

    /// <summary>The small corner button that opens the main menu, as the back button does.</summary>
    internal Button? _menuButton;

    /// <summary>The colour picker area; the level and the spatula drive whether it shows, not the panel's opening.</summary>
    internal SceneObject? _selectColorUI;

    public override void Open(PanelParams panelParams)
    {
        InitializeElements();
        // A replay started while this panel shows does not open it again, yet the board now holds another picture.
        InGameController.GameStarted -= InitializeElements;
        InGameController.GameStarted += InitializeElements;
        base.Open(panelParams);
    }

    public override void Close()
    {
        InGameController.GameStarted -= InitializeElements;
        SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        InGameController.GameStarted -= InitializeElements;
        base.OnDestroy();
    }

    public void OpenMainMenu() => Nav.Panel?.ChangePanel(CommonContentTypes.MainMenuPanel);

    public void ToggleSelectColorUI(bool state) => _selectColorUI?.SetActive(state);

    /// <summary>Hooks for panels that listen to the game while shown; this one listens to nothing.</summary>
    public virtual void RegisterEvents() { }

    public virtual void UnregisterEvents() { }

    public virtual void DisposeElements() { }

    /// <summary>
    /// Set at each opening only. Normal play shows the saved level in plain digits, no grouping, no short form; a
    /// replay shows the picture being played instead, since the saved level is not what is on the board. A level
    /// that starts while the panel shows sets it again: in normal play that is the one just opened, so nothing moves.
    /// </summary>
    private void InitializeElements()
    {
        var replay = InGameController.Instance is { IsReplay: true } session ? ReplayTitle(session) : null;
        if (_levelText is not null) _levelText.Value = replay ?? LevelPrefix + PlayerData.PlayerLevel.ToString(CultureInfo.InvariantCulture);
        _replayMark?.SetActive(replay is not null);
        FitPill();
    }

    /// <summary>The picture's title, or its list name for a level without one.</summary>
    private static string? ReplayTitle(InGameController session)
    {
        var title = session.CurrentLevel?.Title;
        return string.IsNullOrWhiteSpace(title) ? session.CurrentLevelName : title;
    }

    private void FitPill()
    {
        if (_levelPill is null || _levelText is null) return;
        _pillSize ??= _levelPill.SizeDelta;
        var size = _pillSize.Value;
        _levelPill.SizeDelta = size with { X = MathF.Max(size.X, _levelText.PreferredWidth + 2 * PillPadding) };
    }

    /// <summary>The picker area of the first in-game panel in the scene, or none without one.</summary>
    public static SceneObject? FindColorPickerArea() => FindObjectOfType<InGamePanel>(includeInactive: true)?._selectColorUI;
}
