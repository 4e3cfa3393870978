/*
 * Tests the trigger physics from outside: PhysicsContactTests checks which enter and exit events
 * arrive and in what order, and PhysicsQueryTests checks rays, overlap queries and the grid behind
 * them. Scenes are built from small helpers and advanced with Step, after which events or query
 * results are compared with hand-computed or brute-force answers. The collision matrix, layer
 * names and query switches are static, so both classes reset them before and after each test.
 * Contact order follows the creation order of the colliders, so the order of the helper calls in a
 * test matters.
 */
using Engine.Testing;

namespace Engine.Tests;

/// <summary>Contacts: enter and exit, the layer matrix, re-enabling, dispatch order and bodies.</summary>
public sealed class PhysicsContactTests : IDisposable
{
    /// <summary>
    /// A frame of 0.02 seconds carries one physics step, so a test can count steps by counting
    /// frames.
    /// </summary>
    private readonly TestGame _game = new(frameTime: 0.02);

    public PhysicsContactTests()
    {
        Physics.ResetCollisionMatrix();
        LayerMask.ResetLayerNames();
        // The list is static and still holds the events of the previous test.
        ContactLog.Events.Clear();
    }

    public void Dispose()
    {
        Physics.ResetCollisionMatrix();
        LayerMask.ResetLayerNames();
        _game.Dispose();
    }

    /// <summary>Writes every contact it hears as "receiver+other" or "receiver-other".</summary>
    internal sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// One list for all receivers, so that the order between different objects can be checked
        /// and not just the order within one.
        /// </summary>
        public static readonly List<string> Events = new();
        /// <summary>
        /// Runs after the event has been recorded, so a hook that throws or switches its own object
        /// off does not lose the entry.
        /// </summary>
        public Action<Collider>? OnEnter;
        protected override void OnTriggerEnter(Collider other)
        {
            Events.Add($"{Name}+{other.Name}");
            OnEnter?.Invoke(other);
        }
        protected override void OnTriggerExit(Collider other) => Events.Add($"{Name}-{other.Name}");
    }

    /// <summary>
    /// Leaves IsTrigger at its default, with which contacts are reported; tests of solid colliders
    /// switch it off themselves.
    /// </summary>
    private static SphereCollider Sphere(string name, Vector3 at, float radius = 0.5f, int layer = 0, bool log = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        if (log) go.AddComponent<ContactLog>();
        return c;
    }

    private void StepFixed(int steps = 1) => _game.Step(steps);

    [Fact]
    public void EnterReachesBothSidesOnceAndExitFollowsSeparation()
    {
        SphereCollider a = Sphere("a", Vector3.Zero);
        // The centres are 0.9 apart and the radii add up to 1, so the spheres overlap.
        Sphere("b", new Vector3(0.9f, 0, 0));
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a" }, ContactLog.Events);

        StepFixed(5);
        // A contact that merely goes on is not reported again.
        Assert.Equal(2, ContactLog.Events.Count);

        a.Transform.Position = new Vector3(-5f, 0, 0);
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a", "a-b", "b-a" }, ContactLog.Events);
        StepFixed(3);
        Assert.Equal(4, ContactLog.Events.Count);
    }

    /// <summary>
    /// Shape A stays at the origin, unrotated and unscaled. Many cases come in pairs just inside
    /// and just outside the touching distance, such as 0.99 and 1.01 for two spheres of radius 0.5,
    /// so that a bounding-box test or a wrong size would be noticed.
    /// </summary>
    public static IEnumerable<object[]> ShapePairs()
    {
        // kind of A, kind of B, position of B, rotation of B (y degrees), B's scale, whether they touch
        yield return new object[] { "sphere", "sphere", new Vector3(0.99f, 0, 0), 0f, 1f, true };
        yield return new object[] { "sphere", "sphere", new Vector3(1.01f, 0, 0), 0f, 1f, false };
        yield return new object[] { "sphere", "sphere", new Vector3(1.9f, 0, 0), 0f, 3f, true };      // radius 1.5 after scaling
        yield return new object[] { "sphere", "box", new Vector3(0.99f, 0, 0), 0f, 1f, true };
        yield return new object[] { "sphere", "box", new Vector3(1.05f, 0, 0), 0f, 1f, false };
        yield return new object[] { "sphere", "box", new Vector3(1.1f, 0, 0), 45f, 1f, true };       // box corner reaches 0.707
        // The turned corner ends at 0.707 and the sphere adds 0.5, so contact stops at 1.207.
        yield return new object[] { "sphere", "box", new Vector3(1.3f, 0, 0), 45f, 1f, false };
        yield return new object[] { "sphere", "box", new Vector3(0.9f, 0.9f, 0f), 0f, 1f, false };   // corner gap: 0.4*sqrt2 > 0.5
        yield return new object[] { "sphere", "capsule", new Vector3(0.99f, 0.3f, 0), 0f, 1f, true };  // beside the cylinder
        yield return new object[] { "sphere", "capsule", new Vector3(0, 1.49f, 0), 0f, 1f, true };    // on the round end
        yield return new object[] { "sphere", "capsule", new Vector3(0, 1.51f, 0), 0f, 1f, false };
        // Turning an upright capsule about y changes nothing; the two radii still add up to 1.
        yield return new object[] { "capsule", "capsule", new Vector3(0.99f, 0, 0), 90f, 1f, true };
        yield return new object[] { "capsule", "capsule", new Vector3(1.01f, 0, 0), 0f, 1f, false };
        yield return new object[] { "capsule", "box", new Vector3(0, 1.49f, 0), 0f, 1f, true };      // capsule end (1) to box face (y - 0.5)
        yield return new object[] { "capsule", "box", new Vector3(0, 1.55f, 0), 0f, 1f, false };
        // The capsule's radius 0.5 and the turned corner's 0.707 reach 1.207, just past 1.2.
        yield return new object[] { "capsule", "box", new Vector3(1.2f, 0, 0), 45f, 1f, true };
        // The unturned box reaches 0.5, so the two end at a distance of 1 and leave a gap of 0.25.
        yield return new object[] { "capsule", "box", new Vector3(1.25f, 0, 0), 0f, 1f, false };
        yield return new object[] { "box", "box", new Vector3(0.99f, 0, 0), 0f, 1f, true };
        yield return new object[] { "box", "box", new Vector3(1.2f, 0, 0), 45f, 1f, true };           // rotated corner at 0.5 + 0.707
        // 0.5 + 0.707 = 1.207 falls short of 1.25.
        yield return new object[] { "box", "box", new Vector3(1.25f, 0, 0), 45f, 1f, false };
        // The scale of 2 doubles the half width of B to 1, so the boxes meet up to a distance of
        // 1.5.
        yield return new object[] { "box", "box", new Vector3(1.4f, 0, 0), 0f, 2f, true };
    }

    /// <summary>
    /// Any kind other than "sphere" or "box" becomes a capsule.
    /// </summary>
    private static Collider AddShape(GameObject go, string kind) => kind switch
    {
        "sphere" => go.AddComponent<SphereCollider>(),
        "box" => go.AddComponent<BoxCollider>(),
        _ => go.AddComponent<CapsuleCollider>(),
    };

    [Theory]
    [MemberData(nameof(ShapePairs))]
    public void ShapesTouchExactly(string kindA, string kindB, Vector3 positionB, float yawB, float scaleB, bool touch)
    {
        var a = new GameObject("a");
        AddShape(a, kindA);
        a.AddComponent<ContactLog>();
        var b = new GameObject("b");
        b.Transform.Position = positionB;
        b.Transform.Rotation = Quaternion.Euler(0, yawB, 0);
        b.Transform.LocalScale = Vector3.One * scaleB;
        AddShape(b, kindB);
        StepFixed();
        // Just A carries a log, so its enter alone tells whether the pair touched.
        Assert.Equal(touch, ContactLog.Events.Contains("a+b"));
    }

    [Fact]
    public void LayerMatrixDecidesWhichLayersTouch()
    {
        LayerMask.SetLayerName(8, "Head");
        LayerMask.SetLayerName(9, "Body");
        int head = LayerMask.NameToLayer("Head"), body = LayerMask.NameToLayer("Body");
        Physics.IgnoreLayerCollision(body, body);
        Assert.True(Physics.GetIgnoreLayerCollision(body, body));
        Assert.False(Physics.GetIgnoreLayerCollision(head, body));
        Assert.False(Physics.GetIgnoreLayerCollision(body, head));

        // All three overlap: b1 and b2 are 0.5 apart, and h is about 0.56 from each. Only the
        // matrix keeps b1 and b2 from reporting each other.
        Sphere("b1", Vector3.Zero, layer: body);
        Sphere("b2", new Vector3(0.5f, 0, 0), layer: body);
        Sphere("h", new Vector3(0.25f, 0.5f, 0), layer: head);
        StepFixed();
        Assert.Equal(new[] { "b1+h", "h+b1", "b2+h", "h+b2" }, ContactLog.Events);

        // Changing the matrix while touching ends the contact at the next step.
        ContactLog.Events.Clear();
        Physics.IgnoreLayerCollision(head, body);
        // Set as (head, body) and read as (body, head): the matrix is symmetric.
        Assert.True(Physics.GetIgnoreLayerCollision(body, head));
        StepFixed();
        Assert.Equal(new[] { "b1-h", "h-b1", "b2-h", "h-b2" }, ContactLog.Events);
    }

    [Fact]
    public void SolidPairsReportNothingButTriggerAndSolidDo()
    {
        SphereCollider a = Sphere("a", Vector3.Zero);
        SphereCollider b = Sphere("b", new Vector3(0.5f, 0, 0));
        a.IsTrigger = false;
        b.IsTrigger = false;
        StepFixed();
        Assert.Empty(ContactLog.Events);
        // Nothing has moved, so turning one side into a trigger is enough to begin the contact.
        b.IsTrigger = true;
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a" }, ContactLog.Events);
    }

    [Theory]
    [InlineData("collider")]
    [InlineData("object")]
    [InlineData("parent")]
    public void SwitchingOffAndOnWhileTouchingGivesAFreshEnter(string how)
    {
        var parent = new GameObject("p");
        SphereCollider a = Sphere("a", Vector3.Zero);
        a.Transform.SetParent(parent.Transform, true);
        Sphere("b", new Vector3(0.5f, 0, 0));
        StepFixed();
        ContactLog.Events.Clear();

        // Takes the same collider out of the simulation by three routes: its own switch, its
        // object, or the parent above it.
        void Set(bool on)
        {
            if (how == "collider") a.Enabled = on;
            else if (how == "object") a.GameObject.SetActive(on);
            else parent.SetActive(on);
        }

        // Off and on again between two steps: the old contact ends and a new one begins.
        Set(false);
        Set(true);
        StepFixed();
        Assert.Equal(new[] { "a-b", "b-a", "a+b", "b+a" }, ContactLog.Events);

        // Off for a step: the exit reaches the side still listening, then a fresh enter on return.
        ContactLog.Events.Clear();
        Set(false);
        StepFixed();
        // Checked loosely because the routes differ in who can still listen: with just the
        // collider switched off, the log on "a" remains active, while the other two routes silence
        // it.
        Assert.Contains("b-a", ContactLog.Events);
        Assert.DoesNotContain("a+b", ContactLog.Events);
        ContactLog.Events.Clear();
        Set(true);
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a" }, ContactLog.Events);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AReceiverSwitchedOffEarlierInTheDispatchHearsNothingMore(bool destroy)
    {
        // Pairs are dispatched in creation order: (a,b), (a,c), (b,c).
        SphereCollider a = Sphere("a", Vector3.Zero);
        Sphere("b", new Vector3(0.3f, 0, 0));
        SphereCollider c = Sphere("c", new Vector3(0.6f, 0, 0));
        // Runs while (a,b) is being dispatched. The three spheres all overlap, so (a,c) and (b,c)
        // are already due when c goes away, and both must be dropped.
        a.GetComponent<ContactLog>()!.OnEnter = other =>
        {
            if (other.Name != "b") return;
            if (destroy) EngineObject.Destroy(c.GameObject);
            else c.GameObject.SetActive(false);
        };
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a" }, ContactLog.Events);
        StepFixed();
        // No exit follows for the pairs with c either, as their enters were never delivered.
        Assert.Equal(2, ContactLog.Events.Count);
    }

    [Fact]
    public void BothHeadsOfAContactDecideEvenWhenTheFirstDies()
    {
        // The first side of a head-on contact deactivates itself; the other side still hears the
        // same contact, but the dead side takes part in no further pair of this step.
        SphereCollider a = Sphere("a", Vector3.Zero);
        Sphere("b", new Vector3(0.5f, 0, 0));
        // It is 0.6 from a and would touch it, but 1.1 from b, so the pair with a is the only one
        // that could add events.
        Sphere("c", new Vector3(-0.6f, 0, 0));
        a.GetComponent<ContactLog>()!.OnEnter = _ => a.GameObject.SetActive(false);
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a" }, ContactLog.Events);
    }

    [Fact]
    public void ABodyMakesItsCollidersOneUnitAndHearsTheirContacts()
    {
        var owner = new GameObject("owner");
        owner.AddComponent<Rigidbody>();
        owner.AddComponent<ContactLog>();
        // part1 and part2 overlap, and x is 0.7 from part2 but 1.2 from part1. Without the body,
        // part1 and part2 would report each other.
        SphereCollider p1 = Sphere("part1", Vector3.Zero);
        SphereCollider p2 = Sphere("part2", new Vector3(0.5f, 0, 0));
        p1.Transform.SetParent(owner.Transform, true);
        p2.Transform.SetParent(owner.Transform, true);
        Sphere("x", new Vector3(1.2f, 0, 0));
        StepFixed();
        // part2 touches x; part1 and part2 never touch each other.
        Assert.Equal(new[] { "part2+x", "owner+x", "x+part2" }, ContactLog.Events);
        Assert.Same(owner.GetComponent<Rigidbody>(), p2.AttachedRigidbody);

        // Without the body, the parts are separate again.
        ContactLog.Events.Clear();
        // Destroys just the component, not the object. It goes at the end of the first frame, so
        // the second step is the first to see separate parts.
        EngineObject.Destroy(owner.GetComponent<Rigidbody>());
        StepFixed(2);
        Assert.Contains("part1+part2", ContactLog.Events);
        Assert.DoesNotContain("owner+x", ContactLog.Events);
    }

    [Fact]
    public void ACollider_moved_under_a_body_joins_it_and_moved_out_is_alone_again()
    {
        var owner = new GameObject("owner");
        // This owner has no log, so the expected lists name the colliders' own objects alone.
        owner.AddComponent<Rigidbody>();
        SphereCollider part = Sphere("part", Vector3.Zero);
        part.Transform.SetParent(owner.Transform, true);
        SphereCollider loose = Sphere("loose", new Vector3(0.5f, 0, 0));
        StepFixed();
        Assert.Equal(new[] { "part+loose", "loose+part" }, ContactLog.Events);

        ContactLog.Events.Clear();
        // Keeps the world position, so the spheres still overlap; the contact ends only because
        // both now belong to one body.
        loose.Transform.SetParent(owner.Transform, true);
        StepFixed();
        Assert.Equal(new[] { "part-loose", "loose-part" }, ContactLog.Events);

        ContactLog.Events.Clear();
        loose.Transform.SetParent(null, true);
        StepFixed();
        Assert.Equal(new[] { "part+loose", "loose+part" }, ContactLog.Events);
    }

    [Fact]
    public void ANestedBodyIsAUnitOfItsOwn()
    {
        var owner = new GameObject("owner");
        owner.AddComponent<Rigidbody>();
        owner.AddComponent<ContactLog>();
        SphereCollider head = Sphere("head", Vector3.Zero);
        head.Transform.SetParent(owner.Transform, true);
        SphereCollider radar = Sphere("radar", new Vector3(0.6f, 0, 0));
        radar.Transform.SetParent(head.Transform, true);
        // The nearest body above a collider counts, so the radar leaves the owner's unit although
        // it stays below it in the hierarchy.
        radar.GameObject.AddComponent<Rigidbody>();
        // It is 0.8 from the radar and 1.4 from the head, so it touches the radar alone.
        Sphere("item", new Vector3(1.4f, 0, 0));
        StepFixed();
        // The radar touches the item and its parent's head: both reach the radar, never the outer owner.
        Assert.Equal(new[] { "head+radar", "owner+radar", "radar+head", "radar+item", "item+radar" }, ContactLog.Events);

        ContactLog.Events.Clear();
        // Switching detection off ends the contacts of this body with proper exits, and the radar,
        // still active, hears its own as well.
        radar.GameObject.GetComponent<Rigidbody>()!.DetectCollisions = false;
        StepFixed();
        Assert.Equal(new[] { "head-radar", "owner-radar", "radar-head", "radar-item", "item-radar" }, ContactLog.Events);
    }

    [Fact]
    public void AnExceptionInOneReceiverDoesNotStopTheOthers()
    {
        SphereCollider a = Sphere("a", Vector3.Zero);
        Sphere("b", new Vector3(0.5f, 0, 0));
        // Thrown after a's entry was written. The enter for b, next in the same pair, must still
        // be delivered, and the exception must show up in the log.
        a.GetComponent<ContactLog>()!.OnEnter = _ => throw new InvalidOperationException("boom");
        using var capture = Log.Capture();
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a" }, ContactLog.Events);
        Assert.True(capture.Contains("boom"));
    }

    [Fact]
    public void ClonedCollidersTakePartAndDestroyedOnesLeave()
    {
        SphereCollider a = Sphere("a", Vector3.Zero);
        var copy = EngineObject.Instantiate(a.GameObject);
        // The clone brings its own collider and log; renaming it before the step keeps the two
        // apart in the events.
        copy.Name = "copy";
        copy.Transform.Position = new Vector3(0.4f, 0, 0);
        StepFixed();
        Assert.Equal(new[] { "a+copy", "copy+a" }, ContactLog.Events);
        EngineObject.Destroy(copy);
        StepFixed();
        // Only the surviving side hears the exit, since the copy is destroyed before the step
        // dispatches it.
        Assert.Equal(new[] { "a+copy", "copy+a", "a-copy" }, ContactLog.Events);
        Assert.Equal(1, PhysicsWorld.Current.SimulatedColliderCount);
    }

    [Fact]
    public void BadPlacementIsLeftOutWithAWarning()
    {
        using var capture = Log.Capture();
        SphereCollider a = Sphere("a", new Vector3(float.NaN, 0, 0));
        Sphere("b", Vector3.Zero);
        StepFixed(2);
        Assert.Empty(ContactLog.Events);
        Assert.True(capture.Contains("not a finite number"));
        // A finite position brings the collider back by itself, without switching it off and on.
        a.Transform.Position = new Vector3(0.2f, 0, 0);
        StepFixed();
        Assert.Equal(new[] { "a+b", "b+a" }, ContactLog.Events);
    }
}

/// <summary>The grid against brute force, ray casts and overlap queries.</summary>
public sealed class PhysicsQueryTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.02);

    public PhysicsQueryTests()
    {
        Physics.ResetCollisionMatrix();
        LayerMask.ResetLayerNames();
        // Another static switch: the ray cast test turns it off, so it is set again here and in
        // Dispose.
        Physics.QueriesHitTriggers = true;
    }

    public void Dispose()
    {
        Physics.ResetCollisionMatrix();
        LayerMask.ResetLayerNames();
        Physics.QueriesHitTriggers = true;
        _game.Dispose();
    }

    /// <summary>
    /// Keeps the names of what its collider touches now, built from enters and exits alone. Names
    /// must therefore be unique in a field, and the set goes stale if exits are missed while the
    /// object is inactive.
    /// </summary>
    internal sealed class PairCounter : Behaviour
    {
        public readonly HashSet<string> Touching = new();
        protected override void OnTriggerEnter(Collider other) => Touching.Add(other.Name);
        protected override void OnTriggerExit(Collider other) => Touching.Remove(other.Name);
    }

    /// <summary>
    /// The box is one unit wide by default, so its faces lie 0.5 from the centre, which the
    /// expected distances rely on.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 at, int layer = 0, bool trigger = true)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        var b = go.AddComponent<BoxCollider>();
        b.IsTrigger = trigger;
        return b;
    }

    /// <summary>
    /// Fills the field with spheres, boxes and capsules in turn, then adds two walls. Each object
    /// has its own name, since both PairCounter and the failure messages identify colliders by
    /// name.
    /// </summary>
    private static List<Collider> RandomField(int count, float extent, bool withLog)
    {
        var list = new List<Collider>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("o" + i);
            go.Transform.Position = new Vector3(Rand.Range(-extent, extent), Rand.Range(-2f, 2f), Rand.Range(-extent, extent));
            go.Transform.Rotation = Quaternion.Euler(Rand.Range(0f, 360f), Rand.Range(0f, 360f), 0f);
            float s = Rand.Range(0.3f, 2.5f);
            // The height is scaled apart from the width, so the shapes are also tested under
            // uneven scale.
            go.Transform.LocalScale = new Vector3(s, s * Rand.Range(0.5f, 1.5f), s);
            Collider c;
            switch (i % 3)
            {
                case 0: c = go.AddComponent<SphereCollider>(); break;
                case 1: c = go.AddComponent<BoxCollider>(); break;
                default:
                    var cap = go.AddComponent<CapsuleCollider>();
                    // Alternates between capsules: number 8 gets direction 2 and number 5 gets
                    // direction 1.
                    cap.Direction = i % 2 == 0 ? 2 : 1;
                    c = cap;
                    break;
            }
            if (withLog) go.AddComponent<PairCounter>();
            list.Add(c);
        }
        // A few long walls cross the field (they go to the oversized list).
        for (int w = 0; w < 2; w++)
        {
            BoxCollider wall = Box("wall" + w, new Vector3(0, 0, w == 0 ? -extent * 0.5f : extent * 0.5f));
            // Twice the extent long, so it runs across the whole field.
            wall.Size = new Vector3(extent * 2f, 4f, 1f);
            if (withLog) wall.GameObject.AddComponent<PairCounter>();
            list.Add(wall);
        }
        return list;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    [InlineData(6f)]
    public void GridFindsExactlyThePairsThatBruteForceFinds(float cellSize)
    {
        // The cell size may change the cost of finding pairs but not the pairs found.
        PhysicsWorld.Current.GridCellSize = cellSize;
        List<Collider> all = RandomField(400, 30f, true);
        _game.Step();
        int expected = 0;
        // Visits each unordered pair once. The shapes are computed afresh from the transforms, so
        // the expected answer does not depend on the grid.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                all[i].ComputeWorldShape(all[i].Transform, out WorldShape a);
                all[j].ComputeWorldShape(all[j].Transform, out WorldShape b);
                bool touch = Shapes.Overlap(a, b);
                if (touch) expected++;
                Assert.True(touch == all[i].GetComponent<PairCounter>()!.Touching.Contains(all[j].Name),
                    $"{all[i].Name} / {all[j].Name}: expected touching = {touch}");
            }
        Assert.True(expected > 50, "the field should be crowded enough to test anything");
        // The loop checks that each pair has the right answer on one side; the total also rules
        // out contacts counted twice or left over.
        Assert.Equal(expected, PhysicsWorld.Current.ContactCount);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void KeptGridAgreesWithBruteForceWhileTheFieldChanges(float cellSize)
    {
        // Colliders move a little (same cells), jump (new cells), grow into the oversized list and
        // back, change layer, leave and come back and are destroyed: after every step the pairs
        // carried over plus the ones found again must be exactly the overlapping ones.
        PhysicsWorld.Current.GridCellSize = cellSize;
        // Layers are redrawn from 2 to 5 below, so colliders keep moving in and out of this
        // ignored pair.
        Physics.IgnoreLayerCollision(3, 4);
        List<Collider> all = RandomField(300, 20f, true);
        // Colliders switched at least once. An inactive listener may have missed events, so its
        // set of names is no longer evidence.
        var toggled = new HashSet<Collider>();
        // Destroyed colliders stay in "all", so they must be skipped both when picking and when
        // comparing.
        var gone = new HashSet<Collider>();
        for (int step = 0; step < 40; step++)
        {
            for (int k = 0; k < 40; k++)
            {
                Collider c = all[Rand.Range(0, all.Count)];
                if (gone.Contains(c)) continue;
                float r = Rand.Value;
                // One draw picks the change by cumulative bounds: 45% nudge, 20% jump, 7% resize,
                // 10% new layer, 12% switch off or on, and the last 6% destroy. From step 30 on
                // that last share does nothing.
                if (r < 0.45f) c.Transform.Position += new Vector3(Rand.Range(-0.3f, 0.3f), 0f, Rand.Range(-0.3f, 0.3f));
                else if (r < 0.65f) c.Transform.Position = new Vector3(Rand.Range(-20f, 20f), Rand.Range(-2f, 2f), Rand.Range(-20f, 20f));
                else if (r < 0.72f) c.Transform.LocalScale = Vector3.One * (c.Transform.LocalScale.x > 5f ? 1f : 30f);
                else if (r < 0.82f) c.GameObject.Layer = Rand.Range(2, 6);
                else if (r < 0.94f) { c.GameObject.SetActive(!c.GameObject.ActiveSelf); toggled.Add(c); }
                else if (step < 30) { EngineObject.Destroy(c.GameObject); gone.Add(c); }
            }
            // Physics catches up with all the changes in one step, so the brute-force check below
            // must come after it.
            _game.Step();
            var live = all.FindAll(c => !gone.Contains(c) && c.GameObject.ActiveSelf);
            int expected = 0;
            for (int i = 0; i < live.Count; i++)
                for (int j = i + 1; j < live.Count; j++)
                {
                    Collider a = live[i], b = live[j];
                    a.ComputeWorldShape(a.Transform, out WorldShape sa);
                    b.ComputeWorldShape(b.Transform, out WorldShape sb);
                    bool touch = !Physics.GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer) && Shapes.Overlap(sa, sb);
                    if (touch) expected++;
                    // Skipped after counting, so such pairs still take part in the ContactCount
                    // check.
                    if (toggled.Contains(a) || toggled.Contains(b)) continue;
                    Assert.True(touch == a.GetComponent<PairCounter>()!.Touching.Contains(b.Name),
                        $"step {step}, {a.Name} / {b.Name}: expected touching = {touch}");
                }
            Assert.Equal(expected, PhysicsWorld.Current.ContactCount);
        }
        // Makes sure the random run really contained enough destroyed and switched objects for the
        // comparison to mean something.
        Assert.True(gone.Count > 10 && toggled.Count > 20, "the run should have exercised every kind of change");
    }

    [Fact]
    public void RayCastHonoursTheMaskAndReturnsTheNearestHit()
    {
        LayerMask.SetLayerName(10, "Wall");
        LayerMask.SetLayerName(11, "GameItem");
        int wall = LayerMask.NameToLayer("Wall"), item = LayerMask.NameToLayer("GameItem");
        Box("item", new Vector3(0, 0, 5), item);
        Box("far wall", new Vector3(0, 0, 15), wall);
        Box("near wall", new Vector3(0, 0, 10), wall);
        Box("ignored", new Vector3(0, 0, 3), 2); // the "Ignore Raycast" layer

        // Without a mask the ray passes "ignored" at z = 3 and hits the item, whose near face is
        // at 5 - 0.5 = 4.5.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out RaycastHit hit));
        Assert.Equal("item", hit.Collider!.Name);
        Assert.Equal(4.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
        // The normal points out of the face that was hit, back towards the origin of the ray.
        Assert.Equal(Vector3.Back, hit.Normal);

        // The mask hides the nearer item. The far wall was created first, so the result must come
        // from distance and not from creation order.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit, 100f, LayerMask.GetMask("Wall")));
        Assert.Equal("near wall", hit.Collider!.Name);
        Assert.Equal(9.5f, hit.Distance, 4);

        // The near wall begins at 9.5, beyond the limit of 9.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, 9f, LayerMask.GetMask("Wall")));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out hit, 9f, Physics.AllLayers));
        Assert.Equal("ignored", hit.Collider!.Name);

        // Triggers can be left out of a query, per call or globally.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Physics.QueriesHitTriggers = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, 100f));
        // An explicit Collide on the call wins over the global switch, which is still off here.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide));

        // A ray that starts inside a collider does not hit it; bad arguments hit nothing.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.Forward, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        // The ray starts at the centre of the item, so the next thing ahead is the near wall.
        Assert.Equal("near wall", hit.Collider!.Name);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, 100f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, -1f));
        Assert.False(Physics.Raycast(new Vector3(float.NaN, 0, 0), Vector3.Forward, 100f));
    }

    [Fact]
    public void GridRayCastsAgreeWithTestingEveryCollider()
    {
        // No counters are attached, since this test compares queries and no contact events.
        List<Collider> all = RandomField(300, 25f, false);
        _game.Step();
        for (int r = 0; r < 300; r++)
        {
            Vector3 o = new(Rand.Range(-30f, 30f), Rand.Range(-3f, 3f), Rand.Range(-30f, 30f));
            // The direction is not normalised, so both ways of casting must treat its length
            // alike.
            Vector3 d = new(Rand.Range(-1f, 1f), Rand.Range(-0.3f, 0.3f), Rand.Range(-1f, 1f));
            // Each fourth ray has no length limit, which the grid walk must handle without running
            // on for ever.
            float max = r % 4 == 0 ? float.PositiveInfinity : Rand.Range(1f, 40f);
            Collider? expected = null;
            float best = float.PositiveInfinity;
            // Brute force: casts against each collider in turn and keeps the nearest hit. Being
            // strictly nearer is required, so the first one wins a tie.
            foreach (Collider c in all)
                if (c.Raycast(new Ray(o, d), out RaycastHit h, max) && h.Distance < best) { best = h.Distance; expected = c; }
            bool got = Physics.Raycast(o, d, out RaycastHit hit, max);
            Assert.Equal(expected is not null, got);
            if (got)
            {
                Assert.Equal(best, hit.Distance, 3);
                Assert.Equal(expected!.Name, hit.Collider!.Name);
            }
        }
    }

    [Fact]
    public void OverlapSphereListsTouchingCollidersNearestFirst()
    {
        LayerMask.SetLayerName(12, "Mouth");
        Box("a", new Vector3(3, 0, 0));
        Box("b", new Vector3(1.5f, 0, 0));
        Box("c", new Vector3(0, 0, 6));
        Box("mouth", new Vector3(-1.5f, 0, 0.2f), 12);
        Collider[] found = Physics.OverlapSphere(Vector3.Zero, 3f);
        // Three boxes reach into the radius of 3: the near faces of b and mouth are 1 away and
        // that of a is 2.5, while c begins at 5.5. The centre of b is slightly closer than that of
        // mouth, 1.5 against about 1.51.
        Assert.Equal(new[] { "b", "mouth", "a" }, found.Select(c => c.Name));
        // The inverted mask asks for all layers except Mouth.
        Assert.Equal(new[] { "b", "a" }, Physics.OverlapSphere(Vector3.Zero, 3f, ~LayerMask.GetMask("Mouth")).Select(c => c.Name));

        var buffer = new Collider[1];
        // Three boxes touch, but the buffer holds one: the result is the number written, and the
        // nearest is the one kept.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 3f, buffer));
        Assert.Equal("b", buffer[0].Name);
        // The near face of c is at z = 5.5. This sphere reaches 5.6, the next one just 4.9.
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 4.6f), 1f));
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 4.4f), 0.5f));
        Assert.Empty(Physics.OverlapSphere(Vector3.Zero, float.NaN));
    }

    [Fact]
    public void QueriesSeeCollidersAtOnceAndMovesAfterASync()
    {
        BoxCollider box = Box("a", new Vector3(0, 0, 5));
        // No step has run since the box was created, yet the query already finds it.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, 10f));

        box.Transform.Position = new Vector3(0, 0, 50);
        // Until the next step (or an explicit sync) queries see the last synced placement.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, 10f));
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, 10f));

        // Makes queries pick up moved transforms by themselves. The switch is static, so the
        // finally block turns it off even when the assertion fails.
        Physics.AutoSyncTransforms = true;
        try
        {
            box.Transform.Position = new Vector3(0, 0, 5);
            Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, 10f));
        }
        finally { Physics.AutoSyncTransforms = false; }

        // Unlike a move, switching a collider off shows in queries without a sync.
        box.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Forward, 10f));
    }

    [Fact]
    public void LayerNamesAreCheckedWhenSet()
    {
        using var capture = Log.Capture();
        Assert.True(LayerMask.SetLayerName(8, "Head"));
        // A name can belong to one layer only, so the second use is refused and the lookup below
        // still gives 8.
        Assert.False(LayerMask.SetLayerName(9, "Head"));
        // Layers are bits of a 32-bit mask, so index 40 is out of range.
        Assert.False(LayerMask.SetLayerName(40, "Far"));
        Assert.Equal(8, LayerMask.NameToLayer("Head"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // Bit 8 for "Head" and bit 0 for "Default" make 257; the unknown name adds no bit.
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Head", "Default", "Nope"));
        // Errors and warnings are added together, so the test fixes the number of reports but not
        // their level.
        Assert.Equal(3, capture.Count(LogType.Error) + capture.Count(LogType.Warning));
    }

    [Theory]
    [InlineData(2000)]
    [InlineData(16000)]
    public void RestingFeedDoesNotShrinkTheCellsUnderWhatMoves(int feed)
    {
        // Moving snakes (radars of radius 4, segments of 0.8) over a field of small resting feed:
        // the cells must stay fit for the movers however much feed lies around, or the radars
        // span too many cells, go to the oversized list and test every piece on the field.
        var movers = new List<Transform>();
        for (int i = 0; i < 230; i++)
        {
            var go = new GameObject("m" + i);
            go.Transform.Position = new Vector3(Rand.Range(-90f, 90f), 0f, Rand.Range(-90f, 90f));
            // The first 30 movers are the large radars, the other 200 the segments.
            go.AddComponent<SphereCollider>().Radius = i < 30 ? 4f : 0.8f;
            movers.Add(go.Transform);
        }
        // Shifts all movers before stepping, so the physics sees them as moving in each step, in
        // contrast to the feed.
        void MoveAndStep()
        {
            foreach (Transform t in movers) t.Position += new Vector3(0.3f, 0f, 0.1f);
            _game.Step();
        }
        for (int k = 0; k < 3; k++) MoveAndStep();
        // The cell size chosen for the movers alone, after a few steps to settle, serves as the
        // reference for the crowded field.
        float cellForMovers = PhysicsWorld.Current.CurrentCellSize;

        for (int i = 0; i < feed; i++)
        {
            var go = new GameObject("f" + i);
            go.Transform.Position = new Vector3(Rand.Range(-100f, 100f), 0f, Rand.Range(-100f, 100f));
            go.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        for (int k = 0; k < 3; k++) MoveAndStep();

        Assert.Equal(cellForMovers, PhysicsWorld.Current.CurrentCellSize);
        // What a mover meets is the feed in its own few cells, a small share of the field.
        Assert.InRange(PhysicsWorld.Current.PairChecksLastStep, 1, movers.Count * feed / 50);
    }

    [Fact]
    public void ARayFindsWhatANewCellEdgeTookOutOfTheOversizedList()
    {
        // Under small cells the wall spans too many and waits in the oversized list; a coarser edge
        // files it in the grid, and the ray walk must then count it among what the grid holds.
        PhysicsWorld.Current.GridCellSize = 0.25f;
        BoxCollider wall = Box("wall", new Vector3(0f, 0f, 10f));
        wall.Size = new Vector3(6f, 2f, 1f);
        // Far from the ray and small, so the grid has something of its own to hold while the wall
        // is oversized.
        Box("pebble", new Vector3(-30f, 0f, -30f)).Size = new Vector3(0.2f, 0.2f, 0.2f);
        _game.Step();
        // A full pass under the small cells: the grid's bounds now leave the oversized wall out.
        PhysicsWorld.Current.Sync();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out RaycastHit before, 50f));
        // The first half of the check: while oversized, the wall is still found by the ray.
        Assert.Same(wall, before.Collider);

        // The wall does not move; only the cell edge changes, so its move into the grid has to
        // come from that alone.
        PhysicsWorld.Current.GridCellSize = 8f;
        _game.Step();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.Forward, out RaycastHit after, 50f), "the wall went missing from the ray walk");
        Assert.Same(wall, after.Collider);
        // The wall is 1 deep and centred at z = 10, so its near face is at 9.5.
        Assert.Equal(9.5f, after.Distance, 3);
    }
}
