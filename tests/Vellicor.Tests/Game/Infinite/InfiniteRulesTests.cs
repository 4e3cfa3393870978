using Engine;
using Vellicor.Infinite;

namespace Vellicor.Tests.Game;

/// <summary>The infinite match's arithmetic: the enemy grid, the timers, the respawn test, growth, the floor's bands and the reward sums.</summary>
public sealed class InfiniteRulesTests
{
    [Theory]
    // count, width, last point (x, z): 12 bots on 240 fill three rows of four; none lies near the origin.
    [InlineData(12, 240f, 103.923f, -34.641f)]
    // A single bot on a square of 240 takes the first corner.
    [InlineData(1, 240f, -120f, 120f)]
    // 9 bots on 60: four of the 16 points lie within 30 of the origin and are passed over, so the walk reaches row 3.
    [InlineData(9, 60f, -30f, -30f)]
    public void The_enemy_grid_walks_rows_of_floor_root_plus_one_and_skips_the_middle(int count, float width, float lastX, float lastZ)
    {
        List<Vector3> points = InfiniteRules.EnemyGrid(count, width, Vector3.Zero);
        Assert.Equal(count, points.Count);
        Assert.All(points, p => Assert.True(Vector3.Distance(p, Vector3.Zero) > InfiniteRules.GRID_CLEAR_RADIUS, $"{p} is too near"));
        Assert.All(points, p => Assert.Equal(0f, p.y));
        Assert.Equal(lastX, points[^1].x, 2);
        Assert.Equal(lastZ, points[^1].z, 2);
        Assert.Equal(points.Count, points.Distinct().Count());
    }

    [Fact]
    public void Grid_points_at_exactly_thirty_are_skipped_and_an_empty_or_broken_sheet_places_none()
    {
        // With one bot on a square of 60 the first corner is (-30, 30); a player 30 units from it
        // along the diagonal leaves it out, so the bot takes the next point.
        Vector3 player = new(-30f + 30f / MathF.Sqrt(2f), 0f, 30f - 30f / MathF.Sqrt(2f));
        List<Vector3> one = InfiniteRules.EnemyGrid(1, 60f, player);
        Assert.Single(one);
        Assert.NotEqual(new Vector3(-30f, 0f, 30f), one[0]);
        Assert.Empty(InfiniteRules.EnemyGrid(0, 240f, Vector3.Zero));
        Assert.Empty(InfiniteRules.EnemyGrid(5, 0f, Vector3.Zero));
        Assert.Empty(InfiniteRules.EnemyGrid(5, float.NaN, Vector3.Zero));
    }

    [Theory]
    // timer, phase time, dt, phase, rows -> timer, phase, ran out
    [InlineData(9.9f, 10f, 0.5f, 0, 3, 0f, 1, true)]   // the excess 0.4 is dropped
    [InlineData(1f, 10f, 0.5f, 0, 3, 1.5f, 0, false)]
    [InlineData(9.5f, 10f, 0.5f, 2, 3, 0f, 2, true)]   // the last phase never ends
    [InlineData(59.99f, 60f, 1f, 0, 1, 0f, 0, true)]   // one row: the clock restarts in phase 0
    public void The_phase_clock_restarts_from_zero_and_stays_on_the_last_row(float timer, float phaseTime, float dt, int phase, int rows, float timerAfter, int phaseAfter, bool ranOut)
    {
        bool r = InfiniteRules.StepPhase(ref timer, ref phase, phaseTime, dt, rows);
        Assert.Equal(ranOut, r);
        Assert.Equal(timerAfter, timer, 4);
        Assert.Equal(phaseAfter, phase);
    }

    [Theory]
    // timer, interval, dt, dead -> timer, break
    [InlineData(29.9f, 30f, 0.2f, false, 0f, true)]
    [InlineData(29.9f, 30f, 0.2f, true, 29.9f, false)]
    [InlineData(10f, 30f, 0.2f, false, 10.2f, false)]
    public void The_ad_break_wait_does_not_move_while_the_player_is_dead(float timer, float interval, float dt, bool dead, float timerAfter, bool due)
    {
        Assert.Equal(due, InfiniteRules.StepInterstitial(ref timer, interval, dt, dead));
        Assert.Equal(timerAfter, timer, 4);
    }

    [Theory]
    [InlineData(180f, 180f)]
    [InlineData(0f, float.MaxValue)]
    [InlineData(-5f, float.MaxValue)]
    [InlineData(float.NaN, float.MaxValue)]
    public void An_interval_of_zero_or_less_turns_the_breaks_off(float remote, float interval) =>
        Assert.Equal(interval, InfiniteRules.InterstitialInterval(remote));

    [Theory]
    // candidate (x, z), head (x, y, z) in a field of +-100 with a band of 20 and a near bound of 10
    [InlineData(95f, 0f, 85f, 0f, 0f, true)]     // in the band, exactly at the near bound
    [InlineData(0f, -95f, 85f, 0f, 0f, true)]
    [InlineData(50f, 0f, 85f, 0f, 0f, false)]    // the inner rectangle
    [InlineData(105f, 0f, 85f, 0f, 0f, false)]   // outside the walls
    [InlineData(90f, 5f, 85f, 0f, 0f, false)]    // too close
    [InlineData(93f, 0f, 85f, 5f, 0f, false)]    // too close once the head's height counts
    [InlineData(96f, 0f, 85f, 5f, 0f, true)]
    public void Respawn_points_must_lie_in_the_wall_band_and_away_from_the_head(float x, float z, float hx, float hy, float hz, bool accepted)
    {
        bool r = InfiniteRules.IsRespawnPointAccepted(new Vector3(x, 0f, z), new Vector3(hx, hy, hz), 10f,
            new Vector3(-100f, 0f, 100f), new Vector3(100f, 0f, -100f), 20f);
        Assert.Equal(accepted, r);
    }

    [Theory]
    [InlineData(10, 4, 0, 3, 3)]    // gap 6 capped at 3
    [InlineData(10, 9, 0, 3, 1)]
    [InlineData(10, 10, 0, 3, 0)]   // no gap, no extra: nothing
    [InlineData(10, 10, 2, 3, 2)]
    [InlineData(10, 11, 5, 3, 0)]   // above the player: skipped whatever the draw
    [InlineData(10, 9, -2, 3, 0)]   // the draw takes the gap below zero
    public void A_growth_pass_lifts_an_enemy_by_the_gap_plus_the_draw_within_the_limit(int player, int enemy, int extra, int limit, int steps) =>
        Assert.Equal(steps, InfiniteRules.GrowSteps(player, enemy, extra, limit));

    [Theory]
    [InlineData(0.4f, 1.0f, 20, 0.5f, 14)]
    [InlineData(0.9f, 0.4f, 10, 0.5f, 6)]
    [InlineData(0.1f, 0.2f, 1, 0.9f, 1)]   // never below 1
    public void A_respawned_enemy_takes_a_level_between_the_rates_of_the_players(float min, float max, int player, float roll, int level) =>
        Assert.Equal(level, InfiniteRules.RespawnLevel(min, max, player, roll));

    [Theory]
    [InlineData(41, 1.5f, 61)]
    [InlineData(41, 3f, 123)]
    [InlineData(41, null, 82)]
    public void The_video_pays_the_multiplier_rounded_down_or_double_without_a_row(int coin, float? multiplier, int paid) =>
        Assert.Equal(paid, InfiniteRules.VideoCoins(coin, multiplier));

    [Theory]
    [InlineData(0, 0.5f)]
    [InlineData(500, 1.0f)]
    [InlineData(1000, 1.5f)]
    [InlineData(5000, 1.5f)]
    public void A_count_up_takes_longer_for_larger_scores_up_to_a_thousand(int target, float seconds) =>
        Assert.Equal(seconds, InfiniteRules.CountUpTime(new Vector2(0.5f, 1.5f), target), 4);

    [Fact]
    public void The_floor_sweeps_one_band_in_its_time_then_climbs_and_wraps_to_row_zero()
    {
        const int w = 256, h = 64;
        FieldColorSweep sweep = FieldColorSweep.Start(h);
        Assert.Equal(8, sweep.PixelYPos);   // the middle of the first band
        Vector2 offset = default;
        int column = 0, row = 0;
        // 15 seconds reach the end of the band without jumping (the jump needs strictly more).
        for (int i = 0; i < 30; i++) (offset, column, row) = sweep.Step(0.5f, 15f, w, h);
        Assert.Equal(new Vector2(1f, 0f), offset);
        Assert.Equal(w, column);
        Assert.Equal(new Vector2(0f, 0f), sweep.CurrentOffset);
        (offset, _, row) = sweep.Step(0.5f, 15f, w, h);
        Assert.Equal(8, row);
        Assert.Equal(new Vector2(0f, 0.25f), sweep.CurrentOffset);
        Assert.Equal(24, sweep.PixelYPos);
        (offset, _, row) = sweep.Step(0.5f, 15f, w, h);
        Assert.Equal(0.25f, offset.y);
        Assert.Equal(1f / 30f, offset.x, 4);
        Assert.Equal(24, row);

        // Each further band takes 31 half-second steps (the jump comes once 15 seconds are passed): 0.5, 0.75, 1, then the start.
        int StepsToJump()
        {
            Vector2 before = sweep.CurrentOffset;
            int n = 0;
            while (sweep.CurrentOffset == before && n < 100) { sweep.Step(0.5f, 15f, w, h); n++; }
            return n;
        }
        Assert.Equal(30, StepsToJump());
        Assert.Equal(0.5f, sweep.CurrentOffset.y, 4);
        Assert.Equal(40, sweep.PixelYPos);
        Assert.Equal(31, StepsToJump());
        Assert.Equal(0.75f, sweep.CurrentOffset.y, 4);
        Assert.Equal(31, StepsToJump());
        Assert.Equal(1f, sweep.CurrentOffset.y, 4);
        Assert.Equal(31, StepsToJump());
        Assert.Equal(Vector2.Zero, sweep.CurrentOffset);
        Assert.Equal(new Vector2(1f, 0f), sweep.TargetOffset);
        Assert.Equal(0, sweep.PixelYPos);
    }
}
