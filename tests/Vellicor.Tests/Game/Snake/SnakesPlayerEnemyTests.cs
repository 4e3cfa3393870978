/*
 * Exercises the snakes of a time-attack match in a simulated world, calling their entry points
 * directly (OnEnter, OnGetItem, OnCollideWall, Revive) and stepping the game clock only where a
 * timed routine has to run. The snakes come from the NewPlayer and NewEnemy helpers of the base
 * class, are lifted to a level with RaiseTo, and are then judged by heading, level, segments,
 * speed or material. Expected numbers rest on the shipped balance sheet, such as shape thresholds
 * 10, 25 and 50, so changing that sheet changes these results. A test that needs skin abilities
 * loads their rows before it calls ChangeSkin, which is where the bonuses show up.
 */
using Engine;
using Quillmark.Statics;

namespace Vellicor.Tests.Game;

/// <summary>The player's snake (steering, coins, skin ability, boosts, revive) and the enemies (radar, wall ray, level set-up).</summary>
public sealed class SnakesPlayerEnemyTests : SnakesTestBase
{
    public enum Seen { Item, Weaker, Stronger, Equal, OwnHead }

    [Theory]
    [InlineData(Seen.Item, true, 45f)]
    [InlineData(Seen.Weaker, true, 45f)]
    [InlineData(Seen.Stronger, true, 225f)]
    [InlineData(Seen.Equal, false, 0f)]
    [InlineData(Seen.OwnHead, false, 0f)]
    public void The_radar_turns_toward_items_and_weaker_heads_and_away_from_stronger_ones(Seen seen, bool reacts, float yaw)
    {
        // From (10, 10) to (20, 20) the offset is equal in x and z, so facing the target is yaw 45
        // and fleeing it is 45 + 180 = 225.
        Enemy_TimeAttack e = NewEnemy(new Vector3(10f, 0f, 10f), yaw: 0f, segments: 0);
        RaiseTo(e, 8);
        e.SetHeadRotation(0f, false);
        // The thing seen lies north-east of the enemy's head.
        var at = new Vector3(20f, 0f, 20f);
        Collider col;
        switch (seen)
        {
            case Seen.Item:
                col = Field.SpawnFeed(at)!.Collider!;
                break;
            case Seen.OwnHead:
                col = e.HeadPart!.Collider!;
                break;
            default:
                Enemy_TimeAttack other = NewEnemy(at, segments: 0, name: "Other");
                // The watching enemy stands at level 8, so 3 is weaker, 12 is stronger, and the
                // default arm gives the tie at 8 that must cause no reaction.
                RaiseTo(other, seen switch { Seen.Weaker => 3, Seen.Stronger => 12, _ => 8 });
                col = other.HeadPart!.Collider!;
                break;
        }
        e.OnEnter(col);
        // A flight swings at once (no wait): its first frame adds up to the largest turning power.
        if (seen == Seen.Stronger) Assert.InRange(e.HeadRotation.y, yaw, yaw + e.AIRadar.y + 1e-3f);
        else Assert.Equal(yaw, e.HeadRotation.y, 2);
        // A reaction switches the radar collider off, while an ignored contact leaves it on, so
        // the enemy can still notice the next thing.
        Assert.Equal(!reacts, e.AI!.ActiveCollider);
    }

    [Fact]
    public void A_chase_holds_its_heading_for_the_wait_then_swings_and_the_radar_comes_back()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 0);
        RaiseTo(e, 8);
        Enemy_TimeAttack weak = NewEnemy(new Vector3(0f, 0f, 20f), segments: 0, name: "Weak");
        // With both radars off, the single OnEnter call below is the only sighting, and neither
        // snake can react by itself while the clock runs.
        e.AI!.ActiveCollider = false;
        weak.AI!.ActiveCollider = false;
        e.OnEnter(weak.HeadPart!.Collider!);
        Assert.Equal(0f, e.HeadRotation.y, 2);
        // The target lies straight ahead at yaw 0, so the chase heading is 0 as well, and it must
        // still be 0 after 0.45 s of waiting.
        Game.StepSeconds(0.45);
        Assert.Equal(0f, e.HeadRotation.y, 2);
        // About 2.55 s have passed since the sighting by now, enough for the wait, the swing and
        // the radar's return. The swing's size is random, so only its bounds are checked: 0.55 s
        // at 60 frames and 5 degrees gives at most 165.
        Game.StepSeconds(2.1);
        float swing = e.HeadRotation.y;
        // Up to half a second of 2.5 to 5 degrees a frame.
        Assert.InRange(swing, 0f, 0.55f * 60f * 5f);
        Assert.True(e.AI.ActiveCollider);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(45f, false)]
    public void A_wall_within_the_ray_turns_the_enemy_toward_the_middle(float distance, bool turns)
    {
        var wall = new GameObject("TestWall") { Layer = ObjectLayer.Wall };
        // The box is 2 wide in x, so its near face stands one unit closer than the given distance:
        // 24 units ahead of the head for 25, and 44 units for 45. Only the first is within the
        // ray's reach.
        wall.Transform.Position = new Vector3(40f + distance, 1f, 10f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(2f, 6f, 40f);
        Enemy_TimeAttack e = NewEnemy(new Vector3(40f, 0f, 10f), yaw: 90f, segments: 0);
        // The radar is silenced so that a change of heading can come from the wall ray alone.
        e.AI!.ActiveCollider = false;
        e.SetHeadRotation(90f, false);
        Game.Step(3);
        // Measured from where the head is after the steps, so the expected yaw fits the position
        // the enemy really turned from.
        float toMiddle = Enemy_TimeAttack.YawTo(e.HeadTF.Position, Vector3.Zero);
        Assert.Equal(turns ? toMiddle : 90f, e.HeadRotation.y, 1);
    }

    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(10, 10, 0)]
    [InlineData(11, 11, 1)]
    [InlineData(26, 26, 2)]
    [InlineData(60, 60, 3)]
    public void Set_level_gives_at_least_level_one_and_a_shape_only_above_each_threshold(int asked, int level, int shape)
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 0);
        // A level equal to a threshold gives no shape yet: 10 stays at shape 0 and 11 gets shape
        // 1. Asking for 0 is lifted to level 1. The segment count ends at 4 whatever level is
        // asked, and the scale grows by 0.04 a level, so level 26 gives 2.04.
        e.SetLevel(asked);
        Assert.Equal(level, e.Level);
        Assert.Equal(shape, e.TransformationLevel);
        Assert.Equal(4, Segments(e));
        Assert.Equal(1f + 0.04f * level, e.TargetScale.x, 3);
        Assert.Equal($"Lv{level}\nBot", e.LevelLabel!.Text);
    }

    [Fact]
    public void A_revived_enemy_rebuilds_at_most_the_maximum_segments_and_sees_with_its_radar_again()
    {
        // 25 segments exceed rule_respawn_bodycount_max, which is 20 in the shipped sheet, so the
        // revive has something to cut.
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 25);
        e.StartMove();
        // Switched off before the death, so the later check proves that Revive itself turns the
        // radar back on.
        e.AI!.ActiveCollider = false;
        e.Die();
        Assert.False(e.GameObject.ActiveSelf);
        e.Revive(new Vector3(30f, 0f, 30f), 6);
        Assert.Equal(20, Segments(e));
        Assert.Equal(6, e.Level);
        Assert.True(e.AI.ActiveCollider);
        Assert.False(e.IsDead);
        Assert.Equal(new Vector3(30f, 0f, 30f), e.HeadTF.Position);
        // StartMove is not called again: a revived enemy has to set off on its own.
        Game.Step(10);
        Assert.NotEqual(new Vector3(30f, 0f, 30f), e.HeadTF.Position);
    }

    [Fact]
    public void An_enemy_brought_back_again_and_again_moves_shields_and_keeps_its_outline_to_itself()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 5);
        Enemy_TimeAttack other = NewEnemy(new Vector3(40f, 0f, 40f), segments: 3, name: "Other");
        other.StartMove();
        e.StartMove();
        // This material belongs to the skin item, so writing an outline into it would spill over
        // to whatever else shows that skin. Its width is noted here and compared after the rounds.
        Material skin = e.SkinItem!.Material!;
        float skinWidth = skin.OutlineWidth;
        // Three rounds, because a routine or material left over from one life would only show in
        // the next one.
        for (int round = 0; round < 3; round++)
        {
            e.SetInvincible();
            Material own = e.HeadPart!.Renderer!.SharedMaterial!;
            Assert.True(e.Invincibility);
            Assert.NotSame(skin, own);
            Assert.NotSame(other.HeadPart!.Renderer!.SharedMaterial, own);
            // The shield doubles the outline on the snake's own material; after the revive it must
            // be back to the plain width and black.
            Assert.Equal(2f * e.GetOutlineWidth(), own.OutlineWidth, 4);
            Game.Step(2);
            Assert.True(e.IsShieldRunning);

            // Killed while shielded: the shield's routine stops with the others and the respawn clears it.
            e.Invincibility = false;
            e.Die();
            var at = new Vector3(10f * round, 0f, -10f);
            e.Revive(at, 4 + round);
            own = e.HeadPart.Renderer.SharedMaterial!;
            Assert.NotSame(skin, own);
            Assert.Equal(e.GetOutlineWidth(), own.OutlineWidth, 4);
            Assert.Equal(Color.Black, own.OutlineColor);
            // Head, body and tail must share one material instance, or a later outline change
            // would reach only some of the parts.
            for (LinkedListNode<ISnakePart>? n = e.HeadNode; n is not null; n = n.Next)
                Assert.Same(own, n.Value.Renderer!.SharedMaterial);
            Game.Step(5);
            Assert.NotEqual(at, e.HeadTF.Position);
            Assert.False(e.Invincibility);
        }
        Assert.Equal(skinWidth, skin.OutlineWidth);
    }

    [Fact]
    public void Coins_per_feed_stay_in_the_range_and_the_gold_bonus_rounds_down()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero);
        p.SetEarningRange(1, 3);
        var seen = new HashSet<int>();
        // With 300 draws from three values, missing one by chance is practically impossible, so
        // the check shows that both ends of the range are included and nothing lies outside it.
        for (int i = 0; i < 300; i++) seen.Add(p.DrawFeedCoins());
        Assert.Equal(new[] { 1, 2, 3 }, seen.OrderBy(c => c));

        Abilities((SkinRed, EAbilityType.Gold_Amount, 50f));
        p.ChangeSkin(Skin(SkinRed));
        // A bonus of 50 percent makes 7 into 10.5, which is paid as 10.
        p.AddCoin(7);
        Assert.Equal(10, p.EarnedCoin);
        Assert.Equal(0.5f, p.SkinGold_Mult);
    }

    [Fact]
    public void Eating_feed_counts_score_and_coins_and_applies_the_level()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 90f, segments: 0);
        // Equal ends fix the draw at 2, which makes the coin count below exact.
        p.SetEarningRange(2, 2);
        p.OnStart();
        GameItem feed = Field.SpawnFeed(new Vector3(1f, 0f, 0f))!;
        p.OnGetItem(feed);
        Assert.Equal(1, Player_TimeAttack.Score);
        Assert.Equal(1, UserData.TotalScore);
        Assert.Equal(2, p.EarnedCoin);
        Assert.Equal(2, p.Level);
        Assert.Contains(SnakeSound.EAT_FEED, Sounds);
        Assert.False(feed.GameObject.ActiveSelf);
    }

    [Fact]
    public void Changing_from_a_start_level_skin_to_a_speed_skin_takes_the_levels_back_and_sets_the_speed_bonus()
    {
        Abilities((SkinRed, EAbilityType.Start_Level, 5f), (SkinBlue, EAbilityType.Move_Speed, 20f));
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        // Level 3 is the player's own. The red skin lends 5 for a total of 8, and leaving it must
        // take back exactly those 5.
        RaiseTo(p, 3);
        var reported = new List<int>();
        p.SetPlayerContext(new PlayerContext(null, null, reported.Add, null));
        p.ChangeSkin(Skin(SkinRed));
        Assert.Equal(8, p.Level);
        Assert.Equal(0f, p.SkinSpeed_Add);
        p.ChangeSkin(Skin(SkinBlue));
        Assert.Equal(3, p.Level);
        Assert.Equal(0.2f, p.SkinSpeed_Add, 4);
        Assert.Equal(new[] { SkinRed, SkinBlue }, reported);
        float s = p.HeadPart!.Speed;
        // No boost is running, so the skin's 0.2 is the only addition to the head's base speed.
        Assert.Equal(s * 1.2f, p.CurrentSpeed, 3);
    }

    [Fact]
    public void The_stick_steers_but_a_zero_stick_keeps_the_heading_and_a_lock_ignores_it()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 0f);
        p.StartMove();
        p.UpdateDirection(new Vector2(1f, 0f));
        Assert.Equal(90f, p.HeadRotation.y, 3);
        p.UpdateDirection(Vector2.Zero);
        Assert.Equal(90f, p.HeadRotation.y, 3);
        Game.Step(2);

        // The wall sends the snake back the way it came, from 90 to about 270. The comparison uses
        // DeltaAngle so that a yaw written as -90 also counts.
        p.OnCollideWall();
        float back = p.HeadRotation.y;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(back, 270f)) < 1f, $"turned back to {back}");
        // A refusal arriving during the wall lock must not shorten it. The refusal alone would end
        // after 0.2 s, yet the stick is still ignored at 0.3 s and works again at 0.45 s.
        p.OnDenyEat();
        p.UpdateDirection(new Vector2(0f, 1f));
        Assert.Equal(back, p.HeadRotation.y, 3);
        Game.StepSeconds(0.3);
        p.UpdateDirection(new Vector2(0f, 1f));
        Assert.Equal(back, p.HeadRotation.y, 3);
        Game.StepSeconds(0.15);
        p.UpdateDirection(new Vector2(0f, 1f));
        Assert.Equal(0f, p.HeadRotation.y, 3);

        // A refusal locks for 0.2 s only.
        p.OnDenyEat();
        Game.StepSeconds(0.25);
        Assert.False(p.WallTouching);
    }

    [Fact]
    public void A_revive_brings_back_at_least_the_minimum_segments_with_a_shield_and_a_boost()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 1);
        // Level 30 lies above the second threshold, so shape and scale differ from a new snake's
        // and a revive that reset them would be noticed.
        RaiseTo(p, 30);
        int shape = p.TransformationLevel;
        Vector3 scale = p.TargetScale;
        p.StartMove();
        Game.Step(5);
        int segments = Segments(p);
        p.Die();
        Assert.True(p.IsDead);
        Assert.False(p.GameObject.ActiveSelf);
        p.Revive();
        Assert.True(p.Revived);
        Assert.False(p.IsDead);
        // A snake longer than the minimum keeps its length, and a shorter one is filled up to 4.
        Assert.Equal(Math.Max(segments, 4), Segments(p));
        Assert.True(p.Invincibility);
        Assert.True(p.IsBoosting);
        Assert.Equal(30, p.Level);
        Assert.Equal(shape, p.TransformationLevel);
        Assert.Equal(scale, p.TargetScale);
        Assert.True(p.HeadPart!.GameObject.ActiveSelf);
        Assert.True(p.LevelLabel!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_short_snake_revives_with_the_minimum_segments()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 1);
        p.StartMove();
        p.Die();
        p.Revive();
        Assert.Equal(4, Segments(p));
    }

    [Fact]
    public void Reserved_boosts_start_with_the_match_in_order_and_a_level_boost_applies_at_once()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        p.StartMove();
        p.ReserveBoost(EBoostType.Magnet, 3f, 0f);
        p.ReserveBoost(EBoostType.Speed, 2f, 0.5f);
        p.ReserveBoost(EBoostType.Level, 0f, 2.5f);
        // The level boost does not wait for the start: 2.5 lifts the new snake from level 1 to 4,
        // so the half counts as a whole level.
        Assert.Equal(4, p.Level);
        // Before the start a reserved magnet shows only its effect; the mouth does not pull yet
        // and the speed bonus is still 0.
        Assert.True(p.HeadPart!._magnetFX!.ActiveSelf);
        Assert.False(p.HeadPart.Mouth!.IsActiveMagnet);
        Assert.Equal(0f, p.BonusSpeed);
        p.OnStart();
        Game.Step(1);
        Assert.True(p.HeadPart.Mouth.IsActiveMagnet);
        Assert.Equal(p.HeadPart.Speed * 0.5f * Player_TimeAttack.SPEED_CORRECTION_VALUE, p.BonusSpeed, 3);
        // The speed boost was reserved for 2 s, so 2.2 s are enough for it to run out.
        Game.StepSeconds(2.2);
        Assert.Equal(0f, p.BonusSpeed);
        // The start actions ran once.
        p.OnStart();
        Assert.Equal(0f, p.BonusSpeed);
    }

    [Fact]
    public void The_respawn_ring_widens_with_the_shape()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        // Growing step by step reaches shape 2 at level 25 itself, whereas SetLevel on an enemy
        // gives a shape only above the threshold.
        RaiseTo(p, 25);
        Assert.Equal(2, p.TransformationLevel);
        Assert.Equal(new Vector2(200f, 300f), p.VisibleDistRange);
    }

    [Fact]
    public void The_nickname_event_renames_the_player_and_its_label()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, segments: 0);
        // Setting the name raises the event at once, so no frame is stepped before the checks.
        UserData.Player_NickName = "Nova";
        Assert.Equal("Nova", p.Name);
        Assert.Equal(SnakeBase_TimeAttack.FormatLevel(1, "Nova"), p.LevelLabel!.Text);
    }
}
