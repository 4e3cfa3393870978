using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace Quillmark.Util;

/// <summary>
/// Reading configuration texts (numbers with a fallback, separated lists) and small collection helpers.
/// Integers follow the device culture; reals are always read in en-US, so "1.5" means the same everywhere.
/// </summary>
public static class CollectionExtensions
{
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles RealStyle = NumberStyles.Float;

    // ---- text to number -------------------------------------------------------------------------

    public static bool BoolValue(this string? text, bool fallback) => bool.TryParse(text, out bool v) ? v : fallback;

    public static sbyte SbyteValue(this string? text, sbyte fallback) => sbyte.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out sbyte v) ? v : fallback;
    public static short ShortValue(this string? text, short fallback) => short.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out short v) ? v : fallback;
    public static int IntValue(this string? text, int fallback) => int.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out int v) ? v : fallback;
    public static long LongValue(this string? text, long fallback) => long.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out long v) ? v : fallback;
    public static byte ByteValue(this string? text, byte fallback) => byte.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out byte v) ? v : fallback;
    public static ushort UshortValue(this string? text, ushort fallback) => ushort.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out ushort v) ? v : fallback;
    public static uint UintValue(this string? text, uint fallback) => uint.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out uint v) ? v : fallback;
    public static ulong UlongValue(this string? text, ulong fallback) => ulong.TryParse(text, IntegerStyle, CultureInfo.CurrentCulture, out ulong v) ? v : fallback;

    /// <summary>
    /// A real in en-US format. Only finite numbers count: "NaN", "Infinity" and values too large for the
    /// type give the fallback, so a bad remote value can never poison the game's arithmetic.
    /// </summary>
    public static float FloatValue(this string? text, float fallback) =>
        float.TryParse(text, RealStyle, new CultureInfo("en-US"), out float v) && float.IsFinite(v) ? v : fallback;

    public static double DoubleValue(this string? text, double fallback) =>
        double.TryParse(text, RealStyle, new CultureInfo("en-US"), out double v) && double.IsFinite(v) ? v : fallback;

    // ---- text to list ---------------------------------------------------------------------------

    /// <summary>Every part of the split, empty parts included; an empty list for an empty text or a NUL separator.</summary>
    public static List<string> ToStringList(this string? text, char separator = ',')
    {
        if (separator == '\0' || IsNullOrEmpty(text)) return new List<string>();
        return new List<string>(text!.Split(separator));
    }

    /// <summary>Each part that is not empty (nor "null"), converted, in order.</summary>
    public static List<T> ToList<T>(this string? text, Func<string, T> onConvert, char separator = ',')
    {
        var result = new List<T>();
        if (separator == '\0' || IsNullOrEmpty(text)) return result;
        foreach (string part in text!.Split(separator))
        {
            if (IsNullOrEmpty(part)) continue;
            result.Add(onConvert(part));
        }
        return result;
    }

    public static List<bool> ToBoolList(this string? text, char separator = ',') => text.ToList(p => p.BoolValue(false), separator);
    public static List<float> ToFloatList(this string? text, char separator = ',') => text.ToList(p => p.FloatValue(0f), separator);
    public static List<double> ToDoubleList(this string? text, char separator = ',') => text.ToList(p => p.DoubleValue(0d), separator);
    public static List<sbyte> ToSbyteList(this string? text, char separator = ',') => text.ToList(p => p.SbyteValue(0), separator);
    public static List<short> ToShortList(this string? text, char separator = ',') => text.ToList(p => p.ShortValue(0), separator);
    public static List<int> ToIntList(this string? text, char separator = ',') => text.ToList(p => p.IntValue(0), separator);
    public static List<long> ToLongList(this string? text, char separator = ',') => text.ToList(p => p.LongValue(0L), separator);
    public static List<byte> ToByteList(this string? text, char separator = ',') => text.ToList(p => p.ByteValue(0), separator);
    public static List<ushort> ToUshortList(this string? text, char separator = ',') => text.ToList(p => p.UshortValue(0), separator);
    public static List<uint> ToUintList(this string? text, char separator = ',') => text.ToList(p => p.UintValue(0u), separator);
    public static List<ulong> ToUlongList(this string? text, char separator = ',') => text.ToList(p => p.UlongValue(0ul), separator);

    // ---- tests and lookups ----------------------------------------------------------------------

    /// <summary>True for null, the empty text and exactly "null" (sheets and saves write a missing value so).</summary>
    public static bool IsNullOrEmpty([NotNullWhen(false)] this string? text) => text is null || text.Length == 0 || string.Equals(text, "null", StringComparison.Ordinal);

    public static bool IsNullOrEmpty<T>([NotNullWhen(false)] this ICollection<T>? collection) => collection is null || collection.Count < 1;

    public static bool IsWithinRange<T>(this IList<T>? list, int index) => list is not null && index >= 0 && index < list.Count;

    public static bool IsOutOfRange<T>(this IList<T>? list, int index) => list is not null && (index < 0 || index >= list.Count);

    public static bool TryGetValue<T>(this IList<T>? list, int index, [MaybeNullWhen(false)] out T value)
    {
        value = default;
        if (list is null || index < 0 || index >= list.Count) return false;
        value = list[index];
        return true;
    }

    public static T? GetOrNew<K, T>(this IDictionary<K, T>? dictionary, K key) where T : new()
    {
        if (dictionary is null) return default;
        if (dictionary.TryGetValue(key, out T? value)) return value;
        value = new T();
        dictionary[key] = value;
        return value;
    }

    public static T[]? GetOrNewArray<K, T>(this IDictionary<K, T[]>? dictionary, K key, int length)
    {
        if (dictionary is null) return null;
        if (dictionary.TryGetValue(key, out T[]? value)) return value;
        value = new T[Math.Max(length, 0)];
        dictionary[key] = value;
        return value;
    }

    // ---- shuffles -------------------------------------------------------------------------------

    /// <summary>
    /// Shuffles in place, every order equally likely (Fisher–Yates), drawing from the engine's global
    /// generator. The generator's state is put back afterwards, so the rest of the game's random
    /// sequence is not disturbed. Without a seed, the clock seeds the draw.
    /// </summary>
    public static void Shuffle<T>(this IList<T>? list, int? seed = null) => ShuffleCore(list, seed);

    /// <summary>The same uniform shuffle as <see cref="Shuffle{T}"/>, under its algorithm's name.</summary>
    public static void FisherYatesShuffle<T>(this IList<T>? list, int? seed = null) => ShuffleCore(list, seed);

    public static void ShuffleIntArray(this int[]? array) => ShuffleCore(array, null);
    public static void ShuffleIntList(this List<int>? list) => ShuffleCore(list, null);
    public static void ShuffleStringList(this string[]? array) => ShuffleCore(array, null);
    public static void ShuffleStringList(this List<string>? list) => ShuffleCore(list, null);
    public static void ShuffleArray<T>(this T[]? array) => ShuffleCore(array, null);
    public static void ShuffleList<T>(this List<T>? list) => ShuffleCore(list, null);
    public static void ShffleTArray<T>(this T[]? array) => ShuffleCore(array, null);
    public static void ShuffleTList<T>(this IList<T>? list) => ShuffleCore(list, null);

    private static int s_unseededCalls;

    // The clock alone repeats within one tick, and two shuffles in a row would then agree; a call
    // counter spread over the bits keeps back-to-back unseeded shuffles independent.
    private static int ClockSeed() =>
        unchecked((int)DateTime.UtcNow.Ticks ^ (int)((uint)Interlocked.Increment(ref s_unseededCalls) * 2654435761u));

    private static void ShuffleCore<T>(IList<T>? list, int? seed)
    {
        if (list is null) return;
        // An array reports itself read-only (fixed size) but its elements can be written.
        if (list.IsReadOnly && list is not Array) return;
        int n = list.Count;
        if (n < 2) return;
        Rand.State saved = Rand.CurrentState;
        try
        {
            Rand.InitState(seed ?? ClockSeed());
            for (int last = n - 1; last > 0; last--)
            {
                int r = Rand.Range(0, last + 1);
                if (r != last) (list[r], list[last]) = (list[last], list[r]);
            }
        }
        finally
        {
            Rand.CurrentState = saved;
        }
    }
}
