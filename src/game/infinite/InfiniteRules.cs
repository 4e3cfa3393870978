using Engine;

namespace Vellicor.Infinite;

/// <summary>
/// The infinite match's arithmetic that needs no scene: the enemy start grid, the phase and ad-break
/// timers, the respawn test, the growth steps, the reward multiplier and the count-up time. The
/// controller and the reward screen apply them; the tests check them directly.
/// </summary>
public static class InfiniteRules
{
    /// <summary>Grid points this close to the player's start (or closer) take no enemy.</summary>
    public const float GRID_CLEAR_RADIUS = 30f;

    /// <summary>The number at and above which a count-up takes its longest time.</summary>
    public const int MAX_LERP_NUMBER = 1000;

    // ---------- the enemy grid ----------

    /// <summary>
    /// The start points of <paramref name="count"/> enemies in a square of side <paramref name="width"/>
    /// centred on the origin: rows of floor(sqrt(n)) + 1 points, <c>width / sqrt(n)</c> apart, walking
    /// towards -z; points within <see cref="GRID_CLEAR_RADIUS"/> of <paramref name="player"/> are passed over.
    /// </summary>
    public static List<Vector3> EnemyGrid(int count, float width, Vector3 player)
    {
        var points = new List<Vector3>(Math.Max(0, count));
        if (count <= 0 || !(width > 0f) || !float.IsFinite(width)) return points;
        float h = MathF.Sqrt(count);
        float d = width / h;
        float e = (width % d) / 2f;
        int c = 0, r = 0;
        // Each row skips at most a handful of points near the player; the bound only guards a broken sheet.
        int guard = (count + 16) * 64;
        while (points.Count < count && guard-- > 0)
        {
            if (h < c)
            {
                c = 0;
                r++;
            }
            var p = new Vector3(e - width / 2f + d * c, 0f, width / 2f - e - d * r);
            c++;
            if (Vector3.Distance(p, player) <= GRID_CLEAR_RADIUS) continue;
            points.Add(p);
        }
        return points;
    }

    // ---------- timers ----------

    /// <summary>
    /// One frame of the phase clock: the time in the phase grows by <paramref name="dt"/>; once it
    /// reaches the phase's length it restarts from 0 (the excess is dropped) and the phase advances,
    /// staying on the last row. Returns true when the phase clock ran out this frame.
    /// </summary>
    public static bool StepPhase(ref float timer, ref int phase, float phaseTime, float dt, int rowCount)
    {
        timer += dt;
        if (timer < phaseTime) return false;
        timer = 0f;
        if (phase < rowCount - 1) phase++;
        return true;
    }

    /// <summary>
    /// One frame of the ad-break wait: nothing moves while the player is dead; once the wait reaches
    /// the interval it restarts from 0 and true asks for the break.
    /// </summary>
    public static bool StepInterstitial(ref float timer, float interval, float dt, bool playerDead)
    {
        if (playerDead) return false;
        timer += dt;
        if (timer < interval) return false;
        timer = 0f;
        return true;
    }

    /// <summary>The ad-break interval from its remote text: 0 or less (or unparsable) turns the breaks off.</summary>
    public static float InterstitialInterval(float remote) => remote > 0f && float.IsFinite(remote) ? remote : float.MaxValue;

    // ---------- respawn ----------

    /// <summary>
    /// A respawn point must lie in the band along the walls (inside the field but outside the field
    /// shrunk by <paramref name="spawnOffset"/>) and no nearer to the head than <paramref name="near"/>.
    /// </summary>
    public static bool IsRespawnPointAccepted(Vector3 candidate, Vector3 head, float near, Vector3 leftTop, Vector3 rightBottom, float spawnOffset)
    {
        if (Bounds.IsInsideOffset(candidate, leftTop, rightBottom, spawnOffset)) return false;
        if (!Bounds.IsInsideOffset(candidate, leftTop, rightBottom, 0f)) return false;
        return !(Vector3.Distance(candidate, head) < near);
    }

    /// <summary>The level of a respawned enemy: a value between the two rates times the player's level, truncated, at least 1.</summary>
    public static int RespawnLevel(float rateMin, float rateMax, int playerLevel, float roll01)
    {
        float lo = rateMin * playerLevel, hi = rateMax * playerLevel;
        return Math.Max((int)(lo + (hi - lo) * roll01), 1);
    }

    // ---------- growth ----------

    /// <summary>
    /// The silent level steps one growth pass gives an enemy: none when it is above the player;
    /// otherwise the gap plus the random extra, none below 1, at most <paramref name="limit"/>.
    /// </summary>
    public static int GrowSteps(int playerLevel, int enemyLevel, int randomExtra, int limit)
    {
        int diff = playerLevel - enemyLevel;
        if (diff < 0) return 0;
        int n = diff + randomExtra;
        if (n < 0) return 0;
        n = Math.Min(n, limit);
        return n < 1 ? 0 : n;
    }

    // ---------- results ----------

    /// <summary>The coins a watched video pays: the drawn multiplier times the coins, rounded down; twice the coins without a row.</summary>
    public static int VideoCoins(int coin, float? multiplier) =>
        multiplier is { } m ? (int)MathF.Floor(m * coin) : coin * 2;

    /// <summary>Seconds a score count-up takes: the range's low end for 0, its high end from <see cref="MAX_LERP_NUMBER"/> on.</summary>
    public static float CountUpTime(Vector2 range, int target) =>
        range.x + (range.y - range.x) * Math.Clamp(target / (float)MAX_LERP_NUMBER, 0f, 1f);

    private static class Bounds
    {
        public static bool IsInsideOffset(Vector3 p, Vector3 leftTop, Vector3 rightBottom, float offset) =>
            leftTop.x + offset <= p.x && p.x <= rightBottom.x - offset && rightBottom.z + offset <= p.z && p.z <= leftTop.z - offset;
    }
}

/// <summary>
/// The floor's colour sweep: the texture offset slides across one band in the sweep time, then jumps
/// one band up (0, 0.25, 0.5, 0.75, 1, then back to 0); the sampled row follows the band.
/// </summary>
public struct FieldColorSweep
{
    public const float ColorLayerHeight = 0.25f;

    public Vector2 CurrentOffset;
    public Vector2 TargetOffset;
    public int PixelYPos;
    public float Elapsed;

    public static FieldColorSweep Start(int textureHeight) => new()
    {
        CurrentOffset = Vector2.Zero,
        TargetOffset = new Vector2(1f, 0f),
        Elapsed = 0f,
        PixelYPos = (int)(textureHeight * ColorLayerHeight) / 2,
    };

    /// <summary>One frame: returns the offset to show and the texture pixel whose colour the lights take.</summary>
    public (Vector2 offset, int column, int row) Step(float dt, float moveTime, int textureWidth, int textureHeight)
    {
        Elapsed += dt;
        float t = Math.Clamp(moveTime > 0f ? Elapsed / moveTime : 1f, 0f, 1f);
        Vector2 offset = CurrentOffset + (TargetOffset - CurrentOffset) * t;
        int column = (int)(textureWidth * t);
        int row = PixelYPos;
        if (Elapsed > moveTime)
        {
            Elapsed = 0f;
            if (CurrentOffset.y >= 1f)
            {
                PixelYPos = 0;
                CurrentOffset = Vector2.Zero;
                TargetOffset = new Vector2(1f, 0f);
            }
            else
            {
                float y = CurrentOffset.y + ColorLayerHeight;
                CurrentOffset = new Vector2(0f, y);
                TargetOffset = new Vector2(1f, y);
                PixelYPos += (int)(textureHeight * ColorLayerHeight);
            }
        }
        return (offset, column, row);
    }
}
