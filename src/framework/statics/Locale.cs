using System.Globalization;
using Engine;

namespace Quillmark.Statics;

/// <summary>The device-language enumeration; the number is what the language preference stores.</summary>
public enum ELanguage
{
    Afrikaans = 0, Arabic = 1, Basque = 2, Belarusian = 3, Bulgarian = 4, Catalan = 5, Chinese = 6, Czech = 7,
    Danish = 8, Dutch = 9, English = 10, Estonian = 11, Faroese = 12, Finnish = 13, French = 14, German = 15,
    Greek = 16, Hebrew = 17, Hungarian = 18, Icelandic = 19, Indonesian = 20, Italian = 21, Japanese = 22,
    Korean = 23, Latvian = 24, Lithuanian = 25, Norwegian = 26, Polish = 27, Portuguese = 28, Romanian = 29,
    Russian = 30, SerboCroatian = 31, Slovak = 32, Slovenian = 33, Spanish = 34, Swedish = 35, Thai = 36,
    Turkish = 37, Ukrainian = 38, Vietnamese = 39, ChineseSimplified = 40, ChineseTraditional = 41, Unknown = 42,
}

/// <summary>One text key with its text in each of the 15 languages the game ships.</summary>
public sealed class Locale : Data
{
    public string en = string.Empty;
    public string zh_simp = string.Empty;
    public string zh_trad = string.Empty;
    public string ja = string.Empty;
    public string ko = string.Empty;
    public string de = string.Empty;
    public string fr = string.Empty;
    public string es = string.Empty;
    public string po = string.Empty;
    public string ar = string.Empty;
    public string it = string.Empty;
    public string tu = string.Empty;
    public string th = string.Empty;
    public string id_ = string.Empty;
    public string ru = string.Empty;

    /// <summary>The column of <paramref name="language"/>, or null when the sheet has none for it.</summary>
    public string? TextFor(ELanguage language) => language switch
    {
        ELanguage.English => en,
        ELanguage.ChineseSimplified => zh_simp,
        ELanguage.ChineseTraditional => zh_trad,
        ELanguage.Japanese => ja,
        ELanguage.Korean => ko,
        ELanguage.German => de,
        ELanguage.French => fr,
        ELanguage.Spanish => es,
        ELanguage.Portuguese => po,
        ELanguage.Arabic => ar,
        ELanguage.Italian => it,
        ELanguage.Turkish => tu,
        ELanguage.Thai => th,
        ELanguage.Indonesian => id_,
        ELanguage.Russian => ru,
        _ => null,
    };
}

public static class ExtensionMethod
{
    /// <summary>Where the current language comes from; the application object points it at its own.</summary>
    public static Func<ELanguage> LanguageSource { get; set; } = () => ELanguage.English;

    internal static void ResetForTests() => LanguageSource = () => ELanguage.English;

    /// <summary>The key's text in the current language, with every literal \n as a line break.
    /// A key without a row comes back unchanged (and is logged); a language without a column gets the key.</summary>
    public static string Locale(this string? key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        global::Quillmark.Statics.Locale? row = DataBase.Get<global::Quillmark.Statics.Locale>(key);
        if (row is null)
        {
            Log.Info("<color=#FF0000>Not Found : " + key + "</color>");
            return key;
        }
        string text = row.TextFor(LanguageSource()) ?? key;
        return text.Replace("\\n", "\n");
    }

    /// <summary>The text formatted with the arguments. A text asking for more arguments than given is
    /// shown unformatted (with an error line) rather than failing the screen that shows it.</summary>
    public static string Locale(this string? key, params object?[]? parameters)
    {
        string text = key.Locale();
        try
        {
            return string.Format(CultureInfo.CurrentCulture, text, parameters ?? Array.Empty<object?>());
        }
        catch (FormatException)
        {
            Log.Error($"[ExtensionMethod.Locale] \"{key}\" could not be formatted with {parameters?.Length ?? 0} argument(s).");
            return text;
        }
    }
}
