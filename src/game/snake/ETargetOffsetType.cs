namespace Vellicor;

/// <summary>The camera's named offset presets: lobby, match start, match and boss fight.</summary>
public enum ETargetOffsetType
{
    Top = 0,
    Center = 1,
    Center_Top = 2,
    Bottom = 3,
    BossFight = 4,
}
