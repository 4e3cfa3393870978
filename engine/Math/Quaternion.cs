/*
 * Represents rotations as quaternions and converts them to and from Euler angles, axis and angle,
 * basis vectors and direction pairs. Products compose right to left, so a * b applies b first, and
 * Euler relies on this for its order. LookRotation builds an orthonormal basis and leaves the
 * conversion to FromBasis, while RotateTowards measures with Angle and then moves with
 * SlerpUnclamped. A quaternion and its negation are the same rotation, so Angle and the
 * interpolations allow for the sign, but the equality operators do not.
 */
using System.Globalization;

namespace Engine;

/// <summary>
/// A rotation. Euler angles are degrees applied Z first, then X, then Y (so Euler(x, y, z) = Y * X * Z),
/// and read back in 0..360.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    /// <summary>
    /// A default Quaternion is all zeros, which is not this value; Normalized turns it into
    /// Identity.
    /// </summary>
    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands the quaternion into a rotation matrix and applies it, which assumes unit length. For
    /// 90 degrees about y, q is about (0, 0.707, 0, 0.707), so xz + wy is 1 and forward (0, 0, 1)
    /// turns to right (1, 0, 0).
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant comparison for unit quaternions: rotations under roughly 0.16 degrees apart count
    /// as equal. q and -q compare unequal here although Angle gives 0 for them, and Equals is
    /// exact.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static Quaternion AngleAxis(float angleDeg, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        // Normalized returns Zero for a tiny axis, and with no axis there is no rotation.
        if (n.SqrMagnitude < 1E-12f) return Identity;
        // Quaternions store the half angle: 90 degrees about up gives sin 45 and cos 45, about (0,
        // 0.707, 0, 0.707).
        float half = angleDeg * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(half));
    }

    public static Quaternion Euler(float xDeg, float yDeg, float zDeg)
    {
        Quaternion qx = AngleAxis(xDeg, Vector3.Right);
        Quaternion qy = AngleAxis(yDeg, Vector3.Up);
        Quaternion qz = AngleAxis(zDeg, Vector3.Forward);
        return qy * qx * qz;
    }

    public static Quaternion Euler(Vector3 euler) => Euler(euler.x, euler.y, euler.z);

    public Vector3 EulerAngles
    {
        readonly get
        {
            // The formulas below hold only for unit length. They rebuild just the matrix entries
            // needed, named by row and column.
            Quaternion q = Normalized;
            float r12 = 2f * (q.y * q.z - q.w * q.x);
            // In the Y * X * Z order, r12 is minus the sine of the x angle. Rounding can push it
            // just past 1, where Asin would return NaN, hence the clamp.
            float sa = Mathf.Clamp(-r12, -1f, 1f);
            float ax, ay, az;
            // With x near 90 or -90 degrees, y and z turn about the same line and only their
            // combination can be recovered. z is set to 0 and y takes all of it: Euler(90, 30, 10)
            // reads back as about (90, 20, 0).
            if (MathF.Abs(sa) > 0.99999f)
            {
                ax = MathF.Asin(sa);
                float r00 = 1f - 2f * (q.y * q.y + q.z * q.z);
                float r20 = 2f * (q.x * q.z - q.w * q.y);
                ay = MathF.Atan2(-r20, r00);
                az = 0f;
            }
            else
            {
                ax = MathF.Asin(sa);
                float r02 = 2f * (q.x * q.z + q.w * q.y);
                float r22 = 1f - 2f * (q.x * q.x + q.y * q.y);
                float r10 = 2f * (q.x * q.y + q.w * q.z);
                float r11 = 1f - 2f * (q.x * q.x + q.z * q.z);
                ay = MathF.Atan2(r02, r22);
                az = MathF.Atan2(r10, r11);
            }
            return new Vector3(Wrap360(ax * Mathf.Rad2Deg), Wrap360(ay * Mathf.Rad2Deg), Wrap360(az * Mathf.Rad2Deg));
        }
        // Reading back can give other angles for the same rotation, because Asin keeps x within 90
        // degrees of zero: setting (100, 0, 0) reads as about (80, 180, 180).
        set => this = Euler(value);
    }

    private static float Wrap360(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // Snaps values just below a full turn to 0, so a tiny negative angle does not read as
        // nearly 360. -30 still becomes 330.
        if (r >= 360f - 1E-4f) r = 0f;
        return r;
    }

    public readonly Quaternion Normalized
    {
        get
        {
            float m = MathF.Sqrt(x * x + y * y + z * z + w * w);
            // A near-zero quaternion has no direction to keep, so Identity replaces a division by
            // almost nothing.
            return m < 1E-12f ? Identity : new Quaternion(x / m, y / m, z / m, w / m);
        }
    }

    public void Normalize() => this = Normalized;

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length makes this a true inverse for quaternions
        // that are not unit length as well.
        float n = Dot(q, q);
        if (n < 1E-12f) return Identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Rotation whose forward is <paramref name="forward"/> and whose up leans towards <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        Vector3 f = forward.Normalized;
        if (f.SqrMagnitude < 1E-12f) return Identity;
        Vector3 r = Vector3.Cross(up, f);
        // Also taken when up is zero. 1E-10 is the square of the 1E-05 length at which
        // Vector3.Normalized gives up and returns Zero, so the axis normalised below is long
        // enough.
        if (r.SqrMagnitude < 1E-10f)
        {
            // Up is parallel to forward: pick a stable right axis.
            r = Vector3.Cross(MathF.Abs(f.y) < 0.999f ? Vector3.Up : Vector3.Forward, f);
        }
        r = r.Normalized;
        // f and r are perpendicular unit vectors, so u needs no normalising. The operand order
        // matters: up x forward = right and forward x right = up.
        Vector3 u = Vector3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.Up);

    /// <summary>Quaternion from an orthonormal basis given as the rotated x, y and z axes.</summary>
    public static Quaternion FromBasis(Vector3 r, Vector3 u, Vector3 f)
    {
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        // For a rotation matrix the trace is 4w² - 1. Each branch solves first for a component
        // large enough to divide by, with s being four times that component; a single formula
        // would divide by nearly zero for some rotations. A half turn about y has trace -1 and m11
        // = 1, so s = 4 and the result is (0, 1, 0, 0).
        float trace = m00 + m11 + m22;
        Quaternion q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return q.Normalized;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.Normalized, b = to.Normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1E-6f) return Identity;
        // Opposite vectors have a zero cross product, so any perpendicular axis serves for the
        // half turn. The second cross product covers a vector lying along x, where the first
        // vanishes.
        if (d <= -1f + 1E-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.Right, a);
            if (axis.SqrMagnitude < 1E-6f) axis = Vector3.Cross(Vector3.Up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // (cross, 1 + dot) points along the half-angle quaternion, so normalising replaces any
        // trigonometry. Right to up gives (0, 0, 1, 1), which is 90 degrees about z. A zero input
        // gives d = 0 and no cross product, hence Identity.
        return new Quaternion(c.x, c.y, c.z, 1f + d).Normalized;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // The absolute value treats q and -q as one rotation, so the result stays within 0..180.
        // The upper bound keeps rounding from sending Acos to NaN.
        float d = MathF.Min(MathF.Abs(Dot(a.Normalized, b.Normalized)), 1f);
        return d > 0.999999f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));

    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float cos = Dot(a, b);
        // Negating b keeps its rotation but takes the shorter way round.
        if (cos < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); cos = -cos; }
        float k0, k1;
        // At small angles sin nears zero, so plain linear weights are used and the final normalise
        // corrects the length.
        if (cos > 0.9995f) { k0 = 1f - t; k1 = t; }
        else
        {
            // theta is half the rotation angle between the two. For rotations 90 degrees apart it
            // is 45, and at t = 0.5 both weights are sin 22.5 / sin 45, about 0.541.
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            k0 = MathF.Sin((1f - t) * theta) / sin;
            k1 = MathF.Sin(t * theta) / sin;
        }
        return new Quaternion(a.x * k0 + b.x * k1, a.y * k0 + b.y * k1, a.z * k0 + b.z * k1, a.w * k0 + b.w * k1).Normalized;
    }

    /// <summary>
    /// Cheaper than Slerp and follows the same path, but its turning speed is not constant over t.
    /// </summary>
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        return new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t).Normalized;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // 90 degrees apart with a limit of 30 gives t = 1/3. The upper bound stops it
        // overshooting, while a negative limit turns away from the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegreesDelta / angle));
    }

    public readonly bool Equals(Quaternion o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F4}, {1:F4}, {2:F4}, {3:F4})", x, y, z, w);
}
