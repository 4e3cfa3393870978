using Quillmark.Statics;
using System.Globalization;

namespace Quillmark.Core;

/// <summary>
/// The device's system language. On the desktop it comes from the POSIX locale variables
/// (LC_ALL, then LC_MESSAGES, then LANG), else from the process's UI culture.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>Overrides detection (tests, a developer switch); null detects.</summary>
    public static ELanguage? Override { get; set; }

    internal static void ResetForTests() => Override = null;

    public static ELanguage Detect()
    {
        if (Override is { } forced) return forced;
        foreach (string name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (string.IsNullOrWhiteSpace(value)) continue;
            ELanguage lang = FromLocaleName(value);
            // "C" and "POSIX" name no language: keep looking.
            if (lang != ELanguage.Unknown || !IsNeutralLocale(value)) return lang;
        }
        return FromLocaleName(CultureInfo.CurrentUICulture.Name);
    }

    private static bool IsNeutralLocale(string value)
    {
        string v = value.Split('.', '@')[0];
        return v is "C" or "POSIX" or "";
    }

    /// <summary>Maps a locale name such as "ko_KR.UTF-8", "pt-BR" or "zh_TW" to a language.</summary>
    public static ELanguage FromLocaleName(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return ELanguage.Unknown;
        string v = locale.Split('.', '@')[0].Replace('-', '_');
        string[] parts = v.Split('_');
        string lang = parts[0].ToLowerInvariant();
        string region = parts.Length > 1 ? parts[1].ToUpperInvariant() : string.Empty;
        if (lang == "zh")
        {
            if (region is "TW" or "HK" or "MO" or "HANT") return ELanguage.ChineseTraditional;
            if (region is "CN" or "SG" or "HANS") return ELanguage.ChineseSimplified;
            return ELanguage.Chinese;
        }
        return lang switch
        {
            "af" => ELanguage.Afrikaans, "ar" => ELanguage.Arabic, "eu" => ELanguage.Basque, "be" => ELanguage.Belarusian,
            "bg" => ELanguage.Bulgarian, "ca" => ELanguage.Catalan, "cs" => ELanguage.Czech, "da" => ELanguage.Danish,
            "nl" => ELanguage.Dutch, "en" => ELanguage.English, "et" => ELanguage.Estonian, "fo" => ELanguage.Faroese,
            "fi" => ELanguage.Finnish, "fr" => ELanguage.French, "de" => ELanguage.German, "el" => ELanguage.Greek,
            "he" or "iw" => ELanguage.Hebrew, "hu" => ELanguage.Hungarian, "is" => ELanguage.Icelandic,
            "id" or "in" => ELanguage.Indonesian, "it" => ELanguage.Italian, "ja" => ELanguage.Japanese,
            "ko" => ELanguage.Korean, "lv" => ELanguage.Latvian, "lt" => ELanguage.Lithuanian,
            "nb" or "nn" or "no" => ELanguage.Norwegian, "pl" => ELanguage.Polish, "pt" => ELanguage.Portuguese,
            "ro" => ELanguage.Romanian, "ru" => ELanguage.Russian, "sr" or "hr" or "bs" or "sh" => ELanguage.SerboCroatian,
            "sk" => ELanguage.Slovak, "sl" => ELanguage.Slovenian, "es" => ELanguage.Spanish, "sv" => ELanguage.Swedish,
            "th" => ELanguage.Thai, "tr" => ELanguage.Turkish, "uk" => ELanguage.Ukrainian, "vi" => ELanguage.Vietnamese,
            _ => ELanguage.Unknown,
        };
    }
}
