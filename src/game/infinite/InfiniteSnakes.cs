using Engine;
using Quillmark.Statics;

namespace Vellicor.Infinite;

/// <summary>
/// The infinite mode's rules for the shared snake core: its own balance sheet (with the magnet's key
/// spelled as the sheet spells it and a scale cap read from the sheet), a death that always leaves
/// only feed behind, a bounce only on screen, the skin's own outline, and feed that does not count
/// toward the time-attack score of the world ranking.
/// </summary>
public sealed class InfiniteSnakePolicy : SnakePolicy
{
    public const float FALLBACK_MAX_SCALE = SnakeBase_TimeAttack.DEFAULT_SCALE_CAP;

    public static readonly InfiniteSnakePolicy Instance = new();

    public override float SheetValue(string key, float fallback) => Balance.Value<BalanceData_Infinite>(key, fallback);

    public override string SheetName => nameof(BalanceData_Infinite);

    public override string MagnetDurationKey => BalanceData_Infinite.item_manget_duration;

    public override float ReadMaxScale()
    {
        float v = SheetValue(BalanceData_Infinite.snake_max_scale, FALLBACK_MAX_SCALE);
        if (v > 0f && float.IsFinite(v)) return v;
        Log.Error($"[{nameof(BalanceData_Infinite)}] \"{BalanceData_Infinite.snake_max_scale}\" must be above 0 (read {v}); using {FALLBACK_MAX_SCALE}.");
        return FALLBACK_MAX_SCALE;
    }

    public override bool AlwaysCutOnDeath => true;

    public override bool UsesMaterialOutline => false;

    // The world ranking grows from time-attack matches only.
    public override bool CountsWorldRankingScore => false;

    public override bool BounceAllowed(SnakeBase_TimeAttack snake) => CameraManager.Instance?.IsInViewport(snake.HeadPosition) ?? false;
}

/// <summary>The player's snake of the infinite mode: the shared player core on the infinite rules, without the boss fight and the in-match boosts.</summary>
public sealed class Player_Infinite : PlayerSnake
{
    public const string TEMPLATE_PATH = "FieldSetting/Player_Infinite";

    protected override SnakePolicy Policy => InfiniteSnakePolicy.Instance;
}

/// <summary>An AI snake of the infinite mode: the time-attack enemy on the infinite rules.</summary>
public sealed class Enemy_Infinite : Enemy_TimeAttack
{
    public new const string TEMPLATE_PATH = "FieldSetting/Enemy_Infinite";

    protected override SnakePolicy Policy => InfiniteSnakePolicy.Instance;
}
