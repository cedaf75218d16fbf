/*
 * Runs the whole game in a LoopScene and checks what follows a finished level. Tests wait with
 * Until, which steps the host until a state is reached or fails naming what was missing. Finish
 * ends the running level and claims the reward, so the gate must already be open. The stored level
 * is static state that building the scene loads, so it is set after the build or written to the
 * preference file before it.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Glowboard.Engine;
using Glowboard.TestSupport;

namespace Glowboard.Game.Tests.Flow;

/// <summary>The end of the level list is marked before it starts again; a stored level below 1 plays level 1.</summary>
public class ListEndTests
{
    private static readonly (string, string)[] TwoLevels = [("first", Board.LevelFlowTests.Row), ("second", Board.LevelFlowTests.Row)];

    private static void Finish(LoopScene game)
    {
        // Waits for the crossfade to go as well as for the panel, so the level is not completed in
        // the middle of a fade.
        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel && !game.Scene.Screens.Crossfade.SceneObject.ActiveSelf, "the level");
        game.Scene.Session.CurrentLevel!.Complete(true, 0);
        game.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        game.Press(game.Scene.Screens.GameOver._regularClaimButton!);
    }

    [Fact]
    public void After_the_last_level_every_picture_is_complete_shows_for_a_moment_before_the_first_comes_again()
    {
        using var game = new LoopScene(TwoLevels);
        // The list's last level (the shipped levels follow the two of the test).
        var count = game.Scene.Session.Levels.Count;
        // Levels count from 1, so the count itself is the last level's number. Set before the gate
        // opens, so that play starts there.
        PlayerData.PlayerLevel = count;
        var note = game.Scene.Screens.FinaleNote;
        game.OpenGate();
        Finish(game);
        game.Until(() => game.Events.Contains("ended true"), "the level to end");
        game.Until(() => note.ActiveSelf, "the finale note");
        var shownAt = game.Host.Time.RealtimeSinceStartupAsDouble;
        Assert.Contains(note.GetComponentsInChildren<Glowboard.Engine.UI.Text>(), t => t.Value == GameController.FinaleText);
        game.Until(() => !note.ActiveSelf, "the note going");
        Assert.InRange(game.Host.Time.RealtimeSinceStartupAsDouble - shownAt, GameController.FinaleSeconds - 0.1, GameController.FinaleSeconds + 0.2);
        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel, "the list again");
        Assert.Equal("first", game.Scene.Session.CurrentLevelName);
        // The stored level keeps counting past the list: with 5 levels, the first picture comes
        // back as level 6.
        Assert.Equal(count + 1, PlayerData.PlayerLevel);

        // Any other level goes straight on.
        Finish(game);
        game.Until(() => game.Scene.Session.CurrentLevelName == "second" && game.ActivePanel == GameContentTypes.InGamePanel, "the second level", maxFrames: 60 * 10);
        Assert.False(note.ActiveSelf);
    }

    [Fact]
    public void A_stored_level_below_one_is_put_right_to_level_one_with_a_warning()
    {
        using var data = new TempDirectory();
        var prefs = Path.Combine(data.Path, "prefs.json");
        var saved = PreferenceStore.Open(prefs);
        // Written straight into a store, because setting PlayerData.PlayerLevel to 0 would clamp
        // it to 1.
        saved.SetInt(StatKeys.PlayerLevel, 0);
        saved.Save();
        using var game = new LoopScene(prefs, TwoLevels);
        Assert.Equal(1, PlayerData.PlayerLevel);
        Assert.Contains(game.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("below 1", StringComparison.Ordinal));
        game.OpenGate();
        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel, "the level");
        Assert.Equal("LEVEL 1", game.Scene.Screens.InGame._levelText!.Value);
        Finish(game);
        game.Until(() => game.Scene.Session.CurrentLevelName == "second" && game.ActivePanel == GameContentTypes.InGamePanel, "the second level");
    }
}
