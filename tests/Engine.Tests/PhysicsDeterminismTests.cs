/*
 * Simulates eight snakes among walls and feed, and turns each contact a head hears into a line of
 * text, so two runs can be compared as strings. Run builds the whole scene from a seed, steps it
 * 1500 times and returns that text. Behaviours draw from the shared Rand, also inside contact
 * handlers, so one contact in a different order shifts later draws and changes the rest of the
 * log. The tests compare equal seeds, different seeds, and the physics step that reads changed
 * colliders against the one that reads them all.
 */
using System.Text;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>A crowded field run twice with the same seed hears the same contacts in the same order.</summary>
public sealed class PhysicsDeterminismTests : IDisposable
{
    /// <summary>
    /// Run owns and disposes its game, so just the static layer settings are left to reset here.
    /// </summary>
    public void Dispose()
    {
        Physics.ResetCollisionMatrix();
        LayerMask.ResetLayerNames();
    }

    /// <summary>
    /// Layer numbers, also used as bit positions: 1 &lt;&lt; Wall is the ray mask that sees walls
    /// alone.
    /// </summary>
    private const int Head = 8, Body = 9, Wall = 10, Item = 11, Mouth = 12;

    private sealed class Field
    {
        /// <summary>
        /// Shared by all crawlers of a run, so the text also fixes the order in which different
        /// heads hear their contacts.
        /// </summary>
        public readonly StringBuilder Log = new();
    }

    /// <summary>Runs straight on, turns at random moments, turns back at walls; its segments follow its path.</summary>
    private sealed class Crawler : Behaviour
    {
        public Field Field = null!;
        public Transform[] Segments = Array.Empty<Transform>();
        /// <summary>
        /// Head positions with the newest first.
        /// </summary>
        private readonly List<Vector3> _path = new();
        private float _yaw;

        /// <summary>
        /// Drawn from the seeded generator, so the order in which crawlers start is part of what
        /// must repeat.
        /// </summary>
        protected override void Start() => _yaw = Rand.Range(0f, 360f);

        protected override void FixedUpdate()
        {
            if (Rand.Value < 0.03f) _yaw += Rand.Range(-90f, 90f);
            Transform.Rotation = Quaternion.Euler(0, _yaw, 0);
            Transform.Position += Transform.Forward * 0.25f;
            _path.Insert(0, Transform.Position);
            // Keeps what the last segment needs: with 12 segments that is 37 positions, and the
            // last one reads index 36.
            if (_path.Count > Segments.Length * 3 + 1) _path.RemoveAt(_path.Count - 1);
            // Segment i sits where the head was (i + 1) * 3 steps ago, so neighbours are 0.75
            // apart on a straight path. While the path is still short, Math.Min puts the rest on
            // its oldest point.
            for (int i = 0; i < Segments.Length; i++)
                Segments[i].Position = _path[Math.Min(_path.Count - 1, (i + 1) * 3)];
            // The wall check the enemies do: a ray ahead, walls only.
            if (Physics.Raycast(Transform.Position, Transform.Forward, 3f, 1 << Wall)) _yaw += 180f;
        }

        protected override void OnTriggerExit(Collider other) =>
            Field.Log.Append(Time.FixedStepCount).Append(' ').Append(Name).Append('-').Append(other.Name).Append('\n');

        protected override void OnTriggerEnter(Collider other)
        {
            // Gives lines such as "12 head0+feed5": fixed step, receiver, a plus for enter or a
            // minus for exit, and the other collider.
            Field.Log.Append(Time.FixedStepCount).Append(' ').Append(Name).Append('+').Append(other.Name).Append('\n');
            // Moves the eaten piece while contacts are still being dispatched, and the three
            // arguments hold two further draws from the shared generator.
            if (other.GameObject.Layer == Item)
                other.Transform.Position = new Vector3(Rand.Range(-20f, 20f), 0, Rand.Range(-20f, 20f));
            else if (other.GameObject.Layer == Head) _yaw += 135f;
        }
    }

    /// <summary>Changes, at random steps, everything the physics reads of a collider besides its placement.</summary>
    private sealed class Meddler : Behaviour
    {
        public List<GameObject> Feed = new();
        public Transform[] Snakes = Array.Empty<Transform>();
        public Transform[] Heads = Array.Empty<Transform>();
        public Collider[] Segments = Array.Empty<Collider>();

        protected override void FixedUpdate()
        {
            // The piece is drawn before the action, so this draw is spent even when the action
            // does not use it.
            GameObject feed = Feed[Rand.Range(0, Feed.Count)];
            switch (Rand.Range(0, 12))
            {
                case 0: feed.Layer = feed.Layer == Item ? Wall : Item; break;
                case 1: feed.SetActive(!feed.ActiveSelf); break;
                case 2: feed.GetComponent<SphereCollider>()!.Radius = Rand.Range(0.2f, 1.5f); break;
                case 3: feed.GetComponent<Collider>()!.IsTrigger = !feed.GetComponent<Collider>()!.IsTrigger; break;
                case 4:
                    // Under a head the piece joins that head's body; back at the root it is alone again.
                    feed.Transform.SetParent(feed.Transform.Parent is null ? Heads[Rand.Range(0, Heads.Length)] : null, true);
                    break;
                case 5:
                    Collider seg = Segments[Rand.Range(0, Segments.Length)];
                    seg.Enabled = !seg.Enabled;
                    break;
                // The matrix is static, so a run may end with this pair switched off. Run resets
                // the matrix at its start, which gives the next run the same beginning.
                case 6: Physics.IgnoreLayerCollision(Mouth, Wall, !Physics.GetIgnoreLayerCollision(Mouth, Wall)); break;
                case 7: Snakes[Rand.Range(0, Snakes.Length)].Position += new Vector3(Rand.Range(-1f, 1f), 0, Rand.Range(-1f, 1f)); break;
                case 8: feed.Transform.LocalScale = Vector3.One * Rand.Range(0.5f, 2f); break;
                case 9:
                    Rigidbody? body = Snakes[Rand.Range(0, Snakes.Length)].GetComponentInChildren<Rigidbody>();
                    if (body is not null) body.DetectCollisions = !body.DetectCollisions;
                    break;
                // Stops removing at 30 pieces, so the draw above never meets an empty list. With
                // 30 or fewer, a 10 does nothing, as does an 11, which has no case.
                case 10 when Feed.Count > 30:
                    Feed.Remove(feed);
                    Destroy(feed);
                    break;
            }
        }
    }

    /// <summary>
    /// Builds the scene in a fixed order, since both creation and the random placements shape the
    /// result. Meddling adds one more behaviour that draws from the same generator, so logs are
    /// comparable only between runs with the same meddle flag.
    /// </summary>
    private static string Run(int seed, bool meddle = false, bool syncEverything = false)
    {
        using var game = new TestGame(frameTime: 0.02, seed: seed);
        World.Current.GetService<PhysicsWorld>().SyncEverythingEachStep = syncEverything;
        Physics.ResetCollisionMatrix();
        // After these calls the layers still able to touch are head with head, body and wall, and
        // mouth with item, mouth and wall.
        Physics.IgnoreLayerCollision(Body, Body);
        Physics.IgnoreLayerCollision(Item, Item);
        Physics.IgnoreLayerCollision(Item, Body);
        Physics.IgnoreLayerCollision(Item, Head);
        Physics.IgnoreLayerCollision(Mouth, Body);
        Physics.IgnoreLayerCollision(Mouth, Head);
        Physics.IgnoreLayerCollision(Wall, Body);
        Physics.IgnoreLayerCollision(Wall, Item);
        Physics.IgnoreLayerCollision(Wall, Wall);
        var field = new Field();
        var feedObjects = new List<GameObject>();
        var roots = new List<Transform>();
        var heads = new List<Transform>();
        var segmentColliders = new List<Collider>();
        for (int w = 0; w < 4; w++)
        {
            // Each wall is centred 25 from the middle and is 52 long, reaching from -26 to 26, so
            // the corners overlap and leave no gap.
            var wall = new GameObject("wall" + w) { Layer = Wall };
            wall.Transform.Position = w switch { 0 => new Vector3(0, 0, 25), 1 => new Vector3(0, 0, -25), 2 => new Vector3(25, 0, 0), _ => new Vector3(-25, 0, 0) };
            wall.AddComponent<BoxCollider>().Size = w < 2 ? new Vector3(52, 4, 1) : new Vector3(1, 4, 52);
        }
        for (int i = 0; i < 60; i++)
        {
            var feed = new GameObject("feed" + i) { Layer = Item };
            feed.Transform.Position = new Vector3(Rand.Range(-20f, 20f), 0, Rand.Range(-20f, 20f));
            feed.AddComponent<SphereCollider>().Radius = 0.3f;
            feedObjects.Add(feed);
        }
        for (int s = 0; s < 8; s++)
        {
            var root = new GameObject("snake" + s);
            roots.Add(root.Transform);
            var head = new GameObject("head" + s) { Layer = Head };
            head.Transform.SetParent(root.Transform, false);
            head.Transform.Position = new Vector3(Rand.Range(-18f, 18f), 0, Rand.Range(-18f, 18f));
            // Joins the head's sphere and the mouth below it into one unit, whose contacts reach
            // the crawler on the head. The segments hang under the root instead and stay outside
            // this body.
            head.AddComponent<Rigidbody>();
            heads.Add(head.Transform);
            head.AddComponent<SphereCollider>().Radius = 0.6f;
            var mouth = new GameObject("mouth" + s) { Layer = Mouth };
            mouth.Transform.SetParent(head.Transform, false);
            mouth.AddComponent<SphereCollider>().Radius = 1f;
            var segments = new Transform[12];
            for (int k = 0; k < segments.Length; k++)
            {
                var seg = new GameObject($"s{s}b{k}") { Layer = Body };
                seg.Transform.SetParent(root.Transform, false);
                // Starts all segments on the head; the first fixed update then spreads them along
                // the path.
                seg.Transform.Position = head.Transform.Position;
                var segCollider = seg.AddComponent<SphereCollider>();
                segCollider.Radius = 0.5f;
                segmentColliders.Add(segCollider);
                segments[k] = seg.Transform;
            }
            // The crawler's fields are filled in after AddComponent, which is early enough because
            // Start and the contact handlers run within Step.
            var crawler = head.AddComponent<Crawler>();
            crawler.Field = field;
            crawler.Segments = segments;
        }
        if (meddle)
        {
            var meddler = new GameObject("meddler").AddComponent<Meddler>();
            meddler.Feed = feedObjects;
            meddler.Snakes = roots.ToArray();
            meddler.Heads = heads.ToArray();
            meddler.Segments = segmentColliders.ToArray();
        }
        // 1500 frames of 0.02 seconds make 30 seconds of simulated time.
        game.Step(1500);
        return field.Log.ToString();
    }

    [Fact]
    public void TheSameSeedGivesTheSameContacts()
    {
        string first = Run(77);
        string second = Run(77);
        string other = Run(78);
        Assert.True(first.Split('\n').Length > 100, "the run should be eventful");
        Assert.Contains("+feed", first);   // a mouth met feed: heard by the head, which owns the body
        Assert.Contains("+s", first);      // a head met a segment
        Assert.Equal(first, second);
        // Guards against a log that would be equal whatever the seed.
        Assert.NotEqual(first, other);
    }

    // The step reads only the colliders that changed; it must hear exactly what reading them all hears.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReadingOnlyWhatChangedHearsWhatReadingEverythingHears(bool meddle)
    {
        string changed = Run(91, meddle, syncEverything: false);
        string everything = Run(91, meddle, syncEverything: true);
        Assert.True(changed.Split('\n').Length > 100, "the run should be eventful");
        // No object name holds a hyphen, so finding one means an exit was heard.
        if (meddle) Assert.Contains("-", changed);
        Assert.Equal(everything, changed);
    }
}
