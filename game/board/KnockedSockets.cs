using Glowboard.Engine;

namespace Game.Scripts.Behaviours;

/// <summary>
/// The sockets the spatula has knocked off a board. Once one has fallen well below the table it is out of sight
/// for good, so it is put to rest: its body sleeps, its colliders are switched off and its parts (model, number,
/// LED) are hidden. It stops costing a physics step and a draw every frame, where a big board's sockets would
/// otherwise fall forever; the socket itself and its LED stay, so the level still counts them as they were.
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

    /// <summary>Puts to rest the sockets that have fallen out of sight and forgets those that are gone.</summary>
    public void PutFallenToRest()
    {
        for (var i = _falling.Count - 1; i >= 0; i--)
        {
            var (socket, restBelowY) = _falling[i];
            if (EngineObject.Exists(socket) && !socket.IsDestroyPending)
            {
                if (!socket.SceneObject.ActiveInHierarchy || socket.Transform.Position.Y >= restBelowY) continue;
                PutToRest(socket);
            }
            socket.IsFalling = false;
            _falling[i] = _falling[^1];
            _falling.RemoveAt(_falling.Count - 1);
        }
    }

    /// <summary>Whether a socket has been put to rest: asleep, with nothing of it left to meet or see.</summary>
    public static bool IsAtRest(SocketBehaviour socket) => socket.GetComponent<Rigidbody>() is { IsSleeping: true };

    private static void PutToRest(SocketBehaviour socket)
    {
        socket.GetComponent<Rigidbody>()?.Sleep();
        foreach (var c in socket.SceneObject.Components)
            if (c is Collider collider) collider.Enabled = false;
        var t = socket.Transform;
        for (var i = 0; i < t.ChildCount; i++) t.GetChild(i).SceneObject.SetActive(false);
    }
}
