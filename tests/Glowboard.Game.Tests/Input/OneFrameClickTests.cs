using Game.Scripts.Behaviours;
using Glowboard.Engine.UI;
using Glowboard.Game.Tests.Comforts;

namespace Glowboard.Game.Tests.Input;

/// <summary>A click whose press and release both come in one frame (a tap, a quick mouse click) does what a slow one does.</summary>
public class OneFrameClickTests
{
    [Fact]
    public void A_press_and_release_in_one_frame_picks_a_colour_and_lights_a_socket()
    {
        using var game = new PlayScene();
        var entry = (RectTransform)game.Entry(LedColor.GREEN).Transform;
        game.Input.Tap(entry.ScreenRect.Center).NextFrame();
        game.Run();
        Assert.Equal(LedColor.GREEN, game.Level.Picker.SelectedColor);

        var green = game.Empty(LedColor.GREEN)[0];
        game.Input.Tap(game.ScreenPoint(green)).NextFrame();
        game.Run();
        Assert.False(green.isEmpty());
        Assert.Equal(1, game.Current.FilledSockets);
    }
}
