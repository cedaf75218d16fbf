/*
 * Plays the first-launch hints over a one-level game scene: tap hint, then drag hint, then none
 * once both are done. The constructor adds the overlay and the hint component to the running
 * scene, and the tests then start a level, pick a colour or drag, and read the controller's active
 * tutorial after each action. Progress is kept in the player preferences, so a test can also set
 * it up front.
 */
using Game.Scripts.Behaviours;
using Game.Scripts.Utility.Tutorials;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Tutorials;

public sealed class FirstLaunchHintsTests : IDisposable
{
    private readonly GameScene _game = new(("row", Board.LevelFlowTests.Row));
    private readonly TutorialController _controller;

    public FirstLaunchHintsTests()
    {
        _controller = TutorialOverlayBuilder.Build();
        new SceneObject("Hints").AddComponent<FirstLaunchHints>();
        // Gives the new components a frame before a test starts a level.
        _game.Host.Step();
    }

    public void Dispose() => _game.Dispose();

    private TutorialBase? Showing => _controller.ActiveTutorial;

    private void DragAcrossTheBoard()
    {
        // Sorting by screen X makes the drag run from the leftmost socket to the rightmost,
        // whatever order the scene lists them in.
        var points = _game.Sockets().Select(_game.ScreenPoint).OrderBy(p => p.X).ToList();
        var (from, to) = (points[0], points[^1]);
        _game.Input.Press(from).NextFrame().DragTo(to, 12).NextFrame().Release().NextFrame();
        _game.Run();
    }

    [Fact]
    public void A_first_launch_shows_the_tap_hint_then_the_drag_hint_and_never_again_once_both_are_done()
    {
        _game.StartLevel("row");
        Assert.IsType<TapTutorial>(Showing);
        Assert.Equal("Pick a colour", Showing!.Text!.Value);
        Assert.True(Showing.SceneObject.ActiveInHierarchy);

        _game.Pick(LedColor.RED);
        Assert.IsType<DragTutorial>(Showing);
        Assert.Equal("Drag over the numbers", Showing!.Text!.Value);
        // The tap hint alone does not count as done; the drag has to follow.
        Assert.False(FirstLaunchHints.Done);

        DragAcrossTheBoard();
        Assert.Null(Showing);
        Assert.True(FirstLaunchHints.Done);
        Assert.True(PlayerPrefs.GetBool(FirstLaunchHints.DoneKey));

        // The finished level is removed and a frame stepped, so the second start is a fresh level
        // and only the stored flag can hold the hint back.
        EngineObject.Destroy(_game.Level!.SceneObject);
        _game.Host.Step();
        _game.StartLevel("row");
        Assert.Null(Showing);
    }

    [Fact]
    public void A_press_on_the_board_before_a_colour_is_picked_brings_the_tap_hint_back()
    {
        _game.StartLevel("row");
        var tap = Assert.IsType<TapTutorial>(Showing);
        _game.Tap(_game.Sockets()[0]);
        Assert.Same(tap, Showing);
        Assert.True(tap.SceneObject.ActiveSelf);
        Assert.False(FirstLaunchHints.Done);
    }

    [Fact]
    public void A_player_who_has_done_both_sees_no_hint()
    {
        // Set after the constructor has already stepped the component, so the flag must be read
        // when the level starts, not just at creation.
        PlayerPrefs.SetBool(FirstLaunchHints.DoneKey, true);
        _game.StartLevel("row");
        Assert.Null(Showing);
        _game.Pick(LedColor.RED);
        Assert.Null(Showing);
    }
}
