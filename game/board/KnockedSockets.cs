using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The sockets the spatula has knocked off a board. Once one has fallen well below the table it is out of sight
/// for good, so it is put to rest (deactivated): it stops costing a physics step and a draw every frame, where
/// a big board's sockets would otherwise fall forever.
/// </summary>
public sealed class KnockedSockets : ICloneForInstantiate
{
    /// <summary>How far below the point of its knock a socket is out of sight under the table.</summary>
    public const float OutOfSightDrop = 2.5f;

    private readonly List<(SocketBehaviour Socket, float RestBelowY)> _falling = new();

    public int Falling => _falling.Count;

    /// <summary>A copied level starts with nothing falling.</summary>
    object ICloneForInstantiate.CloneForInstantiate(Func<object, object> remap) => new KnockedSockets();

    /// <summary>Makes room for every socket of the board at once, so knocks allocate nothing while the sweep runs.</summary>
    public void Reserve(int sockets) => _falling.EnsureCapacity(sockets);

    /// <summary>Starts watching a knocked socket; one knocked again while it falls keeps its first mark.</summary>
    public void Add(SocketBehaviour socket)
    {
        if (socket.IsFalling) return;
        socket.IsFalling = true;
        _falling.Add((socket, socket.Transform.Position.Y - OutOfSightDrop));
    }

    /// <summary>Deactivates the sockets that have fallen out of sight and forgets those that are gone.</summary>
    public void PutFallenToRest()
    {
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var (socket, restBelowY) = _falling[i];
            if (EngineObject.Exists(socket) && !socket.IsDestroyPending)
            {
                if (!socket.SceneObject.ActiveInHierarchy || socket.Transform.Position.Y >= restBelowY) continue;
                socket.SceneObject.SetActive(false);
            }
            socket.IsFalling = false;
            _falling[i] = _falling[^1];
            _falling.RemoveAt(_falling.Count - 1);
        }
    }
}
