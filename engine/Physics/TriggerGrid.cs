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

/// <summary>
/// Broad phase of the trigger check: a uniform grid hashed by cell. A collider is re-filed only when the cells
/// its bounds cover change; one that would cover too many cells is kept aside and checked against everything.
/// Cell lists are kept when they empty, so a steady scene files without allocating.
/// </summary>
internal sealed class TriggerGrid
{
    private const int MaxCellsPerCollider = 64;
    private const int CoordinateLimit = (1 << 20) - 1;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _oversized = new();
    // Cells left empty are dropped (falling sockets would otherwise leave a trail of them) and their lists kept here
    // for the next new cell, so filing allocates nothing once the grid has been busy.
    private readonly Stack<List<Collider>> _spareCells = new();
    private float _cellSize = 1f;

    public float CellSize => _cellSize;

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
        if (c.InGrid && range.SameAs(c.Cells)) return;
        Remove(c);
        c.Cells = range;
        c.InGrid = true;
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
                        list = _spareCells.Count > 0 ? _spareCells.Pop() : new List<Collider>(4);
                        _cells[key] = list;
                    }
                    list.Add(c);
                }
    }

    public void Remove(Collider c)
    {
        if (!c.InGrid) return;
        c.InGrid = false;
        var range = c.Cells;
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
                    if (!_cells.TryGetValue(key, out var list) || !list.Remove(c) || list.Count > 0) continue;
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
