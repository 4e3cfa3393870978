namespace Vellicor;

/// <summary>The game modes; a member's name is what analytics reports for it.</summary>
public enum EGameMode
{
    Unknown = 0,
    TimeAttack = 1,
    Infinite = 2,
    Team = 3,
}
