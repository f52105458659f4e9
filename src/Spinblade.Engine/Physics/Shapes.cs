using System.Numerics;

namespace Spinblade.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Box, Capsule }

/// <summary>A collider's shape in world space for one fixed step, with its axis-aligned bounds.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Sphere and box centre; capsule midpoint.</summary>
    public Vector3 Center;
    /// <summary>Box axes, unit length.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Box half extents along its axes.</summary>
    public Vector3 Half;
    /// <summary>Capsule core segment.</summary>
    public Vector3 P0, P1;
    /// <summary>Sphere and capsule radius.</summary>
    public float Radius;
    public Vector3 Min, Max;
}

/// <summary>
/// Exact overlap tests of the collider shapes in world space; touching counts as overlapping. When two
/// shapes overlap, each test also says how to separate them: move B by <c>normal * depth</c> (or A by its
/// opposite). Box against capsule finds the closest point of the capsule's segment to the box by a search
/// that is exact to a millionth of the segment.
/// </summary>
internal static class Shapes
{
    /// <summary>Whether a and b overlap; if so, the unit normal from a towards b and the depth to separate them.</summary>
    public static bool Test(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        bool hit;
        switch (a.Kind, b.Kind)
        {
            case (ShapeKind.Sphere, ShapeKind.Sphere):
                return Spheres(a.Center, a.Radius, b.Center, b.Radius, out normal, out depth);
            case (ShapeKind.Sphere, ShapeKind.Capsule):
                return Spheres(a.Center, a.Radius, ClosestOnSegment(b.P0, b.P1, a.Center), b.Radius, out normal, out depth);
            case (ShapeKind.Capsule, ShapeKind.Sphere):
                return Spheres(ClosestOnSegment(a.P0, a.P1, b.Center), a.Radius, b.Center, b.Radius, out normal, out depth);
            case (ShapeKind.Capsule, ShapeKind.Capsule):
                ClosestBetweenSegments(a.P0, a.P1, b.P0, b.P1, out var pa, out var pb);
                return Spheres(pa, a.Radius, pb, b.Radius, out normal, out depth);
            case (ShapeKind.Sphere, ShapeKind.Box):
                return SphereBox(a.Center, a.Radius, b, out normal, out depth);
            case (ShapeKind.Box, ShapeKind.Sphere):
                hit = SphereBox(b.Center, b.Radius, a, out normal, out depth);
                normal = -normal;
                return hit;
            case (ShapeKind.Capsule, ShapeKind.Box):
                return SphereBox(ClosestOnSegmentToBox(a.P0, a.P1, b), a.Radius, b, out normal, out depth);
            case (ShapeKind.Box, ShapeKind.Capsule):
                hit = SphereBox(ClosestOnSegmentToBox(b.P0, b.P1, a), b.Radius, a, out normal, out depth);
                normal = -normal;
                return hit;
            default:
                return Boxes(a, b, out normal, out depth);
        }
    }

    /// <summary>Whether the axis-aligned bounds of two shapes overlap (touching counts).</summary>
    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && b.Min.X <= a.Max.X &&
        a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y &&
        a.Min.Z <= b.Max.Z && b.Min.Z <= a.Max.Z;

    internal static bool Spheres(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out float depth)
    {
        var d = cb - ca;
        float dist2 = d.LengthSquared();
        float sum = ra + rb;
        if (dist2 > sum * sum)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        float dist = MathF.Sqrt(dist2);
        // Coincident centres have no direction of their own; any fixed one keeps the push deterministic.
        normal = dist > 1e-6f ? d / dist : Vector3.UnitX;
        depth = sum - dist;
        return true;
    }

    static bool SphereBox(Vector3 c, float r, in WorldShape box, out Vector3 normal, out float depth)
    {
        var d = c - box.Center;
        var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var clamped = Vector3.Clamp(local, -box.Half, box.Half);
        var off = local - clamped;
        float dist2 = off.LengthSquared();
        if (dist2 > r * r)
        {
            normal = default;
            depth = 0f;
            return false;
        }
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            var outward = box.AxisX * off.X + box.AxisY * off.Y + box.AxisZ * off.Z;
            normal = -outward / dist;
            depth = r - dist;
            return true;
        }
        // The centre is inside: leave through the nearest face.
        var room = box.Half - Vector3.Abs(local);
        int k = room.X <= room.Y && room.X <= room.Z ? 0 : room.Y <= room.Z ? 1 : 2;
        var axis = k == 0 ? box.AxisX : k == 1 ? box.AxisY : box.AxisZ;
        float side = (k == 0 ? local.X : k == 1 ? local.Y : local.Z) >= 0f ? 1f : -1f;
        normal = -side * axis;
        depth = r + (k == 0 ? room.X : k == 1 ? room.Y : room.Z);
        return true;
    }

    /// <summary>Separating-axis test of two oriented boxes: three face axes of each and their nine edge crossings.</summary>
    static bool Boxes(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth)
    {
        normal = default;
        depth = float.MaxValue;
        Span<Vector3> ua = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> ub = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ea = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> eb = [b.Half.X, b.Half.Y, b.Half.Z];
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        // A small epsilon keeps nearly parallel edges, whose cross product vanishes, from faking a separation.
        const float Eps = 1e-6f;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + Eps;
            }
        var tw = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(tw, ua[0]), Vector3.Dot(tw, ua[1]), Vector3.Dot(tw, ua[2])];

        for (int i = 0; i < 3; i++)
        {
            float ra = ea[i];
            float rb = eb[0] * absR[i * 3] + eb[1] * absR[i * 3 + 1] + eb[2] * absR[i * 3 + 2];
            if (!Keep(MathF.Abs(t[i]), ra + rb, ua[i], t[i], 1f, ref normal, ref depth)) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea[0] * absR[j] + ea[1] * absR[3 + j] + ea[2] * absR[6 + j];
            float rb = eb[j];
            float s = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (!Keep(MathF.Abs(s), ra + rb, ub[j], s, 1f, ref normal, ref depth)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float s = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(s) > ra + rb) return false;
                // Edge axes of nearly parallel edges say nothing about depth; the face axes cover them.
                float len = MathF.Sqrt(MathF.Max(0f, 1f - r[i * 3 + j] * r[i * 3 + j]));
                if (len < 1e-3f) continue;
                Keep(MathF.Abs(s), ra + rb, Vector3.Cross(ua[i], ub[j]), s, len, ref normal, ref depth);
            }
        }
        if (normal == default) normal = Vector3.UnitX;
        return true;
    }

    /// <summary>False when the axis separates; otherwise keeps it as the push direction if it is the shallowest so far.</summary>
    static bool Keep(float distance, float reach, Vector3 axis, float signedDistance, float axisLength, ref Vector3 normal, ref float depth)
    {
        if (distance > reach) return false;
        float overlap = (reach - distance) / axisLength;
        if (overlap < depth)
        {
            depth = overlap;
            normal = (signedDistance >= 0f ? axis : -axis) / axisLength;
        }
        return true;
    }

    internal static Vector3 ClosestOnSegment(Vector3 p0, Vector3 p1, Vector3 point)
    {
        var d = p1 - p0;
        float len2 = d.LengthSquared();
        if (len2 < 1e-12f) return p0;
        float t = Math.Clamp(Vector3.Dot(point - p0, d) / len2, 0f, 1f);
        return p0 + d * t;
    }

    /// <summary>The closest points of two segments (parallel ones included).</summary>
    internal static void ClosestBetweenSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float Tiny = 1e-12f;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>
    /// The point of a segment nearest to a box. The distance to a convex box along a segment is convex, so a
    /// golden-section search over the segment finds its minimum.
    /// </summary>
    internal static Vector3 ClosestOnSegmentToBox(Vector3 p0, Vector3 p1, in WorldShape box)
    {
        var d = p1 - p0;
        if (d.LengthSquared() < 1e-12f) return p0;
        const float Ratio = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - Ratio * (hi - lo), x2 = lo + Ratio * (hi - lo);
        float f1 = DistanceSquaredToBox(p0 + d * x1, box), f2 = DistanceSquaredToBox(p0 + d * x2, box);
        for (int i = 0; i < 30; i++)
        {
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Ratio * (hi - lo);
                f1 = DistanceSquaredToBox(p0 + d * x1, box);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Ratio * (hi - lo);
                f2 = DistanceSquaredToBox(p0 + d * x2, box);
            }
        }
        // The ends are candidates too: the search never evaluates them exactly.
        float best = (lo + hi) * 0.5f;
        float fBest = DistanceSquaredToBox(p0 + d * best, box);
        if (DistanceSquaredToBox(p0, box) < fBest) { best = 0f; fBest = DistanceSquaredToBox(p0, box); }
        if (DistanceSquaredToBox(p1, box) < fBest) best = 1f;
        return p0 + d * best;
    }

    static float DistanceSquaredToBox(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        var local = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        return (local - Vector3.Clamp(local, -box.Half, box.Half)).LengthSquared();
    }
}
