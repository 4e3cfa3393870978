/*
 * Checks what happens when snakes touch each other or an item, using snakes and items spawned on a
 * test field. Some tests call OnCollideHead, CutBody or Die directly to pin down one rule, while
 * others place the objects and step the game so that the contact comes out of the frame loop.
 * Results are read from the snakes, the logs, the recorded sounds and the field's counters; those
 * counters keep running, so they are sampled before the act and compared as differences. BossProbe
 * stands in where a snake root outside the field snakes is needed.
 */
using Engine;

namespace Vellicor.Tests.Game;

/// <summary>Registries, head-on contests, cuts, death, shields and the mouth's items.</summary>
public sealed class SnakesContactTests : SnakesTestBase
{
    [Fact]
    public void Registries_find_parts_by_collider_and_snakes_by_part_until_a_mode_is_readied()
    {
        Player_TimeAttack p = NewPlayer(new Vector3(-20f, 0f, 0f), segments: 2);
        Enemy_TimeAttack e = NewEnemy(new Vector3(20f, 0f, 0f), segments: 2);
        // Parts() yields the head at index 0, so index 1 is the first body segment.
        var seg = (SnakeBody_TimeAttack)p.Parts().ElementAt(1);
        Assert.Same(seg, SnakePart.Identify(seg.Collider));
        Assert.Same(p, seg.SnakeBase);
        Assert.Same(p, seg.FieldSnake);

        // Taken under a second snake, the part is found under that snake only.
        seg.Init(e);
        Assert.Same(e, SnakePart.GetSnakeBase(seg));

        // A collider registered again keeps its first part.
        var other = (SnakeBody_TimeAttack)e.Parts().ElementAt(1);
        other._collider = seg.Collider;
        other.RegisterCreated();
        Assert.Same(seg, SnakePart.Identify(seg.Collider));

        // Two separate maps are emptied: collider to part, which Identify reads, and part to
        // snake, which GetSnakeBase reads. Clearing one alone would leave the other lookup
        // answering.
        SnakePart.ClearIdentifierDic();
        SnakePart.ClearBaseDict();
        Assert.Null(SnakePart.Identify(seg.Collider));
        Assert.Null(SnakePart.GetSnakeBase(p.HeadPart));
        Assert.Null(SnakePart.Identify(null));
    }

    [Fact]
    public void A_destroyed_snake_leaves_both_registries_and_the_other_snakes_stay_found()
    {
        Player_TimeAttack p = NewPlayer(new Vector3(-20f, 0f, 0f), segments: 3);
        Enemy_TimeAttack e = NewEnemy(new Vector3(20f, 0f, 0f), segments: 3);
        Game.Step();
        var before = SnakePart.RegistrySizes;
        // The parts and their colliders are collected while the snake still exists, because they
        // serve as lookup keys after it has been destroyed.
        List<ISnakePart> gone = e.Parts().ToList();
        List<Collider?> goneColliders = gone.Select(x => ((SnakePart)x).Collider).ToList();

        EngineObject.Destroy(e.GameObject);
        Game.Step();

        var after = SnakePart.RegistrySizes;
        // Head and three segments make four parts, so each registry must shrink by exactly four; a
        // larger drop would mean that the player's entries went too.
        Assert.Equal(before.Colliders - gone.Count, after.Colliders);
        Assert.Equal(before.Parts - gone.Count, after.Parts);
        foreach (ISnakePart part in gone) Assert.Null(SnakePart.GetSnakeBase(part));
        foreach (Collider? c in goneColliders) Assert.Null(SnakePart.Identify(c));
        foreach (ISnakePart part in p.Parts())
        {
            Assert.Same(p, part.SnakeBase);
            Assert.Same(part, SnakePart.Identify(((SnakePart)part).Collider));
        }
    }

    [Fact]
    public void A_boss_segment_has_a_snake_but_no_field_snake()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 0);
        // BossProbe implements ISnakeBase but not IFieldSnake, so the segment can report it as
        // SnakeBase while FieldSnake has nothing to return.
        var boss = new BossProbe(e);
        SnakeBody_Boss seg = ObjectUtilLoad<SnakeBody_Boss>(SnakeTemplates.PATH_BOSS_BODY);
        seg.Init(boss);
        Assert.Same(boss, seg.SnakeBase);
        Assert.Null(seg.FieldSnake);
    }

    public enum Who { Player, Enemy }

    /// <summary>
    /// The higher level wins. On equal levels the player beats an enemy (5 against 5 kills the
    /// second), while two enemies both die. A shield on either side means that nobody dies, even
    /// where the levels alone would decide it, as with 7 against a shielded 4.
    /// </summary>
    [Theory]
    // first snake, its level, shielded; second (always an enemy), its level, shielded; who dies; kills of the player
    [InlineData(Who.Player, 5, false, 5, false, "second", 1)]
    [InlineData(Who.Player, 5, false, 6, false, "first", 0)]
    [InlineData(Who.Player, 7, false, 6, false, "second", 1)]
    [InlineData(Who.Player, 5, true, 6, false, "none", 0)]
    [InlineData(Who.Player, 5, false, 5, true, "none", 0)]
    [InlineData(Who.Enemy, 5, false, 5, false, "both", 0)]
    [InlineData(Who.Enemy, 4, false, 7, false, "first", 0)]
    [InlineData(Who.Enemy, 7, false, 4, true, "none", 0)]
    public void Heads_that_meet_decide_each_for_their_own_snake(Who first, int firstLevel, bool firstShield,
        int secondLevel, bool secondShield, string dies, int kills)
    {
        int reported = 0;
        SnakeBase_TimeAttack a = first == Who.Player
            ? NewPlayer(new Vector3(0f, 0f, -0.5f), yaw: 0f, segments: 2)
            : NewEnemy(new Vector3(0f, 0f, -0.5f), yaw: 0f, segments: 2, name: "A");
        // Yaw 0 looks along +z and yaw 180 along -z, so the heads start one unit apart and face
        // each other.
        Enemy_TimeAttack b = NewEnemy(new Vector3(0f, 0f, 0.5f), yaw: 180f, segments: 2, name: "B");
        if (a is Player_TimeAttack player) player.SetPlayerContext(new PlayerContext(null, null, null, k => reported = k));
        RaiseTo(a, firstLevel);
        RaiseTo(b, secondLevel);
        if (firstShield) ((IFieldSnake)a).SetInvincible();
        if (secondShield) b.SetInvincible();
        // The radars would turn the snakes too; only the contest is looked at here.
        b.AI!.ActiveCollider = false;
        if (a is Enemy_TimeAttack ea) ea.AI!.ActiveCollider = false;
        // Headings are not folded into 0 to 360, so the later difference can be compared directly:
        // from 180, a turn of 135 to 225 degrees ends between 315 and 405.
        float bYaw = b.HeadRotation.y;

        Game.Step(4);

        // "both" satisfies the two pattern checks and "none" satisfies neither, so one string
        // covers the fate of both snakes.
        Assert.Equal(dies is "first" or "both", a.IsDead);
        Assert.Equal(dies is "second" or "both", b.IsDead);
        if (a is Player_TimeAttack p)
        {
            Assert.Equal(kills, p.KillCount);
            // The number handed to the kill callback must match KillCount; with no kill the
            // callback leaves reported at 0.
            Assert.Equal(kills, reported);
            if (kills > 0) Assert.Contains(SnakeSound.EAT_HEAD, Sounds);
            // Refused by a shield: the player turns back and the stick is locked.
            if (secondShield) Assert.True(p.WallTouching);
        }
        // A winner refused by a shield turns away by 135 to 225 degrees.
        if (firstShield && first == Who.Player) Assert.InRange(b.HeadRotation.y - bYaw, 135f, 225f);
    }

    [Fact]
    public void A_head_that_eats_into_the_third_of_seven_segments_cuts_from_the_tail_to_there()
    {
        Player_TimeAttack p = NewPlayer(new Vector3(-30f, 0f, 0f), segments: 0);
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, yaw: 90f, segments: 6);
        RaiseTo(p, 3);
        RaiseTo(e, 3);
        // Six segments were asked for, and passing level 2 on the way to 3 adds the seventh.
        Assert.Equal(7, Segments(e));
        e.StartMove();
        var third = (SnakeBody_TimeAttack)e.Parts().ElementAt(3);
        ISnakePart second = e.Parts().ElementAt(2);
        int returned = Field.ReturnedBodies, feed = Field.BodyFeedSpawned;

        // Both snakes are at level 3, which is enough for the player to cut an enemy.
        third.OnCollideHead(p.HeadPart!.Collider!);

        // The hit segment goes together with those behind it: segments 3 to 7 are five returned
        // bodies, and two remain.
        Assert.Equal(2, Segments(e));
        // The path keeps one point per part, so the cut must trim it as well: the head and two
        // segments need three points.
        Assert.Equal(3, e.HeadPosPath.Count);
        Assert.Equal(5, Field.ReturnedBodies - returned);
        Assert.Equal(5 * SnakePlayground.BODY_FEED_COUNT, Field.BodyFeedSpawned - feed);
        Assert.False(third.GameObject.ActiveSelf);
        // The segment in front of the cut becomes the tail and must change to the tail mesh, here
        // the one for shape 0, as the enemy has not transformed.
        Assert.Same(second, e.TailNode!.Value);
        Assert.Same(e.SkinItem!.MeshData!.GetTailMesh(0), ((SnakeBody_TimeAttack)second)._meshFilter!.SharedMesh);
        Assert.False(e.IsDead);

        // A segment that is not in the chain changes nothing and says so.
        e.CutBody(third);
        Assert.True(Logs.Contains("Bot 타겟 노드를 찾을 수 없습니다."));
        Assert.Equal(2, Segments(e));
    }

    /// <summary>
    /// An enemy needs a strictly higher level to cut the player, so 5 against 5 leaves the chain
    /// whole. When it does cut at the second segment, only the first is left.
    /// </summary>
    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(6, 5, true)]
    public void An_enemy_cuts_the_player_only_when_it_is_stronger(int enemyLevel, int playerLevel, bool cut)
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 90f, segments: 5);
        Enemy_TimeAttack e = NewEnemy(new Vector3(0f, 0f, 30f), segments: 0);
        RaiseTo(p, playerLevel);
        RaiseTo(e, enemyLevel);
        int before = Segments(p);
        ((SnakeBody_TimeAttack)p.Parts().ElementAt(2)).OnCollideHead(e.HeadPart!.Collider!);
        Assert.Equal(cut ? 1 : before, Segments(p));
    }

    [Fact]
    public void Dying_in_play_returns_every_segment_and_hides_the_snake_but_after_play_the_body_stays()
    {
        int deaths = 0;
        Enemy_TimeAttack inPlay = NewEnemy(new Vector3(-30f, 0f, 0f), segments: 4, onDie: () => deaths++);
        int returned = Field.ReturnedBodies;
        inPlay.Die();
        Assert.True(inPlay.IsDead);
        Assert.False(inPlay.GameObject.ActiveSelf);
        Assert.Equal(4, Field.ReturnedBodies - returned);
        Assert.Equal(0, Segments(inPlay));
        Assert.Equal(1, deaths);
        // A second Die on a dead snake must do nothing, or the death callback would run twice for
        // one death.
        inPlay.Die();
        Assert.Equal(1, deaths);

        // With play over, Die hides only the head: the root stays active and the four segments
        // stay in the chain, where they can still be eaten.
        Field.Playing = false;
        Enemy_TimeAttack after = NewEnemy(new Vector3(30f, 0f, 0f), segments: 4, name: "Boss");
        after.Die();
        Assert.True(after.GameObject.ActiveSelf);
        Assert.False(after.HeadPart!.GameObject.ActiveSelf);
        Assert.Equal(4, Segments(after));

        // A stronger head eats the headless body one segment at a time, each leaving the chain.
        Player_TimeAttack p = NewPlayer(new Vector3(0f, 0f, 40f), segments: 0);
        var seg = (SnakeBody_TimeAttack)after.Parts().ElementAt(2);
        seg.OnCollideHead(p.HeadPart!.Collider!);
        // Only the touched segment goes, so four become three. A living snake would have lost the
        // segments behind it too.
        Assert.Equal(3, Segments(after));
        Assert.DoesNotContain(seg, after.Parts());
        Assert.False(seg.GameObject.ActiveSelf);
        // The pool hands the segment to a new snake without the dead chain still listing it.
        Field.Playing = true;
        Enemy_TimeAttack fresh = NewEnemy(new Vector3(-60f, 0f, 40f), segments: 1, name: "Fresh");
        Assert.DoesNotContain(fresh.Parts().ElementAt(1), after.Parts());
    }

    [Fact]
    public void Overlapping_shields_make_one_shield_that_ends_with_the_later_one()
    {
        Enemy_TimeAttack e = NewEnemy(Vector3.Zero, segments: 2);
        e.StartMove();
        // The outline colour is noted before the first shield, because the end of the last shield
        // must bring back this colour and not one picked up while shielded.
        Color normal = e.HeadPart!.Renderer!.SharedMaterial!.OutlineColor;
        e.SetInvincible();
        Game.StepSeconds(3);
        e.SetInvincible();
        // This is 5.5 s after the first shield began but only 2.5 s after the second, so an end
        // timer left over from the first would show up here.
        Game.StepSeconds(2.5);
        Assert.True(e.Invincibility, "the first shield's end does not end the second");
        Assert.True(e.IsShieldRunning);
        Game.StepSeconds(2.7);
        Assert.False(e.Invincibility);
        Assert.Equal(normal, e.HeadPart.Renderer!.SharedMaterial!.OutlineColor);
        // A shielded snake neither dies nor is cut.
        e.SetInvincible();
        Game.Step(1);
        e.Die();
        e.CutBody(e.Parts().ElementAt(1));
        Assert.False(e.IsDead);
        Assert.Equal(2, Segments(e));
    }

    [Fact]
    public void Overlapping_magnets_keep_the_wide_mouth_until_the_later_end()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero);
        p.StartMove();
        p.ActiveMagnet(2f);
        // The first magnet would end at 2 s and the second ends at 3.5 s. The checks fall at 2.7
        // s, when only the second can hold the mouth wide, and at 3.7 s, when both are over.
        Game.StepSeconds(1.5);
        p.ActiveMagnet(2f);
        Game.StepSeconds(1.2);
        Assert.True(p.HeadPart!.Mouth!.IsActiveMagnet);
        Game.StepSeconds(1f);
        Assert.False(p.HeadPart.Mouth.IsActiveMagnet);
        Assert.False(p.HeadPart._magnetFX!.ActiveSelf);
    }

    [Fact]
    public void One_item_that_two_mouths_touch_in_one_step_is_applied_once()
    {
        Player_TimeAttack p = NewPlayer(new Vector3(-1f, 0f, 0f), yaw: 90f, segments: 0);
        Enemy_TimeAttack e = NewEnemy(new Vector3(1f, 0f, 0f), yaw: 270f, segments: 0);
        RaiseTo(e, 3);
        // Far apart first, so the heads do not meet; the mouths bind on the first frame.
        p.HeadTF.Position = new Vector3(-2.2f, 0f, 0f);
        e.HeadTF.Position = new Vector3(2.2f, 0f, 0f);
        Game.Step(2);
        // Either mouth may win the feed, which lies 2.2 units from both heads, so the levels are
        // summed: one application raises the sum by 1, two would raise it by 2.
        int levels = p.Level + e.Level;
        GameItem feed = Field.SpawnFeed(Vector3.Zero)!;
        Game.StepSeconds(0.6);
        Assert.Equal(levels + 1, p.Level + e.Level);
        Assert.False(feed.GameObject.ActiveSelf);
        Assert.DoesNotContain(feed, Field.FeedOnField);
    }

    [Fact]
    public void An_item_returned_to_its_pool_during_the_flight_is_not_applied()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 90f, segments: 0);
        Game.Step(2);
        // Score is static and may carry points from earlier play, so it is compared with its value
        // before the feed.
        int scoreBefore = Player_TimeAttack.Score;
        GameItem feed = Field.SpawnFeed(new Vector3(1.5f, 0f, 0f))!;
        Game.Step(3);
        // Claimed shows that the mouth has taken the feed and the flight is under way; without
        // this the test could pass on a feed that was never picked up.
        Assert.True(feed.Claimed);
        Field.ReturnItem(feed);
        Game.StepSeconds(0.5);
        Assert.Equal(1, p.Level);
        Assert.Equal(scoreBefore, Player_TimeAttack.Score);
    }

    [Fact]
    public void A_magnet_item_is_left_on_the_field_while_the_magnet_runs_and_items_then_fly_in_slower()
    {
        Player_TimeAttack p = NewPlayer(Vector3.Zero, yaw: 90f, segments: 0);
        p.StartMove();
        p.StopMove();
        Game.Step(2);
        p.ActiveMagnet(5f);
        GameItem magnet = Field.SpawnItem(EGameItemType.Magnet, new Vector3(4f, 0f, 0f))!;
        // The wait is longer than a 0.5 s flight, so an accepted item would be gone by now.
        Game.StepSeconds(0.8);
        Assert.True(magnet.GameObject.ActiveSelf);
        Assert.False(magnet.Claimed);

        // The feed lies as far away as the magnet item, 4 units, so its being eaten shows that the
        // magnet item was within reach and was left on purpose. The checks come 0.3 s and 0.65 s
        // after the spawn, on either side of the flight's end, while the 5 s magnet still runs.
        GameItem feed = Field.SpawnFeed(new Vector3(-4f, 0f, 0f))!;
        Game.StepSeconds(0.3);
        Assert.True(feed.GameObject.ActiveSelf, "a magnet flight takes 0.5 s");
        Game.StepSeconds(0.35);
        Assert.False(feed.GameObject.ActiveSelf);
        Assert.Equal(2, p.Level);
    }

    private static T ObjectUtilLoad<T>(string path) where T : Component =>
        Quillmark.Util.ObjectUtil.LoadAndInstantiate<T>(path, null)!;

    /// <summary>A snake root that is not a field snake, as the boss is.</summary>
    private sealed class BossProbe : ISnakeBase
    {
        /// <summary>
        /// The host lends its game object, transforms and head; the other members give fixed
        /// answers or do nothing.
        /// </summary>
        private readonly SnakeBase_TimeAttack _host;
        public BossProbe(SnakeBase_TimeAttack host) => _host = host;
        public GameObject GO => _host.GO;
        public Transform TF => _host.TF;
        /// <summary>
        /// The probe has no chain of its own, so both ends are null.
        /// </summary>
        public LinkedListNode<ISnakePart>? HeadNode => null;
        public LinkedListNode<ISnakePart>? TailNode => null;
        public void Init(Action? onDie, float speed) { }
        public ISnakePart Head => _host.Head;
        public Transform HeadTF => _host.HeadTF;
        public Vector3 TargetScale => Vector3.One;
        public Vector3 HeadRotation { get; set; }
        public Vector3 HeadPosition { get; set; }
        public Color OriginOutlineColor => Color.Black;
        public bool IsDead => false;
        public Quillmark.Statics.EColorType MainColor => Quillmark.Statics.EColorType.Red;
        public int Level => 10;
        public bool Invincibility { get; set; }
        public int SkinID => -1;
        public void StartMove() { }
        public void StopMove() { }
        public void CutBody(ISnakePart body) { }
        public void Die() { }
        public void ChangeSkin(Vellicor.Skin.SkinItem? skinItem) { }
        public void RefreshOutlineColor(Color color) { }
        public bool IsPlayer => false;
        public void OnChangeSkin() { }
        public void LevelUp(bool skipBounce) { }
        /// <summary>
        /// The comparison is strict: at level 10 it beats a 9 but not another 10.
        /// </summary>
        public bool GetWin(int otherLevel) => otherLevel < Level;
    }
}
