using Quillmark.Statics;

namespace Vellicor;

/// <summary>What the lobby asks of its settings screen.</summary>
public interface ILobbySettingView
{
    /// <summary>Sets the toggles from the stored values and keeps the lobby's actions.</summary>
    void Init(bool soundOn, bool hapticOn, Action<bool> onSound, Action<bool> onHaptic,
        Action<object?, Action<ELanguage, List<ELanguage>>> onLanguage);

    void Show(Action? onHide);

    void Hide();

    /// <summary>Rebuilds the language list with <paramref name="selected"/> chosen.</summary>
    void UpdateLanguage(ELanguage selected, List<ELanguage> available);

    /// <summary>Sets up the opt-in toggle once the opt-in manager reports its set-up.</summary>
    void InitBrightDataToggle(bool isBrightDataAgree);
}
