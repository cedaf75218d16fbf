/*
 * Follows a socket from the moment a trigger box on the spatula layer strikes it until the level
 * stops counting it as falling. The scene is stepped frame by frame, while transforms, colliders
 * and the Falling count are read in between. The second test calls Add by hand and then copies the
 * level, to pin that the record of falling sockets belongs to one level instance. Each test builds
 * its own scene from the one-row level of LevelFlowTests.
 */
using System.Numerics;
using Game.Scripts.Behaviours;
using Glowboard.Engine;

namespace Glowboard.Game.Tests.Board;

public class KnockedSocketsTests
{
    [Fact]
    public void A_knocked_socket_falls_until_it_is_out_of_sight_under_the_table_then_rests_and_the_level_forgets_it()
    {
        using var game = new GameScene(("row", LevelFlowTests.Row));
        var level = game.StartLevel("row");
        var sockets = game.Sockets();
        var knocked = sockets[0];
        var start = knocked.Transform.Position.Y;

        var blade = new SceneObject("Blade") { Layer = LayerMask.NameToLayer(LevelLayers.Spatula) };
        var box = blade.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.2f, 0.2f, 0.2f);
        // Centred on the first socket, and small enough to miss its neighbours, which the last
        // assertion expects to be still kinematic.
        blade.Transform.Position = knocked.Transform.Position;
        game.Host.Frames(2);
        // Two frames are enough for the hit; with the blade off, nothing can strike the socket
        // again during its fall.
        blade.SetActive(false);
        Assert.False(knocked.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(1, level.Knocked.Falling);

        // Up and back first, then down; still in the air it stays in play.
        game.Host.Frames(10);
        Assert.False(KnockedSockets.IsAtRest(knocked));
        Assert.True(game.Host.RunUntil(() => KnockedSockets.IsAtRest(knocked), 60 * 5));
        var restedAt = knocked.Transform.Position;
        Assert.True(restedAt.Y < start - KnockedSockets.OutOfSightDrop);
        // Together with the line above, this leaves a window one unit deep below the drop limit,
        // so a socket that goes on falling before it is put to rest fails here.
        Assert.True(restedAt.Y > start - KnockedSockets.OutOfSightDrop - 1f, "put to rest as soon as it was out of sight");
        Assert.Equal(0, level.Knocked.Falling);

        // At rest: it no longer moves or meets anything and shows nothing, but the socket stays in the level,
        // still knocked (not kinematic) with the velocity it had.
        game.Host.Frames(30);
        Assert.Equal(restedAt, knocked.Transform.Position);
        Assert.True(knocked.SceneObject.ActiveSelf);
        Assert.False(knocked.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.All(knocked.SceneObject.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        Assert.All(Enumerable.Range(0, knocked.Transform.ChildCount), i => Assert.False(knocked.Transform.GetChild(i).SceneObject.ActiveSelf));
        Assert.Contains(knocked, level.GetComponentsInChildren<SocketBehaviour>());
        Assert.All(sockets.Skip(1), s => Assert.True(s.Transform.GetChild(0).SceneObject.ActiveSelf && s.GetComponent<Rigidbody>()!.IsKinematic));
    }

    [Fact]
    public void A_copied_level_starts_with_no_socket_falling()
    {
        using var game = new GameScene(("row", LevelFlowTests.Row));
        var level = game.StartLevel("row");
        level.Knocked.Add(game.Sockets()[0]);
        var copy = EngineObject.Instantiate(level.SceneObject).GetComponent<LevelBehaviour>()!;
        Assert.Equal(1, level.Knocked.Falling);
        Assert.Equal(0, copy.Knocked.Falling);
        Assert.NotSame(level.Knocked, copy.Knocked);
    }
}
