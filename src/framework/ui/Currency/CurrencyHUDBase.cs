namespace Quillmark.UI;

/// <summary>
/// The animated currency counter for amounts that fit an int. Counted-in parts of a gain are kept
/// in double precision and the label rounds them (halves to even); sums are taken in 64 bits and
/// clamped, so a gain near the limit neither wraps nor stalls. A derived class supplies the change
/// subscription, the current amount and the amount text.
/// </summary>
public abstract class CurrencyHUDBase : CurrencyHudCore<CurrencyHUDBase, int, double>
{
    /// <summary>The settled amount plus every pending gain.</summary>
    public long TargetAmount
    {
        get
        {
            long sum = Value;
            if (ObtainInfos is { } pending) foreach (ObtainInfo o in pending) sum += o.Target;
            return sum;
        }
    }

    protected override int Shown(int settled, IEnumerable<ObtainInfo> pending)
    {
        // Summed in double precision so large amounts show exactly.
        double sum = settled;
        foreach (ObtainInfo o in pending) sum += o.Current;
        double r = Math.Round(sum, MidpointRounding.ToEven);
        if (r < 0d) return 0;
        return r >= int.MaxValue ? int.MaxValue : (int)r;
    }

    protected override bool IsGain(int value, out int gain, out int settled)
    {
        long g = value - TargetAmount;
        gain = (int)Math.Min(g, int.MaxValue);
        settled = (int)Math.Clamp(Value + g, int.MinValue, int.MaxValue);
        return g >= 1;
    }

    protected override int Add(int settled, int gain) => (int)Math.Clamp((long)settled + gain, int.MinValue, int.MaxValue);

    protected override int FxCountFor(int gain)
    {
        int count = (int)Math.Round(FxCountPerValue * (double)gain, MidpointRounding.ToEven);
        return Math.Clamp(count, MinFxCountPerObtain, Math.Max(MinFxCountPerObtain, MaxFxCountPerObtain));
    }

    protected override double PartAt(int gain, float elapsed, float length) => Math.Min(1d, elapsed / (double)length) * gain;

    protected override string ValueToString(int value) => value.ToString("0", System.Globalization.CultureInfo.CurrentCulture);
}
