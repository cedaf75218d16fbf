/*
 * Checks the in-game and loading panels inside a running game scene. Both tests open or close
 * panels through the panel manager and then read the views directly. What they pin down is which
 * state is set anew at each opening, namely the level text and the loading outcome, and which is
 * left alone, namely the colour picker.
 */
using Game.Scripts.Models;
using Game.Scripts.Views;
using Game.Scripts.Views.Panels;
using Glowboard.Game.Tests.Flow;

namespace Glowboard.Game.Tests.Screens;

public sealed class PanelTests : IDisposable
{
    private readonly LoopScene _game = new(("row", Board.LevelFlowTests.Row));

    public PanelTests() => _game.Host.Frames(2);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_in_game_panel_shows_the_level_in_plain_digits_and_leaves_the_picker_as_it_was()
    {
        var panel = _game.Scene.Screens.InGame;
        var picker = panel._selectColorUI!;
        // Switched off beforehand, so that an opening which turned the picker on would show up
        // below.
        picker.SetActive(false);
        PlayerData.PlayerLevel = 12500;
        _game.Panels.ChangePanel(GameContentTypes.InGamePanel);
        _game.Until(() => _game.ActivePanel == GameContentTypes.InGamePanel, "the in-game panel");

        // All digits are written out, without the grouping or the shortening to 12.5K that the
        // short number format would give.
        Assert.Equal("LEVEL 12500", panel._levelText!.Value);
        Assert.False(picker.ActiveSelf);
        panel.ToggleSelectColorUI(true);
        Assert.True(picker.ActiveSelf);
        // The static lookup must return the very object that the panel toggles.
        Assert.Same(picker, InGamePanel.FindColorPickerArea());

        // Set at opening only: a change while it shows is not followed.
        PlayerData.PlayerLevel = 3;
        _game.Host.Frames(2);
        Assert.Equal("LEVEL 12500", panel._levelText.Value);
    }

    [Fact]
    public void The_loading_panel_shows_from_the_start_and_reports_no_success_when_closed()
    {
        var loading = _game.Scene.Screens.Loading;
        Assert.True(loading.SceneObject.ActiveSelf);
        Assert.Same(loading, _game.Panels.ActiveView);
        var results = new List<bool>();
        loading.Closed += results.Add;
        try
        {
            _game.Panels.Close();
            Assert.False(loading.SceneObject.ActiveSelf);

            // An outcome left from before does not survive the next opening.
            loading.IsSuccess = true;
            // Opening sets IsSuccess back to false, so the true set just before is gone by the
            // time the panel closes again.
            _game.Panels.Open(GameContentTypes.LoadingPanel);
            Assert.True(loading.SceneObject.ActiveSelf);
            _game.Panels.Close();
        }
        finally
        {
            // Removed even when an assertion fails, so the panel no longer holds a reference to
            // the list.
            loading.Closed -= results.Add;
        }
        // One report per closing, both without success, although IsSuccess was true between them.
        Assert.Equal([false, false], results);
    }
}
