namespace Vellicor;

/// <summary>
/// The match controller that lobby upgrades and pre-match boosts reach: the one the flow holds for
/// the current mode (or the field made current by hand). Never creates a controller.
/// </summary>
internal static class CurrentField
{
    public static IFieldSetting? Get() => GameModeManager.Current;
}
