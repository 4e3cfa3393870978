using System.Globalization;
using Engine;

namespace Vellicor.Team;

/// <summary>The team match's rules that are plain arithmetic, kept apart so they can be checked on their own.</summary>
public static class TeamRules
{
    public const float SPAWN_MIN_DISTANCE = 7f;
    public const float SPAWN_ORIGIN_DISTANCE = 20f;
    public const float SPAWN_MAP_FRACTION = 0.9f;
    public const float FIELD_MAP_FRACTION = 0.8f;
    public const int SPAWN_MAX_TRIES = 200;
    /// <summary>Draws of a respawn point in one frame before the respawn waits for the next frame.</summary>
    public const int RESPAWN_MAX_TRIES = 30;

    /// <summary>Frames in a row without a point out of sight after which the field says so, once.</summary>
    public const int RESPAWN_LOG_FRAMES = 300;

    /// <summary>
    /// Up to <paramref name="tries"/> draws of a respawn point; the first at least <paramref name="near"/>
    /// from the player's head is taken. None nearer is ever taken: false leaves the respawn to the next frame.
    /// </summary>
    public static bool DrawRespawnPoint(Func<Vector3> draw, Vector3 head, float near, int tries, out Vector3 point)
    {
        for (int i = 0; i < tries; i++)
        {
            point = draw();
            if (Vector3.Distance(point, head) >= near) return true;
        }
        point = default;
        return false;
    }

    /// <summary>
    /// Team sizes: ceil(snake count x rate) for each of the three rates. A list of fewer than three
    /// rates is refused (logged) and the snakes are shared out evenly instead.
    /// </summary>
    public static int[] TeamSizes(IReadOnlyList<float>? rates, float snakeCount, int teamCount = 3)
    {
        var sizes = new int[teamCount];
        if (rates is null || rates.Count < teamCount)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "TeamCountData 비율이 {0}개뿐입니다 ({1}개 필요). 고르게 나눕니다.", rates?.Count ?? 0, teamCount));
            for (int k = 0; k < teamCount; k++) sizes[k] = (int)MathF.Ceiling(snakeCount / teamCount);
            return sizes;
        }
        for (int k = 0; k < teamCount; k++) sizes[k] = (int)MathF.Ceiling(snakeCount * rates[k]);
        return sizes;
    }

    /// <summary>A random field point: inside the unit sphere, x and z scaled by <paramref name="radius"/>, y = 0.</summary>
    public static Vector3 FieldPoint(float radius)
    {
        Vector3 u = Rand.InsideUnitSphere;
        return new Vector3(u.x * radius, 0f, u.z * radius);
    }

    /// <summary>
    /// A first spawn point 7 from every earlier one and at least 20 from the origin, within 0.9 x map
    /// size. The search is bounded: after <paramref name="maxTries"/> draws the best point seen (the one
    /// farthest from its nearest neighbour among those far enough from the origin) is taken and logged.
    /// </summary>
    public static Vector3 SpawnPoint(IReadOnlyList<Vector3> taken, float mapSize, int maxTries = SPAWN_MAX_TRIES)
    {
        float radius = mapSize * SPAWN_MAP_FRACTION;
        Vector3 best = Vector3.Zero;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < maxTries; i++)
        {
            Vector3 p = FieldPoint(radius);
            if (CommonExtension.IsPositionValid(taken, p, SPAWN_MIN_DISTANCE, SPAWN_ORIGIN_DISTANCE)) return p;
            float score = NearestDistance(taken, p) - (p.Magnitude < SPAWN_ORIGIN_DISTANCE ? 1000f : 0f);
            if (score > bestScore)
            {
                bestScore = score;
                best = p;
            }
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "스폰 위치를 {0}번 안에 찾지 못해 가장 나은 위치를 씁니다 (맵 크기 {1}).", maxTries, mapSize));
        return best;
    }

    public static float NearestDistance(IReadOnlyList<Vector3> points, Vector3 p)
    {
        float d = float.PositiveInfinity;
        foreach (Vector3 q in points) d = MathF.Min(d, Vector3.Distance(p, q));
        return d;
    }

    /// <summary>The player's rank: 1 plus the number of snakes with a strictly higher level.</summary>
    public static int RankOf(int level, IEnumerable<int> levels) => 1 + levels.Count(l => l > level);

    /// <summary>The player's rank among <paramref name="snakes"/>: 1 plus the number with a strictly higher level.</summary>
    public static int RankOf<T>(int level, List<T> snakes) where T : ISnakeBase
    {
        int rank = 1;
        foreach (T s in snakes)
            if (s.Level > level) rank++;
        return rank;
    }

    /// <summary>Snakes by level, highest first; equal levels keep their order.</summary>
    public static List<T> ByLevel<T>(IEnumerable<T> snakes) where T : ISnakeBase
    {
        var sorted = new List<T>(snakes);
        SortByLevel(sorted);
        return sorted;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with <paramref name="snakes"/> by level, highest first,
    /// equal levels in their order; the match re-ranks into one kept list every pass.
    /// </summary>
    public static void ByLevel<T>(List<T> snakes, List<T> into) where T : ISnakeBase
    {
        if (ReferenceEquals(snakes, into)) throw new ArgumentException("The ranking needs a list of its own.", nameof(into));
        into.Clear();
        into.AddRange(snakes);
        SortByLevel(into);
    }

    // An insertion sort: stable, and a match has a few dozen snakes at most.
    private static void SortByLevel<T>(List<T> list) where T : ISnakeBase
    {
        for (int i = 1; i < list.Count; i++)
        {
            T item = list[i];
            int level = item.Level;
            int j = i - 1;
            while (j >= 0 && list[j].Level < level)
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = item;
        }
    }

    /// <summary>The bonus factor as the reward screen shows it: the plain number when its fraction is under a tenth ("x2", "x2.03", "x1.0734"), else one decimal ("x1.5"), and one decimal below 1 ("x0.8").</summary>
    public static string FactorText(float rankBonus)
    {
        // The remainder by the whole part: the fraction from 1 up, undefined (NaN) below 1.
        float f = rankBonus % MathF.Floor(rankBonus);
        return "x" + (f < 0.1f
            ? rankBonus.ToString(CultureInfo.InvariantCulture)
            : rankBonus.ToString("F1", CultureInfo.InvariantCulture));
    }

    /// <summary>The coins the bonus makes of the earned coins.</summary>
    public static int BonusCoin(float rankBonus, int coin)
    {
        float v = MathF.Floor(rankBonus * coin);
        return v <= 0f || float.IsNaN(v) ? 0 : v >= 2.1e9f ? int.MaxValue : (int)v;
    }

    /// <summary>Kills shown for another snake: ceil(u x the player's kills), u from [0.8, 1.3] above the player, [0.4, 1.1] below.</summary>
    public static int MadeUpKills(int playerKills, bool ranksAbovePlayer) =>
        (int)MathF.Ceiling(Rand.Range(ranksAbovePlayer ? 0.8f : 0.4f, ranksAbovePlayer ? 1.3f : 1.1f) * playerKills);

    /// <summary>
    /// Which snake each card shows, as (rank, index into the sorted list). With fewer cards than the
    /// player's rank the last card shows the player at its rank; with fewer snakes than cards the list
    /// ends early.
    /// </summary>
    public static List<(int rank, int index)> CardPlan(int cardCount, int snakeCount, int playerIndex)
    {
        var plan = new List<(int, int)>();
        int playerRank = playerIndex + 1;
        int m = cardCount < playerRank ? cardCount - 1 : cardCount;
        for (int c = 0; c < m && c < snakeCount; c++) plan.Add((c + 1, c));
        if (cardCount < playerRank && cardCount > 0) plan.Add((playerRank, playerIndex));
        return plan;
    }

    /// <summary>The time a growth or map lerp has reached, clamped to [0, 1]; a duration of 0 is complete.</summary>
    public static float Fraction(float timer, float duration) => duration > 0f ? Mathf.Clamp01(timer / duration) : 1f;

    public static float MapSize(float start, float end, float timer, float duration) => start + (end - start) * Fraction(timer, duration);

    /// <summary>True when the point lies inside the corners (inclusive); y is ignored.</summary>
    public static bool IsInside(Vector3 p, Vector3 leftTop, Vector3 rightBottom) =>
        leftTop.x <= p.x && p.x <= rightBottom.x && rightBottom.z <= p.z && p.z <= leftTop.z;

    /// <summary>Growth steps of one enemy in a pass: none above the player, else the level gap plus a random offset, capped.</summary>
    public static int GrowSteps(int playerLevel, int enemyLevel, float randomOffset, int limit)
    {
        int d = playerLevel - enemyLevel;
        if (d < 0) return 0;
        d += (int)randomOffset;
        if (d < 0) return 0;
        return Math.Min(d, limit);
    }
}
