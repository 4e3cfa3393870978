namespace Vellicor;

/// <summary>Which preference a settings switch stands for.</summary>
public enum EToggleOptionType
{
    Unknown = -1,
    Sound = 0,
    Haptic = 1,
}
