using System.Numerics;
using Game.Scripts.Basics;
using Glowboard.Engine.Rendering;

namespace Glowboard.Game.Tests.Scene;

public class SocketNumberTests
{
    /// <summary>
    /// Line heights in pixels: 16 gives digits of about 11 px in the bundled bold font, clear at a glance; 12 still
    /// reads (about 8 px digits). Below that a board needs zooming in.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 24, 16f)]
    [InlineData(640, 360, 12, 16f)]
    [InlineData(640, 360, 18, 12f)]
    [InlineData(640, 360, 24, 9f)]
    public void Socket_numbers_are_drawn_as_large_as_their_socket_allows_and_no_larger(int width, int height, int size, float atLeast)
    {
        using var game = new GameScene(("square", Content.LevelPlanTests.Square(size, "18.75")));
        game.Host.Engine.Screen.SetWindowSize(width, height);
        game.StartLevel("square");
        var camera = game.Scene.Camera;
        foreach (var socket in new[] { game.Socket(1, 1), game.Socket(size / 2, size / 2), game.Socket(size, size) })
        {
            var number = socket._socketNumber!.GetComponent<Text3D>()!;
            var line = Pixels(camera, number.Anchor, camera.Transform.Up * number.WorldFontSize);
            var pitch = Pixels(camera, socket.Transform.Position, new Vector3(LevelLayout.SocketSpacing(size, size), 0, 0));
            Assert.True(line >= atLeast, $"{size}x{size} at {width}x{height}: numbers {line:0.0} px tall");
            // The digit (about two thirds of the line) stays on the socket's dark disc, which is 0.9 of the pitch.
            Assert.True(line * 0.7f <= pitch * 0.9f * 0.75f, $"{size}x{size} at {width}x{height}: numbers {line:0.0} px on sockets {pitch:0.0} px apart");
        }
    }

    private static float Pixels(Camera camera, Vector3 at, Vector3 span)
    {
        var a = camera.WorldToScreenPoint(at);
        var b = camera.WorldToScreenPoint(at + span);
        return new Vector2(b.X - a.X, b.Y - a.Y).Length();
    }
}
