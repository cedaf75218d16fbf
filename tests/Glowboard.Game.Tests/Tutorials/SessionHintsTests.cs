/*
 * Checks the link between the level session and the hints in the full game loop. Each test opens
 * the gate, waits for the first level, completes it and then looks at the active tutorial and the
 * log. A level's end stops the active hint, and when there is none the stop leaves a warning, so
 * the warning tells the two cases apart.
 */
using Game.Scripts.Controllers;
using Game.Scripts.Utility.Tutorials;
using Glowboard.Engine;
using Glowboard.Game.Tests.Flow;

namespace Glowboard.Game.Tests.Tutorials;

/// <summary>The hints in the game's whole scene: shown on a first launch, stopped by the level session at a level's end.</summary>
public sealed class SessionHintsTests
{
    private static readonly (string, string) Row = ("row", Board.LevelFlowTests.Row);

    private static void UntilPlaying(LoopScene game)
    {
        game.OpenGate();
        // The event alone is not enough: the tests use CurrentLevel right after, so both are
        // awaited, and two more frames let a hint come up.
        game.Until(() => game.Events.Contains("started") && InGameController.Instance?.CurrentLevel is not null, "the first level");
        game.Host.Frames(2);
    }

    [Fact]
    public void A_level_completed_while_a_hint_shows_closes_it_and_no_hint_follows_on_the_game_over_screen()
    {
        using var game = new LoopScene(Row);
        UntilPlaying(game);
        var controller = TutorialController.Instance!;
        Assert.IsType<TapTutorial>(controller.ActiveTutorial);

        InGameController.Instance!.CurrentLevel!.Complete(true, 0);
        game.Until(() => game.Events.Contains("completed"), "the level's end");
        game.Host.Frames(2);
        Assert.Null(controller.ActiveTutorial);
        // The stop found a hint to close, so the warning of an idle stop must be missing.
        Assert.DoesNotContain(game.Lines, l => l.Message == "There is not an active tutorial!");
        // The game-over screen comes up without a hint coming back.
        game.Host.RunSeconds(3);
        Assert.Contains("open GameOverPanel", game.Events);
        Assert.Null(controller.ActiveTutorial);
    }

    [Fact]
    public void A_level_completed_without_a_hint_writes_the_warning()
    {
        using var game = new LoopScene(Row);
        // Set before the gate opens, so the level starts without a hint and its end has nothing to
        // stop.
        PlayerPrefs.SetBool(FirstLaunchHints.DoneKey, true);
        UntilPlaying(game);
        Assert.Null(TutorialController.Instance!.ActiveTutorial);
        InGameController.Instance!.CurrentLevel!.Complete(true, 0);
        game.Until(() => game.Events.Contains("completed"), "the level's end");
        Assert.Contains(game.Lines, l => l.Level == LogLevel.Warning && l.Message == "There is not an active tutorial!");
    }
}
