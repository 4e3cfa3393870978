/*
 * Computes on the engine's vector structs axis by axis and returns the result as a new value, so
 * the inputs stay unchanged and no state is kept between calls. Float division and remainder use
 * the plain operators, while the integer versions go through MathUtil.DivRem. Lerp limits its
 * ratio to 0..1, but the Bezier functions take t as given.
 */
using Engine;

namespace Quillmark.Util;

/// <summary>Component-wise vector arithmetic and Bezier curves.</summary>
public static class VectorExtensions
{
    /// <summary>
    /// The weights u², 2ut and t² sum to 1, so t = 0 gives p0 and t = 1 gives p2, while p1 only
    /// pulls the curve. At t = 0.25 they are 0.5625, 0.375 and 0.0625. A t outside 0..1 runs past
    /// the end points.
    /// </summary>
    public static Vector2 CalcBezier(Vector2 p0, Vector2 p1, Vector2 p2, float t)
    {
        float u = 1f - t;
        return p0 * (u * u) + p1 * (2f * u * t) + p2 * (t * t);
    }

    public static Vector3 CalcBezier(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float u = 1f - t;
        return p0 * (u * u) + p1 * (2f * u * t) + p2 * (t * t);
    }

    /// <summary>
    /// Cubic form with two pulling points, p1 and p2. At t = 0.5 the weights are 0.125, 0.375,
    /// 0.375 and 0.125.
    /// </summary>
    public static Vector2 CalcBezier(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float t)
    {
        float u = 1f - t;
        return p0 * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + p3 * (t * t * t);
    }

    public static Vector3 CalcBezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        float u = 1f - t;
        return p0 * (u * u * u) + p1 * (3f * u * u * t) + p2 * (3f * u * t * t) + p3 * (t * t * t);
    }

    public static Vector3 Multiply(this Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector4 Multiply(this Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    /// <summary>
    /// A zero component in b does not throw: float division gives an infinity there, or NaN for 0 /
    /// 0.
    /// </summary>
    public static Vector3 Divide(this Vector3 a, Vector3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);
    public static Vector4 Divide(this Vector4 a, Vector4 b) => new(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w);

    /// <summary>Truncating integer division; a zero component of the divisor yields 0 there.</summary>
    public static Vector2Int Divide(this Vector2Int a, Vector2Int b) => new(MathUtil.DivRem(a.x, b.x, out _), MathUtil.DivRem(a.y, b.y, out _));

    /// <summary>
    /// The remainder takes the sign of a, so -5.5 % 2 is -1.5; a zero divisor gives NaN.
    /// </summary>
    public static Vector2 Remainder(this Vector2 a, Vector2 b) => new(a.x % b.x, a.y % b.y);
    public static Vector3 Remainder(this Vector3 a, Vector3 b) => new(a.x % b.x, a.y % b.y, a.z % b.z);
    public static Vector4 Remainder(this Vector4 a, Vector4 b) => new(a.x % b.x, a.y % b.y, a.z % b.z, a.w % b.w);

    /// <summary>
    /// A bare integer % would throw on a zero divisor, hence the helper.
    /// </summary>
    public static Vector2Int Remainder(this Vector2Int a, Vector2Int b)
    {
        MathUtil.DivRem(a.x, b.x, out int rx);
        MathUtil.DivRem(a.y, b.y, out int ry);
        return new Vector2Int(rx, ry);
    }

    /// <summary>
    /// Returns the quotient; result receives the remainder.
    /// </summary>
    public static Vector2Int DivRem(this Vector2Int a, Vector2Int b, out Vector2Int result)
    {
        int qx = MathUtil.DivRem(a.x, b.x, out int rx);
        int qy = MathUtil.DivRem(a.y, b.y, out int ry);
        result = new Vector2Int(rx, ry);
        return new Vector2Int(qx, qy);
    }

    /// <summary>
    /// Skips the square root, so compare it with a squared radius: (0, 0) to (3, 4) gives 25.
    /// </summary>
    public static float SqrDistance(this Vector2 a, Vector2 b) => (a - b).SqrMagnitude;
    public static float SqrDistance(this Vector3 a, Vector3 b) => (a - b).SqrMagnitude;

    public static float SqrDistance(this Vector4 a, Vector4 b)
    {
        Vector4 d = a - b;
        return d.x * d.x + d.y * d.y + d.z * d.z + d.w * d.w;
    }

    public static Vector2 Clamp(this Vector2 v, Vector2 min, Vector2 max) => new(Mathf.Clamp(v.x, min.x, max.x), Mathf.Clamp(v.y, min.y, max.y));
    public static Vector3 Clamp(this Vector3 v, Vector3 min, Vector3 max) => new(Mathf.Clamp(v.x, min.x, max.x), Mathf.Clamp(v.y, min.y, max.y), Mathf.Clamp(v.z, min.z, max.z));
    public static Vector4 Clamp(this Vector4 v, Vector4 min, Vector4 max) => new(Mathf.Clamp(v.x, min.x, max.x), Mathf.Clamp(v.y, min.y, max.y), Mathf.Clamp(v.z, min.z, max.z), Mathf.Clamp(v.w, min.w, max.w));

    public static Vector2 Clamp01(this Vector2 v) => new(Mathf.Clamp01(v.x), Mathf.Clamp01(v.y));
    public static Vector3 Clamp01(this Vector3 v) => new(Mathf.Clamp01(v.x), Mathf.Clamp01(v.y), Mathf.Clamp01(v.z));
    public static Vector4 Clamp01(this Vector4 v) => new(Mathf.Clamp01(v.x), Mathf.Clamp01(v.y), Mathf.Clamp01(v.z), Mathf.Clamp01(v.w));

    /// <summary>
    /// With t held to 0..1 there is no overshoot: from 2 to 10, t = 0.25 gives 4 and t = 1.5 gives
    /// 10.
    /// </summary>
    public static Vector2 Lerp(this Vector2 a, Vector2 b, float t) => a + (b - a) * Mathf.Clamp01(t);
    public static Vector3 Lerp(this Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);
    public static Vector4 Lerp(this Vector4 a, Vector4 b, float t) => a + (b - a) * Mathf.Clamp01(t);
}
