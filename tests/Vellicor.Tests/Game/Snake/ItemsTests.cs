/*
 * Follows field items from the layer set-up to the moment a snake eats them. ItemsLayerTests
 * checks which physics layers meet, and ItemsTests runs items through GameItemPools: GetItem puts
 * one on the field, CheckScale starts the idle motion of a power-up, and ReturnItem or
 * ReturnAllItem ends it. GameItemPickup covers the last stretch, with Absorb flying an item to the
 * mouth and Apply giving its effect. Small probes take the place of the snake and record or feed
 * what the code under test asks for. Set-up order matters: statics are reset first, then come
 * layers, templates and pools.
 */
using Engine;
using Engine.Testing;

namespace Vellicor.Tests.Game;

/// <summary>A stand-in player whose size and life the tests set.</summary>
internal sealed class ScaleProbe : IItemScaleSource
{
    /// <summary>
    /// Can be changed after CheckScale has been called; the item reads it again as frames pass,
    /// which is what the following tests rely on.
    /// </summary>
    public Vector3 TargetScale { get; set; } = Vector3.One;
    public bool IsDead { get; set; }
}

/// <summary>Records which item calls a snake received.</summary>
internal sealed class TakerProbe : IItemTaker
{
    public readonly List<string> Calls = new();
    public void Boost() => Calls.Add("Boost");
    public void SetInvincible() => Calls.Add("SetInvincible");
    public void ActiveMagnet() => Calls.Add("ActiveMagnet");
    /// <summary>
    /// The flags go into the text, so a test that compares strings also checks the arguments.
    /// </summary>
    public void TryAddBody(bool levelUp, bool skipBounce) => Calls.Add($"TryAddBody({levelUp},{skipBounce})");
}

/// <summary>Counts the trigger contacts its object hears.</summary>
internal sealed class TriggerProbe : Behaviour
{
    /// <summary>
    /// Keeps one entry per contact and does not filter repeats.
    /// </summary>
    public readonly List<Collider> Entered = new();
    protected override void OnTriggerEnter(Collider other) => Entered.Add(other);
}

/// <summary>The physics layers of the field and what meets what.</summary>
public sealed class ItemsLayerTests : IDisposable
{
    private readonly TestGame _game = new();

    public ItemsLayerTests()
    {
        StaticState.ResetForTests();
        ObjectLayer.Setup();
    }

    public void Dispose()
    {
        StaticState.ResetForTests();
        _game.Dispose();
    }

    [Fact]
    public void The_five_layers_are_distinct_and_found_by_name()
    {
        int[] layers = { ObjectLayer.Head, ObjectLayer.Body, ObjectLayer.Wall, ObjectLayer.GameItem, ObjectLayer.Mouth };
        // A layer is one bit in a 32-bit mask, so numbers outside 0 to 31 cannot be used.
        Assert.All(layers, l => Assert.InRange(l, 0, 31));
        Assert.Equal(5, layers.Distinct().Count());
        Assert.Equal("GameItem", LayerMask.LayerToName(ObjectLayer.GameItem));
        Assert.Equal("Mouth", LayerMask.LayerToName(ObjectLayer.Mouth));
        // A second set-up keeps the numbers.
        ObjectLayer.Setup();
        Assert.Equal(layers, new[] { ObjectLayer.Head, ObjectLayer.Body, ObjectLayer.Wall, ObjectLayer.GameItem, ObjectLayer.Mouth });
    }

    [Fact]
    public void A_name_already_given_keeps_its_layer_and_a_renamed_layer_is_found_again()
    {
        try
        {
            // Layer names and the collision matrix are shared by the whole process, so this test
            // wipes them inside a try and restores them in the finally block even when an
            // assertion fails.
            LayerMask.ResetLayerNames();
            Physics.ResetCollisionMatrix();
            LayerMask.SetLayerName(20, "Head");
            // Setup is not called here. Reading Head has to find the name given by hand, and the
            // next lines show that the same read also named the other layers and set the matrix.
            Assert.Equal(20, ObjectLayer.Head);
            Assert.Equal("Mouth", LayerMask.LayerToName(ObjectLayer.Mouth));
            Assert.True(Physics.GetIgnoreLayerCollision(ObjectLayer.Head, ObjectLayer.Mouth));
            Assert.False(Physics.GetIgnoreLayerCollision(ObjectLayer.Head, ObjectLayer.Body));

            // Another set of names later (a new start-up): the cached numbers are checked, not trusted.
            LayerMask.ResetLayerNames();
            LayerMask.SetLayerName(21, "GameItem");
            // After the names were wiped, a number remembered from before would be wrong; the
            // lookup must find 21 by name.
            Assert.Equal(21, ObjectLayer.GameItem);
        }
        finally
        {
            LayerMask.ResetLayerNames();
            Physics.ResetCollisionMatrix();
            // Comes last, because it needs cleared names and a cleared matrix to put the usual
            // layout back for later tests.
            ObjectLayer.Setup();
        }
    }

    /// <summary>
    /// The third value says whether the pair meets. A mouth meets items but neither heads nor
    /// bodies, while a head meets heads, bodies and walls but no items, so eating and crashing are
    /// heard by different colliders.
    /// </summary>
    [Theory]
    [InlineData("Mouth", "GameItem", true)]
    [InlineData("Head", "Head", true)]
    [InlineData("Head", "Body", true)]
    [InlineData("Head", "Wall", true)]
    [InlineData("Mouth", "Head", false)]
    [InlineData("Mouth", "Body", false)]
    [InlineData("GameItem", "Head", false)]
    [InlineData("GameItem", "GameItem", false)]
    [InlineData("Body", "Body", false)]
    [InlineData("Wall", "Body", false)]
    [InlineData("Default", "GameItem", true)]
    [InlineData("Radar", "Head", true)]
    [InlineData("Radar", "GameItem", true)]
    [InlineData("Radar", "Body", false)]
    [InlineData("Radar", "Wall", false)]
    [InlineData("Radar", "Default", false)]
    public void Layers_meet_as_the_field_needs(string a, string b, bool meet)
    {
        // The engine stores which pairs are ignored, so the answer is negated to compare it with
        // whether they meet.
        Assert.Equal(meet, !Physics.GetIgnoreLayerCollision(LayerMask.NameToLayer(a), LayerMask.NameToLayer(b)));
    }

    [Fact]
    public void A_mouth_hears_an_item_and_a_head_does_not()
    {
        GameItemTemplates.Register();
        var pools = new GameItemPools(GameItemTemplates.OriginItems(), null);
        GameItem item = pools.GetItem(EGameItemType.Feed)!;
        item.Transform.Position = new Vector3(0f, 0.5f, 0f);

        // Both probes have a radius of 1 and sit 0.5 from the item, one on each side, so both
        // overlap it equally and the layer alone decides who hears it.
        TriggerProbe mouth = Probe("Mouth", ObjectLayer.Mouth, new Vector3(0.5f, 0.5f, 0f));
        TriggerProbe head = Probe("Head", ObjectLayer.Head, new Vector3(-0.5f, 0.5f, 0f));
        _game.Step(3);

        Assert.Contains(item.Collider!, mouth.Entered);
        Assert.DoesNotContain(item.Collider!, head.Entered);
    }

    /// <summary>
    /// The sphere is left as an ordinary collider; the contact still counts as a trigger because
    /// the item's own collider is one.
    /// </summary>
    private static TriggerProbe Probe(string name, int layer, Vector3 at)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = 1f;
        return go.AddComponent<TriggerProbe>();
    }
}

/// <summary>The item templates, the per-type pools, the power-ups' idle and the pick-up.</summary>
public sealed class ItemsTests : IDisposable
{
    private readonly TestGame _game = new();
    private readonly LogCapture _logs = Log.Capture();
    /// <summary>
    /// Starts empty and is the parent of the pooled items, so its child count is the number of
    /// items made for all types together.
    /// </summary>
    private readonly Transform _poolTF;
    private readonly GameItemPools _pools;

    public ItemsTests()
    {
        StaticState.ResetForTests();
        // Comes before the templates, whose objects carry the number of the GameItem layer.
        ObjectLayer.Setup();
        GameItemTemplates.Register();
        _poolTF = new GameObject("Pool").Transform;
        _pools = new GameItemPools(GameItemTemplates.OriginItems(), _poolTF);
    }

    public void Dispose()
    {
        _logs.Dispose();
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// States the pose and condition that GetItem must give an item, whatever happened to it
    /// before.
    /// </summary>
    private static void AssertOnField(GameItem item)
    {
        Assert.True(item.GameObject.ActiveSelf);
        Assert.True(item.Collider!.Enabled);
        Vector3 e = item.Transform.EulerAngles;
        // Euler angles are read in the range 0 to 360, so 348 is a tilt of -12 degrees.
        Assert.Equal(348f, e.x, 2);
        Assert.Equal(180f, e.y, 2);
        // A roll of zero can be read back as slightly under 360. Folding the upper half down turns
        // 359.999 into -0.001, which passes.
        Assert.Equal(0f, e.z < 180f ? e.z : e.z - 360f, 2);
    }

    [Theory]
    [InlineData(EGameItemType.Speed)]
    [InlineData(EGameItemType.Invincible)]
    [InlineData(EGameItemType.Magnet)]
    [InlineData(EGameItemType.Feed)]
    public void Each_template_is_an_item_of_its_own_type_with_a_trigger_on_the_item_layer(EGameItemType type)
    {
        GameItem? template = Resources.Load<GameItem>(GameItemTemplates.PathOf(type));
        Assert.NotNull(template);
        Assert.Equal(type, template!.Type);
        Assert.NotNull(template.Renderer);
        Assert.True(template.Collider!.IsTrigger);
        Assert.Equal(ObjectLayer.GameItem, template.GameObject.Layer);
        // The pools keep the loaded template object itself, not a copy of it.
        Assert.Same(template, _pools.GetOriginItem(type));
    }

    [Fact]
    public void A_first_get_makes_ten_items_under_the_pool_and_hands_one_out_on_the_field()
    {
        // Building GameItemPools makes no items; a type's pool appears with the first request for
        // that type.
        Assert.False(_pools.HasPools);
        GameItem item = _pools.GetItem(EGameItemType.Speed)!;

        AssertOnField(item);
        Assert.Equal(EGameItemType.Speed, item.Type);
        var pool = _pools.GetPool(EGameItemType.Speed)!;
        // Count covers items in play as well as waiting ones, so it is ten while one of them is
        // active.
        Assert.Equal(10, pool.Count);
        Assert.Equal(1, pool.ActiveCount);
        Assert.Equal(10, _poolTF.ChildCount);
        Assert.Null(_pools.GetPool(EGameItemType.Feed));
    }

    [Fact]
    public void More_than_ten_feed_grow_the_pool_one_at_a_time_and_keep_every_item()
    {
        var got = new List<GameItem>();
        // The first request makes ten and the last three add one each, ending at 13; growth by ten
        // would show 20 here.
        for (int i = 0; i < 13; i++) got.Add(_pools.GetItem(EGameItemType.Feed)!);

        var pool = _pools.GetPool(EGameItemType.Feed)!;
        Assert.Equal(13, got.Distinct().Count());
        Assert.Equal(13, pool.Capacity);
        Assert.Equal(13, pool.Count);
        Assert.All(got, AssertOnField);

        foreach (GameItem g in got) _pools.ReturnItem(g);
        Assert.Equal(13, pool.InactiveCount);
        // Items beyond the first ten are kept on return: all 13 stay alive under the pool's parent
        // and wait for reuse.
        Assert.Equal(13, _poolTF.ChildCount);
        Assert.All(got, g => Assert.True(EngineObject.IsAlive(g)));
    }

    [Fact]
    public void A_returned_item_waits_hidden_and_comes_back_unrotated_with_its_collider_on()
    {
        GameItem item = _pools.GetItem(EGameItemType.Magnet)!;
        // Rotation and collider are spoiled on purpose, so the final check passes only if GetItem
        // restores both.
        item.Transform.Rotation = Quaternion.Euler(30f, 45f, 60f);
        item.Collider!.Enabled = false;

        _pools.ReturnItem(item);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.False(item.Collider.Enabled);

        GameItem again = _pools.GetItem(EGameItemType.Magnet)!;
        // Nine other items are waiting, yet the same one comes back, so the latest return goes out
        // first.
        Assert.Same(item, again);
        AssertOnField(again);
    }

    [Fact]
    public void An_item_whose_type_has_no_pool_stays_on_the_field()
    {
        var other = new GameItemPools(GameItemTemplates.OriginItems(), null);
        GameItem stranger = other.GetItem(EGameItemType.Invincible)!;
        // Gives these pools a first pool of another type. The stranger is then refused because its
        // own type is missing, not because there are no pools at all.
        _pools.GetItem(EGameItemType.Feed);

        _pools.ReturnItem(stranger);
        Assert.True(stranger.GameObject.ActiveSelf);
        // Return-all walks the items these pools handed out, so one that came from other pools
        // stays in play.
        _pools.ReturnAllItem();
        Assert.True(stranger.GameObject.ActiveSelf);
    }

    [Fact]
    public void Return_all_clears_the_field_at_once_and_does_nothing_before_the_first_pool()
    {
        _pools.ReturnAllItem();
        // ToList makes the requests run here. Without it the query would wait until it is read,
        // and the items would be fetched after the field was cleared.
        var out1 = Enumerable.Range(0, 4).Select(_ => _pools.GetItem(EGameItemType.Feed)!).ToList();
        var out2 = Enumerable.Range(0, 2).Select(_ => _pools.GetItem(EGameItemType.Speed)!).ToList();

        _pools.ReturnAllItem();
        // No step runs in between, so the items must be hidden by the call itself and not a frame
        // later.
        Assert.All(out1.Concat(out2), g => Assert.False(g.GameObject.ActiveSelf));
        Assert.Equal(0, _pools.GetPool(EGameItemType.Feed)!.ActiveCount);
        Assert.Equal(0, _pools.GetPool(EGameItemType.Speed)!.ActiveCount);
    }

    [Fact]
    public void A_type_without_a_template_gives_no_item_and_says_so()
    {
        var empty = new GameItemPools(new Dictionary_Item(), null);
        // A missing template gives null and a log line instead of an exception, so callers have to
        // check the result.
        Assert.Null(empty.GetItem(EGameItemType.Speed));
        Assert.Null(empty.GetOriginItem(EGameItemType.Speed));
        Assert.True(_logs.Contains("no item template for Speed"));
    }

    [Fact]
    public void Set_material_puts_the_material_on_the_visible_mesh()
    {
        GameItem feed = _pools.GetItem(EGameItemType.Feed)!;
        var mat = new Material("SkinFeed") { Color = Color.Red };
        feed.SetMaterial(mat);
        // Compares identity, so the renderer must hold the given material itself and not a copy.
        Assert.Same(mat, feed.Renderer!.SharedMaterial);
    }

    [Fact]
    public void A_power_up_follows_half_the_players_size_while_the_player_lives()
    {
        GameItem item = _pools.GetItem(EGameItemType.Speed)!;
        var player = new ScaleProbe { TargetScale = Vector3.One * 2f };
        item.CheckScale(player);
        _game.Step();
        // Half of the player's 2 is 1; when the player grows to 3, the item goes to 1.5.
        Assert.Equal(1f, item.Transform.LocalScale.x, 3);

        player.TargetScale = Vector3.One * 3f;
        _game.Step(2);
        Assert.Equal(1.5f, item.Transform.LocalScale.x, 3);

        player.IsDead = true;
        // Lets the item see the death while the size is still 3. The later jump to 8 would give 4
        // if it were still following, but the item stays at 1.5.
        _game.Step();
        player.TargetScale = Vector3.One * 8f;
        _game.Step(3);
        Assert.Equal(1.5f, item.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void A_returned_power_up_stops_following_and_stops_bobbing()
    {
        GameItem item = _pools.GetItem(EGameItemType.Invincible)!;
        item.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var player = new ScaleProbe { TargetScale = Vector3.One * 2f };
        item.CheckScale(player);
        _game.Step(2);

        _pools.ReturnItem(item);
        player.TargetScale = Vector3.One * 6f;
        // Read after the return, since the bob may have moved the item by then; from here on the
        // height must not change.
        float y = item.Transform.LocalPosition.y;
        _game.Step(10);
        // Still half of 2. Had the item kept following, the player's 6 would have made it 3.
        Assert.Equal(1f, item.Transform.LocalScale.x, 3);
        Assert.Equal(y, item.Transform.LocalPosition.y, 4);
    }

    [Fact]
    public void The_bob_rises_one_unit_in_three_tenths_of_a_second_and_comes_back()
    {
        GameItem item = _pools.GetItem(EGameItemType.Magnet)!;
        item.Transform.LocalPosition = new Vector3(2f, 1.5f, 3f);
        item.CheckScale(new ScaleProbe());

        var heights = new List<float>();
        // At 60 frames a second, 36 frames are 0.6 s: one rise of 0.3 s and one fall of 0.3 s.
        for (int i = 0; i < 36; i++)
        {
            _game.Step();
            heights.Add(item.Transform.LocalPosition.y);
        }
        // The ranges leave a little room because frames need not fall exactly on the highest or
        // lowest point. The bob starts from 1.5, so the top is 1.5 + 1 = 2.5.
        Assert.InRange(heights.Max(), 2.45f, 2.5f);
        Assert.InRange(heights.Min(), 1.5f, 1.56f);
        int top = heights.IndexOf(heights.Max());
        Assert.InRange(top, 16, 19); // about 0.3 s at 60 frames a second
        // Exact equality is meant: the bob may change the height alone.
        Assert.Equal(2f, item.Transform.LocalPosition.x);
    }

    [Fact]
    public void A_power_up_cleared_by_return_all_does_not_keep_bobbing_when_placed_again()
    {
        GameItem item = _pools.GetItem(EGameItemType.Speed)!;
        item.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        item.CheckScale(new ScaleProbe());
        _game.Step(5);

        // Clearing the whole field must stop the idle motion just as a single return does.
        _pools.ReturnAllItem();
        GameItem again = _pools.GetItem(EGameItemType.Speed)!;
        Assert.Same(item, again);
        // CheckScale is not called again, so any change in height over the next ten steps could
        // come only from the old bob.
        again.Transform.LocalPosition = new Vector3(5f, 1.5f, 5f);
        _game.Step(10);
        Assert.Equal(1.5f, again.Transform.LocalPosition.y, 4);
    }

    [Fact]
    public void Feed_gets_neither_bob_nor_scale()
    {
        GameItem feed = _pools.GetItem(EGameItemType.Feed)!;
        feed.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        // The call is allowed for feed but has no effect: half of 4 would make the scale 2, and a
        // bob would lift it from 0.6.
        feed.CheckScale(new ScaleProbe { TargetScale = Vector3.One * 4f });
        _game.Step(10);
        Assert.Equal(0.6f, feed.Transform.LocalPosition.y, 4);
        Assert.Equal(1f, feed.Transform.LocalScale.x, 4);
    }

    [Theory]
    [InlineData(EGameItemType.Speed, "Boost")]
    [InlineData(EGameItemType.Invincible, "SetInvincible")]
    [InlineData(EGameItemType.Magnet, "ActiveMagnet")]
    [InlineData(EGameItemType.Feed, "TryAddBody(True,False)")]
    public void An_eaten_item_gives_its_effect_and_goes_back_to_its_pool(EGameItemType type, string call)
    {
        GameItem item = _pools.GetItem(type)!;
        // Starts the idle motion of the power-ups, so the later check shows that the pick-up ends
        // the tween; feed has none to end.
        item.CheckScale(new ScaleProbe());
        var snake = new TakerProbe();

        // The return to the pool is passed in as a callback, so the pick-up needs no knowledge of
        // the pools.
        GameItemPickup.Apply(snake, item, _pools.ReturnItem);

        Assert.Equal(new[] { call }, snake.Calls);
        Assert.False(item.Collider!.Enabled);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.False(Tween.IsTweening(item.Transform));
        Assert.Equal(0, _pools.GetPool(type)!.ActiveCount);
    }

    [Fact]
    public void A_flying_item_has_its_collider_off_and_arrives_in_the_mouth()
    {
        GameItem item = _pools.GetItem(EGameItemType.Feed)!;
        item.Transform.Position = new Vector3(4f, 0.6f, 0f);
        var owner = new GameObject("Snake");
        var mouth = new GameObject("Mouth").Transform;
        mouth.SetParent(owner.Transform, false);
        GameItem? arrived = null;

        GameItemPickup.Absorb(owner, item, mouth, GameItemPickup.DEFAULT_EAT_DURATION, null, i => arrived = i);
        // The collider goes off within the call, before any step, so an item already on its way
        // raises no further contacts.
        Assert.False(item.Collider!.Enabled);
        _game.StepSeconds(0.1);
        // Still under way at 0.1 s and arrived by 0.3 s, which brackets the flight time instead of
        // tying the test to its exact value.
        Assert.Null(arrived);
        Assert.True(item.Transform.Position.x < 4f);
        _game.StepSeconds(0.2);
        Assert.Same(item, arrived);
    }

    [Fact]
    public void A_flight_cut_short_by_the_snake_leaving_gives_the_item_its_collider_back()
    {
        GameItem item = _pools.GetItem(EGameItemType.Speed)!;
        item.Transform.Position = new Vector3(6f, 1.5f, 0f);
        var owner = new GameObject("Snake");
        var mouth = new GameObject("Mouth").Transform;
        mouth.SetParent(owner.Transform, false);
        bool arrived = false;

        GameItemPickup.Absorb(owner, item, mouth, GameItemPickup.MAGNET_EAT_DURATION, null, _ => arrived = true);
        _game.StepSeconds(0.1);
        // The flight depends on its owner: hiding the snake in mid-flight ends it, and the arrival
        // callback is not called even a second later.
        owner.SetActive(false);
        _game.StepSeconds(1);

        Assert.False(arrived);
        // With its collider on again and its object still active, the item can be eaten by another
        // snake; left off, it would lie on the field untouchable.
        Assert.True(item.Collider!.Enabled);
        Assert.True(item.GameObject.ActiveSelf);
    }
}
