/*
 * Plays the game's main loop from the loading panel to the next level and checks what the
 * bootstrap does at each stage. A test builds a LoopScene, advances its host by frames or seconds,
 * and calls OpenGate to let the first level come; until then the loading panel stays. Results are
 * read from the scene's ordered Events list, from the static PlayerData and PlayerPrefs, and from
 * the preference file reopened from disk. Levels end in one of three ways: the autoplay bot plays
 * them, EndFirstLevel brings up the game-over panel, or the test calls Complete itself.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Bot;
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Glowboard.Engine;
using ZantoGM;
using ZantoLog;

namespace Glowboard.Game.Tests.Flow;

public class BootstrapTests
{
    /// <summary>
    /// Raw PlayerPrefs key, read directly by the tests: it is 1 after the first level is won, and
    /// absent when a launch begins with the first level already completed.
    /// </summary>
    private const string FacebookFlag = "facebookFirstLevelCompleted";
    private static readonly (string, string) Row = ("row", Board.LevelFlowTests.Row);

    [Fact]
    public void The_loading_panel_stays_until_the_gm_layer_is_ready_then_the_first_level_fades_in()
    {
        using var game = new LoopScene(Row);
        game.Host.Frames(3);
        Assert.Equal(GameContentTypes.LoadingPanel, game.ActivePanel);
        Assert.False(Glowboard.Engine.Input.MultiTouchEnabled);
        Assert.Equal(1, PlayerData.PlayerLevel);

        // Five idle seconds show that no timeout gets past the closed gate: there is still no
        // level, no initialization and no cover.
        game.Host.RunSeconds(5);
        Assert.Equal(GameContentTypes.LoadingPanel, game.ActivePanel);
        Assert.Null(game.Scene.Session.CurrentLevel);
        Assert.False(game.Scene.Bootstrap.IsInitialized);
        Assert.False(game.Scene.Screens.Crossfade.SceneObject.ActiveSelf);

        // Initialized is a static event, so the handler comes off in the finally block even if
        // OpenGate throws; otherwise this list would go on receiving the events of later tests.
        // Removing it works because two delegates made from the same list and method compare
        // equal.
        var initialized = new List<bool>();
        GameController.Initialized += initialized.Add;
        try
        {
            game.OpenGate();
        }
        finally
        {
            GameController.Initialized -= initialized.Add;
        }
        // Checked with no frame run in between, so initialization and the start of the fade both
        // happen inside OpenGate.
        Assert.Equal([true], initialized);
        Assert.True(game.Scene.Screens.Crossfade.SceneObject.ActiveSelf);
        // Covered first: the level is made only once the fade has covered the screen.
        game.Host.RunSeconds(game.Scene.Screens.Crossfade.CrossfadeIn - 0.05);
        Assert.Null(game.Scene.Session.CurrentLevel);

        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel, "the in-game panel");
        Assert.Equal("row", game.Scene.Session.CurrentLevelName);
        // The level reports "started" before its panel opens. For the following levels the order
        // is the other way round, as the next test shows.
        Assert.Equal(["closed LoadingPanel", "started", "open InGamePanel"], game.Events);
        game.Until(() => !game.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the cover to go");
        var transitions = game.Lines.Where(l => l.Message.EndsWith("TRANSITION", StringComparison.Ordinal)).Select(l => l.Message);
        // Comparing the whole filtered list also proves that there was one transition and not two.
        Assert.Equal(["Begin TRANSITION", "End TRANSITION"], transitions);
        Assert.Equal("LEVEL 1", game.Scene.Screens.InGame._levelText!.Value);
    }

    [Fact]
    public void A_won_level_pays_out_advances_the_level_and_the_next_level_fades_in()
    {
        using var game = new LoopScene(Row);
        AutoplayBot.Start(game.Input);
        game.OpenGate();
        game.Until(() => game.Events.Contains("ended true"), "the first level to end");
        // Taken while the game-over panel still carries this level's result, to be compared with
        // the coins further down.
        var score = game.Scene.Screens.GameOver.CurrentParams!.Score;
        // Both conditions are needed: from the second level on, the panel opens before "started"
        // is logged, so waiting for the panel alone could leave the last event out of the list
        // below.
        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel && game.Events.Count(e => e == "started") == 2, "the second level");

        Assert.Equal(
            ["closed LoadingPanel", "started", "open InGamePanel", "completed",
             "closed InGamePanel", "open GameOverPanel", "ended true", "closed GameOverPanel", "open InGamePanel", "started"],
            game.Events);
        // The score is only held to a range, 100 to 199 inclusive, so the payout is checked
        // against the value read from the panel. The player starts without coins, which makes the
        // total equal to that one score.
        Assert.InRange(score, 100, 199);
        Assert.Equal(score, PlayerData.CurrencyAmount);
        Assert.Equal(2, PlayerData.PlayerLevel);
        Assert.True(PlayerData.FirstLevelCompleted);
        Assert.Equal(1, PlayerPrefs.GetInt(FacebookFlag));
        // Names counts from zero, so player level 2 is entry 1.
        Assert.Equal(game.Scene.Level.Content.Names[1], game.Scene.Session.CurrentLevelName);
        // A single LevelBehaviour means the won level was removed when the next one was made.
        Assert.Single(EngineObject.FindObjectsOfType<LevelBehaviour>());
        Assert.Equal("LEVEL 2", game.Scene.Screens.InGame._levelText!.Value);
        // Matched as raw text, so the order and spacing of these JSON properties matter to the
        // test.
        Assert.Contains("{\"stepName\":\"L001\",\"stepCount\":1", PlayerPrefs.GetString("gmPlayerProgress"));
        Assert.Contains("\"status\":1", PlayerPrefs.GetString("gmPlayerProgress"));
    }

    [Fact]
    public void A_bootstrap_left_behind_by_an_earlier_scene_does_not_take_part_in_the_next_one()
    {
        // The first scene is playing its level when it is abandoned without a teardown, as a run that gives up early would.
        var earlier = new LoopScene(Row);
        earlier.OpenGate();
        earlier.Until(() => earlier.ActivePanel == GameContentTypes.InGamePanel, "the earlier scene's level");
        // The scheduler's refusal of a second end routine is only said with the library's logging on.
        ZanLog.IsDebugModeOn = true;
        try
        {
            // This scene is disposed when the try block ends, so it is gone before the finally
            // block returns to the earlier one.
            using var game = new LoopScene(Row);
            AutoplayBot.Start(game.Input);
            game.OpenGate();
            game.Until(() => game.Events.Count(e => e == "started") == 2, "the second level");

            // PlayerData is static and shared by both scenes: if the earlier bootstrap also
            // handled the end of this level, the level would advance twice, to 3.
            Assert.Equal(2, PlayerData.PlayerLevel);
            Assert.Single(game.Events, e => e == "ended true");
            Assert.Single(game.Events, e => e == "open GameOverPanel");
            // Nor does the earlier scene's session take the level's end for its own.
            Assert.DoesNotContain(game.Lines, l => l.Message.Contains("Coroutine ALREADY exists! Key: InGameControllerEndGameRoutine", StringComparison.Ordinal));
            Assert.Equal(game.Scene.Level.Content.Names[1], game.Scene.Session.CurrentLevelName);
        }
        finally
        {
            // The logging switch is static too, so it is turned off again for the tests that
            // follow.
            ZanLog.IsDebugModeOn = false;
            // The earlier scene's host is put back in use before that scene is torn down, since
            // the newer scene's host was the last one running.
            earlier.Host.Use();
            earlier.Dispose();
        }
    }

    [Fact]
    public void Long_frames_and_a_second_press_of_claim_still_pay_once_and_advance_the_level_once()
    {
        using var game = new LoopScene(Row);
        var panel = game.EndFirstLevel(true);
        game.Host.Frames(2);

        // Both presses come before the loop below waits for the next level, so the second one
        // falls on a claim already under way.
        game.Press(panel._regularClaimButton!);
        game.Press(panel._regularClaimButton!);
        // Frames as long as the engine allows, as on a loaded machine.
        Assert.True(game.Host.RunUntil(() => game.Events.Count(e => e == "started") == 2, 200, 0.333), "the next level did not come");
        // Another ten seconds or so of long frames, so that a late second payout or level advance
        // would show in the counts below.
        game.Host.Frames(30, 0.333);

        Assert.Single(game.Events, e => e == "ended true");
        Assert.Equal(2, PlayerData.PlayerLevel);
        Assert.Equal(panel.CurrentParams!.Score, PlayerData.CurrencyAmount);
    }

    [Fact]
    public void The_game_over_panel_comes_a_second_after_the_level_ends()
    {
        using var game = new LoopScene(Row);
        game.OpenGate();
        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel, "the level");
        var level = game.Scene.Session.CurrentLevel!;
        // Ends the level directly, with no socket lit, so the timing does not depend on play.
        level.Complete(true, 0);
        game.Until(() => game.Events.Contains("completed"), "the completion");
        // The clock starts when "completed" is logged, not at the Complete call. The range below
        // leaves a tenth of a second above the full second, because the wait can only end on a
        // whole frame.
        var at = game.Host.Time.TimeAsDouble;
        game.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        Assert.InRange(game.Host.Time.TimeAsDouble - at, 1.0, 1.1);
        Assert.Single(game.Lines, l => l.Message == "GameoverPanel");

        // The session no longer listens: a second end of the same level is ignored.
        level.Complete(true, 0);
        // Longer than the one-second delay, so a second panel would have opened by now if the
        // repeated end had been heard.
        game.Host.RunSeconds(1.5);
        Assert.Single(game.Events, e => e == "open GameOverPanel");
    }

    [Fact]
    public void A_lost_level_pays_out_through_retry_keeps_the_level_and_reports_status_zero()
    {
        using var game = new LoopScene(Row);
        var panel = game.EndFirstLevel(false);
        Assert.False(panel._victoryContainer!.ActiveSelf);
        Assert.True(panel._defeatContainer!.ActiveSelf);

        game.Host.Frames(2);
        game.Press(panel._regularRetryButton!);
        game.Until(() => game.Events.Contains("ended false"), "the end of the payout");

        // A loss pays the score like a win but leaves the player level at 1, which is why "row" is
        // loaded again at the end.
        Assert.Equal(1, PlayerData.PlayerLevel);
        Assert.Equal(panel.CurrentParams!.Score, PlayerData.CurrencyAmount);
        // The first finished level counts whatever its result.
        Assert.True(PlayerData.FirstLevelCompleted);
        Assert.Contains("\"status\":0", PlayerPrefs.GetString("gmPlayerProgress"));
        game.Until(() => game.Events.Count(e => e == "started") == 2, "the level again");
        Assert.Equal("row", game.Scene.Session.CurrentLevelName);
    }

    [Fact]
    public void A_later_launch_continues_at_the_saved_level_with_the_saved_coins_and_never_reports_the_first_level_again()
    {
        // A file of its own under a unique name, so the saved state can be written before the
        // scene exists and no other run shares it.
        var prefs = Path.Combine(Path.GetTempPath(), "glowboard-relaunch-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var saved = PreferenceStore.Open(prefs);
            saved.SetInt(StatKeys.PlayerLevel, 3);
            saved.SetInt(StatKeys.CurrencyAmount, 250);
            saved.SetBool(StatKeys.FirstLevelCompleted, true);
            // Must come before the LoopScene is built, which reads the file at its start.
            saved.Save();

            using var game = new LoopScene(prefs, Row);
            AutoplayBot.Start(game.Input);
            game.Host.Frames(2);
            // The saved coins are on display while the gate is still closed.
            Assert.Equal("250", game.Scene.Screens.Currency._currencyText!.Value);
            game.OpenGate();
            game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel, "the level");
            // Player level 3 is entry 2 of the zero-based list.
            Assert.Equal(game.Scene.Level.Content.Names[2], game.Scene.Session.CurrentLevelName);
            Assert.Equal("LEVEL 3", game.Scene.Screens.InGame._levelText!.Value);

            // The limit is raised to 14,400 frames, which is four minutes at 60 frames a second,
            // because the bot has to play out the third level of the list.
            game.Until(() => game.Events.Contains("ended true"), "the level to end", maxFrames: 60 * 240);
            Assert.Equal(4, PlayerData.PlayerLevel);
            // FirstLevelCompleted was already true in the saved file, so winning this level must
            // not write the flag.
            Assert.False(PlayerPrefs.HasKey(FacebookFlag));
        }
        finally
        {
            // The scene's using ends with the try block, so the file is deleted only after the
            // scene has been disposed.
            File.Delete(prefs);
        }
    }

    /// <summary>
    /// Pause with true and Focus with false are the two events that mean the player has left the
    /// game.
    /// </summary>
    [Theory]
    [InlineData(AppEventKind.Pause, true)]
    [InlineData(AppEventKind.Focus, false)]
    public void Pausing_or_losing_focus_writes_the_changed_stats_at_once(AppEventKind kind, bool value)
    {
        using var game = new LoopScene(Row);
        game.Host.Frames(2);
        PlayerData.CurrencyAmount = 321;
        game.Host.Engine.PostAppEvent(kind, value);
        // The posted event is handled in the next step; that single frame is all the time the save
        // gets.
        game.Host.Step();
        // Opens a second store from the file, so a value held only in the running game's memory
        // would not pass.
        Assert.Equal(321, PreferenceStore.Open(game.PrefsFile).GetInt(StatKeys.CurrencyAmount));
    }

    [Fact]
    public void The_level_and_the_coins_are_on_disk_beside_the_gm_level_counter_in_the_frame_a_level_ends()
    {
        using var game = new LoopScene(Row);
        AutoplayBot.Start(game.Input);
        game.OpenGate();
        // Past the first timed save, so only the level's end can write what it changed.
        game.Host.RunSeconds(1);
        game.Until(() => game.Events.Contains("ended true"), "the first level to end");

        // Read without running another frame after "ended true", so a save that came even one
        // frame later would fail.
        var onDisk = PreferenceStore.Open(game.PrefsFile);
        Assert.Equal(2, onDisk.GetInt(StatKeys.PlayerLevel));
        Assert.Equal(PlayerData.CurrencyAmount, onDisk.GetInt(StatKeys.CurrencyAmount));
        // Keeps the comparison above from passing with zero on both sides.
        Assert.True(PlayerData.CurrencyAmount > 0);
        // The game's level and the GM layer's counter are stored under separate keys and must
        // agree, or a relaunch would find them out of step.
        Assert.Equal(onDisk.GetInt(StatKeys.PlayerLevel), onDisk.GetInt(ZanGmPlayerProgress.ProgressLevel));
    }

    [Fact]
    public void Quitting_writes_the_changed_stats()
    {
        using var game = new LoopScene(Row);
        game.Host.Frames(2);
        PlayerData.PlayerLevel = 9;
        // Quit only asks for the end; the step after it carries it out and writes the stats.
        game.Host.Engine.Quit();
        game.Host.Step();
        Assert.Equal(9, PreferenceStore.Open(game.PrefsFile).GetInt(StatKeys.PlayerLevel));
    }

    [Fact]
    public void Waiting_for_the_game_runs_once_it_is_initialized_and_at_once_after()
    {
        using var game = new LoopScene(Row);
        var runs = 0;
        // Registered while the gate is closed, so it is held back and runs once, inside OpenGate.
        game.Scene.Bootstrap.DoAfterInitialized(() => runs++);
        Assert.Equal(0, runs);
        game.OpenGate();
        Assert.Equal(1, runs);
        game.Scene.Bootstrap.DoAfterInitialized(() => runs++);
        // Going from 1 to exactly 2 shows that the late action ran at once and that the first was
        // not run again.
        Assert.Equal(2, runs);
        Assert.True(ZanGmControllerBase.IsInitialized);
    }
}
