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
        var t0 = 0f;
        var t1 = 1f;
        return Sweep(a, Vector3.Zero, b, ref t0, ref t1);
    }

    /// <summary>
    /// Narrows [t0, t1] to the part of it during which <paramref name="a"/>, moved by t × <paramref name="motion"/>,
    /// touches <paramref name="b"/>; false when it touches at no t of the range. Shapes are convex, so that part is
    /// one interval. With no motion this is the plain overlap test.
    /// </summary>
    public static bool Sweep(in WorldShape a, Vector3 motion, in WorldShape b, ref float t0, ref float t1)
    {
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere) return SphereSphere(a, motion, b, ref t0, ref t1);
        if (a.Kind == ShapeKind.Sphere) return SphereBox(a, motion, b, ref t0, ref t1);
        if (b.Kind == ShapeKind.Sphere) return SphereBox(b, -motion, a, ref t0, ref t1);
        return BoxBox(a, motion, b, ref t0, ref t1);
    }

    private static bool SphereSphere(in WorldShape a, Vector3 motion, in WorldShape b, ref float t0, ref float t1)
    {
        var r = a.Radius + b.Radius;
        var oc = a.Center - b.Center;
        var c = oc.LengthSquared() - r * r;
        var qa = motion.LengthSquared();
        if (qa == 0f) return c <= 0f;
        // |oc + t motion|² ≤ r²: a quadratic in t, opening upward.
        var qb = Vector3.Dot(oc, motion);
        var disc = qb * qb - qa * c;
        if (disc < 0f) return false;
        var root = MathF.Sqrt(disc);
        return Narrow((-qb - root) / qa, (-qb + root) / qa, ref t0, ref t1);
    }

    private static bool SphereBox(in WorldShape sphere, Vector3 motion, in WorldShape box, ref float t0, ref float t1)
    {
        var path = new SpherePath(box.ToLocal(sphere.Center), box.DirectionToLocal(motion), box.Half, sphere.Radius * sphere.Radius);
        if (motion == Vector3.Zero) return path.Gap(0f) <= 0f;
        // The gap is convex along the path: a ternary search finds where it is least, and the part at or below
        // zero is one interval around that point.
        var lo = t0;
        var hi = t1;
        for (var i = 0; i < 48 && hi - lo > 1e-7f; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (path.Gap(m1) <= path.Gap(m2)) hi = m2;
            else lo = m1;
        }
        var closest = (lo + hi) / 2f;
        if (path.Gap(closest) > 0f) return false;
        var entry = path.Gap(t0) <= 0f ? t0 : path.Boundary(t0, closest);
        var exit = path.Gap(t1) <= 0f ? t1 : path.Boundary(t1, closest);
        t0 = entry;
        t1 = exit;
        return true;
    }

    /// <summary>A sphere's centre moving along a line in a box's frame.</summary>
    private readonly struct SpherePath(Vector3 start, Vector3 move, Vector3 half, float radiusSquared)
    {
        /// <summary>Squared distance from the box, less the squared radius: at or below zero, the sphere touches.</summary>
        public float Gap(float t)
        {
            var p = start + move * t;
            return Vector3.DistanceSquared(p, Vector3.Clamp(p, -half, half)) - radiusSquared;
        }

        /// <summary>Where the gap crosses zero between a point outside (positive) and one inside.</summary>
        public float Boundary(float outside, float inside)
        {
            for (var i = 0; i < 40; i++)
            {
                var mid = (outside + inside) / 2f;
                if (Gap(mid) <= 0f) inside = mid;
                else outside = mid;
            }
            return inside;
        }
    }

    /// <summary>
    /// Separating axes of two oriented boxes (the three axes of each and their nine cross products). Moving one
    /// box along a line changes only where the two project on each axis, so each axis keeps a range of t.
    /// </summary>
    private static bool BoxBox(in WorldShape a, Vector3 motion, in WorldShape b, ref float t0, ref float t1)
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
        // The centres' offset in a's frame at t is t + t × m.
        var tw = b.Center - a.Center;
        var t = new Vector3(Vector3.Dot(tw, a.AxisX), Vector3.Dot(tw, a.AxisY), Vector3.Dot(tw, a.AxisZ));
        var m = -new Vector3(Vector3.Dot(motion, a.AxisX), Vector3.Dot(motion, a.AxisY), Vector3.Dot(motion, a.AxisZ));
        var ha = a.Half;
        var hb = b.Half;

        for (var i = 0; i < 3; i++)
        {
            var rb = hb.X * absR[i * 3] + hb.Y * absR[i * 3 + 1] + hb.Z * absR[i * 3 + 2];
            if (!Clip(t[i], m[i], ha[i] + rb, ref t0, ref t1)) return false;
        }
        for (var j = 0; j < 3; j++)
        {
            var ra = ha.X * absR[j] + ha.Y * absR[3 + j] + ha.Z * absR[6 + j];
            var proj = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            var moved = m.X * r[j] + m.Y * r[3 + j] + m.Z * r[6 + j];
            if (!Clip(proj, moved, ra + hb[j], ref t0, ref t1)) return false;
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
                var moved = m[i2] * r[i1 * 3 + j] - m[i1] * r[i2 * 3 + j];
                if (!Clip(proj, moved, ra + rb, ref t0, ref t1)) return false;
            }
        }
        return true;
    }

    /// <summary>Narrows [t0, t1] to where |p + t dp| ≤ reach; false when nothing is left.</summary>
    private static bool Clip(float p, float dp, float reach, ref float t0, ref float t1)
    {
        if (dp == 0f) return MathF.Abs(p) <= reach;
        return Narrow((-reach - p) / dp, (reach - p) / dp, ref t0, ref t1);
    }

    private static bool Narrow(float a, float b, ref float t0, ref float t1)
    {
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    private readonly ref struct AxisSet(in WorldShape s)
    {
        private readonly Vector3 _x = s.AxisX;
        private readonly Vector3 _y = s.AxisY;
        private readonly Vector3 _z = s.AxisZ;

        public Vector3 this[int i] => i switch { 0 => _x, 1 => _y, _ => _z };
    }
}
