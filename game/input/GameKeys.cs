using System.Globalization;
using Game.Scripts.Behaviours;
using Game.Scripts.Behaviours.UI;
using Game.Scripts.Views;
using Game.Scripts.Views.Panels;
using Glowboard.Engine;
using ZantoNavigation;
using ZantoNavigation.Models;

namespace Game.Scripts.Helpers;

/// <summary>
/// The keyboard: during play 1 to 9 and 0 pick the palette entries numbered 1 to 10, Tab and Shift+Tab step through
/// the entries that can still be picked, H asks for help. Esc is the navigation framework's back button: it closes an
/// open popup, changes from play to the main menu, and on the main menu a second press within a second quits.
/// </summary>
public sealed class GameKeys : Behaviour
{
    private static readonly Key[] DigitKeys =
        [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0];
    private static readonly string[] Numbers = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "10"];

    private readonly List<UILedData> _order = new();

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
        if (!IsPlaying()) return;
        for (var i = 0; i < DigitKeys.Length; i++)
            if (Input.GetKeyDown(DigitKeys[i])) PickNumber(Numbers[i]);
        if (Input.GetKeyDown(Key.Tab)) Step(Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift) ? -1 : 1);
        if (Input.GetKeyDown(Key.H)) SocketHelp.Instance?.AskForHelp();
    }

    /// <summary>The level is being played: the in-game panel shows, with no popup or overlay over it.</summary>
    public static bool IsPlaying() =>
        Nav.Panel?.ActivePanelView?.ContentType == GameContentTypes.InGamePanel && Nav.Popup?.ActiveView is null && Nav.Overlay?.ActiveView is null;

    /// <summary>
    /// The back button where it has a meaning: over a popup, during play and on the panels of the menu. On the loading
    /// and game-over panels it does nothing, so that leaving cannot cut a payout or a level change short.
    /// </summary>
    private static void Back()
    {
        var active = Nav.Panel?.ActivePanelView;
        var onMenu = active?.ContentType == CommonContentTypes.MainMenuPanel;
        if (Nav.Popup?.ActiveView is null && active?.ContentType != GameContentTypes.InGamePanel && active is not MenuPanelView) return;
        Nav.HandleEscapeButton();
        if (onMenu && !GameEngine.Current.QuitRequested && Nav.Panel?.ActivePanelView is MainMenuPanel menu) menu.ShowQuitNote();
    }

    private static void PickNumber(string number)
    {
        var picker = UIColorSwitcher.Instance;
        if (picker is null) return;
        foreach (var entry in picker.ActiveEntries)
        {
            if (!entry.SceneObject.ActiveInHierarchy || entry.GetNumberText() != number) continue;
            entry.Clicked();
            return;
        }
    }

    /// <summary>To the next (or previous) entry in number order that can still be picked, from the picked one.</summary>
    private void Step(int direction)
    {
        var picker = UIColorSwitcher.Instance;
        if (picker is null) return;
        _order.Clear();
        foreach (var entry in picker.ActiveEntries)
            if (entry.SceneObject.ActiveInHierarchy) _order.Add(entry);
        if (_order.Count == 0) return;
        _order.Sort(static (a, b) => NumberOf(a).CompareTo(NumberOf(b)));
        var index = _order.FindIndex(e => e.GetLedColor() == picker.SelectedColor);
        if (index < 0) index = direction > 0 ? -1 : _order.Count;
        for (var tries = 0; tries < _order.Count; tries++)
        {
            index = ((index + direction) % _order.Count + _order.Count) % _order.Count;
            if (_order[index].IsDone) continue;
            _order[index].Clicked();
            return;
        }
    }

    private static int NumberOf(UILedData entry) =>
        int.TryParse(entry.GetNumberText(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
}
