/*
 * Checks pooled visual effects at two levels, first an ObjectPool driven directly and then the
 * EffectManager that spawns from such pools and gets its effects back, and after that the
 * end-of-clip callback of AniTrigger. The test classes share one pattern: a TestGame made in a
 * field initialiser, statics reset in the constructor, and the same resets in Dispose before the
 * game itself goes. Tests move time on with Step and StepSeconds, so delays and returns are
 * checked at chosen moments. Results are mostly read from a pool's Count, which falls when an
 * effect is handed out and rises when it comes back.
 */
using Engine;
using Engine.Testing;
using System.Reflection;
using Quillmark.Statics;

namespace Vellicor.Tests.Game;

/// <summary>A marker component for pool tests.</summary>
internal sealed class Puff : Behaviour { }

/// <summary>The game's small effect pool: oldest first, growth by the caller's count.</summary>
public sealed class EffectsPoolTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly Transform _parent = new GameObject("Parent").Transform;
    private readonly Puff _template;

    public EffectsPoolTests()
    {
        // Field initialisers run before this body, so _game and _parent already exist when the
        // statics are reset.
        StaticState.ResetForTests();
        var t = new GameObject("Puff");
        // Scale and rotation differ from the defaults, so the placement test can tell values taken
        // from the template from a transform nobody touched.
        t.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        t.Transform.Rotation = Quaternion.Euler(0f, 90f, 0f);
        _template = t.AddComponent<Puff>();
    }

    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    [Fact]
    public void The_pool_starts_with_its_size_of_hidden_clones_under_its_parent()
    {
        // The last argument is the permission to grow; with false the pool stays at the four
        // clones made here.
        var pool = new ObjectPool<Puff>(_template, 4, _parent, false);
        Assert.Equal(4, pool.Count);
        Assert.Equal(4, _parent.ChildCount);
        for (int i = 0; i < 4; i++) Assert.False(_parent.GetChild(i).GameObject.ActiveSelf);
    }

    [Fact]
    public void The_object_that_waited_longest_goes_out_first()
    {
        var pool = new ObjectPool<Puff>(_template, 3, _parent, false);
        Puff a = pool.PopElement(1, Vector3.Zero)!;
        // Puts a behind the two clones still waiting. The next two requests must give those, and
        // the third gives a again; a pool that reused the latest return would hand out a at once.
        pool.PushElement(a);
        Puff b = pool.PopElement(1, Vector3.Zero)!;
        Puff c = pool.PopElement(1, Vector3.Zero)!;
        Puff again = pool.PopElement(1, Vector3.Zero)!;

        Assert.NotSame(a, b);
        Assert.NotSame(b, c);
        Assert.Same(a, again);
    }

    [Fact]
    public void A_handed_out_object_is_active_at_the_position_with_the_templates_or_the_given_placement()
    {
        var pool = new ObjectPool<Puff>(_template, 2, _parent, false);
        Puff p = pool.PopElement(1, new Vector3(3f, 4f, 5f))!;
        Assert.True(p.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(3f, 4f, 5f), p.Transform.Position);
        Assert.Equal(new Vector3(2f, 2f, 2f), p.Transform.LocalScale);
        // Angles are compared to two decimals because they are read back from a quaternion and
        // pick up rounding.
        Assert.Equal(90f, p.Transform.EulerAngles.y, 2);

        // With both optional arguments given, the template's scale of 2 and yaw of 90 must not
        // show through.
        Puff q = pool.PopElement(1, Vector3.One, new Vector3(0.5f, 0.5f, 0.5f), Quaternion.Euler(0f, 30f, 0f))!;
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), q.Transform.LocalScale);
        Assert.Equal(30f, q.Transform.EulerAngles.y, 2);

        pool.PushElement(q);
        Assert.False(q.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The pool starts with two clones, and two requests empty it. The third request makes it grow
    /// by the caller's number: 2 + 1 = 3 or 2 + 10 = 12. Without permission it stays at 2 and the
    /// third request gives null.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 3)]
    [InlineData(true, 10, 12)]
    [InlineData(false, 10, 2)]
    public void An_empty_pool_grows_by_the_callers_count_only_when_it_may(bool dynamic, int growth, int created)
    {
        var pool = new ObjectPool<Puff>(_template, 2, _parent, dynamic);
        pool.PopElement(growth, Vector3.Zero);
        pool.PopElement(growth, Vector3.Zero);
        Puff? third = pool.PopElement(growth, Vector3.Zero);

        Assert.Equal(dynamic, third is not null);
        Assert.Equal(created, pool.CreatedCount);
        // Clones made by growth must hang under the same parent as the first ones, so the child
        // count follows CreatedCount.
        Assert.Equal(created, _parent.ChildCount);
    }

    [Fact]
    public void A_destroyed_object_or_a_missing_template_gives_nothing()
    {
        var pool = new ObjectPool<Puff>(_template, 1, _parent, true);
        // Destroys the one waiting clone while its entry is still in the pool. No step runs before
        // the request, so the pool has to notice the dead object at once, and it answers null even
        // though it may grow.
        EngineObject.Destroy(_parent.GetChild(0).GameObject);
        Assert.Null(pool.PopElement(1, Vector3.Zero));

        var none = new ObjectPool<Puff>(null, 3, _parent, true);
        Assert.Null(none.PopElement(1, Vector3.Zero));
        // A pool without a template also refuses objects pushed from outside, so its count stays
        // at zero.
        none.PushElement(_template);
        Assert.Equal(0, none.Count);
    }

    [Fact]
    public void An_object_pushed_twice_is_queued_once()
    {
        var pool = new ObjectPool<Puff>(_template, 2, _parent, false);
        Puff a = pool.PopElement(1, Vector3.Zero)!;
        pool.PushElement(a);
        pool.PushElement(a);
        Puff first = pool.PopElement(1, Vector3.Zero)!;
        Puff second = pool.PopElement(1, Vector3.Zero)!;
        Assert.NotSame(first, second);
        // This is the check that catches a double entry. With a queued twice, the first two
        // requests would still differ, but a third would hand out a again instead of null.
        Assert.Null(pool.PopElement(1, Vector3.Zero));
    }
}

/// <summary>The effect spawner: its pools, view and range tests, the bubble limit and the way back.</summary>
public sealed class EffectsTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly LogCapture _logs = Log.Capture();
    private readonly CameraManager _camera;

    public EffectsTests()
    {
        StaticState.ResetForTests();
        EffectManager.ResetForTests();
        CameraManager.ResetForTests();
        // Must come before the first read of EffectManager.Instance, which builds the spawner on
        // demand from the template registered at that moment.
        EffectTemplates.Register();
        _camera = CameraManager.Instance!;
        _camera.InitDefaultSetting(); // looks down on the origin, orthographic size 20
    }

    public void Dispose()
    {
        EffectManager.ResetForTests();
        CameraManager.ResetForTests();
        // The upgrade test sets a current field, which is static and would otherwise reach the
        // next test.
        GameModeManager.ResetForTests();
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// Goes through Instance on each read, so the first use in a test builds the spawner, and a use
    /// after Destroy builds a new one. Tests that depend on the moment of creation read it once
    /// into a local.
    /// </summary>
    private static EffectManager Fx => EffectManager.Instance!;

    private static readonly Vector3 InView = new(1f, 0f, 2f);
    /// <summary>
    /// At an orthographic size of 20, a point 300 units to the side lies far outside the picture.
    /// </summary>
    private static readonly Vector3 OutOfView = new(300f, 0f, 0f);

    /// <summary>
    /// Effects in play are not counted, so a spawn lowers this by one and a return raises it again.
    /// </summary>
    private static int Waiting(InGameEffectType type) => Fx.GetPool(type)!.Count;

    [Theory]
    [InlineData(InGameEffectType.ItemEarnedEffect, 10)]
    [InlineData(InGameEffectType.EatBubble, 20)]
    [InlineData(InGameEffectType.LevelUp, 10)]
    [InlineData(InGameEffectType.ShieldRule, 10)]
    [InlineData(InGameEffectType.ShieldRuleAttack, 10)]
    public void The_spawner_is_made_once_with_each_pool_at_its_size(InGameEffectType type, int size)
    {
        EffectManager first = Fx;
        Assert.Same(first, EffectManager.Instance);
        Assert.Equal(size, Waiting(type));
        Assert.All(new[] { EUpgradeType.Level, EUpgradeType.Speed, EUpgradeType.Item }, u => Assert.Equal(5, first.GetUpgradePool(u)!.Count));
        Assert.Equal(11, first.InkColors.Count);
    }

    [Fact]
    public void A_missing_spawner_template_says_no_prefab_and_gives_nothing()
    {
        // Replaces the template from the constructor with an object that has no EffectManager
        // component. Nothing has read Instance yet, so the first read meets this one.
        Resources.RegisterTemplate(EffectManager.TEMPLATE_PATH, () => new GameObject("NotASpawner"));
        Assert.Null(EffectManager.Instance);
        Assert.True(_logs.Contains("No Prefab"));
    }

    /// <summary>
    /// Ink_Black_Red gives Red, so the first word after the prefix does not settle the colour.
    /// Names without a colour word give EColorType.Length, for which there is no ink pool.
    /// </summary>
    [Theory]
    [InlineData("InkEffect_Blue", EColorType.Blue)]
    [InlineData("InkEffect_Brown", EColorType.Brown)]
    [InlineData("Ink_Black_Red", EColorType.Red)]
    [InlineData("Ink_Rainbow", EColorType.Rainbow)]
    [InlineData("Ink_01", EColorType.Length)]
    [InlineData("Splash", EColorType.Length)]
    public void An_ink_templates_colour_comes_from_its_name(string name, EColorType expected)
    {
        Assert.Equal(expected, EffectManager.ColorOfName(name));
    }

    [Fact]
    public void Two_ink_templates_of_one_colour_keep_the_first_and_log_the_other()
    {
        Resources.RegisterTemplate("Test/InkA", () => InkTemplate("InkEffect_Red"));
        // The trailing word does not change the colour, so this name also counts as Red and
        // collides with the first.
        Resources.RegisterTemplate("Test/InkB", () => InkTemplate("InkEffect_Red_Again"));
        Resources.RegisterTemplate(EffectManager.TEMPLATE_PATH, () =>
        {
            var root = new GameObject("EffectManager");
            EffectManager m = root.AddComponent<EffectManager>();
            // Array order decides which template is kept, so InkA must stand first. The later
            // identity check relies on Load giving the same object for the same path.
            m._inkEffectPrefabs = new[] { Resources.Load<Effect>("Test/InkA")!, Resources.Load<Effect>("Test/InkB")! };
            return root;
        });
        EffectManager fx = Fx;
        Assert.Equal(new[] { EColorType.Red }, fx.InkColors);
        Assert.Same(Resources.Load<Effect>("Test/InkA"), fx.GetInkPool(EColorType.Red)!.OriginPrefab);
        Assert.True(_logs.Contains("two ink templates for Red"));

        static GameObject InkTemplate(string name)
        {
            var go = new GameObject(name);
            go.AddComponent<Effect>();
            return go;
        }
    }

    [Fact]
    public void An_effect_out_of_view_is_not_spawned()
    {
        Fx.SpawnFX(true, InGameEffectType.LevelUp, OutOfView);
        // A scale is passed because GetInk refuses a request without one; leaving it out would
        // hide whether the view test works.
        Fx.GetInk(EColorType.Blue, OutOfView, Vector3.One);
        Assert.Equal(10, Waiting(InGameEffectType.LevelUp));
        Assert.Equal(10, Fx.GetInkPool(EColorType.Blue)!.Count);
    }

    [Fact]
    public void A_spawned_effect_plays_where_asked_and_returns_when_its_particles_finish()
    {
        var at = new Vector3(2f, 1f, 3f);
        Fx.SpawnFX(false, InGameEffectType.LevelUp, at, new Vector3(3f, 3f, 3f));
        Assert.Equal(9, Waiting(InGameEffectType.LevelUp));
        // Single also checks that exactly one such effect is found: the nine still waiting do not
        // turn up in this search.
        Effect fx = Fx.GetComponentsInChildren<Effect>().Single(e => e.GameObject.Name == "LevelUp");
        Assert.Equal(at, fx.Transform.Position);
        Assert.Equal(3f, fx.Transform.LocalScale.x);

        _game.Step(2);
        // Particles must be alive first; otherwise an effect that never played would pass the
        // return check below.
        Assert.True(fx.Particle!.ParticleCount > 0);
        _game.StepSeconds(3);
        Assert.Equal(10, Waiting(InGameEffectType.LevelUp));
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Fact]
    public void Without_a_scale_an_effect_takes_its_templates_scale()
    {
        Fx.SpawnFX(false, InGameEffectType.ItemEarnedEffect, InView);
        Effect fx = Fx.GetComponentsInChildren<Effect>().Single();
        Assert.Equal(Fx.GetPool(InGameEffectType.ItemEarnedEffect)!.OriginScale, fx.Transform.LocalScale);
    }

    [Fact]
    public void The_players_bubbles_come_a_fifth_of_a_second_later_and_one_per_frame()
    {
        EffectManager fx = Fx;
        // One frame has to pass first, because a bubble asked for before that is dropped.
        _game.Step();
        fx.SpawnFX(true, InGameEffectType.EatBubble, InView);
        fx.SpawnFX(true, InGameEffectType.EatBubble, InView);
        Assert.Equal(20, Waiting(InGameEffectType.EatBubble));

        // At 0.15 s the delay of 0.2 s is still running. At 0.25 s it is over, and the count is 19
        // rather than 18 because the second request came in the same frame as the first.
        _game.StepSeconds(0.15);
        Assert.Equal(20, Waiting(InGameEffectType.EatBubble));
        _game.StepSeconds(0.1);
        Assert.Equal(19, Waiting(InGameEffectType.EatBubble));
    }

    [Fact]
    public void A_bubble_asked_for_before_a_frame_has_passed_is_dropped()
    {
        EffectManager fx = Fx;
        fx.SpawnFX(true, InGameEffectType.EatBubble, InView);
        // Waits past the 0.2 s delay, so a full pool means the bubble was dropped and not merely
        // late.
        _game.StepSeconds(0.3);
        Assert.Equal(20, Waiting(InGameEffectType.EatBubble));
    }

    [Fact]
    public void Other_snakes_share_one_bubble_limit_of_a_hundredth_of_a_second()
    {
        // Frames of 4 ms are shorter than the 10 ms limit, so steps can land both inside and
        // outside it.
        _game.FrameTime = 0.004;
        EffectManager fx = Fx;
        _game.Step(3); // 0.012 s
        fx.SpawnFX(false, InGameEffectType.EatBubble, InView);
        _game.Step(1); // 0.004 s later: still inside the limit, whichever snake asks
        fx.SpawnFX(false, InGameEffectType.EatBubble, InView);
        // The player's own limit is apart.
        fx.SpawnFX(true, InGameEffectType.EatBubble, InView);
        _game.Step(2); // 0.012 s after the first: allowed again
        fx.SpawnFX(false, InGameEffectType.EatBubble, InView);
        // Long enough for the player's delayed bubble to come out too. Three of the four requests
        // pass, the first, the player's and the last, so 20 - 3 = 17.
        _game.StepSeconds(0.25);
        Assert.Equal(17, Waiting(InGameEffectType.EatBubble));
    }

    [Theory]
    [InlineData(InGameEffectType.ShieldRule, 11)]
    [InlineData(InGameEffectType.ShieldRuleAttack, 20)]
    [InlineData(InGameEffectType.LevelUp, 20)]
    public void An_exhausted_pool_grows_by_one_for_the_shield_flash_and_by_ten_otherwise(InGameEffectType type, int made)
    {
        // The pools hold ten and no time passes between the calls, so nothing returns and the
        // eleventh request forces growth: 10 + 1 = 11 for the shield flash, 10 + 10 = 20 for the
        // others.
        for (int i = 0; i < 11; i++) Fx.SpawnFX(false, type, InView);
        Assert.Equal(made, Fx.GetPool(type)!.CreatedCount);
    }

    [Fact]
    public void An_ink_splash_needs_a_scale_and_scales_its_two_blobs()
    {
        Fx.GetInk(EColorType.Green, InView, null);
        Assert.Equal(10, Fx.GetInkPool(EColorType.Green)!.Count);

        Fx.GetInk(EColorType.Green, InView, new Vector3(3f, 3f, 3f));
        Effect ink = Fx.GetComponentsInChildren<Effect>().Single();
        Assert.Equal("InkEffect_Green", ink.GameObject.Name);
        Assert.Equal(new Vector3(3f, 3f, 3f), ink.Child1!.LocalScale);
        Assert.Equal(new Vector3(3f, 3f, 3f), ink.Child2!.LocalScale);
        // The requested scale goes to the two children alone; the root keeps the template's scale,
        // or the blobs would be scaled twice.
        Assert.Equal(Fx.GetInkPool(EColorType.Green)!.OriginScale, ink.Transform.LocalScale);

        _game.StepSeconds(3);
        Assert.Equal(10, Fx.GetInkPool(EColorType.Green)!.Count);
    }

    [Fact]
    public void An_ink_colour_without_a_pool_shows_nothing()
    {
        Fx.GetInk(EColorType.Length, InView, Vector3.One);
        Assert.Empty(Fx.GetComponentsInChildren<Effect>());
    }

    [Fact]
    public void An_upgrade_burst_shows_only_near_the_players_head_and_returns_after_two_seconds()
    {
        // A head in the scene is not enough. The burst is refused until a current field holds a
        // player whose head is near, and the steps below lift these conditions one at a time.
        SnakeHead_TimeAttack head = new GameObject("Head").AddComponent<SnakeHead_TimeAttack>();
        head.Transform.Position = new Vector3(0f, 0f, 0f);

        Fx.GetUpgradeFX(EUpgradeType.Speed, new Vector3(0f, 0.2f, 5f));
        Assert.Equal(5, Fx.GetUpgradePool(EUpgradeType.Speed)!.Count); // no match yet

        StubField field = new GameObject("Field").AddComponent<StubField>();
        GameModeManager.SetCurrent(field);
        Fx.GetUpgradeFX(EUpgradeType.Speed, new Vector3(0f, 0.2f, 5f));
        Assert.Equal(5, Fx.GetUpgradePool(EUpgradeType.Speed)!.Count); // a match without a player

        field.HeldPlayer = HeadOnlySnake.Create(head);
        // Refused at 25 units from the head and shown at 5 units below, which brackets the range
        // without fixing its exact limit.
        Fx.GetUpgradeFX(EUpgradeType.Speed, new Vector3(25f, 0.2f, 0f));
        Assert.Equal(5, Fx.GetUpgradePool(EUpgradeType.Speed)!.Count);

        Fx.GetUpgradeFX(EUpgradeType.Speed, new Vector3(0f, 0.2f, 5f));
        Assert.Equal(4, Fx.GetUpgradePool(EUpgradeType.Speed)!.Count);
        _game.StepSeconds(1.9);
        Assert.Equal(4, Fx.GetUpgradePool(EUpgradeType.Speed)!.Count);
        // Brings the total to 2.1 s, just past the two seconds after which the burst goes back.
        _game.StepSeconds(0.2);
        Assert.Equal(5, Fx.GetUpgradePool(EUpgradeType.Speed)!.Count);
    }

    [Fact]
    public void Return_into_an_unknown_map_does_nothing()
    {
        Fx.SpawnFX(false, InGameEffectType.ShieldRule, InView);
        Effect e = Fx.GetComponentsInChildren<Effect>().Single();
        // The type argument chooses the map and the number the pool within it. The number is that
        // of a real effect, but under EBoostType no pool is found, so the effect stays in play.
        Fx.Return<EBoostType>((int)InGameEffectType.ShieldRule, e);
        Assert.True(e.GameObject.ActiveSelf);
        Assert.Equal(9, Waiting(InGameEffectType.ShieldRule));
    }

    [Fact]
    public void Destroying_the_spawner_takes_its_playing_effects_and_the_next_request_builds_afresh()
    {
        EffectManager old = Fx;
        old.SpawnFX(false, InGameEffectType.LevelUp, InView);
        Effect playing = old.GetComponentsInChildren<Effect>().Single();

        EffectManager.Destroy();
        // A second call with nothing left to destroy must do no harm.
        EffectManager.Destroy();
        _game.Step();
        Assert.False(EngineObject.IsAlive(old));
        Assert.False(EngineObject.IsAlive(playing));
        // Current reports the spawner without building one; reading Instance here would create a
        // new one and spoil the check.
        Assert.Null(EffectManager.Current);

        EffectManager fresh = Fx;
        Assert.NotSame(old, fresh);
        // Waits beyond the time at which the old effect would have returned. A late return landing
        // in the new pool would lift its count above ten.
        _game.StepSeconds(3);
        Assert.Equal(10, Waiting(InGameEffectType.LevelUp));
        Assert.Equal(10, fresh.GetPool(InGameEffectType.LevelUp)!.CreatedCount);
    }
}

/// <summary>Counts calls, for the end-of-clip relay.</summary>
public sealed class AniTriggerTests : IDisposable
{
    public AniTriggerTests() => StaticState.ResetForTests();

    /// <summary>
    /// Steps of 0.1 s make the one-second clip last about ten steps. As a field initialiser this
    /// runs before the constructor body, although it stands below it.
    /// </summary>
    private readonly TestGame _game = new(0.1);

    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    [Fact]
    public void The_end_event_of_a_clip_calls_the_stored_callback()
    {
        var clip = new AnimationClip("Count") { Length = 1f };
        clip.AddEvent(1f, "OnEnd");
        var controller = new AnimatorController();
        controller.AddState("Count", clip);
        var go = new GameObject("CountDown");
        AniTrigger trigger = go.AddComponent<AniTrigger>();
        int ended = 0;
        trigger.Init(() => ended++);
        go.AddComponent<Animator>().Controller = controller;

        _game.Step(5);
        Assert.Equal(0, ended);
        // Thirteen steps make 1.3 s, which is past the event at 1 s with some frames to spare and
        // short of a second pass through the clip.
        _game.Step(8);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void Without_a_callback_the_end_does_nothing()
    {
        AniTrigger trigger = new GameObject("T").AddComponent<AniTrigger>();
        trigger.OnEnd();
        int n = 0;
        trigger.Init(() => n++);
        trigger.OnEnd();
        // Null clears the stored callback, so of the three calls to OnEnd just the middle one
        // counts.
        trigger.Init(null);
        trigger.OnEnd();
        Assert.Equal(1, n);
    }
}

/// <summary>A player snake that is only its head.</summary>
public class HeadOnlySnake : DispatchProxy
{
    private ISnakePart? _head;

    internal static IFieldSnake Create(ISnakePart head)
    {
        // The generated object implements IFieldSnake and also derives from HeadOnlySnake, so it
        // can be cast back to receive its head. That derivation is why the class cannot be sealed.
        IFieldSnake snake = DispatchProxy.Create<IFieldSnake, HeadOnlySnake>();
        ((HeadOnlySnake)(object)snake)._head = head;
        return snake;
    }

    /// <summary>
    /// Every call on the proxied interface arrives here. The getter of Head gives the stored part;
    /// any other member does nothing and answers with the default of its return type.
    /// </summary>
    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        if (targetMethod?.Name == "get_Head") return _head;
        Type? r = targetMethod?.ReturnType;
        // Value types need a real boxed default, so a bool member answers false and an int member
        // 0; void and reference types get null.
        return r is null || r == typeof(void) || !r.IsValueType ? null : Activator.CreateInstance(r);
    }
}
