using Engine;
using Quillmark.Util;

namespace Quillmark.Core;

/// <summary>
/// The one way a currency is paid. A reward, a video's payout or a remote value can be anything a
/// sheet or a server holds: the balance stops at the largest int instead of wrapping round to a
/// negative sum that the purse's floor would turn into 0, and a negative gain pays nothing.
/// </summary>
public static class Purse
{
    /// <summary>
    /// Sets <paramref name="balance"/> + <paramref name="amount"/> through <paramref name="set"/>, saturated;
    /// returns what was actually added (0 for a negative or zero amount, less than asked at the top).
    /// </summary>
    public static int Gain(int balance, long amount, string what, Action<int> set)
    {
        if (amount < 0)
        {
            Log.Error($"[Purse] a gain of {amount} {what} is negative; nothing was paid and the balance stays {balance}.");
            return 0;
        }
        if (amount == 0) return 0;
        int after = MathUtil.SaturatingAdd(Math.Max(0, balance), amount);
        if (after == int.MaxValue && balance + amount > int.MaxValue)
            Log.Warning($"[Purse] {what} are at the top ({int.MaxValue}); {balance + amount - int.MaxValue} of a gain of {amount} could not be kept.");
        set(after);
        return after - balance;
    }
}
