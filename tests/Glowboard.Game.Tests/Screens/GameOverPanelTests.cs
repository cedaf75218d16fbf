/*
 * Checks the game-over panel from opening to its final report: the score text, the payout and the
 * events it raises. Open shows the panel with a result and a callback that counts reports, and the
 * constructor subscribes to the panel's two static events, which note their names in a list. After
 * a claim or retry the score counts down, coins fly, the first arrival credits the score, and the
 * report follows the last one. The count-down runs on real time but the coins on game time, so
 * tests choose the clock to suit what they check.
 */
using Game.Scripts.Helpers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Game.Scripts.Views.Panels;
using Glowboard.Game.Tests.Flow;
using ZantoNavigation.Models;

namespace Glowboard.Game.Tests.Screens;

public sealed class GameOverPanelTests : IDisposable
{
    private readonly LoopScene _game = new(("row", Board.LevelFlowTests.Row));
    /// <summary>
    /// Raised by the callback handed over in Open, so a value of 1 means the panel reported exactly
    /// once.
    /// </summary>
    private int _completed;
    private readonly List<string> _notices = [];

    public GameOverPanelTests()
    {
        _game.Host.Frames(2);
        GameOverPanel.NextLevelButtonClicked += OnNext;
        GameOverPanel.RetryButtonClicked += OnRetry;
    }

    public void Dispose()
    {
        // The events are static, so handlers left on them would keep this instance alive and still
        // be called during later tests.
        GameOverPanel.NextLevelButtonClicked -= OnNext;
        GameOverPanel.RetryButtonClicked -= OnRetry;
        _game.Dispose();
    }

    private void OnNext() => _notices.Add("next");

    private void OnRetry() => _notices.Add("retry");

    private GameOverPanel Panel => _game.Scene.Screens.GameOver;

    private GameOverPanel Open(bool success, int score)
    {
        _game.Panels.ChangePanel(new GameOverPanelParams(success, score, () => _completed++));
        // The panel change takes some frames, and a test may read the panel's texts only once it
        // is the active one.
        _game.Until(() => _game.ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        _game.Host.Step();
        return Panel;
    }

    [Fact]
    public void Claim_counts_the_score_down_through_the_integers_in_real_time()
    {
        var panel = Open(true, 150);
        Assert.Equal("150", panel._scoreText!.Value);
        Assert.True(panel._victoryContainer!.ActiveSelf);
        Assert.False(panel._defeatContainer!.ActiveSelf);

        // With the time scale at 0 game time stands still, so whatever still moves must run on
        // real time.
        _game.Host.Time.TimeScale = 0;
        panel.OnRegularClaimButtonClicked();
        var shown = new List<int>();
        for (var i = 0; i < 70; i++)
        {
            _game.Host.Step();
            shown.Add(int.Parse(panel._scoreText.Value, System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(0, shown[^1]);
        Assert.True(shown.Count(v => v is > 0 and < 150) > 20);
        // Equal to its own descending order, so the text never rises during the count.
        Assert.Equal(shown.OrderByDescending(v => v), shown);
        // The coins fly on game time: with the game stopped, nothing is credited yet.
        Assert.Equal(0, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void The_whole_score_is_credited_once_when_the_first_coin_arrives_and_the_panel_reports_a_second_after_the_last()
    {
        var panel = Open(true, 150);
        _game.Press(panel._regularClaimButton!);
        var pressedAt = _game.Host.Time.TimeAsDouble;
        Assert.False(panel._regularClaimButton!.Interactable);
        // A second press of the dead button pays nothing more.
        _game.Press(panel._regularClaimButton);

        _game.Until(() => PlayerData.CurrencyAmount > 0, "the first coin");
        // The first coin needs about 1.75 seconds from the start of the flight; the range leaves
        // room for frame steps.
        Assert.InRange(_game.Host.Time.TimeAsDouble - pressedAt, 1.7, 1.85);
        Assert.Equal(150, PlayerData.CurrencyAmount);
        _game.Until(() => _completed > 0, "the panel's report");
        // The last coin lands about 2.2 seconds after the press, and the report comes one second
        // later, at about 3.2.
        Assert.InRange(_game.Host.Time.TimeAsDouble - pressedAt, 3.15, 3.35);
        // Still 150 after all ten coins have landed: the later arrivals add nothing.
        Assert.Equal(150, PlayerData.CurrencyAmount);
        Assert.Equal(["next"], _notices);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void A_loss_still_credits_the_score_and_reports_retry()
    {
        var panel = Open(false, 120);
        Assert.True(panel._defeatContainer!.ActiveSelf);
        _game.Press(panel._regularRetryButton!);
        _game.Until(() => _completed > 0, "the panel's report");
        Assert.Equal(120, PlayerData.CurrencyAmount);
        Assert.Equal(["retry"], _notices);
        // Only the button that was pressed goes dead, so after a retry the claim button stays
        // usable.
        Assert.True(panel._regularClaimButton!.Interactable);
    }

    [Fact]
    public void A_score_of_minus_one_draws_a_round_thousands_score_shown_grouped()
    {
        var panel = Open(true, GameOverPanelParams.DrawScore);
        var score = panel.CurrentParams!.Score;
        // The panel replaces the marker value with a drawn score between 1000 and 1990 in steps of
        // 10, so the test checks range and form, not one number. A score of 1250, for example,
        // reads 1.250.
        Assert.InRange(score, 1000, 1990);
        Assert.Equal(0, score % 10);
        Assert.Equal(KiloFormatter.KiloFormat(score), panel._scoreText!.Value);
        Assert.Matches(@"^1\.\d{3}$", panel._scoreText.Value);
    }

    [Fact]
    public void Parameters_of_another_class_leave_the_panel_hidden_while_the_manager_counts_it_active()
    {
        // The plain base class carries the right content type but no score or result, so the panel
        // cannot use it and stays hidden with no parameters.
        _game.Panels.ChangePanel(new PanelParams(GameContentTypes.GameOverPanel));
        _game.Until(() => _game.Panels.ActiveView == Panel, "the manager to take it");
        Assert.False(Panel.SceneObject.ActiveSelf);
        Assert.Null(Panel.CurrentParams);
    }

    [Fact]
    public void Without_coins_to_fly_nothing_is_credited_and_the_panel_never_reports()
    {
        var panel = Open(true, 150);
        // Credit and report both hang on coins arriving. With the list empty no coin ever lands,
        // so neither happens.
        panel._movingCoin!._coins.Clear();
        _game.Press(panel._regularClaimButton!);
        // Well beyond the 3.35 seconds within which a normal claim has reported.
        _game.Host.RunSeconds(6);
        Assert.Equal(0, PlayerData.CurrencyAmount);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void A_win_pops_a_praise_word_that_shrinks_away()
    {
        var praise = _game.Scene.Screens.PraiseWord;
        Open(true, 150);
        var word = praise._successWord!;
        Assert.True(word.SceneObject.ActiveSelf);
        Assert.Contains(word.Value, praise._successWords);
        _game.Host.RunSeconds(0.55);
        // The word has grown to full size after about half a second; by 2.15 seconds it is hidden
        // again.
        Assert.Equal(1f, word.Transform.LocalScale.X, 2);
        _game.Host.RunSeconds(1.6);
        Assert.False(word.SceneObject.ActiveSelf);
    }
}
