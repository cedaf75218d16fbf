using System.Numerics;

namespace Glowboard.Engine;

/// <summary>The cells of the uniform grid a collider's bounds cover (inclusive).</summary>
internal struct CellRange
{
    public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;

    public readonly long Count => (long)(MaxX - MinX + 1) * (MaxY - MinY + 1) * (MaxZ - MinZ + 1);

    public readonly bool SameAs(in CellRange o) =>
        MinX == o.MinX && MinY == o.MinY && MinZ == o.MinZ && MaxX == o.MaxX && MaxY == o.MaxY && MaxZ == o.MaxZ;
}

/// <summary>Where one grid has filed a collider.</summary>
internal struct GridSlot
{
    public CellRange Cells;
    public bool Filed;
}

/// <summary>
/// Broad phase of the trigger check (and, as a second grid, of rays): a uniform grid hashed by cell. A collider is re-filed only when the cells
/// its bounds cover change; one that would cover too many cells is kept aside and checked against everything.
/// Cell lists are kept when they empty, so a steady scene files without allocating.
/// </summary>
internal sealed class TriggerGrid(bool forRays = false)
{
    private const int MaxCellsPerCollider = 64;
    private const int CoordinateLimit = (1 << 20) - 1;
    private const int CellsKeptPerCollider = 1;
    private const int CrowdedEntriesPerCell = 6;
    private const float SmallestCellSize = 0.05f;
    private const int CellCapacity = 32;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _oversized = new();
    // Cells left empty are dropped (falling sockets would otherwise leave a trail of them) and their lists kept here
    // for the next new cell, so filing allocates nothing once the grid has been busy.
    private readonly Stack<List<Collider>> _spareCells = new();
    private float _cellSize = 1f;
    private int _filed;

    public float CellSize => _cellSize;

    private ref GridSlot SlotOf(Collider c) => ref forRays ? ref c.RaySlot : ref c.TriggerSlot;

    /// <summary>Cells that hold at least one collider.</summary>
    public int CellCount => _cells.Count;

    /// <summary>
    /// True when the cells hold many colliders each (small triggers in big cells, such as a big board's sockets):
    /// every query then tests crowds, and a cell's list grows while colliders move. Smaller cells would serve.
    /// </summary>
    public bool IsCrowded => _cells.Count > 0 && _filed > CrowdedEntriesPerCell * _cells.Count && _cellSize / 2 >= SmallestCellSize;

    /// <summary>Colliders filed aside because their bounds are too large for the grid.</summary>
    public List<Collider> Oversized => _oversized;

    /// <summary>Changes the cell size; every filed collider must be filed again.</summary>
    public void Reset(float cellSize)
    {
        _cellSize = cellSize > 1e-4f ? cellSize : 1e-4f;
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spareCells.Push(list);
        }
        _cells.Clear();
        _oversized.Clear();
        _filed = 0;
    }

    /// <summary>
    /// Keeps room for two cells per collider, made while colliders register rather than in a step: a board of
    /// knocked sockets tumbling into fresh cells then files them without allocating.
    /// </summary>
    public void KeepRoomFor(int colliders)
    {
        var room = colliders * CellsKeptPerCollider;
        // Doubling: a dictionary asked for room grows to just that, so growing it by one per collider as a big
        // level registers its thousands would copy it every time.
        var capacity = _cells.EnsureCapacity(0);
        if (capacity < room) _cells.EnsureCapacity(Math.Max(room, capacity * 2));
        while (_cells.Count + _spareCells.Count < room)
            _spareCells.Push(new List<Collider>(CellCapacity));
    }

    public CellRange RangeOf(Vector3 min, Vector3 max) => new()
    {
        MinX = Cell(min.X), MinY = Cell(min.Y), MinZ = Cell(min.Z),
        MaxX = Cell(max.X), MaxY = Cell(max.Y), MaxZ = Cell(max.Z),
    };

    /// <summary>Files the collider under the cells of its current bounds.</summary>
    public void Place(Collider c)
    {
        var range = RangeOf(c.Shape.Min, c.Shape.Max);
        ref var slot = ref SlotOf(c);
        if (slot.Filed && range.SameAs(slot.Cells)) return;
        Remove(c);
        slot.Cells = range;
        slot.Filed = true;
        if (range.Count > MaxCellsPerCollider)
        {
            _oversized.Add(c);
            return;
        }
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        list = _spareCells.Count > 0 ? _spareCells.Pop() : new List<Collider>(CellCapacity);
                        _cells[key] = list;
                    }
                    list.Add(c);
                    _filed++;
                }
    }

    public void Remove(Collider c)
    {
        ref var slot = ref SlotOf(c);
        if (!slot.Filed) return;
        slot.Filed = false;
        var range = slot.Cells;
        if (range.Count > MaxCellsPerCollider)
        {
            _oversized.Remove(c);
            return;
        }
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list) || !list.Remove(c)) continue;
                    _filed--;
                    if (list.Count > 0) continue;
                    _cells.Remove(key);
                    _spareCells.Push(list);
                }
    }

    /// <summary>Whether a range covers too many cells to be filed or looked up cell by cell.</summary>
    public static bool IsOversized(in CellRange range) => range.Count > MaxCellsPerCollider;

    /// <summary>Adds to <paramref name="result"/> every filed collider other than <paramref name="c"/> in a cell of the range, each once.</summary>
    public void Query(Collider c, in CellRange range, int stamp, List<Collider> result)
    {
        c.QueryStamp = stamp;
        Query(range, stamp, result);
    }

    /// <summary>Adds to <paramref name="result"/> every filed collider in a cell of the range, each once.</summary>
    public void Query(in CellRange range, int stamp, List<Collider> result)
    {
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    if (!_cells.TryGetValue(Key(x, y, z), out var list)) continue;
                    foreach (var other in list)
                    {
                        if (other.QueryStamp == stamp) continue;
                        other.QueryStamp = stamp;
                        result.Add(other);
                    }
                }
        foreach (var other in _oversized)
        {
            if (other.QueryStamp == stamp) continue;
            other.QueryStamp = stamp;
            result.Add(other);
        }
    }

    private int Cell(float v)
    {
        var cell = MathF.Floor(v / _cellSize);
        if (!(cell > -CoordinateLimit)) return -CoordinateLimit; // also catches NaN
        if (cell > CoordinateLimit) return CoordinateLimit;
        return (int)cell;
    }

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);
}
