using System.Numerics;

namespace Glowboard.Engine;

/// <summary>
/// Broad phase of rays: the colliders filed in a grid of their own, so a ray tests only those whose cells it
/// crosses. The grid is brought up to date before a ray only when something may have moved since the last one
/// (a transform of the world, a shape setting, a collider coming or going): a level's start, whose sockets each
/// cast a ray while nothing moves, checks each collider once rather than once per ray.
/// </summary>
internal sealed class RayBroadPhase
{
    // Bounds reach a little past the shapes, so a ray that grazes a face still finds the cell of its collider.
    private const float Margin = 1e-3f;

    private readonly TriggerGrid _grid = new(forRays: true);
    private readonly List<Collider> _candidates = new();
    private bool _stale = true;
    private int _poseChanges;
    private Vector3 _min = new(float.PositiveInfinity);
    private Vector3 _max = new(float.NegativeInfinity);

    /// <summary>Cells of the grid that hold a collider.</summary>
    public int CellCount => _grid.CellCount;

    public float CellSize => _grid.CellSize;

    /// <summary>A collider came or went, or a shape setting changed.</summary>
    public void MarkStale() => _stale = true;

    public void KeepRoomFor(int colliders)
    {
        _grid.KeepRoomFor(colliders);
        _candidates.EnsureCapacity(colliders);
    }

    public void Remove(Collider c)
    {
        _grid.Remove(c);
        _stale = true;
    }

    /// <summary>Files again every collider whose shape changed; nothing is checked when nothing moved.</summary>
    public void Sync(SlotList<Collider> colliders, World? world)
    {
        if (!_stale && world is not null && world.PoseChanges == _poseChanges) return;
        _stale = false;
        if (world is not null) _poseChanges = world.PoseChanges;
        while (true)
        {
            var count = colliders.Count;
            for (var i = 0; i < count; i++)
            {
                var c = colliders[i];
                if (c is null) continue;
                if (!c.RefreshShape() && c.RaySlot.Filed) continue;
                _grid.Place(c);
                if (TriggerGrid.IsOversized(c.RaySlot.Cells)) continue;
                _min = Vector3.Min(_min, c.Shape.Min);
                _max = Vector3.Max(_max, c.Shape.Max);
            }
            if (!_grid.IsCrowded) return;
            // Small colliders in big cells: halve the cells and file everything again.
            var half = _grid.CellSize / 2;
            _grid.Reset(half);
            for (var i = 0; i < count; i++)
                if (colliders[i] is { } c) c.RaySlot.Filed = false;
            _min = new Vector3(float.PositiveInfinity);
            _max = new Vector3(float.NegativeInfinity);
        }
    }

    /// <summary>
    /// Hands each collider the ray may meet within <paramref name="maxDistance"/> to <paramref name="visit"/>, nearer
    /// stretches of the ray first; stops once a stretch ends beyond the best distance the visitor has found.
    /// </summary>
    public void Walk<TVisitor>(in Ray ray, float maxDistance, int stamp, ref TVisitor visit) where TVisitor : struct, IRayVisitor
    {
        _candidates.Clear();
        foreach (var c in _grid.Oversized) Visit(c, stamp, ref visit);
        if (!Clip(ray, _min - new Vector3(Margin), _max + new Vector3(Margin), maxDistance, out var t0, out var t1)) return;
        // Stretches no longer than a cell along the ray's main axis: each one's box covers few cells.
        var d = ray.Direction;
        var major = MathF.Max(MathF.Abs(d.X), MathF.Max(MathF.Abs(d.Y), MathF.Abs(d.Z)));
        var step = major > 0f ? _grid.CellSize / major : t1 - t0;
        if (!(step > 0f)) step = t1 - t0;
        var start = t0;
        while (true)
        {
            var end = MathF.Min(start + step, t1);
            if (!(end > start)) end = t1;
            var a = ray.GetPoint(start);
            var b = ray.GetPoint(end);
            var range = _grid.RangeOf(Vector3.Min(a, b) - new Vector3(Margin), Vector3.Max(a, b) + new Vector3(Margin));
            _candidates.Clear();
            _grid.Query(range, stamp, _candidates);
            foreach (var c in _candidates) visit.Visit(c);
            if (visit.Best <= end || end >= t1) return;
            start = end;
        }
    }

    private static void Visit<TVisitor>(Collider c, int stamp, ref TVisitor visit) where TVisitor : struct, IRayVisitor
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        visit.Visit(c);
    }

    /// <summary>The part of the ray within [0, maxDistance] inside the box, as distances along it.</summary>
    internal static bool Clip(in Ray ray, Vector3 min, Vector3 max, float maxDistance, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = maxDistance;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = ray.Origin[axis];
            var dir = ray.Direction[axis];
            if (dir == 0f)
            {
                if (o < min[axis] || o > max[axis]) return false;
                continue;
            }
            var near = (min[axis] - o) / dir;
            var far = (max[axis] - o) / dir;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (!(t0 <= t1)) return false;
        }
        return true;
    }
}

/// <summary>What a ray does with each collider the broad phase hands it.</summary>
internal interface IRayVisitor
{
    /// <summary>The nearest distance found so far.</summary>
    float Best { get; }

    void Visit(Collider c);
}
