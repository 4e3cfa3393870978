using System.Globalization;

namespace Quillmark.Statics;

/// <summary>
/// Conversions of a sheet cell's text. Integers use the device culture; reals are always en-US,
/// so a decimal comma never reads as a number. Anything unreadable gives 0 or false.
/// </summary>
public static class Cell
{
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static int ToInt(string? text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v) ? v : 0;

    public static long ToLong(string? text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out long v) ? v : 0L;

    /// <summary>En-US decimal with optional sign and exponent. The words NaN and Infinity, and values
    /// beyond the float range, are not numbers a sheet can mean: they read as 0.</summary>
    public static float ToFloat(string? text)
    {
        if (!float.TryParse(text, NumberStyles.Float, EnUs, out float v)) return 0f;
        return float.IsFinite(v) ? v : 0f;
    }

    /// <summary>The words true/false in any case (blanks around allowed); otherwise any non-empty text is true.</summary>
    public static bool ToBool(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        if (bool.TryParse(text, out bool b)) return b;
        return true;
    }

    /// <summary>An enumeration by member name (case-sensitive) or by any integer; else the integer rule.</summary>
    public static object ToEnum(Type enumType, string? text)
    {
        if (string.IsNullOrEmpty(text)) return Enum.ToObject(enumType, 0);
        if (Enum.TryParse(enumType, text, false, out object? value) && value is not null) return value;
        return Enum.ToObject(enumType, ToInt(text));
    }
}
