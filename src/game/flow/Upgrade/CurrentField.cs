namespace Vellicor;

/// <summary>
/// The match controller that lobby upgrades and pre-match boosts reach: the one the flow holds for
/// the current mode, else the snakes' own view of the field. Never creates a controller.
/// </summary>
internal static class CurrentField
{
    public static IFieldSetting? Get() =>
        GameModeManager.HasFieldSetting ? GameModeManager.FieldSetting : SnakeField.Current;
}
