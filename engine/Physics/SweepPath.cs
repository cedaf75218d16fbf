using System.Numerics;

namespace Glowboard.Engine;

/// <summary>
/// Where a body went since the last fixed step: the world positions it stood at, in order, each reached from the one
/// before either in a straight line (swept) or by a jump.
/// </summary>
internal sealed class SweepPath
{
    /// <summary>A long path while no step runs (time stopped) is thinned rather than grown without end.</summary>
    private const int MaxPoints = 512;

    /// <summary>Closer than this, two positions are the same place and no jump lies between them.</summary>
    private const float SamePlace = 1e-4f;

    private const int PointsKept = 32;

    // Room for the moves of several frames between two steps, so a drag's path never grows mid-drag.
    private readonly List<(Vector3 Point, bool Swept)> _points = new(PointsKept);

    public int Count => _points.Count;

    public (Vector3 Point, bool Swept) this[int index] => _points[index];

    /// <summary>The last position: where the body stands for the step.</summary>
    public Vector3 End => _points[^1].Point;

    /// <summary>A straight move from where the body stood to its new position.</summary>
    public void AddMove(Vector3 from, Vector3 to)
    {
        Arrive(from);
        _points.Add((to, true));
        if (_points.Count > MaxPoints) Thin();
    }

    /// <summary>Notes where the body stands; a place other than the last point was reached by a jump.</summary>
    public void Arrive(Vector3 position)
    {
        if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1].Point, position) > SamePlace * SamePlace)
            _points.Add((position, false));
    }

    public void Clear() => _points.Clear();

    /// <summary>Drops every other swept point: the path loses detail, never its jumps or its ends.</summary>
    private void Thin()
    {
        var w = 0;
        for (var r = 0; r < _points.Count; r++)
        {
            var p = _points[r];
            if (p.Swept && r % 2 == 1 && r != _points.Count - 1) continue;
            _points[w++] = p;
        }
        _points.RemoveRange(w, _points.Count - w);
    }
}
