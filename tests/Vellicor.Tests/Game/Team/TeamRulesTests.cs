/*
 * Checks the scoreboard and the arithmetic of team mode in two classes. The first uses the
 * fixture's loaded sheets, mostly on a board of its own, and feeds it points through Tally; one
 * test also starts a match to get real snakes. Re-ranking happens only when the time handed to
 * UpdateTeamRanks adds up to more than a second, so tests pass a large step to force it. The
 * second class calls plain rules without a game and resets the static state around each test.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.Team;

namespace Vellicor.Tests.Game;

/// <summary>The scoreboard and the plain rules of team mode, on the packaged sheets.</summary>
public sealed class TeamRulesTests : TeamFixture
{
    /// <summary>
    /// The smallest holder of a personal score the board accepts. It has its own floor at zero, and
    /// the board changes it along with the team's score.
    /// </summary>
    private sealed class Tally : IPersonalScore
    {
        public int TeamType { get; init; }
        public int KillCount => 0;
        public int Score { get; private set; }
        public void AddPersonalScore(int v) => Score += v;
        public void SubPersonalScore(int v) => Score = Math.Max(0, Score - v);
    }

    private TeamModeManager Board()
    {
        var board = new TeamModeManager();
        board.Init(100);
        return board;
    }

    /// <summary>
    /// Equal scores need not keep their order: for 60, 60, 90 the last team moves to the front and
    /// the first to the end, giving 2, 1, 0, where a stable sort would give 2, 0, 1. Three equal
    /// scores are left alone.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 90, new[] { 2, 1, 0 })]
    [InlineData(90, 60, 60, new[] { 0, 1, 2 })]
    [InlineData(0, 0, 0, new[] { 0, 1, 2 })]
    [InlineData(10, 30, 20, new[] { 1, 2, 0 })]
    [InlineData(10, 20, 30, new[] { 2, 1, 0 })]
    public void Re_ranking_follows_the_three_compare_and_swap_steps(int a, int b, int c, int[] order)
    {
        TeamModeManager board = Board();
        int[] teams = board.GetJoinTeamTypes();
        int[] scores = { a, b, c };
        for (int k = 0; k < 3; k++)
            for (int i = 0; i < scores[k]; i++) board.AddTeamScore(new Tally { TeamType = teams[k] });
        List<KeyValuePair<int, TeamData>>? seen = null;
        // 1.01 s is past the one-second interval, so this single call re-ranks and hands over the
        // list.
        board.UpdateTeamRanks((d, l) => seen = l, 1.01f);
        Assert.NotNull(seen);
        Assert.Equal(order.Select(i => teams[i]).ToArray(), seen!.Select(p => p.Key).ToArray());
        Assert.Equal(new[] { 1, 2, 3 }, seen.Select(p => p.Value.Rank).ToArray());
        for (int r = 0; r < 3; r++) Assert.Equal(r + 1, board.GetTeamData(teams[order[r]]).Rank);
    }

    [Fact]
    public void The_goal_is_reported_only_at_a_re_rank_at_most_once_a_second()
    {
        TeamModeManager board = Board();
        int team = board.GetJoinTeamTypes()[1];
        var t = new Tally { TeamType = team };
        for (int i = 0; i < 100; i++) board.AddTeamScore(t);
        // Reached between re-ranks: nothing yet.
        Assert.False(board.UpdateTeamRanks(null, 0.5f));
        Assert.False(board.UpdateTeamRanks(null, 0.5f));
        // The two halves add up to exactly 1 s, which is not enough; the extra hundredth triggers
        // the re-rank that reports the goal of 100.
        Assert.True(board.UpdateTeamRanks(null, 0.01f));
        // The frame after the re-rank the flag is false again.
        Assert.False(board.UpdateTeamRanks(null, 0.01f));
        Assert.Equal(100, t.Score);
        Assert.Equal(1, board.GetTeamData(team).Rank);
    }

    [Fact]
    public void Scores_never_go_below_zero_and_a_missing_table_changes_nothing()
    {
        TeamModeManager board = Board();
        int team = board.GetJoinTeamTypes()[0];
        var t = new Tally { TeamType = team };
        board.AddTeamScore(t);
        board.SubTeamScore(t);
        Assert.Equal(0, board.GetTeamData(team).Score);
        Assert.Equal(0, t.Score);
        // A team that is not in the match is ignored without an exception, and its data reads as
        // rank 0, which a playing team never has here.
        board.AddTeamScore(new Tally { TeamType = 9999 });
        Assert.Equal(0, board.GetTeamData(9999).Rank);
        board.Release();
        board.AddTeamScore(t);
        // Without the table the personal score is left alone too, so the player's and the team's
        // points cannot drift apart.
        Assert.Equal(0, t.Score);
        Assert.True(Logs.Contains("TeamData 타입의 _teamDatas 가 없음"));
        Assert.False(board.UpdateTeamRanks(null, 2f));
    }

    [Fact]
    public void A_trailing_team_respawns_with_the_advantage_ratio_and_a_missing_row_gives_zero()
    {
        TeamModeManager board = Board();
        int[] teams = board.GetJoinTeamTypes();
        for (int i = 0; i < 10; i++) board.AddTeamScore(new Tally { TeamType = teams[0] });
        // Ranks change only at a re-rank, so this call is needed before the second team counts as
        // trailing.
        board.UpdateTeamRanks(null, 2f);
        var snakes = new List<ISnakeBase>();
        StartMatch();
        foreach (ISnakeBase_Team s in Field.AllSnakes) snakes.Add(s);
        int avg = snakes.Sum(s => s.Level) / snakes.Count;
        // Group 1, NoneAlly: rates 0.7 to 1.05; the trailing team gets +0.15.
        for (int i = 0; i < 20; i++)
        {
            int leading = board.GetRespawnLevel(teams[0], ETeamRespawnType.NoneAlly, snakes, 1);
            int trailing = board.GetRespawnLevel(teams[1], ETeamRespawnType.NoneAlly, snakes, 1);
            // For an average level of 10 the leader draws 7 to 10 and the trailing team 8 to 12.
            // The bands overlap, so only the bounds are checked, not that one draw beats the
            // other.
            Assert.InRange(leading, (int)MathF.Floor(0.7f * avg), (int)MathF.Floor(1.05f * avg));
            Assert.InRange(trailing, (int)MathF.Floor(0.85f * avg), (int)MathF.Floor(1.2f * avg));
        }
        Assert.Equal(0, board.GetRespawnLevel(teams[1], ETeamRespawnType.Player, snakes, 2));
    }

    [Fact]
    public void The_bonus_draw_stays_inside_the_rows_bounds_both_ends_included()
    {
        TeamRankBonusData row = TeamRankBonusData.GetBonusData(1, 2)!;
        var jams = new HashSet<int>();
        // The draw is random; 400 rounds make it very likely that both ends of the jam range turn
        // up, which an exclusive upper bound would never allow.
        for (int i = 0; i < 400; i++)
        {
            (float bonus, int jam) = FieldSetting_Team.DrawBonus(row);
            Assert.InRange(bonus, row.coin_bonus_rate_min, row.coin_bonus_rate_max);
            Assert.InRange(jam, row.jam_count_min, row.jam_count_max);
            jams.Add(jam);
        }
        Assert.Contains(row.jam_count_min, jams);
        Assert.Contains(row.jam_count_max, jams);
        // No row means a neutral factor of 1 and no jam.
        Assert.Equal((1f, 0), FieldSetting_Team.DrawBonus(null));
    }

    /// <summary>
    /// A stored code of 0, or one that matches no nation, falls back to US.
    /// </summary>
    [Theory]
    [InlineData((int)ENationCode.KR, (int)ENationCode.KR)]
    [InlineData(0, (int)ENationCode.US)]
    [InlineData(4242, (int)ENationCode.US)]
    public void The_nation_draw_puts_the_player_first_in_three_colours(int stored, int first)
    {
        UserData.Player_NationCode = stored;
        for (int round = 0; round < 20; round++)
        {
            var board = new TeamModeManager();
            board.Init(10);
            int[] teams = board.GetJoinTeamTypes();
            Assert.Equal(first, teams[0]);
            Assert.Equal(3, teams.Distinct().Count());
            Assert.Equal(3, teams.Select(t => TeamModeManager.SkinOf(t)!.ColorType).Distinct().Count());
            // A new board starts with score 0 and rank 1 for all teams, so nobody trails before
            // the first re-rank.
            Assert.All(board.TeamDatas!.Values, d => Assert.Equal((0, 1), (d.Score, d.Rank)));
        }
    }

}

/// <summary>Team mode's plain arithmetic, without a game: sizes, spawn search, texts, cards and growth.</summary>
public sealed class TeamArithmeticTests : IDisposable
{
    private readonly LogCapture Logs;

    public TeamArithmeticTests()
    {
        // Static state outlives a test, so it is cleared before and after; otherwise one test's
        // leftovers could change the next.
        StaticState.ResetForTests();
        Logs = Log.Capture();
    }

    public void Dispose()
    {
        Logs.Dispose();
        StaticState.ResetForTests();
    }

    /// <summary>
    /// 11 x 0.2 = 2.2 rounds up to 3, while an exact 2 stays 2.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f, 1)]
    [InlineData(10, 0.2f, 2)]
    [InlineData(11, 0.2f, 3)]
    [InlineData(5, 0f, 0)]
    public void The_revive_bonus_rounds_the_percentage_up(int level, float percent, int bonus) =>
        Assert.Equal(bonus, TeamModeManager.PlusLevel(percent, level));

    /// <summary>
    /// 15 x 0.3 = 4.5 gives 5 and 15 x 0.35 = 5.25 gives 6, so the sizes can add up to more than
    /// the count asked for. Two rates are too few: the result is 5, 5, 5 and a log line.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.34f, 0.33f, 0.33f }, 15f, new[] { 6, 5, 5 })]
    [InlineData(new[] { 0.3f, 0.35f, 0.35f }, 15f, new[] { 5, 6, 6 })]
    [InlineData(new[] { 0.05f, 0.5f, 0.45f }, 10f, new[] { 1, 5, 5 })]
    [InlineData(new[] { 0.5f, 0.5f }, 15f, new[] { 5, 5, 5 })]
    public void Team_sizes_round_the_rates_up_and_a_short_list_is_refused(float[] rates, float count, int[] sizes)
    {
        Assert.Equal(sizes, TeamRules.TeamSizes(rates, count));
        Assert.Equal(rates.Length < 3, Logs.Contains("TeamCountData"));
    }

    [Theory]
    [InlineData(90f, 15)]
    [InlineData(160f, 30)]
    [InlineData(25f, 40)]
    public void Spawn_points_keep_apart_off_the_centre_and_the_search_always_ends(float mapSize, int count)
    {
        var taken = new List<Vector3>();
        // Each point is drawn against the ones already taken, so the list has to grow inside the
        // loop.
        for (int i = 0; i < count; i++) taken.Add(TeamRules.SpawnPoint(taken, mapSize));
        Assert.Equal(count, taken.Count);
        Assert.All(taken, p => Assert.True(new Vector2(p.x, p.z).Magnitude <= mapSize * 0.9f + 1e-3f));
        // A map of 25 cannot hold 40 points at the minimum distance. There the search still
        // returns points within 0.9 of the map size, but logs that it gave up on the spacing.
        bool roomy = mapSize >= 90f;
        if (roomy)
        {
            Assert.All(taken, p => Assert.True(p.Magnitude >= TeamRules.SPAWN_ORIGIN_DISTANCE));
            for (int i = 0; i < taken.Count; i++)
                for (int j = i + 1; j < taken.Count; j++)
                    Assert.True(Vector3.Distance(taken[i], taken[j]) >= TeamRules.SPAWN_MIN_DISTANCE);
        }
        Assert.Equal(!roomy, Logs.Contains("스폰 위치를"));
    }

    // A fraction under a tenth shows the plain number; from a tenth up, one decimal; below 1 the
    // remainder by the whole part is undefined, which also takes one decimal.
    [Theory]
    [InlineData(1.0734f, "x1.0734")]
    [InlineData(1f, "x1")]
    [InlineData(1.5f, "x1.5")]
    [InlineData(2.03f, "x2.03")]
    [InlineData(2.1f, "x2.1")]
    [InlineData(2.96f, "x3.0")]
    [InlineData(0.8f, "x0.8")]
    public void The_factor_text_is_the_plain_number_under_a_tenth_of_fraction_else_one_decimal(float factor, string text) =>
        Assert.Equal(text, TeamRules.FactorText(factor));

    /// <summary>
    /// The index counts from 0 and the rank from 1. A player at index 19 takes the last of eight
    /// cards with rank 20; with only three snakes there are three cards.
    /// </summary>
    [Theory]
    [InlineData(8, 10, 1, new[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    [InlineData(8, 30, 19, new[] { 1, 2, 3, 4, 5, 6, 7, 20 })]
    [InlineData(8, 3, 2, new[] { 1, 2, 3 })]
    [InlineData(6, 6, 5, new[] { 1, 2, 3, 4, 5, 6 })]
    public void Cards_show_the_top_snakes_and_the_player_at_its_own_rank(int cards, int snakes, int playerIndex, int[] ranks)
    {
        List<(int rank, int index)> plan = TeamRules.CardPlan(cards, snakes, playerIndex);
        Assert.Equal(ranks, plan.Select(p => p.rank).ToArray());
        Assert.Contains(plan, p => p.index == playerIndex && p.rank == playerIndex + 1);
    }

    /// <summary>
    /// The kills are random, so each band is tried 200 times. A player with no kills gives 0, not a
    /// small random number.
    /// </summary>
    [Theory]
    [InlineData(10, true, 8, 13)]
    [InlineData(10, false, 4, 11)]
    [InlineData(0, true, 0, 0)]
    public void Made_up_kills_stay_in_their_band(int playerKills, bool above, int min, int max)
    {
        for (int i = 0; i < 200; i++) Assert.InRange(TeamRules.MadeUpKills(playerKills, above), min, max);
    }

    /// <summary>
    /// Halfway through, 90 + 70 x 0.5 = 125. A timer past the duration stays at the end size, and a
    /// duration of 0 gives the end size at once instead of dividing by zero.
    /// </summary>
    [Theory]
    [InlineData(90f, 160f, 0f, 150f, 90f)]
    [InlineData(90f, 160f, 75f, 150f, 125f)]
    [InlineData(90f, 160f, 150f, 150f, 160f)]
    [InlineData(90f, 160f, 400f, 150f, 160f)]
    [InlineData(90f, 160f, 1f, 0f, 160f)]
    public void The_map_grows_linearly_then_stays(float start, float end, float timer, float duration, float size) =>
        Assert.Equal(size, TeamRules.MapSize(start, end, timer, duration), 3);

    /// <summary>
    /// An enemy already above the player gets no steps, however large the offset. At equal levels
    /// an offset of 2.7 gives 2 whole steps, a negative result becomes 0, and a gap of 15 is cut to
    /// the limit of 3.
    /// </summary>
    [Theory]
    [InlineData(10, 12, 5f, 3, 0)]
    [InlineData(10, 10, 2.7f, 3, 2)]
    [InlineData(10, 10, -0.5f, 3, 0)]
    [InlineData(20, 5, 1f, 3, 3)]
    [InlineData(10, 9, -2f, 3, 0)]
    public void Growth_never_lifts_an_enemy_above_the_player_and_is_capped(int player, int enemy, float offset, int limit, int steps) =>
        Assert.Equal(steps, TeamRules.GrowSteps(player, enemy, offset, limit));

    /// <summary>
    /// Of the ten values 0 to 9, the first eight give Speed and the last two give one item each; 7
    /// and 8 are the edge.
    /// </summary>
    [Theory]
    [InlineData(0, EGameItemType.Speed)]
    [InlineData(7, EGameItemType.Speed)]
    [InlineData(8, EGameItemType.Magnet)]
    [InlineData(9, EGameItemType.Invincible)]
    public void Items_are_drawn_eighty_ten_ten(int r, EGameItemType type) => Assert.Equal(type, FieldSetting_Team.ItemTypeOf(r));

}
