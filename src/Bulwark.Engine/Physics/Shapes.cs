using System.Numerics;

namespace Bulwark.Engine;

internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's volume in world space, computed once per physics step (or per query).</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Box or sphere centre; the capsule's midpoint.</summary>
    public Vector3 Center;
    /// <summary>Capsule segment end points (equal to <see cref="Center"/> for other kinds).</summary>
    public Vector3 A, B;
    /// <summary>Unit axes of a box.</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Half extents of a box along its axes.</summary>
    public Vector3 Half;
    /// <summary>Sphere or capsule radius.</summary>
    public float Radius;
    /// <summary>The axis-aligned box around the volume.</summary>
    public Vector3 Min, Max;

    public readonly bool IsFinite =>
        float.IsFinite(Min.X) && float.IsFinite(Min.Y) && float.IsFinite(Min.Z) &&
        float.IsFinite(Max.X) && float.IsFinite(Max.Y) && float.IsFinite(Max.Z);

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        SetBox(out var s, center, new Vector3(m.M11, m.M12, m.M13), new Vector3(m.M21, m.M22, m.M23), new Vector3(m.M31, m.M32, m.M33), half);
        return s;
    }

    /// <summary>A box from unit axes and half extents, written in place (the physics step fills arrays of these).</summary>
    public static void SetBox(out WorldShape s, Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        half = Vector3.Abs(half);
        var ext = Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z;
        s.Kind = ShapeKind.Box;
        s.Center = center;
        s.A = center;
        s.B = center;
        s.AxisX = ax;
        s.AxisY = ay;
        s.AxisZ = az;
        s.Half = half;
        s.Radius = 0f;
        s.Min = center - ext;
        s.Max = center + ext;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        SetSphere(out var s, center, radius);
        return s;
    }

    public static void SetSphere(out WorldShape s, Vector3 center, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        s.Kind = ShapeKind.Sphere;
        s.Center = center;
        s.A = center;
        s.B = center;
        s.AxisX = Vector3.UnitX;
        s.AxisY = Vector3.UnitY;
        s.AxisZ = Vector3.UnitZ;
        s.Half = Vector3.Zero;
        s.Radius = radius;
        s.Min = center - r;
        s.Max = center + r;
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
    {
        SetCapsule(out var s, a, b, radius);
        return s;
    }

    public static void SetCapsule(out WorldShape s, Vector3 a, Vector3 b, float radius)
    {
        radius = MathF.Abs(radius);
        var r = new Vector3(radius);
        s.Kind = ShapeKind.Capsule;
        s.Center = (a + b) * 0.5f;
        s.A = a;
        s.B = b;
        s.AxisX = Vector3.UnitX;
        s.AxisY = Vector3.UnitY;
        s.AxisZ = Vector3.UnitZ;
        s.Half = Vector3.Zero;
        s.Radius = radius;
        s.Min = Vector3.Min(a, b) - r;
        s.Max = Vector3.Max(a, b) + r;
    }
}

/// <summary>Exact overlap, distance and ray tests between the three collider shapes.</summary>
internal static class Shapes
{
    public static bool BoundsOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X &&
        a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y &&
        a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                return b.Kind switch
                {
                    ShapeKind.Sphere => Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius),
                    ShapeKind.Capsule => SqDistPointSegment(a.Center, b.A, b.B) <= Sq(a.Radius + b.Radius),
                    _ => SqDistPointBox(a.Center, b) <= a.Radius * a.Radius,
                };
            case ShapeKind.Capsule:
                return b.Kind switch
                {
                    ShapeKind.Sphere => SqDistPointSegment(b.Center, a.A, a.B) <= Sq(a.Radius + b.Radius),
                    ShapeKind.Capsule => SqDistSegmentSegment(a.A, a.B, b.A, b.B) <= Sq(a.Radius + b.Radius),
                    _ => SegmentWithinBox(a.A, a.B, b, a.Radius),
                };
            default:
                return b.Kind switch
                {
                    ShapeKind.Sphere => SqDistPointBox(b.Center, a) <= b.Radius * b.Radius,
                    ShapeKind.Capsule => SegmentWithinBox(b.A, b.B, a, b.Radius),
                    _ => BoxBox(a, b),
                };
        }
    }

    /// <summary>Does the shape reach within <paramref name="radius"/> of <paramref name="p"/>?</summary>
    public static bool OverlapSphere(in WorldShape s, Vector3 p, float radius)
    {
        var probe = WorldShape.Sphere(p, radius);
        return Overlap(probe, s);
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/> (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - s.Center;
                var len = d.Length();
                return len <= s.Radius ? p : s.Center + d * (s.Radius / len);
            }
            case ShapeKind.Capsule:
            {
                var q = ClosestPointSegment(p, s.A, s.B);
                var d = p - q;
                var len = d.Length();
                return len <= s.Radius ? p : q + d * (s.Radius / len);
            }
            default:
                return ClosestPointBox(p, s);
        }
    }

    // ------------------------------------------------------------ points and segments

    private static float Sq(float x) => x * x;

    public static Vector3 ClosestPointSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float SqDistPointSegment(Vector3 p, Vector3 a, Vector3 b) =>
        Vector3.DistanceSquared(p, ClosestPointSegment(p, a, b));

    /// <summary>Squared distance between segments p1q1 and p2q2 (closest points of two segments).</summary>
    public static float SqDistSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        const float eps = 1e-12f;
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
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
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    // ------------------------------------------------------------ boxes

    private static Vector3 ToBoxLocal(Vector3 p, in WorldShape box)
    {
        var d = p - box.Center;
        return new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
    }

    public static Vector3 ClosestPointBox(Vector3 p, in WorldShape box)
    {
        var l = Vector3.Clamp(ToBoxLocal(p, box), -box.Half, box.Half);
        return box.Center + box.AxisX * l.X + box.AxisY * l.Y + box.AxisZ * l.Z;
    }

    public static float SqDistPointBox(Vector3 p, in WorldShape box)
    {
        var l = ToBoxLocal(p, box);
        return Vector3.DistanceSquared(l, Vector3.Clamp(l, -box.Half, box.Half));
    }

    /// <summary>
    /// Squared distance from segment ab to a box. The distance along the segment is convex, so a
    /// golden-section search finds its minimum; 40 rounds shrink the interval below 1e-8 of its length.
    /// </summary>
    public static float SqDistSegmentBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        var la = ToBoxLocal(a, box);
        var lb = ToBoxLocal(b, box);
        var h = box.Half;
        var da = Vector3.DistanceSquared(la, Vector3.Clamp(la, -h, h));
        if (da == 0f) return 0f;
        var db = Vector3.DistanceSquared(lb, Vector3.Clamp(lb, -h, h));
        if (db == 0f) return 0f;
        var f = GoldenMinSqDist(la, lb, h, 0f, 1f, 40, float.NegativeInfinity);
        return MathF.Min(f, MathF.Min(da, db));
    }

    /// <summary>
    /// Golden-section search for the least squared distance from the box to the segment's part between
    /// <paramref name="lo"/> and <paramref name="hi"/>; stops early once a distance at or below
    /// <paramref name="stopAt"/> shows.
    /// </summary>
    private static float GoldenMinSqDist(Vector3 la, Vector3 lb, Vector3 h, float lo, float hi, int rounds, float stopAt)
    {
        const float g = 0.618034f;
        var x1 = hi - g * (hi - lo);
        var x2 = lo + g * (hi - lo);
        var f1 = SqDistLocal(la, lb, x1, h);
        var f2 = SqDistLocal(la, lb, x2, h);
        for (var i = 0; i < rounds; i++)
        {
            if (f1 <= stopAt || f2 <= stopAt) break;
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - g * (hi - lo);
                f1 = SqDistLocal(la, lb, x1, h);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + g * (hi - lo);
                f2 = SqDistLocal(la, lb, x2, h);
            }
        }
        return MathF.Min(f1, f2);
    }

    private static float SqDistLocal(Vector3 la, Vector3 lb, float t, Vector3 h)
    {
        var p = Vector3.Lerp(la, lb, t);
        return Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));
    }

    /// <summary>
    /// Does segment ab come within <paramref name="radius"/> of the box? Cheap answers first (an end point
    /// near, the segment crossing the box), then the convex search, stopping as soon as a near point shows.
    /// </summary>
    public static bool SegmentWithinBox(Vector3 a, Vector3 b, in WorldShape box, float radius)
    {
        var r2 = radius * radius;
        var la = ToBoxLocal(a, box);
        var lb = ToBoxLocal(b, box);
        var h = box.Half;
        if (Vector3.DistanceSquared(la, Vector3.Clamp(la, -h, h)) <= r2) return true;
        if (Vector3.DistanceSquared(lb, Vector3.Clamp(lb, -h, h)) <= r2) return true;
        // The segment crosses the box grown by the radius, or it passes too far to touch.
        var grown = h + new Vector3(radius);
        var d = lb - la;
        var tNear = 0f;
        var tFar = 1f;
        if (!Slab(la.X, d.X, grown.X, ref tNear, ref tFar) ||
            !Slab(la.Y, d.Y, grown.Y, ref tNear, ref tFar) ||
            !Slab(la.Z, d.Z, grown.Z, ref tNear, ref tFar)) return false;
        var tIn = 0f;
        var tOut = 1f;
        if (Slab(la.X, d.X, h.X, ref tIn, ref tOut) &&
            Slab(la.Y, d.Y, h.Y, ref tIn, ref tOut) &&
            Slab(la.Z, d.Z, h.Z, ref tIn, ref tOut)) return true;
        // Near a corner or an edge: search the part of the segment inside the grown box.
        return GoldenMinSqDist(la, lb, h, tNear, tFar, 32, r2) <= r2;
    }

    /// <summary>Separating-axis test of two oriented boxes (15 axes); touching counts as overlapping.</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        const float eps = 1e-6f;
        var a0 = a.AxisX; var a1 = a.AxisY; var a2 = a.AxisZ;
        var b0 = b.AxisX; var b1 = b.AxisY; var b2 = b.AxisZ;
        var ea = a.Half;
        var eb = b.Half;
        // r_ij = A_i . B_j, the rotation from b's frame to a's.
        float r00 = Vector3.Dot(a0, b0), r01 = Vector3.Dot(a0, b1), r02 = Vector3.Dot(a0, b2);
        float r10 = Vector3.Dot(a1, b0), r11 = Vector3.Dot(a1, b1), r12 = Vector3.Dot(a1, b2);
        float r20 = Vector3.Dot(a2, b0), r21 = Vector3.Dot(a2, b1), r22 = Vector3.Dot(a2, b2);
        float q00 = MathF.Abs(r00) + eps, q01 = MathF.Abs(r01) + eps, q02 = MathF.Abs(r02) + eps;
        float q10 = MathF.Abs(r10) + eps, q11 = MathF.Abs(r11) + eps, q12 = MathF.Abs(r12) + eps;
        float q20 = MathF.Abs(r20) + eps, q21 = MathF.Abs(r21) + eps, q22 = MathF.Abs(r22) + eps;
        var d = b.Center - a.Center;
        float t0 = Vector3.Dot(d, a0), t1 = Vector3.Dot(d, a1), t2 = Vector3.Dot(d, a2);

        // A's faces.
        if (MathF.Abs(t0) > ea.X + eb.X * q00 + eb.Y * q01 + eb.Z * q02) return false;
        if (MathF.Abs(t1) > ea.Y + eb.X * q10 + eb.Y * q11 + eb.Z * q12) return false;
        if (MathF.Abs(t2) > ea.Z + eb.X * q20 + eb.Y * q21 + eb.Z * q22) return false;
        // B's faces.
        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ea.X * q00 + ea.Y * q10 + ea.Z * q20 + eb.X) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ea.X * q01 + ea.Y * q11 + ea.Z * q21 + eb.Y) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ea.X * q02 + ea.Y * q12 + ea.Z * q22 + eb.Z) return false;
        // Edge pairs A_i x B_j.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ea.Y * q20 + ea.Z * q10 + eb.Y * q02 + eb.Z * q01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ea.Y * q21 + ea.Z * q11 + eb.X * q02 + eb.Z * q00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ea.Y * q22 + ea.Z * q12 + eb.X * q01 + eb.Y * q00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > ea.X * q20 + ea.Z * q00 + eb.Y * q12 + eb.Z * q11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ea.X * q21 + ea.Z * q01 + eb.X * q12 + eb.Z * q10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ea.X * q22 + ea.Z * q02 + eb.X * q11 + eb.Y * q10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > ea.X * q10 + ea.Y * q00 + eb.Y * q22 + eb.Z * q21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ea.X * q11 + ea.Y * q01 + eb.X * q22 + eb.Z * q20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ea.X * q12 + ea.Y * q02 + eb.X * q21 + eb.Y * q20) return false;
        return true;
    }

    // ------------------------------------------------------------ rays

    /// <summary>
    /// Distance along a unit-direction ray to where it enters the shape. A ray that starts inside a
    /// shape does not hit it, so a camera inside a volume still picks what lies beyond.
    /// </summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, out float distance)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(origin, dir, s.Center, s.Radius, out distance);
            case ShapeKind.Capsule:
                return RayCapsule(origin, dir, s.A, s.B, s.Radius, out distance);
            default:
                return RayBox(origin, dir, s, out distance);
        }
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float radius, out float t)
    {
        t = 0f;
        var m = o - c;
        var cc = Vector3.Dot(m, m) - radius * radius;
        if (cc <= 0f) return false;
        var b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float radius, out float t)
    {
        t = float.PositiveInfinity;
        if (SqDistPointSegment(o, a, b) <= radius * radius) return false;
        var axis = b - a;
        var len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - a;
            var mp = m - Vector3.Dot(m, u) * u;
            var np = d - Vector3.Dot(d, u) * u;
            var qa = Vector3.Dot(np, np);
            if (qa > 1e-12f)
            {
                var qb = Vector3.Dot(mp, np);
                var qc = Vector3.Dot(mp, mp) - radius * radius;
                var disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    var tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        var s = Vector3.Dot(m + d * tc, u);
                        if (s >= 0f && s <= len) t = tc;
                    }
                }
            }
        }
        if (RaySphere(o, d, a, radius, out var ta) && ta < t) t = ta;
        if (RaySphere(o, d, b, radius, out var tb) && tb < t) t = tb;
        return !float.IsPositiveInfinity(t);
    }

    private static bool RayBox(Vector3 o, Vector3 d, in WorldShape box, out float t)
    {
        t = 0f;
        var lo = ToBoxLocal(o, box);
        var ld = new Vector3(Vector3.Dot(d, box.AxisX), Vector3.Dot(d, box.AxisY), Vector3.Dot(d, box.AxisZ));
        var tNear = float.NegativeInfinity;
        var tFar = float.PositiveInfinity;
        if (!Slab(lo.X, ld.X, box.Half.X, ref tNear, ref tFar)) return false;
        if (!Slab(lo.Y, ld.Y, box.Half.Y, ref tNear, ref tFar)) return false;
        if (!Slab(lo.Z, ld.Z, box.Half.Z, ref tNear, ref tFar)) return false;
        if (tNear < 0f) return false; // starts inside, or the box is behind
        t = tNear;
        return true;
    }

    /// <summary>Clips the parameter range [tNear, tFar] of a line o + t·d to the slab -half..half on one axis; false when nothing is left.</summary>
    private static bool Slab(float o, float d, float half, ref float tNear, ref float tFar)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= -half && o <= half;
        var inv = 1f / d;
        var t1 = (-half - o) * inv;
        var t2 = (half - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tNear) tNear = t1;
        if (t2 < tFar) tFar = t2;
        return tNear <= tFar;
    }
}
