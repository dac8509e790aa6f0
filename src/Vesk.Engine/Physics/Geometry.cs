/*
 * Answers overlap and ray questions about colliders once they are expressed as world shapes.
 * Overlap puts the two shapes in core-kind order, then compares distance with radius when a
 * segment is involved, or looks for a separating axis between boxes and triangles. Raycast picks
 * one routine per core and reports the entry distance and a surface normal. The functions keep no
 * state. Ray directions must have unit length for spheres and capsules, whose formulas treat the
 * ray parameter as a distance.
 */
using System.Numerics;
using Vesk.Engine.Rendering;

namespace Vesk.Engine;

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    /// <summary>
    /// Null in a default hit, where transform and rigidbody would throw; check the result of the
    /// cast before reading them.
    /// </summary>
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>
/// A collider in world space as a core (a point, a segment, an oriented box or a triangle) grown by a radius:
/// a sphere is a point core, a capsule a segment core. One overlap test then serves every pair of shapes.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the fields below hold meaning; the others stay at their defaults.
    /// </summary>
    public CoreKind Kind;
    // Point and segment cores: A to B. Box cores: Center with unit axes and half sizes. Triangle cores: A, B, C.
    public Vector3 A, B, C;
    /// <summary>
    /// The axes must be unit length and at right angles, because the closest-point and ray code
    /// reads coordinates off them with plain dot products.
    /// </summary>
    public Vector3 Center, AxisX, AxisY, AxisZ, Half;
    /// <summary>
    /// Set by Segment only. Box and Triangle leave it at zero, and the tests do not read it for
    /// those cores.
    /// </summary>
    public float Radius;

    /// <summary>
    /// Equal ends make a sphere, which is how SphereCollider calls this.
    /// </summary>
    public static WorldShape Segment(Vector3 a, Vector3 b, float radius) => new() { Kind = CoreKind.Segment, A = a, B = b, Radius = radius };

    public static WorldShape Box(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 half) =>
        new() { Kind = CoreKind.Box, Center = center, AxisX = axisX, AxisY = axisY, AxisZ = axisZ, Half = half };

    public static WorldShape Triangle(Vector3 a, Vector3 b, Vector3 c) => new() { Kind = CoreKind.Triangle, A = a, B = b, C = c };

    public readonly Bounds Bounds()
    {
        switch (Kind)
        {
            case CoreKind.Segment:
                var r = new Vector3(Radius);
                return Rendering.Bounds.FromMinMax(Vector3.Min(A, B) - r, Vector3.Max(A, B) + r);
            case CoreKind.Box:
                // Each world extent sums what the three box axes contribute to it. A box with half
                // sizes of 1 turned 45 degrees about y gets 0.707 + 0.707 = 1.414 along x and z,
                // and 1 along y.
                var e = Vector3.Abs(AxisX) * Half.X + Vector3.Abs(AxisY) * Half.Y + Vector3.Abs(AxisZ) * Half.Z;
                return new Bounds { center = Center, extents = e };
            default:
                return Rendering.Bounds.FromMinMax(Vector3.Min(A, Vector3.Min(B, C)), Vector3.Max(A, Vector3.Max(B, C)));
        }
    }
}

/// <summary>
/// The order matters: Overlap swaps its arguments so that the lower value comes first, and its
/// cases list only those ordered pairs.
/// </summary>
internal enum CoreKind : byte { Segment, Box, Triangle }

/// <summary>Overlap and ray tests between world shapes.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Mostly compared with squared lengths, where 1e-6 stands for a length of 0.001.
    /// </summary>
    const float Epsilon = 1e-6f;

    public static bool Overlap(in WorldShape s, in WorldShape t)
    {
        // A box against a segment is swapped to segment against box, so each mixed pair needs one
        // case. The second call cannot swap again.
        if (s.Kind > t.Kind) return Overlap(t, s);
        switch (s.Kind, t.Kind)
        {
            case (CoreKind.Segment, CoreKind.Segment):
                var reach = s.Radius + t.Radius;
                // Comparing squares avoids a root, and touching counts as overlap: two spheres of
                // radius 0.5 whose centres are 1 apart give 1 <= 1.
                return SegmentSegmentDistanceSquared(s.A, s.B, t.A, t.B) <= reach * reach;
            case (CoreKind.Segment, CoreKind.Box):
                return SegmentDistanceSquared(s, t) <= s.Radius * s.Radius;
            case (CoreKind.Segment, CoreKind.Triangle):
                return SegmentDistanceSquared(s, t) <= s.Radius * s.Radius;
            case (CoreKind.Box, CoreKind.Box):
                return BoxBoxOverlap(s, t);
            case (CoreKind.Box, CoreKind.Triangle):
                return BoxTriangleOverlap(s, t);
            // After the ordering only triangle against triangle arrives here, and it is reported
            // as no overlap.
            default:
                return false;
        }
    }

    /// <summary>Distance squared from a point to the core of a box or triangle shape.</summary>
    public static float PointDistanceSquared(Vector3 p, in WorldShape core) => core.Kind switch
    {
        CoreKind.Box => Vector3.DistanceSquared(p, ClosestOnBox(p, core)),
        CoreKind.Triangle => Vector3.DistanceSquared(p, ClosestOnTriangle(p, core.A, core.B, core.C)),
        _ => Vector3.DistanceSquared(p, ClosestOnSegment(p, core.A, core.B)),
    };

    // Distance from a point to a convex core is convex along a segment, so a ternary search finds its minimum.
    static float SegmentDistanceSquared(in WorldShape segment, in WorldShape core)
    {
        var a = segment.A;
        var d = segment.B - segment.A;
        // A segment this short is handled as a point, which skips the search.
        if (d.LengthSquared() < Epsilon) return PointDistanceSquared(a, core);
        float lo = 0f, hi = 1f;
        // Each round keeps two thirds of the interval, so 40 rounds leave about 1e-7 of the
        // segment, near the precision of a float.
        for (var i = 0; i < 40; i++)
        {
            var m1 = lo + (hi - lo) / 3f;
            var m2 = hi - (hi - lo) / 3f;
            if (PointDistanceSquared(a + d * m1, core) < PointDistanceSquared(a + d * m2, core)) hi = m2;
            else lo = m1;
        }
        return PointDistanceSquared(a + d * ((lo + hi) * 0.5f), core);
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        if (len < Epsilon) return a;
        // The clamp holds the result between the ends. For a segment from x = 0 to x = 4 and a
        // point at x = 6, 24 / 16 = 1.5 becomes 1, which is the end b.
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        // Works in the box's own coordinates and clamps each to its half size. A point inside
        // comes back unchanged up to rounding, so its distance is about zero and a segment running
        // through the box overlaps it.
        var d = p - box.Center;
        var x = Math.Clamp(Vector3.Dot(d, box.AxisX), -box.Half.X, box.Half.X);
        var y = Math.Clamp(Vector3.Dot(d, box.AxisY), -box.Half.Y, box.Half.Y);
        var z = Math.Clamp(Vector3.Dot(d, box.AxisZ), -box.Half.Z, box.Half.Z);
        return box.Center + box.AxisX * x + box.AxisY * y + box.AxisZ * z;
    }

    /// <summary>
    /// Checks in turn whether p lies nearest a corner or an edge, and falls through to the face.
    /// The later formulas rely on the earlier regions having been ruled out.
    /// </summary>
    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        var d1 = Vector3.Dot(ab, ap);
        var d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        var d3 = Vector3.Dot(ab, bp);
        var d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // Proportional to the weight of corner c; zero or less means p projects onto or beyond the
        // line through a and b. vb and va play the same part for the other edges.
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        var d5 = Vector3.Dot(ab, cp);
        var d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // All three weights are positive here, so dividing by their sum gives barycentric
        // coordinates. With a at the origin, b = (2,0,0), c = (0,0,2) and p = (0.5,3,0.5), va, vb,
        // vc are 8, 4, 4 and the result is (0.5,0,0.5).
        var denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>
    /// Finds the parameters s and t, both from 0 to 1, of the closest points on the two segments.
    /// Segments of almost no length are handled first, since the general case divides by a and e.
    /// </summary>
    public static float SegmentSegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = d1.LengthSquared();
        var e = d2.LengthSquared();
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon) return r.LengthSquared();
        if (a <= Epsilon)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single closest pair, so s starts at 0 and the steps
                // below adjust it.
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s must be worked out again
                // for that end. For x from 0 to 2 against a parallel x from 3 to 5, t = -1.5
                // becomes 0 and s becomes 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    static float BoxRadiusOn(in WorldShape box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(box.AxisX, axis)) * box.Half.X + MathF.Abs(Vector3.Dot(box.AxisY, axis)) * box.Half.Y + MathF.Abs(Vector3.Dot(box.AxisZ, axis)) * box.Half.Z;

    static bool SeparatedBoxes(in WorldShape s, in WorldShape t, Vector3 axis)
    {
        // The cross product of parallel axes is almost zero and says nothing about separation, so
        // it is passed over.
        if (axis.LengthSquared() < Epsilon) return false;
        // The axis need not be unit length, as both sides scale with it. The strict comparison
        // makes touching boxes overlap.
        return MathF.Abs(Vector3.Dot(t.Center - s.Center, axis)) > BoxRadiusOn(s, axis) + BoxRadiusOn(t, axis);
    }

    /// <summary>
    /// Tries up to 15 axes: three from each box and the nine cross products between them. A single
    /// separating axis proves there is no overlap; when none separates, convex boxes must meet.
    /// </summary>
    static bool BoxBoxOverlap(in WorldShape s, in WorldShape t)
    {
        Span<Vector3> a = stackalloc Vector3[] { s.AxisX, s.AxisY, s.AxisZ };
        Span<Vector3> b = stackalloc Vector3[] { t.AxisX, t.AxisY, t.AxisZ };
        for (var i = 0; i < 3; i++)
        {
            if (SeparatedBoxes(s, t, a[i]) || SeparatedBoxes(s, t, b[i])) return false;
            for (var j = 0; j < 3; j++)
                if (SeparatedBoxes(s, t, Vector3.Cross(a[i], b[j]))) return false;
        }
        return true;
    }

    static bool SeparatedTriangle(in WorldShape box, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 axis)
    {
        if (axis.LengthSquared() < Epsilon) return false;
        var p0 = Vector3.Dot(v0, axis);
        var p1 = Vector3.Dot(v1, axis);
        var p2 = Vector3.Dot(v2, axis);
        var r = BoxRadiusOn(box, axis);
        // The corners are relative to the box centre, so the box covers -r to r on this axis and
        // the triangle must lie wholly beyond one end to be separate.
        return MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r;
    }

    static bool BoxTriangleOverlap(in WorldShape box, in WorldShape tri)
    {
        var v0 = tri.A - box.Center;
        var v1 = tri.B - box.Center;
        var v2 = tri.C - box.Center;
        Span<Vector3> axes = stackalloc Vector3[] { box.AxisX, box.AxisY, box.AxisZ };
        Span<Vector3> edges = stackalloc Vector3[] { v1 - v0, v2 - v1, v0 - v2 };
        for (var i = 0; i < 3; i++)
        {
            if (SeparatedTriangle(box, v0, v1, v2, axes[i])) return false;
            for (var j = 0; j < 3; j++)
                if (SeparatedTriangle(box, v0, v1, v2, Vector3.Cross(axes[i], edges[j]))) return false;
        }
        // The last of 13 candidate axes is the triangle's normal, which catches a box lying
        // entirely to one side of its plane.
        return !SeparatedTriangle(box, v0, v1, v2, Vector3.Cross(edges[0], edges[1]));
    }

    // ---- rays ----

    /// <summary>The entry of a ray into a shape within <paramref name="maxDistance"/>; false when it misses or starts inside.</summary>
    public static bool Raycast(in WorldShape shape, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        switch (shape.Kind)
        {
            case CoreKind.Segment when Vector3.DistanceSquared(shape.A, shape.B) < Epsilon:
                return RaySphere(origin, dir, shape.A, shape.Radius, maxDistance, out distance, out normal);
            case CoreKind.Segment:
                return RayCapsule(shape, origin, dir, maxDistance, out distance, out normal);
            case CoreKind.Box:
                return RayBox(shape, origin, dir, maxDistance, out distance, out normal);
            default:
                return RayTriangle(shape.A, shape.B, shape.C, origin, dir, maxDistance, out distance, out normal);
        }
    }

    static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float max, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = o - c;
        var cc = m.LengthSquared() - r * r;
        // Zero or less means the origin is inside or on the sphere, which does not count as an
        // entry.
        if (cc <= 0f) return false;
        var b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        // With a unit direction the quadratic's leading term is 1. From 5 away towards a sphere of
        // radius 1, cc = 24 and b = -5, so disc = 1 and the distance is 5 - 1 = 4.
        var disc = b * b - cc;
        if (disc < 0f) return false;
        distance = -b - MathF.Sqrt(disc);
        if (distance > max) return false;
        normal = Vector3.Normalize(o + d * distance - c);
        return true;
    }

    // Sphere tracing: step by the distance to the surface; converges on convex shapes.
    static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var threshold = Math.Max(s.Radius * 1e-4f, 1e-5f);
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, s.A, s.B)) <= s.Radius * s.Radius) return false;
        var t = 0f;
        // The cap bounds the work for rays that graze the surface; running out of steps counts as
        // a miss.
        for (var i = 0; i < 96 && t <= max; i++)
        {
            var p = o + d * t;
            var gap = Vector3.Distance(p, ClosestOnSegment(p, s.A, s.B)) - s.Radius;
            if (gap <= threshold)
            {
                distance = t;
                var q = ClosestOnSegment(p, s.A, s.B);
                normal = Vector3.Normalize(p - q);
                return true;
            }
            // For a unit direction this cannot jump past the surface, which is at least gap away
            // in every direction.
            t += gap;
        }
        return false;
    }

    static bool RayBox(in WorldShape box, Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var rel = o - box.Center;
        float tMin = 0f, tMax = max;
        var entryAxis = -1;
        var entrySign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var axis = i == 0 ? box.AxisX : i == 1 ? box.AxisY : box.AxisZ;
            var half = i == 0 ? box.Half.X : i == 1 ? box.Half.Y : box.Half.Z;
            var e = Vector3.Dot(rel, axis);
            var f = Vector3.Dot(d, axis);
            // A ray parallel to this pair of faces never crosses them, so it can hit only if it
            // already runs between them; this also avoids dividing by almost zero.
            if (MathF.Abs(f) < Epsilon)
            {
                if (e < -half || e > half) return false;
                continue;
            }
            var t1 = (-half - e) / f;
            var t2 = (half - e) / f;
            var sign = -1f;
            // After the swap t1 is the nearer face. Travel along +axis enters through the negative
            // face, so the normal sign is -1; travel the other way gives 1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            // tMin starts at 0, so faces behind the origin never become the entry.
            if (t1 > tMin) { tMin = t1; entryAxis = i; entrySign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (entryAxis < 0) return false; // the origin is inside
        distance = tMin;
        normal = (entryAxis == 0 ? box.AxisX : entryAxis == 1 ? box.AxisY : box.AxisZ) * entrySign;
        return true;
    }

    /// <summary>
    /// Solves for the hit's barycentric coordinates u and v and its distance t together. Both sides
    /// of the triangle can be hit, since either sign of det is accepted.
    /// </summary>
    public static bool RayTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, float max, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        var t = Vector3.Dot(e2, q) * inv;
        if (t < 0f || t > max) return false;
        distance = t;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        // The winding may point the normal along the ray, so it is turned to face the side the ray
        // came from.
        if (Vector3.Dot(normal, d) > 0f) normal = -normal;
        return true;
    }
}
