/*
 * Supplies the 3D vector used for positions and directions, plus a plain four-component vector.
 * Most helpers are pure functions that return new values; Normalize, Set and the index setter
 * change the vector in place, and SmoothDamp updates the caller's velocity. RotateTowards handles
 * direction and length separately, using Slerp on unit vectors for the direction and MoveTowards
 * when a length is near zero. As with Vector2, == is tolerant while Equals and hashing are exact.
 */
using System.Globalization;

namespace Engine;

/// <summary>A 3D vector in the engine's left-handed, y-up world (+z forward, +x right).</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float x;
    public float y;
    public float z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    /// <summary>
    /// Leaves z at 0, matching the conversion from Vector2.
    /// </summary>
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);

    public readonly float Magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float SqrMagnitude => x * x + y * y + z * z;

    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            // A vector of length 1E-05 or less becomes Zero. Quaternion.AngleAxis and LookRotation
            // test for that result to detect a missing direction.
            return m > 1E-05f ? new Vector3(x / m, y / m, z / m) : Zero;
        }
    }

    public float this[int index]
    {
        readonly get => index switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException();
            }
        }
    }

    public void Normalize() => this = Normalized;
    public void Set(float nx, float ny, float nz) { x = nx; y = ny; z = nz; }

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>
    /// Perpendicular to both inputs, with length |a||b| sin(angle), so parallel inputs give zero.
    /// Swapping the operands flips the result: right x up is forward, up x right is back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vector3 a, Vector3 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dy * dy + dz * dz);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);
    }

    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.SqrMagnitude > max * max ? v.Normalized * max : v;
    /// <summary>
    /// Dividing by the squared length means onNormal may have any length: (3, 4, 0) onto (2, 0, 0)
    /// gives 6 / 4 = 1.5 and so (3, 0, 0). A near-zero onNormal gives Zero.
    /// </summary>
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        return sq < Mathf.Epsilon ? Zero : onNormal * (Dot(v, onNormal) / sq);
    }
    /// <summary>
    /// Removes the part along the normal, so (3, 4, 0) with normal (2, 0, 0) leaves (0, 4, 0). With
    /// a near-zero normal, v comes back unchanged.
    /// </summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);
    /// <summary>
    /// normal must have unit length, as its scale enters the result twice. (1, -1, 0) off a floor
    /// facing up has a dot of -1 and becomes (1, 1, 0).
    /// </summary>
    public static Vector3 Reflect(Vector3 dir, Vector3 normal) => -2f * Dot(normal, dir) * normal + dir;

    /// <summary>Unsigned angle in degrees between two vectors.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denom < 1E-15f) return 0f;
        // Guards Acos against a cosine that rounding has pushed just outside -1..1.
        float dot = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle in degrees around an axis (left-handed: positive is clockwise seen from +axis).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float unsigned = Angle(from, to);
        Vector3 c = Cross(from, to);
        // The axis only decides the sign; the size is the full angle between the vectors, not the
        // angle seen along the axis. Forward to right about up has a cross product of (0, 1, 0),
        // giving +90.
        float sign = MathF.Sign(axis.x * c.x + axis.y * c.y + axis.z * c.z);
        // A zero sign, from parallel vectors or an axis lying in their plane, counts as positive
        // so that the angle is not lost.
        return unsigned * (sign == 0 ? 1 : sign);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistanceDelta)
    {
        Vector3 d = target - current;
        float sq = d.SqrMagnitude;
        // The target is returned exactly once it is within reach, so callers can test for arrival.
        // A negative step skips the distance test and moves away instead.
        if (sq == 0f || (maxDistanceDelta >= 0f && sq <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sq);
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>Rotates a direction towards a target direction by at most the given angle (radians) and magnitude change.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float curMag = current.Magnitude, tgtMag = target.Magnitude;
        // A near-zero vector has no direction to turn, so the step becomes a straight move limited
        // by the magnitude change alone.
        if (curMag < 1E-6f || tgtMag < 1E-6f) return MoveTowards(current, target, maxMagnitudeDelta);
        Vector3 a = current / curMag, b = target / tgtMag;
        float angle = MathF.Acos(Mathf.Clamp(Dot(a, b), -1f, 1f));
        float newMag = Mathf.MoveTowards(curMag, tgtMag, maxMagnitudeDelta);
        // Already aligned: only the length changes, and the division by angle below is avoided.
        if (angle < 1E-6f) return b * newMag;
        // Turns the allowed angle into a fraction of the whole. From forward to three times right
        // with limits of pi/6 and 1, t is 1/3, so the result is turned 30 degrees and has length
        // 2. Slerp clamps t, so a negative angle limit does not turn the vector away.
        float t = MathF.Min(1f, maxRadiansDelta / angle);
        return Slerp(a, b, t).Normalized * newMag;
    }

    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Mathf.Clamp01(t);
        float magA = a.Magnitude, magB = b.Magnitude;
        // Without a direction on both sides there is no arc to follow, so it falls back to a
        // straight line.
        if (magA < 1E-6f || magB < 1E-6f) return Lerp(a, b, t);
        Vector3 na = a / magA, nb = b / magB;
        float dot = Mathf.Clamp(Dot(na, nb), -1f, 1f);
        float theta = MathF.Acos(dot) * t;
        // Removes from nb its part along na, leaving the direction in which na has to turn. na and
        // rel then span the plane of the arc.
        Vector3 rel = nb - na * dot;
        if (rel.SqrMagnitude < 1E-12f)
        {
            // Opposite or identical: pick any perpendicular axis.
            rel = MathF.Abs(na.y) < 0.99f ? Cross(na, Up) : Cross(na, Right);
        }
        rel = rel.Normalized;
        // Length is interpolated separately from direction. Halfway from (1, 0, 0) to (0, 3, 0),
        // theta is 45 degrees and mag is 2, giving about (1.414, 1.414, 0).
        float mag = magA + (magB - magA) * t;
        return (na * MathF.Cos(theta) + rel * MathF.Sin(theta)) * mag;
    }

    /// <summary>
    /// Smooths each axis on its own, so maxSpeed is passed to each axis and not applied to the
    /// combined length. velocity is state carried from one call to the next: keep one variable per
    /// smoothed value and pass it back unchanged.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        float vx = velocity.x, vy = velocity.y, vz = velocity.z;
        var r = new Vector3(
            Mathf.SmoothDamp(current.x, target.x, ref vx, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.y, target.y, ref vy, smoothTime, maxSpeed, deltaTime),
            Mathf.SmoothDamp(current.z, target.z, ref vz, smoothTime, maxSpeed, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Equal when less than about 1E-05 apart. Use Equals where an exact match is needed.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).SqrMagnitude < 9.99999944E-11f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}

/// <summary>
/// Four plain components whose meaning depends on the user; Matrix4x4.Multiply takes w as the
/// weight of the translation.
/// </summary>
public struct Vector4 : IEquatable<Vector4>
{
    public float x, y, z, w;
    public Vector4(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }
    public static Vector4 Zero => new(0, 0, 0, 0);
    public static Vector4 One => new(1, 1, 1, 1);
    public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    /// <summary>
    /// w becomes 0, which marks a direction: Matrix4x4.Multiply will not translate it.
    /// </summary>
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it, so a projected result must be divided by w beforehand.
    /// </summary>
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);
    /// <summary>
    /// Compares with == on each component, so a NaN makes the vectors unequal, unlike
    /// Vector3.Equals.
    /// </summary>
    public readonly bool Equals(Vector4 o) => x == o.x && y == o.y && z == o.z && w == o.w;
    public override readonly bool Equals(object? obj) => obj is Vector4 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2}, {3:F2})", x, y, z, w);
}
