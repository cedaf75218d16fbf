/*
 * Runs the complete game to check where the hints may appear. One test follows the hint's
 * visibility through the menu, the settings and the game-over panel while the tutorial itself
 * stays active. The others compare the caption's placed rectangle with the board's screen bounds
 * at several window sizes and at full zoom. A caption that finds no room has a null placement and
 * its object is switched off.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Game.Scripts.Utility.Tutorials;
using Game.Scripts.Views;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;
using Glowboard.Engine.UI;
using Glowboard.Game.Tests.Comforts;

namespace Glowboard.Game.Tests.Tutorials;

/// <summary>The first-launch hints in the whole game: only over the level itself, their captions off the board.</summary>
public class HintPlacementTests
{
    private static HintVisibility Visibility() => EngineObject.FindObjectOfType<HintVisibility>()!;

    /// <summary>
    /// Searches inactive objects too, and throws when the level has no picture or the picture has
    /// no bounds on screen.
    /// </summary>
    private static Rect Board(PlayScene game) => game.Current.GetComponentInChildren<PictureBehaviour>(includeInactive: true)!.ScreenBounds(Camera.Main)!.Value;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at X 10 and one starting at X 10 are apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// Hiding and ending are separate: the tutorial stays the active one while HintVisibility
    /// reports that it is not shown, which is why continuing brings back the same hint without a
    /// new Play.
    /// </summary>
    [Fact]
    public void A_hint_hides_while_the_menu_or_the_game_over_card_covers_the_level_and_waits_there()
    {
        using var game = new PlayScene();
        var controller = TutorialController.Instance!;
        Assert.IsType<TapTutorial>(controller.ActiveTutorial);
        Assert.True(Visibility().Shows);

        game.Key(Key.Escape, 6);
        Assert.True(!Visibility().Shows);
        // Clicking about on the menu does not end the hint nor bring up another.
        game.Click(game.Loop.Scene.Screens.MainMenu._settingsButton!);
        game.Click(game.Loop.Scene.Screens.Settings._backButton!);
        Assert.IsType<TapTutorial>(controller.ActiveTutorial);
        Assert.False(Visibility().Shows);
        game.Click(game.Loop.Scene.Screens.MainMenu._continueButton!);
        Assert.True(Visibility().Shows);

        game.Current.Complete(true, 0);
        game.Loop.Until(() => game.ActivePanel == GameContentTypes.GameOverPanel, "the game-over panel");
        // The panel is already the active one here; the extra frames let the visibility follow it.
        game.Host.Frames(2);
        Assert.False(Visibility().Shows);
    }

    /// <summary>
    /// Covers wide, small, nearly square and upright windows. Just the first must have room for the
    /// caption; the others may place it or drop it, but may not let it cover the board.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1000, 900)]
    [InlineData(720, 1280)]
    public void The_captions_keep_off_the_board_at_any_window_size(int width, int height)
    {
        using var game = new PlayScene();
        game.Host.Engine.Screen.SetWindowSize(width, height);
        // The layout needs frames after the resize before the board and the caption are measured.
        game.Host.Frames(3);
        // The first pass looks at the tap hint; the second picks a colour by key, which moves on
        // to the drag hint, so both captions are measured in one game.
        foreach (var pick in new[] { false, true })
        {
            if (pick) game.Key(Key.Digit1, 4);
            var hint = TutorialController.Instance!.ActiveTutorial!;
            Assert.IsType(pick ? typeof(DragTutorial) : typeof(TapTutorial), hint);
            var caption = hint.GetComponent<HintCaptionPlacement>()!;
            // In the usual window there is room for both.
            if ((width, height) == (1280, 720)) Assert.NotNull(caption.Placed);
            if (caption.Placed is { } placed)
            {
                Assert.False(Overlap(placed, Board(game)), $"{hint.SceneObject.Name} at {width}x{height}: the caption {placed} covers the board {Board(game)}");
                Assert.True(caption._caption!.SceneObject.ActiveSelf);
                var shown = caption._caption.ScreenRect;
                // The placement is a computed rectangle, so the caption's real one is compared as
                // well; their centres may differ by less than a pixel.
                Assert.True(Vector2.Distance(shown.Center, placed.Center) < 1f, $"the caption is drawn at {shown}, not at {placed}");
            }
            else
            {
                // A null placement has to switch the caption off, or it would stay where it was
                // last drawn.
                Assert.False(caption._caption!.SceneObject.ActiveSelf);
            }
        }
    }

    /// <summary>Eight by eight: zoomed in all the way, it fills the window.</summary>
    private const string Big = """
        title: Big
        colors: RED GREEN
        legend:
          R = #E53935
          G = #43A047
        picture:
          RGRGRGRG
          GRGRGRGR
          RGRGRGRG
          GRGRGRGR
          RGRGRGRG
          GRGRGRGR
          RGRGRGRG
          GRGRGRGR
        """;

    [Fact]
    public void A_board_zoomed_in_to_fill_the_window_leaves_no_room_and_the_caption_goes()
    {
        using var game = new PlayScene(("big", Big));
        game.Key(Key.Digit1, 4);
        var caption = TutorialController.Instance!.ActiveTutorial!.GetComponent<HintCaptionPlacement>()!;
        // Shows that the caption had room before zooming, so its loss below comes from the zoom
        // alone.
        Assert.NotNull(caption.Placed);
        // The wheel turns at (640, 360), the middle of a 1280 by 720 window, so the board grows
        // around the centre and leaves no free edge.
        game.Wheel(new Vector2(640, 360), 30);
        game.Host.Frames(2);
        Assert.Null(caption.Placed);
        Assert.False(caption._caption!.SceneObject.ActiveSelf);
    }
}
