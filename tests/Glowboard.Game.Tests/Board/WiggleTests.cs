using System.Numerics;
using Game.Scripts.Behaviours;
using Glowboard.Engine.Rendering;

namespace Glowboard.Game.Tests.Board;

public class WiggleTests
{
    private const string Square = """
        title: Square
        colors: RED
        legend:
          R = #E53935
        picture:
          RR
          RR
        """;

    /// <summary>The tail's furthest bend, in world axes, over the second after the tap that placed the LED.</summary>
    private static Vector3 PeakBend(GameScene game, int column, int row)
    {
        var socket = game.Socket(column, row);
        game.Tap(socket);
        var tail = socket.CurrentLed!.GetComponentInChildren<TailAnimator>()!;
        var peak = Vector3.Zero;
        for (var i = 0; i < 60; i++)
        {
            var bend = Vector3.TransformNormal(tail.Bend, tail.Transform.LocalToWorldMatrix);
            if (bend.Length() > peak.Length()) peak = bend;
            game.Host.Step();
        }
        return peak;
    }

    [Fact]
    public void An_led_placed_beside_or_below_the_last_one_bends_its_tail_across_the_screen_about_as_far_either_way()
    {
        using var game = new GameScene(("square", Square));
        game.StartLevel("square");
        game.Pick(LedColor.RED);
        var screenUp = game.Scene.Camera.Transform.Up;
        var screenRight = game.Scene.Camera.Transform.Right;

        PeakBend(game, 1, 1);
        var sideways = PeakBend(game, 2, 1);  // right of the last one: left to right
        var upAndDown = PeakBend(game, 2, 2); // below it: top to bottom

        // The camera looks straight down the resting tail: only a bend across the screen shows.
        Assert.True(sideways.Length() > 0.2f, $"sideways bend {sideways}");
        Assert.True(upAndDown.Length() > 0.2f, $"top-to-bottom bend {upAndDown}");
        Assert.InRange(upAndDown.Length() / sideways.Length(), 0.8f, 1.25f);
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(sideways), screenRight)) > 0.99f, $"sideways bend {sideways}");
        Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(upAndDown), screenUp)) > 0.99f, $"top-to-bottom bend {upAndDown}");
    }
}
