using System.Numerics;
using Glowboard.Engine;
using Glowboard.Engine.Rendering;

namespace Game.Scripts.Scenery;

/// <summary>
/// The pointer pictures drawn in code: a pointing hand (hints, the hand marker, a cursor), an arrow and a ring.
/// Each is white with a dark outline, so an image's colour tints it; texture y runs up.
/// </summary>
public static class PointerArt
{
    /// <summary>Where the hand's index fingertip is, in the texture's normalised coordinates.</summary>
    public static readonly Vector2 HandFingertip = new(0.44f, 0.96f);

    /// <summary>Where the arrow's tip is, in the texture's normalised coordinates.</summary>
    public static readonly Vector2 ArrowTip = new(0.2f, 0.95f);

    private static readonly Color Outline = new(0.16f, 0.17f, 0.22f);
    private const float OutlineWidth = 0.035f;

    /// <summary>Where the downward hand's fingertip is.</summary>
    public static readonly Vector2 HandDownFingertip = new(HandFingertip.X, 1f - HandFingertip.Y);

    private static Texture2D? _hand, _handDown, _arrow, _ring;

    /// <summary>A hand pointing up.</summary>
    public static Texture2D Hand => _hand ??= Paint("Hand", 128, HandDistance);

    /// <summary>The same hand pointing down, for something near the bottom of the screen.</summary>
    public static Texture2D HandDown => _handDown ??= Paint("HandDown", 128, p => HandDistance(new Vector2(p.X, 1f - p.Y)));

    public static Texture2D Arrow => _arrow ??= Paint("Arrow", 96, ArrowDistance);

    public static Texture2D Ring => _ring ??= Paint("Ring", 96, p => MathF.Abs((p - new Vector2(0.5f)).Length() - 0.3f) - 0.07f);

    /// <summary>Fills inside the shape (negative distance) white, with the outline along its edge and soft edges.</summary>
    private static Texture2D Paint(string name, int size, Func<Vector2, float> distance)
    {
        var texture = new Texture2D(size, size, name);
        var pixel = 1f / size;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = distance(new Vector2((x + 0.5f) * pixel, (y + 0.5f) * pixel));
                var coverage = Math.Clamp(0.5f - d / pixel, 0f, 1f);
                var fill = Math.Clamp(0.5f - (d + OutlineWidth) / pixel, 0f, 1f);
                var color = Color.Lerp(Outline, Color.White, fill);
                texture.SetPixel(x, y, color.WithAlpha(coverage));
            }
        texture.Apply();
        return texture;
    }

    private static float HandDistance(Vector2 p)
    {
        var palm = RoundedBox(p, new Vector2(0.56f, 0.4f), new Vector2(0.17f, 0.15f), 0.09f);
        var index = Capsule(p, new Vector2(0.44f, 0.45f), new Vector2(0.44f, 0.88f), 0.075f);
        var middle = Capsule(p, new Vector2(0.56f, 0.5f), new Vector2(0.58f, 0.58f), 0.07f);
        var ring = Capsule(p, new Vector2(0.66f, 0.48f), new Vector2(0.68f, 0.55f), 0.065f);
        var little = Capsule(p, new Vector2(0.74f, 0.44f), new Vector2(0.76f, 0.5f), 0.055f);
        var thumb = Capsule(p, new Vector2(0.42f, 0.33f), new Vector2(0.28f, 0.5f), 0.065f);
        var cuff = RoundedBox(p, new Vector2(0.57f, 0.22f), new Vector2(0.15f, 0.06f), 0.03f);
        return Min(palm, index, middle, ring, little, thumb, cuff);
    }

    private static float ArrowDistance(Vector2 p)
    {
        ReadOnlySpan<Vector2> outline =
        [
            new(0.2f, 0.95f), new(0.2f, 0.22f), new(0.37f, 0.38f), new(0.5f, 0.08f),
            new(0.62f, 0.13f), new(0.49f, 0.43f), new(0.72f, 0.43f),
        ];
        return Polygon(p, outline);
    }

    private static float Min(params ReadOnlySpan<float> values)
    {
        var min = float.MaxValue;
        foreach (var v in values) min = MathF.Min(min, v);
        return min;
    }

    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - (a + ab * t)).Length() - radius;
    }

    private static float RoundedBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>Signed distance to a closed polygon: negative inside.</summary>
    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / e.LengthSquared(), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }
}
