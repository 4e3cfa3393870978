using Engine;

namespace Quillmark.Util;

/// <summary>Clamping, interpolation, wrapping, division with remainder and integer powers.</summary>
public static class MathUtil
{
    public const double PI_HALF = 1.5707963267948966;
    public const double TAU = 6.283185307179586;
    public static readonly double PHI = (1d + Math.Sqrt(5d)) / 2d;
    public static readonly double SQRT2 = Math.Sqrt(2d);

    public static bool IsOdd(int x) => (x & 1) != 0;
    public static bool IsOdd(uint x) => (x & 1u) != 0;
    public static bool IsOdd(long x) => (x & 1L) != 0;
    public static bool IsOdd(ulong x) => (x & 1ul) != 0;

    public static int Clamp(int value, int min, int max) => value < min ? min : value > max ? max : value;
    public static long Clamp(long value, long min, long max) => value < min ? min : value > max ? max : value;
    public static double Clamp(double value, double min, double max) => value < min ? min : value > max ? max : value;
    public static double Clamp01(double value) => Clamp(value, 0d, 1d);

    /// <summary>
    /// <paramref name="a"/> + <paramref name="b"/> stopped at the ends of the int range instead of wrapping:
    /// a purse or a score at the top stays at the top, never turns negative. Every addition to a
    /// balance or a score goes through here.
    /// </summary>
    public static int SaturatingAdd(int a, long b)
    {
        if (b >= (long)int.MaxValue - a) return int.MaxValue;
        if (b <= (long)int.MinValue - a) return int.MinValue;
        return (int)(a + b);
    }

    /// <summary>A long product or float value brought into the int range without wrapping (NaN gives 0).</summary>
    public static int SaturatingInt(double value) =>
        double.IsNaN(value) ? 0 : value >= int.MaxValue ? int.MaxValue : value <= int.MinValue ? int.MinValue : (int)value;

    // The integer forms keep `a` exact and truncate only the step, so large amounts lose nothing.
    public static int Lerp(int a, int b, float t) => (int)(a + (long)(((long)b - a) * Mathf.Clamp01(t)));
    public static long Lerp(long a, long b, float t) => a + (long)((float)((double)b - a) * Mathf.Clamp01(t));
    public static int Lerp(int a, int b, double t) => (int)(a + (long)(((long)b - a) * Clamp01(t)));
    public static long Lerp(long a, long b, double t) => a + (long)(((double)b - a) * Clamp01(t));
    public static double Lerp(double a, double b, double t) => (b - a) * Clamp01(t) + a;

    /// <summary>Wraps <paramref name="t"/> into [0, length]; a length of 0 gives 0.</summary>
    public static double Repeat(double t, double length)
    {
        if (length == 0d) return 0d;
        return Clamp(t - Math.Floor(t / length) * length, 0d, length);
    }

    public static double PingPong(double t, double length) => length - Math.Abs(Repeat(t, 2d * length) - length);

    public static int Repeat(int point, int length, bool isMirror) =>
        (int)(isMirror ? PingPong(point, length) : Repeat(point, length));

    public static long Repeat(long point, long length, bool isMirror) =>
        (long)(isMirror ? PingPong(point, length) : Repeat(point, length));

    // Integer division truncates toward zero; a divisor of 0 yields 0 with the dividend as the remainder.
    public static int DivRem(int a, int b, out int result)
    {
        if (b == 0) { result = a; return 0; }
        if (b == -1) { result = 0; return unchecked(-a); }
        int q = a / b;
        result = a - q * b;
        return q;
    }

    public static uint DivRem(uint a, uint b, out uint result)
    {
        if (b == 0) { result = a; return 0; }
        uint q = a / b;
        result = a - q * b;
        return q;
    }

    public static long DivRem(long a, long b, out long result)
    {
        if (b == 0) { result = a; return 0; }
        if (b == -1) { result = 0; return unchecked(-a); }
        long q = a / b;
        result = a - q * b;
        return q;
    }

    public static ulong DivRem(ulong a, ulong b, out ulong result)
    {
        if (b == 0) { result = a; return 0; }
        ulong q = a / b;
        result = a - q * b;
        return q;
    }

    /// <summary>Floored division: the remainder takes the sign of the divisor.</summary>
    public static float DivRem(float a, float b, out float result)
    {
        if (b == 0f) { result = a; return 0f; }
        float q = MathF.Floor(a / b);
        result = a - q * b;
        return q;
    }

    public static double DivRem(double a, double b, out double result)
    {
        if (b == 0d) { result = a; return 0d; }
        double q = Math.Floor(a / b);
        result = a - q * b;
        return q;
    }

    public static float SqrDistance(Vector3 a, Vector3 b) => (a - b).SqrMagnitude;

    public static Vector3 Calc_Bezier(Vector3 start, Vector3 middle, Vector3 end, float factor)
    {
        float t = factor, u = 1f - t;
        return start * (u * u) + middle * (2f * u * t) + end * (t * t);
    }

    /// <summary>Where <paramref name="factor"/> lies between a and b, in [0, 1]; equal ends give a step at a.</summary>
    public static float Calc_Percent_Between_A_and_B(float a, float b, float factor)
    {
        if (Mathf.Approximately(a, b)) return factor < a ? 0f : 1f;
        return Mathf.Clamp01((factor - a) / (b - a));
    }

    public static double Calc_Percent_Between_A_and_B(double a, double b, double factor)
    {
        if (Math.Abs(a - b) < Math.Max(0.000001d * Math.Max(Math.Abs(a), Math.Abs(b)), 8d * Mathf.Epsilon))
            return factor < a ? 0d : 1d;
        return Clamp01((factor - a) / (b - a));
    }

    public static float Lerp_Percent_Between_A_and_B(float a, float b, float factor, float aValue, float bValue) =>
        aValue + (bValue - aValue) * Calc_Percent_Between_A_and_B(a, b, factor);

    public static double Lerp_Percent_Between_A_and_B(double a, double b, double factor, double aValue, double bValue) =>
        aValue + (bValue - aValue) * Calc_Percent_Between_A_and_B(a, b, factor);

    public static int PowInt(int value, int pow)
    {
        int result = 1;
        for (int i = 0; i < pow; i++) result = unchecked(result * value);
        return result;
    }
}
