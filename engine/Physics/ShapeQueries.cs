using System.Numerics;

namespace Glowboard.Engine;

/// <summary>Ray and overlap tests between world shapes.</summary>
internal static class ShapeQueries
{
    private const float Epsilon = 1e-6f;

    /// <summary>Nearest entry of the ray into the shape; a ray that starts inside a solid shape does not hit it.</summary>
    public static bool Raycast(in WorldShape s, in Ray ray, bool twoSided, out float distance, out Vector3 normal, out Vector2 uv)
    {
        uv = Vector2.Zero;
        return s.Kind switch
        {
            ShapeKind.Sphere => RaySphere(s, ray, out distance, out normal),
            ShapeKind.Quad => RayQuad(s, ray, twoSided, out distance, out normal, out uv),
            _ => RayBox(s, ray, out distance, out normal),
        };
    }

    private static bool RaySphere(in WorldShape s, in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var oc = ray.Origin - s.Center;
        var c = oc.LengthSquared() - s.Radius * s.Radius;
        if (c < 0f) return false; // starts inside
        var b = Vector3.Dot(oc, ray.Direction);
        var disc = b * b - c;
        if (disc < 0f) return false;
        var t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false;
        distance = t;
        normal = s.Radius > 0 ? (ray.GetPoint(t) - s.Center) / s.Radius : -ray.Direction;
        return true;
    }

    private static bool RayBox(in WorldShape s, in Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0;
        normal = default;
        var o = s.ToLocal(ray.Origin);
        var d = s.DirectionToLocal(ray.Direction);
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var entryAxis = -1;
        var entrySign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oi = o[axis];
            var di = d[axis];
            var hi = s.Half[axis];
            if (MathF.Abs(di) < Epsilon)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var sign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                entryAxis = axis;
                entrySign = sign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (tMin < 0f || entryAxis < 0) return false; // starts inside, or the box is behind
        distance = tMin;
        normal = entryAxis switch { 0 => s.AxisX, 1 => s.AxisY, _ => s.AxisZ } * entrySign;
        return true;
    }

    private static bool RayQuad(in WorldShape s, in Ray ray, bool twoSided, out float distance, out Vector3 normal, out Vector2 uv)
    {
        distance = 0;
        normal = default;
        uv = default;
        var o = s.ToLocal(ray.Origin);
        var d = s.DirectionToLocal(ray.Direction);
        // The front face looks toward -z: a ray meets it travelling toward +z.
        if (MathF.Abs(d.Z) < Epsilon || (!twoSided && d.Z < 0f)) return false;
        var t = -o.Z / d.Z;
        if (t < 0f) return false;
        var px = o.X + d.X * t;
        var py = o.Y + d.Y * t;
        if (s.Half.X <= 0f || s.Half.Y <= 0f || MathF.Abs(px) > s.Half.X || MathF.Abs(py) > s.Half.Y) return false;
        distance = t;
        normal = d.Z > 0f ? -s.AxisZ : s.AxisZ;
        uv = new Vector2(Math.Clamp(px / (2f * s.Half.X) + 0.5f, 0f, 1f), Math.Clamp(py / (2f * s.Half.Y) + 0.5f, 0f, 1f));
        return true;
    }

    /// <summary>Whether two shapes touch or overlap.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            var r = a.Radius + b.Radius;
            return Vector3.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.Kind == ShapeKind.Sphere) return SphereBox(a, b);
        if (b.Kind == ShapeKind.Sphere) return SphereBox(b, a);
        return BoxBox(a, b);
    }

    private static bool SphereBox(in WorldShape sphere, in WorldShape box)
    {
        var p = box.ToLocal(sphere.Center);
        var closest = Vector3.Clamp(p, -box.Half, box.Half);
        return Vector3.DistanceSquared(p, closest) <= sphere.Radius * sphere.Radius;
    }

    /// <summary>Separating-axis test of two oriented boxes (the three axes of each, and their nine cross products).</summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        var aAxes = new AxisSet(a);
        var bAxes = new AxisSet(b);
        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var v = Vector3.Dot(aAxes[i], bAxes[j]);
                r[i * 3 + j] = v;
                absR[i * 3 + j] = MathF.Abs(v) + Epsilon;
            }
        }
        var tw = b.Center - a.Center;
        var t = new Vector3(Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ));
        var ha = a.Half;
        var hb = b.Half;

        for (var i = 0; i < 3; i++)
        {
            var rb = hb.X * absR[i * 3] + hb.Y * absR[i * 3 + 1] + hb.Z * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ha.X * absR[j] + ha.Y * absR[3 + j] + ha.Z * absR[6 + j];
            var proj = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(proj) > ra + hb[j]) return false;
        }
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = ha[i1] * absR[i2 * 3 + j] + ha[i2] * absR[i1 * 3 + j];
                var rb = hb[j1] * absR[i * 3 + j2] + hb[j2] * absR[i * 3 + j1];
                var proj = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(proj) > ra + rb) return false;
            }
        }
        return true;
    }

    private readonly ref struct AxisSet(in WorldShape s)
    {
        private readonly Vector3 _x = s.AxisX;
        private readonly Vector3 _y = s.AxisY;
        private readonly Vector3 _z = s.AxisZ;

        public Vector3 this[int i] => i switch { 0 => _x, 1 => _y, _ => _z };
    }
}
