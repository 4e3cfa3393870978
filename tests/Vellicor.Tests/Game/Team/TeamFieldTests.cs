/*
 * Starts team matches through the fixture and checks what the field does while play goes on. Most
 * tests push the state by hand, such as moving a head, clearing invincibility or replacing the
 * sight range, then step the clock and read the field back. The respawn draw is checked on its
 * own, with a scripted list of distances. Ad readiness and the ad interval are set before the
 * match starts.
 */
using Engine;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Vellicor.Team;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The team field while a match runs: the clock, walls, respawns, map growth, the crown and the in-play ad.</summary>
public sealed class TeamFieldTests : TeamFixture
{
    [Fact]
    public void The_clock_stands_while_the_player_is_dead_but_the_map_keeps_growing()
    {
        StartMatch();
        float full = BalanceData_Team.GetValue(BalanceData_Team.rule_gameplay_time);
        Assert.Equal(full, Field.LeftTime, 2);
        StepSeconds(2.0);
        float left = Field.LeftTime;
        float map = Field.CurrentMapSize;
        Assert.True(left < full - 1.5f);
        KillPlayer();
        StepSeconds(3.0);
        Assert.Equal(left, Field.LeftTime, 2);
        Assert.True(Field.CurrentMapSize > map);
        float min = BalanceData_Team.GetValue(BalanceData_Team.rule_map_size_min);
        float max = BalanceData_Team.GetValue(BalanceData_Team.rule_map_size_max);
        // The map grew through all 5 s, 2 alive and 3 dead, so it covers 5/full of the span from
        // min to max. Precision 0 compares after rounding to whole units.
        Assert.Equal(min + (max - min) * 5.0f / full, Field.CurrentMapSize, 0);
    }

    [Fact]
    public void An_enemy_outside_the_walls_dies_and_the_dead_come_back_first_in_first_out_out_of_sight()
    {
        StartMatch();
        Enemy_Team first = Field.Enemies[0], second = Field.Enemies[1];
        first.Invincibility = false;
        // Puts the head 30 units past the wall. The transform and HeadPosition are both moved, so
        // the two agree on the place outside.
        first.HeadTF.Position = new Vector3(Field.CurrentMapSize + 30f, 0f, 0f);
        first.HeadPosition = first.HeadTF.Position;
        StepSeconds(1.1);
        Assert.True(first.IsDead);
        Assert.Contains(first, Field.DeadEnemies);
        second.Invincibility = false;
        second.Die();
        var queue = Field.DeadEnemies.ToList();
        // Other enemies may be in the queue too, so only the relative order is checked, and the
        // wait below is for whichever enemy stands in front.
        Assert.True(queue.IndexOf(first) < queue.IndexOf(second));
        Enemy_Team front = queue[0];
        Assert.True(StepUntil(() => !front.IsDead, 8));
        // One per interval: the next in the queue still waits.
        Assert.Contains(queue[1], Field.DeadEnemies);
        Assert.True(front.Invincibility);
        Assert.True(Vector3.Distance(front.HeadTF.Position, Player.HeadTF.Position) >= Player.VisibleDistRange.x);
    }

    [Fact]
    public void A_field_with_no_point_out_of_sight_never_respawns_in_view_says_so_once_and_respawns_once_one_appears()
    {
        StartMatch();
        // A sight wider than the map: no candidate is ever out of sight.
        Player._visibleDistRange = new Vector2(10000f, 20000f);
        Enemy_Team e = Field.Enemies[0];
        e.Invincibility = false;
        e.Die();
        // Past the longest interval and the frames before the line.
        int frames = TeamRules.RESPAWN_LOG_FRAMES * 2;
        // The loop stops early if the enemy comes back, so a respawn in view is caught by the next
        // assertion instead of being stepped past.
        for (int i = 0; i < frames && e.IsDead; i++) Game.Step(1);
        Assert.True(e.IsDead);
        Assert.Single(Logs.Texts, t => t.Contains("no field point is", StringComparison.Ordinal));

        // A sight the field can leave: the enemy comes back, out of it.
        Player._visibleDistRange = new Vector2(20f, 40f);
        Assert.True(StepUntil(() => !e.IsDead, 2));
        Assert.True(Vector3.Distance(e.HeadTF.Position, Player.HeadTF.Position) >= Player.VisibleDistRange.x);
        // Still the one line from before: coming back must not log it again.
        Assert.Single(Logs.Texts, t => t.Contains("no field point is", StringComparison.Ordinal));
    }

    /// <summary>
    /// With draws 10, 49.9, 50, 80 and a near end of 50, the first two are refused, 50 is taken
    /// because the bound is inclusive, and 80 is never drawn. With 10, 20, 70 and two tries the
    /// search gives up before it reaches 70.
    /// </summary>
    [Theory]
    // distances of the draws from the head, the near end of sight, the draws a frame: the point taken (-1: none this frame)
    [InlineData(new[] { 60f }, 50f, 30, 60f)]
    [InlineData(new[] { 10f, 49.9f, 50f, 80f }, 50f, 30, 50f)]
    [InlineData(new[] { 10f, 20f, 30f }, 50f, 3, -1f)]
    [InlineData(new[] { 10f, 20f, 70f }, 50f, 2, -1f)]
    [InlineData(new[] { 49.99f }, 50f, 30, -1f)]
    public void A_respawn_point_is_never_nearer_than_the_sight(float[] distances, float near, int tries, float taken)
    {
        int next = 0;
        Vector3 head = new(5f, 0f, -3f);
        // Lays each distance along x from the head and repeats the last one when the list runs
        // out, so 30 tries cannot overrun a short list. The counter also records how many draws
        // were made.
        Vector3 Draw() => head + new Vector3(distances[Math.Min(next++, distances.Length - 1)], 0f, 0f);
        bool found = TeamRules.DrawRespawnPoint(Draw, head, near, tries, out Vector3 point);
        Assert.Equal(taken >= 0f, found);
        if (found) Assert.Equal(taken, Vector3.Distance(point, head), 3);
        Assert.True(next <= tries);
    }

    [Fact]
    public void The_crown_goes_to_the_highest_level_and_the_player_wins_a_tie()
    {
        StartMatch();
        Enemy_Team top = Field.Enemies[3];
        for (int i = 0; i < 5; i++) top.TryAddBody(true, true);
        Field.RankNow();
        Assert.Same(top.HeadTF, Field.Crown!.Transform.Parent);
        // Rank counts strictly higher snakes, so with only one above, the player is second even
        // when bots share its level.
        Assert.Equal(2, Player.Rank);
        while (Player.Level < top.Level) Player.TryAddBody(true, true);
        Field.RankNow();
        Assert.Same(Player.HeadTF, Field.Crown!.Transform.Parent);
        Assert.Equal(1, Player.Rank);
        Assert.Same(Player, Field.SnakeRanking[0]);
    }

    [Fact]
    public void The_in_play_ad_waits_for_a_ready_interstitial()
    {
        bool ready = false;
        // The delegate reads the captured local, so flipping it later makes the ad ready in the
        // middle of the match.
        MatchAds.Ready = () => ready;
        RemoteConfigRow(RemoteConfig.IS_TEAM_INTERVAL, "2");
        StartMatch();
        StepSeconds(3.0);
        // The 2 s interval has passed by now. The view may not exist yet, and null counts as not
        // shown.
        Assert.False(BaseUI.CountDownView?.IsAdShown ?? false);
        ready = true;
        // A tenth of a second is enough because the overdue ad waits for readiness; the interval
        // does not start over.
        StepSeconds(0.1);
        Assert.True(BaseUI.CountDownView!.IsAdShown);
        // Long enough for the countdown to run out and the interstitial to be recorded.
        StepSeconds(5.5);
        Assert.Contains(EInterstitialPlacement.Team_Play, Interstitials);
        Assert.Equal(1, UserData.TotalISWatchCount);
    }

    [Fact]
    public void An_interval_of_zero_switches_the_in_play_ad_off()
    {
        MatchAds.Ready = () => true;
        RemoteConfigRow(RemoteConfig.IS_TEAM_INTERVAL, "0");
        StartMatch();
        Assert.True(Logs.Contains("팀 모드 인게임 전면 광고 간격이 0초 이하입니다."));
        StepSeconds(4.0);
        Assert.DoesNotContain(EInterstitialPlacement.Team_Play, Interstitials);
    }

    [Fact]
    public void The_crown_pointer_hides_near_the_head_and_points_from_the_edge_otherwise()
    {
        StartMatch();
        IngameView_Team view = Field.IngameView!;
        Transform crown = Field.Crown!.Transform;
        // Takes the crown off its wearer, so that it stays where the test puts it.
        crown.SetParent(null, false);
        Vector3 head = Player.HeadTF.Position;
        crown.Position = head + new Vector3(5f, 0f, 0f);
        view.StepPointer();
        Assert.Equal(IngameView_Team.OFF_SCREEN, view.PointerPosition);
        crown.Position = head + new Vector3(120f, 0f, 0f);
        view.StepPointer();
        Assert.True(view.PointerPosition.x > 0f && MathF.Abs(view.PointerPosition.y) < 5f);
        // World z becomes screen y: a crown behind the head on z pulls the pointer below the
        // centre, as x pulled it to the right.
        crown.Position = head + new Vector3(0f, 0f, -150f);
        view.StepPointer();
        Assert.True(view.PointerPosition.y < 0f && MathF.Abs(view.PointerPosition.x) < 5f);
    }

    /// <summary>
    /// Changes the loaded row in place. Callers do this before StartMatch, and an unknown key fails
    /// here instead of leaving the default interval in use.
    /// </summary>
    private static void RemoteConfigRow(string key, string value)
    {
        RemoteConfig? row = DataBase.Get<RemoteConfig>(key);
        Assert.NotNull(row);
        row!.value = value;
    }

    [Fact]
    public void The_body_pool_made_at_set_up_holds_a_segment_for_every_snake_at_its_longest()
    {
        StartMatch();
        int longest = Field.AllSnakes.Cast<SnakeBase_TimeAttack>().Sum(s => s.MAX_PART_COUNT);
        // Guards against a sum so small that any pool would pass.
        Assert.True(longest > 100);
        int made = Field.BodyPoolCount;
        Assert.True(made >= longest, $"pool {made} < {longest}");
        Enemy_Team bot = Field.Enemies[0];
        bot.Invincibility = false;
        for (int i = 0; i < 40; i++) bot.TryAddBody(true, true);
        bot.Die();
        StepSeconds(1.0);
        // Growing by up to 40 segments and dying must reuse the pool; a higher count would mean
        // segments were created during play.
        Assert.Equal(made, Field.BodyPoolCount);
    }

    /// <summary>
    /// The levels repeat over the 15 bots. In the first row four bots are at 5, so a player at 3
    /// ranks fifth; the second pass lifts bot 0 from 1 to 50 and the player drops to sixth.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 1, 3, 5, 3, 1, 5, 2 })]
    [InlineData(7, new[] { 4, 4, 4, 4 })]
    [InlineData(1, new[] { 9, 1, 8, 1, 7 })]
    public void Re_ranking_orders_by_level_with_equals_in_field_order_and_ranks_the_player_below_strictly_higher_levels(int playerLevel, int[] botLevels)
    {
        StartMatch();
        List<Enemy_Team> bots = Field.Enemies.ToList();
        for (int i = 0; i < bots.Count; i++) bots[i].SetLevel(botLevels[i % botLevels.Length]);
        for (int i = 1; i < playerLevel; i++) Player.TryAddBody(true, true);
        Assert.Equal(playerLevel, Player.Level);
        for (int pass = 0; pass < 2; pass++)
        {
            Field.RankNow();
            List<ISnakeBase_Team> all = Field.AllSnakes.ToList();
            // Builds the expected order separately, with the field index as tie-break, so any
            // reshuffling of equals fails.
            var expected = all.Select((s, i) => (s, i)).OrderByDescending(p => p.s.Level).ThenBy(p => p.i).Select(p => p.s).ToList();
            Assert.Equal(expected, Field.SnakeRanking);
            Assert.Equal(1 + all.Count(s => s.Level > playerLevel), Player.Rank);
            // The second pass re-ranks after the levels moved.
            bots[0].SetLevel(50);
        }
        Assert.Same(bots[0], Field.SnakeRanking[0]);
    }
}
