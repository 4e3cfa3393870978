namespace Vellicor;

/// <summary>The pooled field effects that snakes ask for.</summary>
public enum InGameEffectType
{
    ItemEarnedEffect = 0,
    EatBubble = 1,
    LevelUp = 2,
    ShieldRule = 3,
    ShieldRuleAttack = 4,
}
