using Engine;
using Quillmark.Statics;

namespace Quillmark.Localize;

/// <summary>
/// The player's language and its two preferences: "qa_l" (the language as its number) and "qa_cl"
/// (1 once the language has been changed). The application object's <c>Language</c> and
/// <c>IsChangedLanguage</c> read and write through here; <see cref="Install"/> makes the text lookup
/// follow it.
/// </summary>
public static class LanguageState
{
    public const string LanguagePrefKey = "qa_l";
    public const string ChangedPrefKey = "qa_cl";

    private static ELanguage _language = ELanguage.Unknown;

    /// <summary>Raised after the language changed, with the old and the new language.</summary>
    public static event Action<ELanguage, ELanguage>? Changed;

    /// <summary>Points the text lookup at this language. Safe to call more than once.</summary>
    public static void Install() => ExtensionMethod.LanguageSource = () => Language;

    /// <summary>The current language, read from "qa_l" on first use and cached. A stored number that
    /// names no language (or names Unknown) reads as English; the stored number stays until the next set.</summary>
    public static ELanguage Language
    {
        get
        {
            if (_language == ELanguage.Unknown)
            {
                int stored = Prefs.GetInt(LanguagePrefKey, (int)ELanguage.English);
                _language = Enum.IsDefined(typeof(ELanguage), stored) && stored != (int)ELanguage.Unknown
                    ? (ELanguage)stored
                    : ELanguage.English;
            }
            return _language;
        }
        set
        {
            if (value == ELanguage.Unknown || !Enum.IsDefined(value))
            {
                Log.Warning($"[LanguageState] {(int)value} is not a language; the language stays {Language}.");
                return;
            }
            ELanguage old = Language;
            if (value == old) return;
            _language = value;
            Prefs.SetInt(LanguagePrefKey, (int)value);
            IsChangedLanguage = true;
            // A chosen language must survive a crash right after the choice.
            if (!Prefs.Save()) Log.Error("[LanguageState] the language preference could not be saved; it stays pending.");
            Changed?.Invoke(old, value);
        }
    }

    /// <summary>True once the language has been changed ("qa_cl" is 1).</summary>
    public static bool IsChangedLanguage
    {
        get => Prefs.GetInt(ChangedPrefKey, 0) == 1;
        set => Prefs.SetInt(ChangedPrefKey, value ? 1 : 0);
    }

    /// <summary>Forgets the cached language and the listeners (a new run, tests).</summary>
    public static void Reset()
    {
        _language = ELanguage.Unknown;
        Changed = null;
    }
}
