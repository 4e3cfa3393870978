/*
 * Checks the time-attack rules as static functions fed with plain values, with no match started.
 * Most tables place values on a limit and just beside it, so they fix which side the limit itself
 * belongs to. The ranking test also covers the caller's output list, and the item test draws from
 * the seeded shared random generator to compare the long-run shares with the mapping of single
 * draws.
 */
using Engine;
using Vellicor.TimeAttack;

namespace Vellicor.Tests.Game;

/// <summary>The time-attack rules: clock, deaths, ranking, bounds, respawn, growth, items and the boss decision.</summary>
public sealed class TimeAttackRulesTests
{
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.0001f, false)]
    [InlineData(-0.0001f, true)]
    [InlineData(-5f, true)]
    public void The_clock_ends_only_below_zero(float left, bool over) => Assert.Equal(over, TimeAttackRules.IsClockOver(left));

    /// <summary>
    /// The result is not clamped at zero: 0 less 0.25 gives -0.25. The end of the clock relies on
    /// this, as it is recognised only below zero.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.5f, false, 29.5f)]
    [InlineData(30f, 0.5f, true, 30f)]
    [InlineData(0f, 0.25f, false, -0.25f)]
    public void The_clock_stands_still_while_the_player_is_dead(float left, float dt, bool dead, float after) =>
        Assert.Equal(after, TimeAttackRules.StepClock(left, dt, dead));

    /// <summary>
    /// The state is decided first: in End a death means the boss won, whatever the time left or an
    /// earlier revive. While Playing, the offer needs more than 10 seconds and no revive so far, so
    /// exactly 10 is a game over.
    /// </summary>
    [Theory]
    [InlineData(EGameState.Playing, 10.5f, false, EPlayerDeathCase.OfferRevive)]
    [InlineData(EGameState.Playing, 10f, false, EPlayerDeathCase.GameOver)]
    [InlineData(EGameState.Playing, 3f, false, EPlayerDeathCase.GameOver)]
    [InlineData(EGameState.Playing, 10.5f, true, EPlayerDeathCase.GameOver)]
    [InlineData(EGameState.Playing, 80f, true, EPlayerDeathCase.GameOver)]
    [InlineData(EGameState.End, 80f, false, EPlayerDeathCase.BossWon)]
    [InlineData(EGameState.End, -1f, true, EPlayerDeathCase.BossWon)]
    public void A_death_offers_the_revive_only_above_ten_seconds_and_once(EGameState state, float left, bool revived, EPlayerDeathCase expected) =>
        Assert.Equal(expected, TimeAttackRules.DeathCase(state, left, revived));

    /// <summary>
    /// The ad is asked for once the total reaches the threshold, so 4 of 4 passes and 3 of 4 does
    /// not; a threshold of 0 holds nothing back.
    /// </summary>
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(7, 0, true)]
    [InlineData(3, 4, false)]
    [InlineData(4, 4, true)]
    public void The_end_interstitial_waits_for_the_remote_attempt_count(int total, int first, bool asked) =>
        Assert.Equal(asked, TimeAttackRules.ShouldRequestEndInterstitial(total, first));

    /// <summary>
    /// Records compare by value, so each entry in a list needs its own name for the order checks to
    /// tell equal levels apart.
    /// </summary>
    private sealed record S(string Name, int Level);

    [Fact]
    public void Ranking_is_stable_by_level_and_the_player_leads_its_ties()
    {
        var player = new S("You", 5);
        var a = new S("A", 7);
        var b = new S("B", 5);
        var c = new S("C", 7);
        var d = new S("D", 1);
        var list = new List<S> { player, a, b, c, d };
        // The output list starts with a leftover entry, which must be gone after the call or the
        // result would have six entries.
        var into = new List<S> { d };

        int rank = TimeAttackRules.RankByLevel(list, s => s.Level, player, into);
        // Levels run from high to low: A and C at 7 keep their input order, and the player comes
        // before B at 5, which makes its one-based rank 3.
        Assert.Equal(new[] { a, c, player, b, d }, into);
        Assert.Equal(3, rank);

        var tie = new List<S> { new("You", 9), new("E", 9), new("F", 9) };
        Assert.Equal(1, TimeAttackRules.RankByLevel(tie, s => s.Level, tie[0], into));
        Assert.Equal(tie, into);
        // Someone who is not in the list gets rank 0, which no listed entry can have.
        Assert.Equal(0, TimeAttackRules.RankByLevel(tie, s => s.Level, new S("Stranger", 1), into));
    }

    /// <summary>
    /// Left top holds the smallest x and the largest z, right bottom the opposite; swapping them
    /// would leave no point inside.
    /// </summary>
    private static readonly Vector3 LeftTop = new(-200f, 0f, 200f);
    private static readonly Vector3 RightBottom = new(200f, 0f, -200f);

    [Theory]
    [InlineData(-200f, 200f, true, false)]
    [InlineData(200f, -200f, true, false)]
    [InlineData(200.01f, 0f, false, false)]
    [InlineData(0f, -200.01f, false, false)]
    [InlineData(-180f, 180f, true, true)]
    [InlineData(-179.9f, 0f, true, true)]
    [InlineData(-180.1f, 0f, true, false)]
    [InlineData(0f, 0f, true, true)]
    public void Bounds_include_their_edges_and_ignore_height(float x, float z, bool inside, bool insideOffset)
    {
        // The height of 55 lies far from both corners' 0, so a check that used y would fail. The
        // offset of 20 shrinks the field to 180 on each side, edge included: -180 passes and
        // -180.1 does not.
        var p = new Vector3(x, 55f, z);
        Assert.Equal(inside, TimeAttackRules.IsInsideField(p, LeftTop, RightBottom));
        Assert.Equal(insideOffset, TimeAttackRules.IsInsideFieldOffset(p, LeftTop, RightBottom, 20f));
    }

    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.9f, false)]
    [InlineData(0.9001f, true)]
    [InlineData(1f, true)]
    public void Respawn_closes_after_ninety_percent_of_the_match(float elapsed, bool closed) =>
        Assert.Equal(closed, TimeAttackRules.IsRespawnClosed(elapsed, 0.9f));

    [Theory]
    [InlineData(190f, 0f, true)]
    [InlineData(-190f, 190f, true)]
    [InlineData(0f, 0f, false)]
    [InlineData(150f, 0f, false)]
    [InlineData(210f, 0f, false)]
    [InlineData(100f, 195f, false)]
    public void A_respawn_point_lies_in_the_wall_band_away_from_the_head(float x, float z, bool accepted)
    {
        // The head sits near the wall, so a point in the band can still be too near it.
        var head = new Vector3(60f, 0f, 120f);
        // The band runs from 180 to 200 along the walls. The point (190, 0) is about 177 from the
        // head and passes; (100, 195) is in the band too, but only 85 away, under the minimum of
        // 100.
        var candidate = new Vector3(x, 0f, z);
        Assert.Equal(accepted, TimeAttackRules.IsRespawnPointAccepted(candidate, head, 100f, LeftTop, RightBottom, 20f));
    }

    /// <summary>
    /// The roll picks a factor between 0.5 and 0.9 of the player's level and the result is cut down
    /// to a whole number: at level 10 a roll of 0.99 gives 8.96, so 8. Level 1 would give 0 and is
    /// raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0f, 1)]
    [InlineData(1, 1f, 1)]
    [InlineData(10, 0f, 5)]
    [InlineData(10, 0.99f, 8)]
    [InlineData(20, 1f, 18)]
    public void Respawn_levels_follow_the_player_and_never_drop_below_one(int playerLevel, float roll, int level) =>
        Assert.Equal(level, TimeAttackRules.RespawnLevel(new Vector2(0.5f, 0.9f), playerLevel, roll));

    /// <summary>
    /// Steps are the level gap plus the addition cut towards zero, held between 0 and the limit: 10
    /// against 8 with -1.5 gives 2 - 1 = 1, and a gap of 8 is held to 3. An enemy already above the
    /// player gets none, even with an addition of 9.
    /// </summary>
    [Theory]
    [InlineData(5, 7, 3f, 10, 0)]
    [InlineData(5, 6, 9f, 10, 0)]
    [InlineData(5, 5, 0.9f, 10, 0)]
    [InlineData(5, 5, 1.5f, 10, 1)]
    [InlineData(10, 2, 0f, 3, 3)]
    [InlineData(10, 8, -3f, 5, 0)]
    [InlineData(10, 8, -1.5f, 5, 1)]
    [InlineData(10, 8, 2.7f, 5, 4)]
    public void Growth_catches_up_only_enemies_not_above_the_player(int player, int enemy, float addition, int limit, int steps) =>
        Assert.Equal(steps, TimeAttackRules.GrowSteps(player, enemy, addition, limit));

    [Theory]
    [InlineData(0, EGameItemType.Speed)]
    [InlineData(7, EGameItemType.Speed)]
    [InlineData(8, EGameItemType.Magnet)]
    [InlineData(9, EGameItemType.Invincible)]
    public void Each_draw_maps_to_its_item(int k, EGameItemType type) => Assert.Equal(type, TimeAttackRules.ItemTypeFor(k));

    [Theory]
    [InlineData(1)]
    [InlineData(77)]
    public void A_long_run_of_item_draws_gives_about_eight_speed_items_per_magnet_and_shield(int seed)
    {
        // The fixed seed makes each run repeat the same draws, so the result cannot vary between
        // runs.
        Rand.InitState(seed);
        var counts = new Dictionary<EGameItemType, int>();
        for (int i = 0; i < 20000; i++)
        {
            EGameItemType t = TimeAttackRules.DrawItemType();
            counts[t] = counts.GetValueOrDefault(t) + 1;
        }
        Assert.Equal(3, counts.Count);
        // Eight, one and one parts in ten of 20000 draws are 16000, 2000 and 2000; the ranges
        // leave room for chance around these.
        Assert.InRange(counts[EGameItemType.Speed], 15600, 16400);
        Assert.InRange(counts[EGameItemType.Magnet], 1800, 2200);
        Assert.InRange(counts[EGameItemType.Invincible], 1800, 2200);
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, true)]
    [InlineData(4, 5, false)]
    public void The_player_beats_the_boss_at_its_level_and_above(int player, int boss, bool wins) =>
        Assert.Equal(wins, TimeAttackRules.PlayerBeatsBoss(player, boss));
}
