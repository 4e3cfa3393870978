/*
 * Offers stateless extension methods that turn text, lists, dates and plain objects into other
 * text forms or JSON. Null input gives an empty or default result instead of an exception, except
 * that Short and ReplaceChar hand null back. Obj2String and EncodeToJsonClass read public fields
 * by reflection, static ones included, and leave properties out.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine.Json;

namespace Quillmark.Util;

/// <summary>Hashing, Base64, escaping, case conversion, joining, dates and a field-to-JSON mapping.</summary>
public static partial class StringExtensions
{
    /// <summary>
    /// A fixed culture keeps dates and numbers the same whatever the device's language.
    /// </summary>
    private static readonly CultureInfo s_toolkitEnUs = CultureInfo.GetCultureInfo("en-US");

    public static string Md5Sum(this string text)
    {
        byte[] hash = MD5.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>
    /// The result is Base64, not hex as in Md5Sum: 32 hash bytes become 44 characters.
    /// </summary>
    public static string ToSha256(this string text) =>
        Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(text ?? string.Empty)));

    /// <summary>
    /// Encodes the UTF-16 little-endian bytes, so "A" becomes "QQA=". DecodeFromBase64 expects the
    /// same; Base64 made from UTF-8 bytes would decode to other characters.
    /// </summary>
    public static string EncodeToBase64(this string text) =>
        Convert.ToBase64String(Encoding.Unicode.GetBytes(text ?? string.Empty));

    /// <summary>
    /// Text that is not valid Base64 throws a FormatException.
    /// </summary>
    public static string DecodeFromBase64(this string base64) =>
        Encoding.Unicode.GetString(Convert.FromBase64String(base64 ?? string.Empty));

    /// <summary>
    /// The round trip changes only what the default encoding cannot hold, such as an unpaired
    /// surrogate, which comes back as a replacement character.
    /// </summary>
    public static string Unicode(this string text) =>
        Encoding.Default.GetString(Encoding.Default.GetBytes(text ?? string.Empty));

    /// <summary>Escapes every character outside 32..126 as a backslash-u sequence.</summary>
    public static string UTF8(this string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c >= 32 && c <= 126) sb.Append(c);
            else sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    /// <summary>snake_case to PascalCase.</summary>
    public static string ConvertClassString(this string text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? string.Empty;
        var sb = new StringBuilder(text.Length);
        // Starts true so the first letter is raised too: "user_item" gives "UserItem". Other
        // letters keep their case, so "USER_ID" gives "USERID".
        bool upper = true;
        foreach (char c in text)
        {
            if (c == '_')
            {
                upper = true;
                continue;
            }
            sb.Append(upper ? char.ToUpperInvariant(c) : c);
            upper = false;
        }
        return sb.ToString();
    }

    public static string? Short(this string? text, int length)
    {
        // length does not count the dots: "abcdef" cut at 3 gives "abc...". A negative length
        // returns the text whole, as the slice would throw.
        if (text is null || length < 0 || text.Length <= length) return text;
        return text[..length] + "...";
    }

    public static string Obj2String(this object obj)
    {
        if (obj is null) return string.Empty;
        var sb = new StringBuilder();
        sb.Append(obj).Append('\n');
        foreach (FieldInfo field in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            sb.Append(field.Name).Append(':').Append(field.GetValue(obj)).Append('\n');
        }
        return sb.ToString();
    }

    public static string Join(this List<string?>? list, string delemiter)
    {
        if (list is null || list.Count == 0) return string.Empty;
        // Null items keep their place as empty text: a, null, b joined with a comma gives "a,,b".
        return string.Join(delemiter ?? string.Empty, list.Select(s => s ?? string.Empty));
    }

    public static string Join(this string?[]? array, string delemiter)
    {
        if (array is null || array.Length == 0) return string.Empty;
        return string.Join(delemiter ?? string.Empty, array.Select(s => s ?? string.Empty));
    }

    /// <summary>
    /// Passes each character, last to first, to <paramref name="callback"/>: null removes it,
    /// another character replaces it.
    /// </summary>
    public static string ReplaceChar(this string text, Func<char, char?>? callback)
    {
        if (callback is null || string.IsNullOrEmpty(text)) return text;
        var sb = new StringBuilder(text);
        // Going backwards, a removal shifts only characters already visited, so none is skipped.
        for (int i = sb.Length - 1; i >= 0; i--)
        {
            char? result = callback(sb[i]);
            if (result is null) sb.Remove(i, 1);
            else if (result.Value != sb[i]) sb[i] = result.Value;
        }
        return sb.ToString();
    }

    public static DateTime ToDateTime(this string text, string format, IFormatProvider? provider = null,
        DateTimeStyles style = DateTimeStyles.None)
    {
        // Failure gives MinValue, which cannot be told from a parsed date of that value.
        if (text is null || format is null) return DateTime.MinValue;
        return DateTime.TryParseExact(text, format, provider ?? s_toolkitEnUs, style, out DateTime value)
            ? value
            : DateTime.MinValue;
    }

    /// <summary>
    /// In a format string, / and : stand for the culture's own separators; en-US keeps them as
    /// written.
    /// </summary>
    public static string DateTimeToString(this DateTime date) =>
        date.ToString("yyyy/MM/dd HH:mm:ss", s_toolkitEnUs);

    /// <summary>
    /// One member per public field of a bool, 32-bit integer (or enumeration on one), float or double
    /// type, and per text field that holds a value. Every value is written as text, as this JSON
    /// writer does; numbers in the en-US format.
    /// </summary>
    public static JSONObject EncodeToJsonClass(this object obj)
    {
        var json = new JSONObject();
        if (obj is null) return json;
        foreach (FieldInfo field in obj.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            Type type = field.FieldType;
            object? value = field.GetValue(field.IsStatic ? null : obj);
            // Stays null for unsupported types, such as long, and for text without a value; such
            // fields get no member at all.
            string? text = null;
            if (type == typeof(bool)) text = (bool)value! ? "true" : "false";
            else if (type == typeof(int)) text = ((int)value!).ToString(CultureInfo.InvariantCulture);
            else if (type.IsEnum && Enum.GetUnderlyingType(type) == typeof(int)) text = Convert.ToInt32(value, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
            else if (type == typeof(float)) text = ((float)value!).ToString("R", s_toolkitEnUs);
            else if (type == typeof(double)) text = ((double)value!).ToString("R", s_toolkitEnUs);
            else if (type == typeof(string))
            {
                string? s = (string?)value;
                if (!IsNullOrEmptyText(s)) text = s;
            }
            if (text is not null) json.Add(field.Name, new JSONString(text));
        }
        return json;
    }

    // The shared "no value" test of the text helpers: null, empty, or the word "null".
    private static bool IsNullOrEmptyText(string? s) => string.IsNullOrEmpty(s) || s == "null";
}
