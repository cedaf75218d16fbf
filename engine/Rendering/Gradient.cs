/*
 * Blends a colour from timed keys: SetKeys replaces and sorts them, and Evaluate relies on that
 * order to find the first key at or after the requested time.
 */
namespace Glowboard.Engine.Rendering;

/// <summary>A colour key of a gradient at a time in [0, 1].</summary>
public readonly record struct GradientColorKey(Color Color, float Time);

/// <summary>Colours along [0, 1], blended linearly between keys (kept sorted by time).</summary>
public sealed class Gradient
{
    private readonly List<GradientColorKey> _keys = new();

    public Gradient() { }

    public Gradient(params GradientColorKey[] keys) => SetKeys(keys);

    public IReadOnlyList<GradientColorKey> ColorKeys => _keys;

    public void SetKeys(IEnumerable<GradientColorKey> keys)
    {
        _keys.Clear();
        _keys.AddRange(keys);
        _keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public Color Evaluate(float time)
    {
        if (_keys.Count == 0) return Color.White;
        // Times before the first key hold its colour, just as times past the last key fall through
        // to the final return.
        if (time <= _keys[0].Time) return _keys[0].Color;
        for (var i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            var span = b.Time - a.Time;
            // Keys at 0.2 and 0.6 with time 0.3 give 0.1 / 0.4 = 0.25, a quarter of the way from a
            // to b.
            return span <= 0 ? b.Color : Color.LerpUnclamped(a.Color, b.Color, (time - a.Time) / span);
        }
        return _keys[^1].Color;
    }
}
