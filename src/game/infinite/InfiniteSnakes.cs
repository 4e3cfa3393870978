using Engine;
using Quillmark.Statics;

namespace Vellicor.Infinite;

/// <summary>
/// What the infinite family changes on the shared snake core: its own balance sheet (with the
/// magnet's key spelled as the sheet spells it and a scale cap read from the sheet), a death that
/// always leaves only feed behind, a bounce only on screen, and the skin's own outline.
/// </summary>
internal static class InfiniteSnakePolicy
{
    public const float FALLBACK_MAX_SCALE = SnakeBase_TimeAttack.DEFAULT_SCALE_CAP;

    public static float SheetValue(string key, float fallback) => Balance.Value<BalanceData_Infinite>(key, fallback);

    public static float ReadMaxScale()
    {
        float v = SheetValue(BalanceData_Infinite.snake_max_scale, FALLBACK_MAX_SCALE);
        if (v > 0f && float.IsFinite(v)) return v;
        Log.Error($"[{nameof(BalanceData_Infinite)}] \"{BalanceData_Infinite.snake_max_scale}\" must be above 0 (read {v}); using {FALLBACK_MAX_SCALE}.");
        return FALLBACK_MAX_SCALE;
    }

    public static bool HeadOnScreen(Vector3 head) => CameraManager.Instance?.IsInViewport(head) ?? false;
}

/// <summary>The player's snake of the infinite mode: the time-attack player on the infinite sheet.</summary>
public sealed class Player_Infinite : Player_TimeAttack
{
    public new const string TEMPLATE_PATH = "FieldSetting/Player_Infinite";

    protected override float SheetValue(string key, float fallback) => InfiniteSnakePolicy.SheetValue(key, fallback);

    protected override string SheetName => nameof(BalanceData_Infinite);

    protected override string MagnetDurationKey => BalanceData_Infinite.item_manget_duration;

    protected override float ReadMaxScale() => InfiniteSnakePolicy.ReadMaxScale();

    protected override bool AlwaysCutOnDeath => true;

    protected override bool BounceAllowed() => InfiniteSnakePolicy.HeadOnScreen(HeadPosition);

    protected override bool UsesMaterialOutline => false;

    // The world ranking grows from time-attack matches only.
    protected override void CountFeedScore() { }
}

/// <summary>An AI snake of the infinite mode: the time-attack enemy on the infinite sheet.</summary>
public sealed class Enemy_Infinite : Enemy_TimeAttack
{
    public new const string TEMPLATE_PATH = "FieldSetting/Enemy_Infinite";

    protected override float SheetValue(string key, float fallback) => InfiniteSnakePolicy.SheetValue(key, fallback);

    protected override string SheetName => nameof(BalanceData_Infinite);

    protected override string MagnetDurationKey => BalanceData_Infinite.item_manget_duration;

    protected override float ReadMaxScale() => InfiniteSnakePolicy.ReadMaxScale();

    protected override bool AlwaysCutOnDeath => true;

    protected override bool BounceAllowed() => InfiniteSnakePolicy.HeadOnScreen(HeadPosition);

    protected override bool UsesMaterialOutline => false;
}
