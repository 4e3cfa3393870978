/*
 * Answers whether two world-space shapes touch, how far a point is from one and where a ray enters
 * it, without keeping any state. Kind decides which fields of a WorldShape count, and Overlap,
 * SqrDistance, ClosestPoint and Ray switch on it to reach the helpers for points, segments, boxes
 * and rays. AabbOverlap is a cheap bounds check that Overlap does not run itself. Min and Max must
 * be filled by the caller along with the shape fields, since nothing here derives them.
 */
namespace Engine;

/// <summary>
/// The order matters: Overlap compares these values to swap its arguments, and its switch relies on
/// Sphere &lt; Capsule &lt; Box.
/// </summary>
internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape in world space. Spheres use <see cref="P0"/> and <see cref="Radius"/>;
/// capsules are the segment P0..P1 swept by <see cref="Radius"/>; boxes are oriented boxes with
/// centre P0, unit axes AX/AY/AZ and half extents <see cref="Half"/>.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 AX, AY, AZ, Half;
    /// <summary>
    /// World bounds, read here just by IsFinite and AabbOverlap. The exact tests ignore them, so
    /// they must be kept in step with the other fields.
    /// </summary>
    public Vector3 Min, Max;

    public readonly bool IsFinite =>
        float.IsFinite(Min.x) && float.IsFinite(Min.y) && float.IsFinite(Min.z) &&
        float.IsFinite(Max.x) && float.IsFinite(Max.y) && float.IsFinite(Max.z);
}

/// <summary>Exact overlap, distance and ray tests between the world shapes.</summary>
internal static class Shapes
{
    private const float Eps = 1e-7f;

    /// <summary>
    /// The comparisons are inclusive, so bounds that just touch overlap; a NaN bound makes the
    /// result false.
    /// </summary>
    public static bool AabbOverlap(in WorldShape a, in WorldShape b) =>
        a.Min.x <= b.Max.x && a.Max.x >= b.Min.x &&
        a.Min.y <= b.Max.y && a.Max.y >= b.Min.y &&
        a.Min.z <= b.Max.z && a.Max.z >= b.Min.z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Putting the lower kind first leaves six pairings to handle instead of nine. It recurses
        // once at most, because after the swap a.Kind is below b.Kind.
        if (a.Kind > b.Kind) return Overlap(b, a);
        switch (a.Kind)
        {
            case ShapeKind.Sphere:
                switch (b.Kind)
                {
                    case ShapeKind.Sphere:
                        {
                            float r = a.Radius + b.Radius;
                            return (a.P0 - b.P0).SqrMagnitude <= r * r;
                        }
                    case ShapeKind.Capsule:
                        {
                            float r = a.Radius + b.Radius;
                            return SqrDistPointSegment(a.P0, b.P0, b.P1) <= r * r;
                        }
                    default:
                        return SqrDistPointBox(a.P0, b) <= a.Radius * a.Radius;
                }
            case ShapeKind.Capsule:
                if (b.Kind == ShapeKind.Capsule)
                {
                    float r = a.Radius + b.Radius;
                    return SqrDistSegmentSegment(a.P0, a.P1, b.P0, b.P1) <= r * r;
                }
                return SqrDistSegmentBox(a.P0, a.P1, b) <= a.Radius * a.Radius;
            default:
                return BoxBox(a, b);
        }
    }

    /// <summary>Squared distance from a point to the shape's surface (0 inside).</summary>
    public static float SqrDistance(Vector3 p, in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    // Clamp before squaring: a point 1 from the centre of a radius 3 sphere gives
                    // -2, which would otherwise square to 4 instead of 0.
                    float d = MathF.Max(0f, (p - s.P0).Magnitude - s.Radius);
                    return d * d;
                }
            case ShapeKind.Capsule:
                {
                    float d = MathF.Max(0f, MathF.Sqrt(SqrDistPointSegment(p, s.P0, s.P1)) - s.Radius);
                    return d * d;
                }
            default:
                return SqrDistPointBox(p, s);
        }
    }

    public static Vector3 ClosestPoint(Vector3 p, in WorldShape s)
    {
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                {
                    Vector3 d = p - s.P0;
                    float m = d.Magnitude;
                    // A point inside comes back unchanged, which also avoids dividing by zero at
                    // the centre. Outside, radius 2 and m = 5 scale d by 0.4.
                    return m <= s.Radius ? p : s.P0 + d * (s.Radius / m);
                }
            case ShapeKind.Capsule:
                {
                    Vector3 c = ClosestOnSegment(p, s.P0, s.P1);
                    Vector3 d = p - c;
                    float m = d.Magnitude;
                    return m <= s.Radius ? p : c + d * (s.Radius / m);
                }
            default:
                return ClosestOnBox(p, s);
        }
    }

    // ----- points and segments -----

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.SqrMagnitude;
        if (len2 < Eps) return a;
        // t is the projection of p as a fraction of the segment, clamped to its ends: on a line
        // with a = 0, b = 4 and p = 6, 24 / 16 = 1.5 becomes 1.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    public static float SqrDistPointSegment(Vector3 p, Vector3 a, Vector3 b) => (p - ClosestOnSegment(p, a, b)).SqrMagnitude;

    /// <summary>Closest points of two segments (after Ericson, Real-Time Collision Detection 5.1.9).</summary>
    public static float SqrDistSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.SqrMagnitude, e = d2.SqrMagnitude, f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) return r.SqrMagnitude;
        if (a <= Eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom falls to zero for parallel segments; s = 0 is then a valid start, and t is
                // worked out from it.
                s = denom > Eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Once t is clamped to an end of the second segment, s no longer matches it and
                // must be found again for that end point.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        Vector3 c1 = p1 + d1 * s, c2 = p2 + d2 * t;
        return (c1 - c2).SqrMagnitude;
    }

    // ----- boxes -----

    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape b)
    {
        Vector3 d = p - b.P0;
        float x = Math.Clamp(Vector3.Dot(d, b.AX), -b.Half.x, b.Half.x);
        float y = Math.Clamp(Vector3.Dot(d, b.AY), -b.Half.y, b.Half.y);
        float z = Math.Clamp(Vector3.Dot(d, b.AZ), -b.Half.z, b.Half.z);
        return b.P0 + b.AX * x + b.AY * y + b.AZ * z;
    }

    public static float SqrDistPointBox(Vector3 p, in WorldShape b)
    {
        Vector3 d = p - b.P0;
        float sum = 0f;
        float v = MathF.Abs(Vector3.Dot(d, b.AX)) - b.Half.x; if (v > 0f) sum += v * v;
        v = MathF.Abs(Vector3.Dot(d, b.AY)) - b.Half.y; if (v > 0f) sum += v * v;
        v = MathF.Abs(Vector3.Dot(d, b.AZ)) - b.Half.z; if (v > 0f) sum += v * v;
        return sum;
    }

    /// <summary>
    /// Distance from a segment to a box. The distance from a point moving along a line to a convex
    /// set is a convex function of the line parameter, so a section search whose bracket shrinks by
    /// 1/φ (0.618) a step finds its minimum.
    /// </summary>
    public static float SqrDistSegmentBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        // A crossing segment gives exactly 0 here; the search below would merely come near it.
        if (SegmentHitsBox(a, b, box)) return 0f;
        const float inv = 0.618034f;
        float lo = 0f, hi = 1f;
        Vector3 ab = b - a;
        // The probes start at about 0.382 and 0.618. Since 0.618 squared is about 1 - 0.618, the
        // probe that survives a step sits where the new bracket needs one, so each step costs one
        // new distance. If f1 wins first, hi becomes 0.618, x2 becomes 0.382 and x1 becomes 0.236.
        float x1 = hi - (hi - lo) * inv, x2 = lo + (hi - lo) * inv;
        float f1 = SqrDistPointBox(a + ab * x1, box), f2 = SqrDistPointBox(a + ab * x2, box);
        for (int i = 0; i < 40; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = hi - (hi - lo) * inv;
                f1 = SqrDistPointBox(a + ab * x1, box);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = lo + (hi - lo) * inv;
                f2 = SqrDistPointBox(a + ab * x2, box);
            }
        }
        float best = MathF.Min(f1, f2);
        // The search closes in on an end without starting from it, so both ends are measured
        // directly.
        best = MathF.Min(best, SqrDistPointBox(a, box));
        return MathF.Min(best, SqrDistPointBox(b, box));
    }

    private static bool SegmentHitsBox(Vector3 a, Vector3 b, in WorldShape box)
    {
        Vector3 o = a - box.P0, d = b - a;
        // t0..t1 is the part of the segment inside the slabs tested so far; the chain stops as
        // soon as it is empty.
        float t0 = 0f, t1 = 1f;
        return Slab(Vector3.Dot(o, box.AX), Vector3.Dot(d, box.AX), box.Half.x, ref t0, ref t1)
            && Slab(Vector3.Dot(o, box.AY), Vector3.Dot(d, box.AY), box.Half.y, ref t0, ref t1)
            && Slab(Vector3.Dot(o, box.AZ), Vector3.Dot(d, box.AZ), box.Half.z, ref t0, ref t1);
    }

    private static bool Slab(float o, float d, float half, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < Eps) return o >= -half && o <= half;
        float inv = 1f / d;
        // With o = -3, d = 6 and half = 1 the crossings are at 1/3 and 2/3; a negative d reverses
        // them, hence the swap.
        float a = (-half - o) * inv, b = (half - o) * inv;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }

    /// <summary>Separating-axis test of two oriented boxes (after Ericson 4.4.1).</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        Vector3 a0 = a.AX, a1 = a.AY, a2 = a.AZ, b0 = b.AX, b1 = b.AY, b2 = b.AZ;
        Span<Vector3> aa = stackalloc Vector3[] { a0, a1, a2 };
        Span<Vector3> bb = stackalloc Vector3[] { b0, b1, b2 };
        float ea0 = a.Half.x, ea1 = a.Half.y, ea2 = a.Half.z;
        float eb0 = b.Half.x, eb1 = b.Half.y, eb2 = b.Half.z;
        Span<float> ea = stackalloc float[] { ea0, ea1, ea2 };
        Span<float> eb = stackalloc float[] { eb0, eb1, eb2 };
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aa[i], bb[j]);
                // For near-parallel edges the cross-product axis shrinks towards zero and rounding
                // could report a false gap; the small addition tips such cases towards overlap.
                ar[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        Vector3 tw = b.P0 - a.P0;
        Span<float> t = stackalloc float[] { Vector3.Dot(tw, a0), Vector3.Dot(tw, a1), Vector3.Dot(tw, a2) };
        float ra, rb;
        for (int i = 0; i < 3; i++)
        {
            ra = ea[i];
            rb = eb[0] * ar[i * 3] + eb[1] * ar[i * 3 + 1] + eb[2] * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            ra = ea[0] * ar[j] + ea[1] * ar[3 + j] + ea[2] * ar[6 + j];
            rb = eb[j];
            if (MathF.Abs(t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j]) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            // The last nine axes are cross products of one edge direction from each box. They are
            // not normalised, which does not matter because dist, ra and rb scale alike. i1 and i2
            // are the other two axes: i = 0 gives 1 and 2.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                ra = ea[i1] * ar[i2 * 3 + j] + ea[i2] * ar[i1 * 3 + j];
                rb = eb[j1] * ar[i * 3 + j2] + eb[j2] * ar[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        // No gap on any of the 15 axes means the convex boxes overlap; exact contact counts too,
        // as the tests above are strict.
        return true;
    }

    // ----- rays -----

    /// <summary>
    /// Ray against a shape: the entry distance along the unit direction <paramref name="d"/>.
    /// A ray that starts inside a shape does not hit it.
    /// </summary>
    public static bool Ray(Vector3 o, Vector3 d, float maxDistance, in WorldShape s, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                if (!RaySphere(o, d, s.P0, s.Radius, out distance)) return false;
                normal = ((o + d * distance) - s.P0).Normalized;
                break;
            case ShapeKind.Capsule:
                if (!RayCapsule(o, d, s, out distance, out normal)) return false;
                break;
            default:
                if (!RayBox(o, d, s, out distance, out normal)) return false;
                break;
        }
        // The range is checked last, so distance and normal may hold values even when the result
        // is false.
        return distance <= maxDistance;
    }

    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        Vector3 m = o - c;
        float cc = m.SqrMagnitude - r * r;
        if (cc <= 0f) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // This is the nearer root, with a leading coefficient of 1 because d is unit length: 5
        // from the centre, radius 1, head on gives cc = 24, b = -5, disc = 1 and t = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        return true;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, in WorldShape s, out float best, out Vector3 normal)
    {
        best = float.PositiveInfinity;
        normal = default;
        float r = s.Radius;
        // Tests the whole capsule, since a start inside it can still lie outside both end spheres.
        if (SqrDistPointSegment(o, s.P0, s.P1) <= r * r) return false;
        Vector3 axis = s.P1 - s.P0;
        float len = axis.Magnitude;
        if (len > Eps)
        {
            Vector3 u = axis / len;
            Vector3 m = o - s.P0;
            // Removing the parts along the axis turns the side test into a ray against a circle;
            // dp need not be unit length, so a stays in the quadratic.
            Vector3 dp = d - u * Vector3.Dot(d, u);
            Vector3 mp = m - u * Vector3.Dot(m, u);
            float a = dp.SqrMagnitude;
            if (a > Eps)
            {
                float b = Vector3.Dot(mp, dp), c = mp.SqrMagnitude - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    float along = Vector3.Dot(m + d * t, u);
                    // The infinite cylinder counts just between the two ends; beyond them the end
                    // spheres decide.
                    if (t >= 0f && along >= 0f && along <= len)
                    {
                        best = t;
                        Vector3 p = o + d * t;
                        normal = (p - (s.P0 + u * along)).Normalized;
                    }
                }
            }
        }
        // Whole spheres will do, as their inner halves lie within the capsule and cannot be
        // entered first.
        if (RaySphere(o, d, s.P0, r, out float t0) && t0 < best)
        {
            best = t0;
            normal = ((o + d * t0) - s.P0).Normalized;
        }
        if (RaySphere(o, d, s.P1, r, out float t1) && t1 < best)
        {
            best = t1;
            normal = ((o + d * t1) - s.P1).Normalized;
        }
        return best < float.PositiveInfinity;
    }

    private static bool RayBox(Vector3 o, Vector3 d, in WorldShape b, out float tEnter, out Vector3 normal)
    {
        tEnter = 0f;
        normal = default;
        Vector3 rel = o - b.P0;
        // The interval starts as the whole line, so a box behind the origin shows up as a negative
        // tmin.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        bool inside = true;
        for (int i = 0; i < 3; i++)
        {
            Vector3 ax = i == 0 ? b.AX : i == 1 ? b.AY : b.AZ;
            float h = b.Half[i];
            float oi = Vector3.Dot(rel, ax), di = Vector3.Dot(d, ax);
            if (oi < -h || oi > h) inside = false;
            if (MathF.Abs(di) < Eps)
            {
                if (oi < -h || oi > h) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-h - oi) * inv, t2 = (h - oi) * inv;
            // Entering by the -h face gives a normal against the axis; a swap means the +h face
            // comes first. oi = -5, di = 1 and h = 2 give 3 and 7 with sign -1.
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            // The largest entry wins: the ray is in the box once it has passed into all the slabs,
            // so the last one entered gives the face.
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        if (inside || axis < 0 || tmax < 0f || tmin < 0f) return false;
        tEnter = tmin;
        Vector3 n = axis == 0 ? b.AX : axis == 1 ? b.AY : b.AZ;
        normal = n * sign;
        return true;
    }
}
