namespace Vellicor;

/// <summary>What a field item gives the snake that picks it up.</summary>
public enum EGameItemType
{
    Unknown = 0,
    Speed = 1,
    Invincible = 2,
    Magnet = 3,
    Feed = 4,
}
