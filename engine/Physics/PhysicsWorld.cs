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
    private readonly TriggerGrid _grid = new();
    private readonly List<Collider> _changed = new();
    private readonly List<Collider> _candidates = new();
    private readonly List<Collider> _overlaps = new();
    private readonly List<(Collider Self, Collider Other)> _entries = new();
    private int _stamp;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Whether rays hit trigger colliders (they do by default).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Side of the broad phase's grid cells in world units; about the size of a typical trigger works best.</summary>
    public float TriggerCellSize
    {
        get => _grid.CellSize;
        set
        {
            _grid.Reset(value);
            for (var i = 0; i < _colliders.Count; i++)
                if (_colliders[i] is { } c) c.InGrid = false;
        }
    }

    /// <summary>Live colliders (on active objects, enabled or not).</summary>
    public int ColliderCount => _colliders.LiveCount;

    internal void Register(PhysicsComponent member)
    {
        if (member.Registry is not null) return;
        member.Registry = this;
        switch (member)
        {
            case Collider c:
                c.Tracked = false;
                c.InGrid = false;
                _colliders.Add(c);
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
                _colliders.Remove(c);
                break;
            case Rigidbody b:
                _bodies.Remove(b);
                break;
        }
        member.Registry = null;
    }

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the layers of the mask.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = LayerMask.DefaultRaycastLayers)
    {
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        var found = false;
        var best = maxDistance;
        var count = _colliders.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _colliders[i];
            if (c is null || !c.Enabled || (!QueriesHitTriggers && c.IsTrigger)) continue;
            if ((layerMask & (1 << (c.SceneObject.Layer & 31))) == 0) continue;
            c.RefreshShape();
            if (!ShapeQueries.Raycast(c.Shape, ray, c is QuadCollider { TwoSided: true }, out var distance, out var normal, out var uv)) continue;
            if (distance > best || (found && distance == best)) continue;
            best = distance;
            found = true;
            hit = new RaycastHit(c, ray.GetPoint(distance), normal, distance, uv);
        }
        return found;
    }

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
        DeliverEntries();
    }

    private void DetectTriggers()
    {
        // Only colliders whose shape, trigger flag or enabled state changed can begin a new overlap: pairs of
        // two unchanged colliders keep the state they had.
        _changed.Clear();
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
            var reshaped = c.RefreshShape();
            if (c.Tracked && !reshaped && c.TrackedTrigger == c.IsTrigger && c.InGrid) continue;
            c.Tracked = true;
            c.TrackedTrigger = c.IsTrigger;
            c.Contacts ??= new List<Collider>(4);
            _grid.Place(c);
            _changed.Add(c);
        }
        foreach (var c in _changed) UpdateContacts(c);
    }

    private void UpdateContacts(Collider c)
    {
        _candidates.Clear();
        _overlaps.Clear();
        var stamp = ++_stamp;
        if (TriggerGrid.IsOversized(c))
        {
            for (var i = 0; i < _colliders.Count; i++)
                if (_colliders[i] is { InGrid: true } other) _candidates.Add(other);
        }
        else
        {
            _grid.Query(c, stamp, _candidates);
        }
        foreach (var other in _candidates)
        {
            // Colliders of one object make up one body: they never trigger each other.
            if (ReferenceEquals(other.SceneObject, c.SceneObject) || !other.Tracked) continue;
            if (!c.IsTrigger && !other.IsTrigger) continue;
            if (!c.Shape.BoundsOverlap(other.Shape) || !ShapeQueries.Overlap(c.Shape, other.Shape)) continue;
            _overlaps.Add(other);
        }

        var contacts = c.Contacts!;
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
            _entries.Add((c, other));
        }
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
