/*
 * Checks how the session turns a player level into a level of the list, and how it copes with
 * unloadable files, an empty list and its own disposal. The tests reach it through a LoopScene;
 * where a level has to start, they open the gate and wait for the in-game panel.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Models;
using Game.Scripts.Views;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Flow;

public class LevelSessionTests
{
    private static readonly (string, string) Row = ("row", Board.LevelFlowTests.Row);

    [Fact]
    public void Player_levels_pick_the_names_of_the_list_in_order_and_cycle_without_end()
    {
        using var game = new LoopScene(Row);
        var session = game.Scene.Session;
        var names = session.Levels;
        // The index is the level minus one, wrapped at the length of the list: with 10 names,
        // level 11 gives 0 and level 25 gives 4. Zero and negative levels fall back to the first
        // name.
        var count = names.Count;
        (int Level, int Index)[] cases = [(1, 0), (2, 1), (count, count - 1), (count + 1, 0), (2 * count + 5, 4), (0, 0), (-3, 0)];
        foreach (var (level, index) in cases)
            Assert.Equal(InGameController.LevelResourcePrefix + names[index], session.GetLevelToLoad(level)!.Name);
    }

    [Fact]
    public void Levels_whose_files_cannot_be_loaded_give_way_to_the_next_one_of_the_list()
    {
        using var game = new LoopScene(("broken", "title: Broken\ncolors: RED\n"), ("wrong", "title: Wrong\ncolors: RED\nlegend:\n  R = #E53935\npicture:\n  R\nsockets: 0x0\n"), Row);
        game.OpenGate();
        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel, "a level");
        Assert.Equal("row", game.Scene.Session.CurrentLevelName);
        // A single warning covers both skipped files and names the first one wanted. The player
        // level stays at 1, as skipping is not progress.
        Assert.Single(game.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("Level 1 plays \"row\" instead of \"broken\"", StringComparison.Ordinal));
        Assert.Equal(1, PlayerData.PlayerLevel);
    }

    [Fact]
    public void An_empty_level_list_says_so_and_starts_nothing()
    {
        using var game = new LoopScene(Row);
        var session = game.Scene.Session;
        // Emptied before the gate opens, because opening it is what makes the session look for a
        // level.
        session._levelList.Clear();
        game.OpenGate();
        game.Host.RunSeconds(2);
        Assert.Null(session.CurrentLevel);
        Assert.Single(game.Lines, l => l.Level == LogLevel.Error && l.Message == "The level list is empty: there is no level to play.");
    }

    [Fact]
    public void Dispose_destroys_the_level_and_the_session_goes_back_to_idle()
    {
        using var game = new LoopScene(Row);
        game.OpenGate();
        game.Until(() => game.ActivePanel == GameContentTypes.InGamePanel, "the level");
        var level = game.Scene.Session.CurrentLevel!;
        game.Scene.Session.Dispose();
        // One frame is run so that the destruction can take effect before it is checked.
        game.Host.Step();
        Assert.True(level.SceneObject.IsDestroyed);
        Assert.Null(game.Scene.Session.CurrentLevel);
        Assert.Null(game.Scene.Session.CurrentLevelName);
    }
}
