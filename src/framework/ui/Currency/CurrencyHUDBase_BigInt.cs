using System.Globalization;
using BigInteger = System.Numerics.BigInteger;

namespace Quillmark.UI;

/// <summary>
/// The animated currency counter for amounts of unbounded size. It behaves as
/// <see cref="CurrencyHUDBase"/> does (flying icons on a gain, an instant jump on a loss or a skipped
/// animation, one registry entry per concrete class while enabled), with every amount a
/// <see cref="BigInteger"/> and fractions of a gain taken in ten-thousandths, so no amount passes
/// through floating point. Its registry is its own, apart from <see cref="CurrencyHUDBase"/>'s.
/// </summary>
public abstract class CurrencyHUDBase_BigInt : CurrencyHudCore<CurrencyHUDBase_BigInt, BigInteger, BigInteger>
{
    /// <summary>Fractions (icons per unit, count-up progress) are whole multiples of 1 / Scale.</summary>
    public const int Scale = 10000;

    /// <summary>The settled amount plus every pending gain.</summary>
    public BigInteger TargetAmount
    {
        get
        {
            BigInteger sum = Value;
            if (ObtainInfos is { } pending) foreach (ObtainInfo o in pending) sum += o.Target;
            return sum;
        }
    }

    protected override BigInteger Shown(BigInteger settled, IEnumerable<ObtainInfo> pending)
    {
        BigInteger sum = settled;
        foreach (ObtainInfo o in pending) sum += o.Current;
        return sum.Sign < 0 ? BigInteger.Zero : sum;
    }

    protected override bool IsGain(BigInteger value, out BigInteger gain, out BigInteger settled)
    {
        gain = value - TargetAmount;
        settled = Value + gain;
        return gain >= BigInteger.One;
    }

    protected override BigInteger Add(BigInteger settled, BigInteger gain) => settled + gain;

    protected override int FxCountFor(BigInteger gain) => FxCount(gain, FxCountPerValue, MinFxCountPerObtain, MaxFxCountPerObtain);

    protected override BigInteger PartAt(BigInteger gain, float elapsed, float length) => CountedIn(gain, elapsed, length);

    protected override string ValueToString(BigInteger value) => value.ToString("D", CultureInfo.CurrentCulture);

    /// <summary>
    /// Icons for a gain: the gain times the icons per unit (in whole ten-thousandths, rounded down),
    /// at least the minimum and at most the maximum; the minimum wins should the two cross.
    /// </summary>
    public static int FxCount(BigInteger target, float countPerValue, int min, int max)
    {
        BigInteger scaled = target * ScaledWhole(countPerValue) / Scale;
        int top = Math.Max(min, max);
        if (scaled < min) return min;
        if (scaled >= top) return top;
        return (int)scaled;
    }

    /// <summary>The counted-in part of a gain after <paramref name="elapsed"/> of <paramref name="length"/> seconds.</summary>
    public static BigInteger CountedIn(BigInteger target, float elapsed, float length)
    {
        float ratio = length > 0f ? Math.Clamp(elapsed / length, 0f, 1f) : 1f;
        return target * ScaledWhole(ratio) / Scale;
    }

    // The whole part of x × Scale, clamped to int; NaN counts as 0. Taken in single precision, as the
    // value was written: 0.7f × 10000 is 7000 there, where double precision would give 6999.99…
    private static long ScaledWhole(float x)
    {
        float s = MathF.Truncate((float)(x * Scale));
        if (float.IsNaN(s)) return 0L;
        return (long)Math.Clamp((double)s, int.MinValue, int.MaxValue);
    }
}
