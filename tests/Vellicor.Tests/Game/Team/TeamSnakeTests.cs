/*
 * Drives team snakes through direct calls to their contact, item, level and shield methods, so
 * each rule is checked without steering a snake into place. Each test that needs live snakes first
 * starts a match, through StartMatch or through Pair, because Field, and Player which reads it,
 * have no value before that. Contact tests then grow the player and compare part counts and scores
 * taken before and after the touch. Other tests step the game only where an effect needs frames or
 * time to run. One test needs no match at all and inspects the player types by reflection.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.Team;

namespace Vellicor.Tests.Game;

/// <summary>Team snakes on the shared core: the team filter in every contact, scoring, the level jump and the enemy revive.</summary>
public sealed class TeamSnakeTests : TeamFixture
{
    /// <summary>
    /// Takes the first living snake of the team that also meets the extra condition. First throws
    /// when there is none, so a test stops here and does not go on with a wrong snake.
    /// </summary>
    private Enemy_Team EnemyOf(int team, Func<Enemy_Team, bool>? extra = null) =>
        Field.Enemies.First(e => e.TeamType == team && !e.IsDead && (extra?.Invoke(e) ?? true));

    /// <summary>
    /// Starts the match itself, so a test that calls this must not call StartMatch as well.
    /// </summary>
    private (Enemy_Team mate, Enemy_Team rival) Pair()
    {
        StartMatch();
        Enemy_Team mate = EnemyOf(Player.TeamType);
        Enemy_Team rival = Field.Enemies.First(e => e.TeamType != Player.TeamType);
        // Every snake loses its shield, the player included, so a touch without effect can only be
        // put down to the team filter.
        foreach (ISnakeBase_Team s in Field.AllSnakes) s.Invincibility = false;
        return (mate, rival);
    }

    /// <summary>
    /// HeadToSegment reports one touch from both sides, the head's and the segment's.
    /// SegmentFromHead calls only the segment's side, once for the player's segment and once for
    /// the other snake's.
    /// </summary>
    public enum Contact { HeadHead, HeadToSegment, SegmentFromHead }

    [Theory]
    [InlineData(Contact.HeadHead, true)]
    [InlineData(Contact.HeadHead, false)]
    [InlineData(Contact.HeadToSegment, true)]
    [InlineData(Contact.HeadToSegment, false)]
    [InlineData(Contact.SegmentFromHead, true)]
    [InlineData(Contact.SegmentFromHead, false)]
    public void Team_mates_pass_through_each_other_and_rivals_do_not(Contact contact, bool mates)
    {
        (Enemy_Team mate, Enemy_Team rival) = Pair();
        Enemy_Team weaker = mates ? mate : rival;
        // The player is stronger: against a rival it eats, cuts or wins.
        for (int i = 0; i < 6; i++) Player.TryAddBody(true, true);
        // Both values are read after the player has grown, so any later change in them comes from
        // the contact.
        int partsBefore = weaker.PartCount;
        int playerScore = Player.Score;
        switch (contact)
        {
            case Contact.HeadHead:
                // Both heads report the same touch, yet it may count only once: a rival dies and
                // KillCount is 1, not 2.
                Player.HeadPart!.OnEnterHead(weaker.HeadPart!.Collider!);
                weaker.HeadPart!.OnEnterHead(Player.HeadPart!.Collider!);
                Assert.Equal(!mates, weaker.IsDead);
                Assert.Equal(mates ? 0 : 1, Player.KillCount);
                break;
            case Contact.HeadToSegment:
                // Parts starts with the head, so index 2 is the second segment. A cut there takes
                // that segment and all behind it, leaving the head and one segment, hence the
                // expected 2.
                var seg = (SnakeBody_Team)weaker.Parts.ElementAt(2);
                Player.HeadPart!.OnEnterBody(seg.Collider!);
                seg.OnCollideHead(Player.HeadPart!.Collider!);
                Assert.Equal(mates ? partsBefore : 2, weaker.PartCount);
                break;
            case Contact.SegmentFromHead:
                var mine = (SnakeBody_Team)Player.Parts.ElementAt(2);
                int myParts = Player.PartCount;
                // A weaker head touching the player's segment never cuts it; a mate's touch is not even a contest.
                mine.OnCollideHead(weaker.HeadPart!.Collider!);
                Assert.Equal(myParts, Player.PartCount);
                // Index 1 is the first segment, so a cut here leaves a rival with its head alone,
                // a PartCount of 1.
                var theirs = (SnakeBody_Team)weaker.Parts.ElementAt(1);
                theirs.OnCollideHead(Player.HeadPart!.Collider!);
                Assert.Equal(mates ? partsBefore : 1, weaker.PartCount);
                break;
        }
        // These hold in all six cases: the stronger player survives, and neither a kill nor a cut
        // adds to its own score.
        Assert.False(Player.IsDead);
        Assert.Equal(playerScore, Player.Score);
    }

    [Fact]
    public void A_cut_costs_the_victims_team_once_and_feed_scores_for_the_eaters_team()
    {
        (_, Enemy_Team rival) = Pair();
        // Ten additions give the rival 10 points of its own, so that the penalty has something to
        // take.
        for (int i = 0; i < 10; i++) Field.Scoreboard!.AddTeamScore(rival);
        int before = Field.Scoreboard!.GetTeamData(rival.TeamType).Score;
        int partsBefore = rival.PartCount;
        for (int i = 0; i < 6; i++) Player.TryAddBody(true, true);
        var seg = (SnakeBody_Team)rival.Parts.ElementAt(1);
        seg.OnCollideHead(Player.HeadPart!.Collider!);
        // More than one part has to go, otherwise a penalty charged per lost part would look the
        // same as one charged per cut.
        Assert.True(rival.PartCount < partsBefore - 1);
        int sub = (int)BalanceData_Team.GetValue(BalanceData_Team.rule_sub_score_value);
        Assert.Equal(before - sub, Field.Scoreboard.GetTeamData(rival.TeamType).Score);
        // The snake's own score is expected to stop at zero, while the team's score above is
        // expected to drop by the full amount.
        Assert.Equal(Math.Max(0, 10 - sub), rival.Score);

        // Feed: the eater's team and the eater's own score, once per piece.
        GameItem feed = Field.GetItem(EGameItemType.Feed)!;
        int mineBefore = Field.Scoreboard.GetTeamData(Player.TeamType).Score;
        int levelBefore = Player.Level;
        Player.OnGetItem(feed);
        int add = (int)BalanceData_Team.GetValue(BalanceData_Team.rule_add_score_value);
        Assert.Equal(mineBefore + add, Field.Scoreboard.GetTeamData(Player.TeamType).Score);
        // The player's own score equals one feed exactly, which also shows that the cut before it
        // earned the player nothing.
        Assert.Equal(add, Player.Score);
        Assert.Equal(levelBefore + 1, Player.Level);
        // The time-attack score that the world ranking reads is not touched.
        Assert.Equal(0, Player_TimeAttack.Score);
    }

    /// <summary>
    /// Level 0 is raised to 1. Level 10 still has shape 0 and level 11 has shape 1, so that pair
    /// marks the edge; 26 and 60 sample shapes 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(10, 10, 0)]
    [InlineData(11, 11, 1)]
    [InlineData(26, 26, 2)]
    [InlineData(60, 60, 3)]
    public void The_revive_level_jump_changes_level_and_shape_but_not_the_size(int level, int shownLevel, int shape)
    {
        StartMatch();
        // Size and speed are read before the jump, since normal growth is what would change them
        // and SetLevel must not.
        Vector3 scale = Player.TargetScale;
        float speed = Player.HeadPart!.Speed;
        Player.SetLevel(level);
        Assert.Equal(shownLevel, Player.Level);
        Assert.Equal(shape, Player.TransformationLevel);
        Assert.Equal(scale, Player.TargetScale);
        Assert.Equal(speed, Player.HeadPart!.Speed);
        Assert.Equal(string.Format("Lv{0}\n{1}", shownLevel, UserData.NickName), Player.LevelLabel!.Text);
    }

    [Fact]
    public void A_revived_enemy_has_five_to_nine_segments_and_a_shield()
    {
        StartMatch();
        var counts = new HashSet<int>();
        for (int i = 0; i < 30; i++)
        {
            // The index wraps round, so the same enemies die and revive again when there are fewer
            // than thirty.
            Enemy_Team e = Field.Enemies[i % Field.Enemies.Count];
            // With the shield dropped here, the one seen after Revive can only come from the
            // revive.
            e.Invincibility = false;
            e.Die();
            Assert.False(e.GameObject.ActiveSelf);
            Assert.Equal(1, e.PartCount);
            e.Revive(new Vector3(10f, 0f, 10f), 3);
            // PartCount includes the head, so one is taken off to get the number of segments.
            Assert.InRange(e.PartCount - 1, Enemy_Team.REVIVE_BODY_MIN, Enemy_Team.REVIVE_BODY_MAX);
            Assert.True(e.Invincibility);
            Assert.All(e.Parts, p => Assert.Equal(e.TeamType, ((ISnakePart_Team)p).TeamType));
            counts.Add(e.PartCount - 1);
        }
        // The length is drawn at random. Three different values in thirty revives rule out a fixed
        // length without demanding that each possible one turns up.
        Assert.True(counts.Count >= 3);
    }

    [Fact]
    public void The_player_steers_only_while_alive()
    {
        StartMatch();
        Player.UpdateDirection(new Vector2(1f, 0f));
        Assert.Equal(90f, Player.HeadRotation.y, 3);
        KillPlayer();
        // This points another way than the first call, so a dead snake that still steered would
        // leave 90 degrees.
        Player.UpdateDirection(new Vector2(0f, -1f));
        Assert.Equal(90f, Player.HeadRotation.y, 3);
    }

    [Fact]
    public void A_shield_keeps_the_skins_outline_width_and_flashes_each_part_in_its_own_colour()
    {
        StartMatch();
        // At least five parts are asked for, so that the check for distinct colours compares
        // several of them.
        Enemy_Team bot = EnemyOf(Field.Enemies.First(e => e.TeamType != Player.TeamType).TeamType, e => e.PartCount >= 5);
        Material skin = bot.SkinItem!.Material!;
        Material worn = bot.HeadPart!.Renderer!.SharedMaterial!;
        // The width is the skin material's own, with and without a shield.
        Assert.Equal(skin.OutlineWidth, worn.OutlineWidth);
        // Kept from before the shield, to prove later that the effect never wrote to the material
        // the field shares.
        Color materialOutline = worn.OutlineColor;
        bot.SetInvincible();
        Game.Step(2);
        Assert.True(bot.Invincibility);
        var colours = bot.Parts.OfType<SnakePart>().Select(p => p.OutlineEffectColor).ToList();
        // The head is a SnakePart too, so the number of colours has to match the whole PartCount.
        Assert.Equal(bot.PartCount, colours.Count);
        Assert.Equal(colours.Count, colours.Distinct().Count());
        Assert.All(colours, c => Assert.Equal(1f, c.a));
        Assert.Equal(skin.OutlineWidth, bot.HeadPart.Renderer.SharedMaterial!.OutlineWidth);
        // What the window draws: each part wears a copy of the skin's material in its own outline colour,
        // and the material the field shares keeps its outline.
        Assert.All(bot.Parts.OfType<SnakePart>(), p =>
        {
            Assert.NotSame(worn, p.Renderer!.SharedMaterial);
            Assert.Equal(p.OutlineEffectColor, p.Renderer.SharedMaterial!.OutlineColor);
        });
        Assert.Equal(materialOutline, worn.OutlineColor);
        // One second more than the shield's duration, so that it has surely run out and the parts
        // have their old material back.
        StepSeconds(BalanceData_Team.GetValue(BalanceData_Team.item_shield_duration, 5f) + 1.0);
        Assert.False(bot.Invincibility);
        Assert.All(bot.Parts.OfType<SnakePart>(), p => Assert.Equal(bot.OriginOutlineColor, p.OutlineEffectColor));
        Assert.All(bot.Parts.OfType<SnakePart>(), p => Assert.Same(worn, p.Renderer!.SharedMaterial));
        Assert.Equal(skin.OutlineWidth, bot.HeadPart.Renderer.SharedMaterial!.OutlineWidth);
    }

    [Fact]
    public void A_white_name_changes_only_the_text_colour_of_a_team_snake()
    {
        StartMatch();
        foreach (SnakeBase_TimeAttack snake in new SnakeBase_TimeAttack[] { Player, Field.Enemies[0] })
        {
            string? font = snake.LevelLabel!.FontName;
            Color outline = snake.LevelLabel.OutlineColor;
            snake.SetNameColor(Color.White);
            Assert.Equal(Color.White, snake.LevelLabel.Color);
            Assert.Equal(font, snake.LevelLabel.FontName);
            Assert.Equal(outline, snake.LevelLabel.OutlineColor);
        }
    }

    public static TheoryData<Type> PlayersOfOtherModes => new() { typeof(Player_Team), typeof(Vellicor.Infinite.Player_Infinite) };

    [Theory]
    [MemberData(nameof(PlayersOfOtherModes))]
    public void The_infinite_and_team_players_have_no_boss_fight_and_no_in_match_boosts(Type player)
    {
        Assert.False(typeof(IBossFighter).IsAssignableFrom(player));
        string[] timeAttackOnly = { "OnBossFight", "MoveBezier", "ActiveMagnetBoost", "ActiveBonusSpeedBoost", "ActiveLevelBoost" };
        // GetMethod returns null for any unknown name, so a misspelt or renamed method would pass
        // here unnoticed. That is why the next loop looks up the same names on the time-attack
        // player.
        foreach (string name in timeAttackOnly) Assert.Null(player.GetMethod(name));
        // The time-attack player still has them all: the names above are the real ones.
        foreach (string name in timeAttackOnly) Assert.NotNull(typeof(Player_TimeAttack).GetMethod(name));
        // Boosts bought in the lobby still work.
        Assert.NotNull(player.GetMethod(nameof(PlayerSnake.ReserveBoost)));
    }

    [Fact]
    public void Only_the_players_own_segments_keep_full_detail_also_when_a_segment_goes_back_to_the_pool()
    {
        StartMatch();
        for (int i = 0; i < 6; i++) Player.TryAddBody(true, true);
        Assert.All(Player.Parts, p => Assert.True(p.Renderer!.KeepsFullDetail));
        Enemy_Team mate = EnemyOf(Player.TeamType);
        Assert.All(Field.Enemies.SelectMany(e => e.Parts), p => Assert.False(p.Renderer!.KeepsFullDetail));

        // A segment cut from the player returns to the pool; the bot that takes it draws it by size.
        var cut = (SnakeBody_Team)Player.Parts.Last();
        Player.CutBody(cut);
        // Twelve growths after the cut make the mate draw segments from the pool, where a flag
        // left over from the player would show.
        for (int i = 0; i < 12; i++) mate.TryAddBody(true, true);
        Assert.All(mate.Parts, p => Assert.False(p.Renderer!.KeepsFullDetail));
        Assert.All(Player.Parts, p => Assert.True(p.Renderer!.KeepsFullDetail));
    }
}
