using Quillmark.Statics;

namespace Vellicor.UI;

/// <summary>The lobby's actions behind the settings popup.</summary>
public sealed record SettingViewContext(
    Action<bool>? ActiveSound,
    Action<bool>? ActiveHaptic,
    Action<object?, Action<ELanguage, List<ELanguage>>>? ChangeLanguage);
