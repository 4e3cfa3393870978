using Quillmark.Localize;
using Quillmark.Statics;

namespace Quillmark.Core;

public sealed partial class App
{
    public const string PREF_LANGUAGE = LanguageState.LanguagePrefKey;
    public const string PREF_CHANGED_LANGUAGE = LanguageState.ChangedPrefKey;

    /// <summary>
    /// The current language: read from the preference on first use (an undefined stored number reads
    /// as English and stays stored until the language is set), written through at once.
    /// </summary>
    public static ELanguage Language
    {
        get => LanguageState.Language;
        set => LanguageState.Language = value;
    }

    /// <summary>True once the language has been changed through <see cref="Language"/>.</summary>
    public static bool IsChangedLanguage
    {
        get => LanguageState.IsChangedLanguage;
        set => LanguageState.IsChangedLanguage = value;
    }

    private static void ResetLanguage() => LanguageState.Reset();
}
