using Quillmark.Statics;

namespace Quillmark.Core;

/// <summary>
/// The device's system language, from <see cref="Source"/>: on the desktop the POSIX locale variables
/// (LC_ALL, then LC_MESSAGES, then LANG), else the process's UI culture.
/// </summary>
public static class DeviceLanguage
{
    /// <summary>Where the language is detected; the system's locale unless a test installed its own.</summary>
    public static IDeviceLanguageSource Source { get; set; } = SystemDeviceLanguage.Instance;

    internal static void ResetForTests() => Source = SystemDeviceLanguage.Instance;

    public static ELanguage Detect() => Source.Detect();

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
