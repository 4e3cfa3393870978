using Engine;
using Quillmark.Statics;

namespace Quillmark.Core;

public sealed partial class App
{
    public const string PREF_LANGUAGE = "qa_l";
    public const string PREF_CHANGED_LANGUAGE = "qa_cl";

    private static ELanguage _language = ELanguage.Unknown;

    /// <summary>
    /// The current language: read from the preference on first use (an undefined stored number reads
    /// as English and stays stored until the language is set), written through at once.
    /// </summary>
    public static ELanguage Language
    {
        get
        {
            if (_language == ELanguage.Unknown)
            {
                int stored = Prefs.GetInt(PREF_LANGUAGE, (int)DEFAULT_LAN);
                _language = Enum.IsDefined(typeof(ELanguage), stored) && stored != (int)ELanguage.Unknown ? (ELanguage)stored : DEFAULT_LAN;
            }
            return _language;
        }
        set
        {
            if (value == _language) return;
            _language = value;
            Prefs.SetInt(PREF_LANGUAGE, (int)value);
            IsChangedLanguage = true;
        }
    }

    /// <summary>True once the language has been changed through <see cref="Language"/>.</summary>
    public static bool IsChangedLanguage
    {
        get => Prefs.GetInt(PREF_CHANGED_LANGUAGE, 0) == 1;
        set => Prefs.SetInt(PREF_CHANGED_LANGUAGE, value ? 1 : 0);
    }

    private static void ResetLanguage() => _language = ELanguage.Unknown;
}
