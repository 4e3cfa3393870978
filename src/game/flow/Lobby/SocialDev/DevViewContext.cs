namespace Vellicor.UI;

/// <summary>The developer panel's actions, handed over by the developer controller.</summary>
public sealed record DevViewContext(
    Func<float>? GetPlayTime,
    Func<float>? GetSessionTime,
    Action? GoPreStage,
    Action? GoNextStage,
    Action? GetAllSkin,
    Action? Reset,
    Action? ActiveBoostPopup);
