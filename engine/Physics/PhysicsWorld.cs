using System.Numerics;

namespace Glowboard.Engine;

/// <summary>
/// The physics of one engine: the live colliders and bodies, rays against them, and the fixed step that moves
/// bodies and reports trigger entries. Any touching pair in which at least one collider is a trigger counts.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly SlotList<Collider> _colliders = new();
    private readonly SlotList<Rigidbody> _bodies = new();
    private const int ContactCapacity = 16;

    private bool _cellSizeChosen;


    private readonly TriggerGrid _grid = new();
    private readonly RayBroadPhase _rays = new();
    private World? _world;
    private readonly List<Collider> _changed = new();
    private readonly List<(Collider Collider, SweepPath Path)> _swept = new();
    private readonly List<Rigidbody> _sweeping = new();
    private readonly List<(float At, int Order, Collider Other)> _pathEntries = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _overlaps = new();
    private readonly List<(Collider Self, Collider Other)> _entries = new();
    private int _stamp;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Cells of the broad phase that hold a collider now.</summary>
    internal int FiledCells => _grid.CellCount;

    /// <summary>Whether rays hit trigger colliders (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Side of the broad phase's grid cells in world units; about the size of a typical trigger works best.</summary>
    /// <remarks>Until it is set, the grid halves its cells by itself while they are crowded.</remarks>
    public float TriggerCellSize
    {
        get => _grid.CellSize;
        set
        {
            _cellSizeChosen = true;
            Refile(value);
        }
    }

    private void Refile(float cellSize)
    {
        _grid.Reset(cellSize);
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is { } c) c.TriggerSlot.Filed = false;
    }

    /// <summary>Live colliders (on active objects, enabled or not).</summary>
    public int ColliderCount => _colliders.LiveCount;

    internal void Register(PhysicsComponent member)
    {
        if (member.Registry is not null) return;
        member.Registry = this;
        _world ??= member.SceneObject.World;
        switch (member)
        {
            case Collider c:
                c.Tracked = false;
                c.TriggerSlot.Filed = false;
                c.RaySlot.Filed = false;
                _colliders.Add(c);
                _grid.KeepRoomFor(_colliders.LiveCount);
                _rays.KeepRoomFor(_colliders.LiveCount);
                _rays.MarkStale();
                // A query may list every collider: the step's working lists are sized as colliders come, not in a step.
                _entries.EnsureCapacity(_colliders.LiveCount);
                _candidates.EnsureCapacity(_colliders.LiveCount);
                _overlaps.EnsureCapacity(_colliders.LiveCount);
                _pathEntries.EnsureCapacity(_colliders.LiveCount);
                break;
            case Rigidbody b:
                _bodies.Add(b);
                break;
        }
    }

    internal void Unregister(PhysicsComponent member)
    {
        if (member.Registry != this) return;
        switch (member)
        {
            case Collider c:
                Untrack(c);
                _rays.Remove(c);
                _colliders.Remove(c);
                break;
            case Rigidbody b:
                _bodies.Remove(b);
                if (b.Sweeping) _sweeping.Remove(b);
                EndSweep(b);
                break;
        }
        member.Registry = null;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        _rays.Sync(_colliders, _world);
        var nearest = new NearestHit(ray, maxDistance, layerMask, QueriesHitTriggers);
        _rays.Walk(ray, maxDistance, ++_stamp, ref nearest);
        return nearest.Result(out hit);
    }

    /// <summary>The same answer as <see cref="Raycast"/>, every collider tested: what the broad phase is checked against.</summary>
    internal bool RaycastEveryCollider(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        var nearest = new NearestHit(ray, maxDistance, layerMask, QueriesHitTriggers);
        for (var i = 0; i < _colliders.Count; i++)
            if (_colliders[i] is { } c) nearest.Visit(c);
        return nearest.Result(out hit);
    }

    /// <summary>Keeps the nearest hit; of hits at the same distance, the collider registered first.</summary>
    private struct NearestHit(Ray ray, float maxDistance, int layerMask, bool hitTriggers) : IRayVisitor
    {
        private Collider? _collider;
        private Vector3 _normal;
        private Vector2 _uv;

        public float Best { get; private set; } = maxDistance;

        public void Visit(Collider c)
        {
            if (!c.Enabled || (!hitTriggers && c.IsTrigger)) return;
            if ((layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) return;
            c.RefreshShape();
            if (!ShapeQueries.Raycast(c.Shape, ray, c is QuadCollider { TwoSided: true }, out var distance, out var normal, out var uv)) return;
            if (distance > Best || (_collider is not null && distance == Best && c.Slot > _collider.Slot)) return;
            Best = distance;
            _collider = c;
            _normal = normal;
            _uv = uv;
        }

        public readonly bool Result(out RaycastHit hit)
        {
            hit = _collider is null ? default : new RaycastHit(_collider, ray.GetPoint(Best), _normal, Best, _uv);
            return _collider is not null;
        }
    }

    /// <summary>A collider's size, centre or radius changed: rays must look at the shapes again.</summary>
    internal void NoteShapeSetting() => _rays.MarkStale();

    /// <summary>Cells of the rays' broad phase that hold a collider now.</summary>
    internal int RayCells => _rays.CellCount;

    /// <summary>One fixed step: integrate the bodies, then report the trigger pairs that began to touch.</summary>
    public void Step(float fixedDelta)
    {
        _colliders.Compact();
        _bodies.Compact();
        var bodies = _bodies.Count;
        for (var i = 0; i < bodies; i++)
        {
            var b = _bodies[i];
            if (b is null) continue;
            try { b.Integrate(fixedDelta, Gravity); }
            catch (Exception ex) { Log.Exception(ex, $"{b} physics"); }
        }
        DetectTriggers();
        // Moves made by the handlers below belong to the next step.
        foreach (var b in _sweeping) EndSweep(b);
        _sweeping.Clear();
        DeliverEntries();
    }

    /// <summary>A body moved along a path: the next step checks its colliders along the whole path.</summary>
    internal void NoteSweep(Rigidbody body)
    {
        if (body.Sweeping) return;
        body.Sweeping = true;
        _sweeping.Add(body);
    }

    private static void EndSweep(Rigidbody body)
    {
        body.Sweeping = false;
        body.Path?.Clear();
    }

    /// <summary>Ends each swept body's path where the body stands: moved by its transform after its last swept move, that last bit was a jump.</summary>
    private void EndPaths()
    {
        foreach (var body in _sweeping)
            if (body.Registry == this && body.Path is { Count: > 0 } path) path.Arrive(body.Transform.Position);
    }

    /// <summary>The path of the body this collider belongs to, when that body moved along one since the last step.</summary>
    private SweepPath? PathOf(Collider c) =>
        _sweeping.Count > 0 && c.AttachedRigidbody is { Sweeping: true, Path: { Count: > 0 } path } body && body.Registry == this ? path : null;

    private void DetectTriggers()
    {
        if (!_cellSizeChosen && _grid.IsCrowded) Refile(_grid.CellSize / 2);
        // Only colliders whose shape, trigger flag or enabled state changed can begin a new overlap: pairs of
        // two unchanged colliders keep the state they had. Swept colliders go first, so that the others meet
        // them where their path ended.
        _changed.Clear();
        _swept.Clear();
        EndPaths();
        var count = _colliders.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            if (c is null) continue;
            if (!c.Enabled)
            {
                if (c.Tracked) Untrack(c);
                continue;
            }
            var reshaped = c.RefreshShape() | c.TakeReshaped();
            var path = PathOf(c);
            if (path is null && c.Tracked && !reshaped && c.TrackedTrigger == c.IsTrigger && c.TriggerSlot.Filed) continue;
            c.Tracked = true;
            c.TrackedTrigger = c.IsTrigger;
            // Room for a crowd (a knocked socket tumbling through its neighbours), so contacts rarely grow mid-step.
            c.Contacts ??= new List<Collider>(ContactCapacity);
            _grid.Place(c);
            // One too big for the grid (a spatula across the board) may touch a good share of everything at once:
            // room for that now rather than doubling step after step while it sweeps.
            if (TriggerGrid.IsOversized(c.TriggerSlot.Cells)) c.Contacts.EnsureCapacity(_colliders.LiveCount / 4);
            if (path is null) _changed.Add(c);
            else _swept.Add((c, path));
        }
        foreach (var (c, path) in _swept) UpdateContacts(c, path);
        foreach (var c in _changed) UpdateContacts(c, null);
    }

    private void UpdateContacts(Collider c, SweepPath? path)
    {
        _candidates.Clear();
        _overlaps.Clear();
        _pathEntries.Clear();
        var stamp = ++_stamp;
        var (min, max) = (c.Shape.Min, c.Shape.Max);
        if (path is not null)
        {
            for (var k = 0; k < path.Count; k++)
            {
                var offset = path[k].Point - path.End;
                min = Vector3.Min(min, c.Shape.Min + offset);
                max = Vector3.Max(max, c.Shape.Max + offset);
            }
        }
        var range = path is null ? c.TriggerSlot.Cells : _grid.RangeOf(min, max);
        if (TriggerGrid.IsOversized(range))
        {
            for (var i = 0; i < _colliders.Count; i++)
                if (_colliders[i] is { TriggerSlot.Filed: true } other) _candidates.Add(other);
        }
        else
        {
            _grid.Query(c, range, stamp, _candidates);
        }
        var contacts = c.Contacts!;
        foreach (var other in _candidates)
        {
            // Colliders of one object make up one body: they never trigger each other.
            if (ReferenceEquals(other.SceneObject, c.SceneObject) || !other.Tracked) continue;
            if (!c.IsTrigger && !other.IsTrigger) continue;
            if (!WorldShape.BoundsOverlap(min, max, other.Shape)) continue;
            if (path is not null && EnteredOnPath(c.Shape, path, other.Shape, contacts.Contains(other)) is { } at)
                _pathEntries.Add((at, _pathEntries.Count, other));
            if (ShapeQueries.Overlap(c.Shape, other.Shape)) _overlaps.Add(other);
        }

        for (var i = contacts.Count - 1; i >= 0; i--)
        {
            var other = contacts[i];
            if (_overlaps.Contains(other)) continue;
            contacts.RemoveAt(i);
            other.Contacts?.Remove(c);
        }
        foreach (var other in _overlaps)
        {
            if (contacts.Contains(other)) continue;
            contacts.Add(other);
            other.Contacts!.Add(c);
            if (path is null) _entries.Add((c, other));
        }
        if (path is null) return;
        // In the order the path met them.
        _pathEntries.Sort(static (x, y) => x.At != y.At ? x.At.CompareTo(y.At) : x.Order.CompareTo(y.Order));
        foreach (var (_, _, other) in _pathEntries) _entries.Add((c, other));
    }

    /// <summary>
    /// Where along the path (point index plus the fraction of the way to the next) the shape, which stands at the
    /// path's end, first went from outside the other shape to touching it; null when it never did.
    /// </summary>
    private static float? EnteredOnPath(in WorldShape shape, SweepPath path, in WorldShape other, bool wasInside)
    {
        const float continuing = 1e-4f;
        var inside = wasInside;
        var previous = default(WorldShape);
        for (var k = 0; k < path.Count; k++)
        {
            var here = shape.Moved(path[k].Point - path.End);
            var nowInside = ShapeQueries.Overlap(here, other);
            if (path[k].Swept && k > 0)
            {
                float t0 = 0f, t1 = 1f;
                if (ShapeQueries.Sweep(previous, here.Center - previous.Center, other, ref t0, ref t1) && (!inside || t0 > continuing))
                    return k - 1 + t0;
            }
            if (nowInside && !inside) return k;
            inside = nowInside;
            previous = here;
        }
        return null;
    }

    private void Untrack(Collider c)
    {
        _grid.Remove(c);
        c.Tracked = false;
        if (c.Contacts is null) return;
        foreach (var other in c.Contacts) other.Contacts?.Remove(c);
        c.Contacts.Clear();
    }

    private void DeliverEntries()
    {
        // Entries are collected first, so handlers may move, enable or destroy colliders freely.
        for (var i = 0; i < _entries.Count; i++)
        {
            var (a, b) = _entries[i];
            Deliver(a, b);
            Deliver(b, a);
        }
        _entries.Clear();
    }

    private static void Deliver(Collider self, Collider other)
    {
        if (self.IsDestroyed || other.IsDestroyed) return;
        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour { IsActiveAndEnabled: true } b || b.IsDestroyPending) continue;
            try { b.OnTriggerEnter(other); }
            catch (Exception ex) { Log.Exception(ex, $"{b} OnTriggerEnter"); }
        }
    }
}
