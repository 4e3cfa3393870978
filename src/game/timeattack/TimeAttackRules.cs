using Engine;

namespace Vellicor.TimeAttack;

/// <summary>What the player's death leads to.</summary>
public enum EPlayerDeathCase
{
    /// <summary>The boss fight is on and the boss won.</summary>
    BossWon,
    /// <summary>The revive offer opens.</summary>
    OfferRevive,
    /// <summary>Straight to the game over.</summary>
    GameOver,
}

/// <summary>
/// The time-attack match's rules that need no scene: the clock, the death cases, the ranking, the
/// field bounds, the respawn and growth rules, the item draw and the boss decision. The controller
/// applies them; the tests check them directly.
/// </summary>
public static class TimeAttackRules
{
    /// <summary>Seconds on the clock above which a death still offers the revive.</summary>
    public const float REVIVE_TIME_LIMIT = 10f;

    // ---------- clock and deaths ----------

    /// <summary>The clock ends only once it has run below zero; exactly zero still plays.</summary>
    public static bool IsClockOver(float leftTime) => leftTime < 0f;

    /// <summary>The clock runs down only while the player lives.</summary>
    public static float StepClock(float leftTime, float deltaTime, bool playerDead) => playerDead ? leftTime : leftTime - deltaTime;

    /// <summary>The elapsed fraction of the match: 0 at the start, 1 when the clock reaches 0.</summary>
    public static float ElapsedFraction(float limitTime, float leftTime) => limitTime > 0f ? (limitTime - leftTime) / limitTime : 1f;

    public static EPlayerDeathCase DeathCase(EGameState state, float leftTime, bool revived)
    {
        if (state == EGameState.End) return EPlayerDeathCase.BossWon;
        if (leftTime > REVIVE_TIME_LIMIT && !revived) return EPlayerDeathCase.OfferRevive;
        return EPlayerDeathCase.GameOver;
    }

    /// <summary>The end-of-match interstitial is asked for once the total attempts reach the remote threshold.</summary>
    public static bool ShouldRequestEndInterstitial(int totalAttemptCount, int isFirstValue) => totalAttemptCount >= isFirstValue;

    // ---------- ranking ----------

    /// <summary>
    /// Orders <paramref name="snakes"/> by level, highest first, into <paramref name="into"/>. Equal
    /// levels keep their list order (the player, first in the list, leads its level). Returns the
    /// 1-based place of <paramref name="player"/>, or 0 when it is not in the list.
    /// </summary>
    public static int RankByLevel<T>(IReadOnlyList<T> snakes, Func<T, int> levelOf, T? player, List<T> into) where T : class
    {
        into.Clear();
        for (int i = 0; i < snakes.Count; i++)
        {
            T s = snakes[i];
            int level = levelOf(s);
            // Insertion after every snake of the same or a higher level keeps the sort stable, and
            // needs no allocation once the list has grown to the field's size.
            int at = into.Count;
            while (at > 0 && levelOf(into[at - 1]) < level) at--;
            into.Insert(at, s);
        }
        if (player is null) return 0;
        for (int i = 0; i < into.Count; i++)
            if (ReferenceEquals(into[i], player)) return i + 1;
        return 0;
    }

    // ---------- field bounds ----------

    public static bool IsInsideField(Vector3 p, Vector3 leftTop, Vector3 rightBottom) =>
        leftTop.x <= p.x && p.x <= rightBottom.x && rightBottom.z <= p.z && p.z <= leftTop.z;

    public static bool IsInsideFieldOffset(Vector3 p, Vector3 leftTop, Vector3 rightBottom, float offset) =>
        leftTop.x + offset <= p.x && p.x <= rightBottom.x - offset && rightBottom.z + offset <= p.z && p.z <= leftTop.z - offset;

    // ---------- respawn ----------

    public static bool IsRespawnClosed(float elapsedFraction, float noRespawnTimeRate) => elapsedFraction > noRespawnTimeRate;

    public static float RespawnDelay(Vector2 intervalRange, float curveValue) =>
        intervalRange.x + (intervalRange.y - intervalRange.x) * Mathf.Clamp01(curveValue);

    /// <summary>A candidate in the ring around the head: along a random direction at distance <paramref name="distance"/>, on the ground.</summary>
    public static Vector3 RespawnCandidate(Vector3 head, Vector3 unitDirection, float distance) =>
        new(head.x + unitDirection.x * distance, 0f, head.z + unitDirection.z * distance);

    /// <summary>Inside the walls, in the band along them, and no nearer the head than the near bound.</summary>
    public static bool IsRespawnPointAccepted(Vector3 candidate, Vector3 head, float near, Vector3 leftTop, Vector3 rightBottom, float spawnOffset) =>
        IsInsideField(candidate, leftTop, rightBottom)
        && !IsInsideFieldOffset(candidate, leftTop, rightBottom, spawnOffset)
        && Vector3.Distance(candidate, head) >= near;

    /// <summary>The respawn level from a roll in the level-rate band of the player's level; never below 1.</summary>
    public static int RespawnLevel(Vector2 levelRateRange, int playerLevel, float roll01)
    {
        float lo = levelRateRange.x * playerLevel, hi = levelRateRange.y * playerLevel;
        return Math.Max(1, (int)(lo + (hi - lo) * roll01));
    }

    // ---------- growth ----------

    /// <summary>
    /// How many silent level steps an enemy gets in one growth pass: none above the player's level;
    /// otherwise the level gap plus the truncated random addition, capped by the step limit.
    /// </summary>
    public static int GrowSteps(int playerLevel, int enemyLevel, float randomAddition, int growLimitLevel)
    {
        int n = playerLevel - enemyLevel;
        if (n < 0) return 0;
        n += (int)randomAddition;
        if (n < 0) return 0;
        return Math.Min(n, growLimitLevel);
    }

    // ---------- items ----------

    /// <summary>The item of a draw of 0 to 9: 8 a magnet, 9 invincibility, every other value speed.</summary>
    public static EGameItemType ItemTypeFor(int k) => k switch
    {
        8 => EGameItemType.Magnet,
        9 => EGameItemType.Invincible,
        _ => EGameItemType.Speed,
    };

    /// <summary>One draw of the item spawner from the shared generator: about eight speed items to each magnet and shield.</summary>
    public static EGameItemType DrawItemType() => ItemTypeFor(Rand.Range(0, 10));

    // ---------- boss ----------

    /// <summary>The head-on rule between the player and the boss: a tie goes to the player.</summary>
    public static bool PlayerBeatsBoss(int playerLevel, int bossLevel) => playerLevel >= bossLevel;
}
