using System.Globalization;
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

    internal Text? _levelText;

    /// <summary>The small corner button that opens the main menu, as the back button does.</summary>
    internal Button? _menuButton;

    /// <summary>The colour picker area; the level and the spatula drive whether it shows, not the panel's opening.</summary>
    internal SceneObject? _selectColorUI;

    public override void Open(PanelParams panelParams)
    {
        InitializeElements();
        base.Open(panelParams);
    }

    public override void Close() => SceneObject.SetActive(false);

    public void OpenMainMenu() => Nav.Panel?.ChangePanel(CommonContentTypes.MainMenuPanel);

    public void ToggleSelectColorUI(bool state) => _selectColorUI?.SetActive(state);

    /// <summary>Hooks for panels that listen to the game while shown; this one listens to nothing.</summary>
    public virtual void RegisterEvents() { }

    public virtual void UnregisterEvents() { }

    public virtual void DisposeElements() { }

    /// <summary>The level number is set at each opening only: plain digits, no grouping, no short form.</summary>
    private void InitializeElements()
    {
        if (_levelText is not null) _levelText.Value = LevelPrefix + PlayerData.PlayerLevel.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The picker area of the first in-game panel in the scene, or none without one.</summary>
    public static SceneObject? FindColorPickerArea() => FindObjectOfType<InGamePanel>(includeInactive: true)?._selectColorUI;
}
