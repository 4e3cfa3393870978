using System.Globalization;
using Engine;
using Quillmark.Statics;

namespace Vellicor;

/// <summary>The game's shared text, number and timing utilities.</summary>
public static partial class CommonExtension
{
    /// <summary>Short amount text: 999, 1.00K, 12.3K, 123K, 1.50M, 123M.</summary>
    public static string GetCurrencyUnit(int currencyCount)
    {
        int n = currencyCount;
        CultureInfo c = CultureInfo.CurrentCulture;
        if (n < 1000) return n.ToString("0", c);
        if (n < 10000) return Rounded(n / 1000f, 2).ToString("0.00", c) + "K";
        if (n < 100000) return Rounded(n / 1000f, 1).ToString("0.0", c) + "K";
        if (n < 1000000) return (n / 1000).ToString("0", c) + "K";
        if (n < 10000000) return Rounded(n / 1000000f, 2).ToString("0.00", c) + "M";
        if (n < 100000000) return Rounded(n / 1000000f, 1).ToString("0.0", c) + "M";
        return (n / 1000000).ToString("0", c) + "M";
    }

    // The quotient is a single-precision value: round its first seven significant digits, halves away from zero.
    private static decimal Rounded(float quotient, int decimals) =>
        Math.Round(decimal.Parse(quotient.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture), decimals, MidpointRounding.AwayFromZero);

    /// <summary>Below 1000 the number; from 1000 on thousands, a literal dot, the hundreds digit and "K" (1250 gives 1.2K).</summary>
    public static string GetStandardValue(int targetValue)
    {
        if (targetValue < 1000) return targetValue.ToString(CultureInfo.InvariantCulture);
        int thousands = targetValue / 1000;
        int hundreds = targetValue % 1000 / 100;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}K", thousands, hundreds);
    }

    /// <summary>English ordinal: 1st, 2nd, 3rd, 4th, 11th, 12th, 13th, 21st, 22nd, 101st.</summary>
    public static string GetRankText(int num) => num.ToString(CultureInfo.InvariantCulture) + RankSuffix(num);

    /// <summary>The ordinal ending of <paramref name="num"/>: "st", "nd", "rd" or "th".</summary>
    public static string RankSuffix(int num)
    {
        int lastTwo = Math.Abs(num % 100);
        return lastTwo is >= 11 and <= 13 ? "th" : Math.Abs(num % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
    }

    /// <summary>"hh:mm:ss" of truncated seconds; hours are not capped.</summary>
    public static string GetTimeText(float seconds)
    {
        int s = (int)seconds;
        int h = s / 3600;
        int m = s % 3600 / 60;
        int sec = s % 60;
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", h, m, sec);
    }

    /// <summary>The default team nation of a device language.</summary>
    public static ENationCode GetNationCode(ELanguage language) => language switch
    {
        ELanguage.Chinese or ELanguage.ChineseSimplified or ELanguage.ChineseTraditional => ENationCode.CH,
        ELanguage.Dutch or ELanguage.German => ENationCode.DE,
        ELanguage.French => ENationCode.FR,
        ELanguage.Indonesian => ENationCode.ID,
        ELanguage.Japanese => ENationCode.JP,
        ELanguage.Korean => ENationCode.KR,
        ELanguage.Russian => ENationCode.RU,
        ELanguage.Turkish => ENationCode.TR,
        ELanguage.Vietnamese => ENationCode.VN,
        _ => ENationCode.US,
    };

    /// <summary>Linear remap without clamping.</summary>
    public static float GetRemap(float value, float inputMin, float inputMax, float outputMin, float outputMax) =>
        (value - inputMin) * (outputMax - outputMin) / (inputMax - inputMin) + outputMin;

    /// <summary>True when the candidate keeps <paramref name="minDistance"/> from every point and <paramref name="standartSpawnDistance"/> from the origin.</summary>
    public static bool IsPositionValid(IReadOnlyList<Vector3> spawnPointList, Vector3 selectRandomPosition, float minDistance, float standartSpawnDistance)
    {
        if (spawnPointList is not null)
            foreach (Vector3 p in spawnPointList)
                if (Vector3.Distance(p, selectRandomPosition) < minDistance) return false;
        return Vector3.Distance(selectRandomPosition, Vector3.Zero) >= standartSpawnDistance;
    }

    /// <summary>Plays a haptic preset while the player has haptics on.</summary>
    public static void Haptic(HapticPreset type = HapticPreset.LightImpact)
    {
        if (!UserData.Haptic_Active) return;
        Application.Device.PlayHaptic(type);
    }
}
