using System.Text;
using Engine.Testing;

namespace Engine.Tests;

/// <summary>A crowded field run twice with the same seed hears the same contacts in the same order.</summary>
public sealed class PhysicsDeterminismTests : IDisposable
{
    public void Dispose()
    {
        Physics.ResetCollisionMatrix();
        LayerMask.ResetLayerNames();
    }

    private const int Head = 8, Body = 9, Wall = 10, Item = 11, Mouth = 12;

    private sealed class Field
    {
        public readonly StringBuilder Log = new();
    }

    /// <summary>Runs straight on, turns at random moments, turns back at walls; its segments follow its path.</summary>
    private sealed class Crawler : Behaviour
    {
        public Field Field = null!;
        public Transform[] Segments = Array.Empty<Transform>();
        private readonly List<Vector3> _path = new();
        private float _yaw;

        protected override void Start() => _yaw = Rand.Range(0f, 360f);

        protected override void FixedUpdate()
        {
            if (Rand.Value < 0.03f) _yaw += Rand.Range(-90f, 90f);
            Transform.Rotation = Quaternion.Euler(0, _yaw, 0);
            Transform.Position += Transform.Forward * 0.25f;
            _path.Insert(0, Transform.Position);
            if (_path.Count > Segments.Length * 3 + 1) _path.RemoveAt(_path.Count - 1);
            for (int i = 0; i < Segments.Length; i++)
                Segments[i].Position = _path[Math.Min(_path.Count - 1, (i + 1) * 3)];
            // The wall check the enemies do: a ray ahead, walls only.
            if (Physics.Raycast(Transform.Position, Transform.Forward, 3f, 1 << Wall)) _yaw += 180f;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            Field.Log.Append(Time.FixedStepCount).Append(' ').Append(Name).Append('+').Append(other.Name).Append('\n');
            if (other.GameObject.Layer == Item)
                other.Transform.Position = new Vector3(Rand.Range(-20f, 20f), 0, Rand.Range(-20f, 20f));
            else if (other.GameObject.Layer == Head) _yaw += 135f;
        }
    }

    private static string Run(int seed)
    {
        using var game = new TestGame(frameTime: 0.02, seed: seed);
        Physics.ResetCollisionMatrix();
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
        for (int w = 0; w < 4; w++)
        {
            var wall = new GameObject("wall" + w) { Layer = Wall };
            wall.Transform.Position = w switch { 0 => new Vector3(0, 0, 25), 1 => new Vector3(0, 0, -25), 2 => new Vector3(25, 0, 0), _ => new Vector3(-25, 0, 0) };
            wall.AddComponent<BoxCollider>().Size = w < 2 ? new Vector3(52, 4, 1) : new Vector3(1, 4, 52);
        }
        for (int i = 0; i < 60; i++)
        {
            var feed = new GameObject("feed" + i) { Layer = Item };
            feed.Transform.Position = new Vector3(Rand.Range(-20f, 20f), 0, Rand.Range(-20f, 20f));
            feed.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        for (int s = 0; s < 8; s++)
        {
            var root = new GameObject("snake" + s);
            var head = new GameObject("head" + s) { Layer = Head };
            head.Transform.SetParent(root.Transform, false);
            head.Transform.Position = new Vector3(Rand.Range(-18f, 18f), 0, Rand.Range(-18f, 18f));
            head.AddComponent<Rigidbody>();
            head.AddComponent<SphereCollider>().Radius = 0.6f;
            var mouth = new GameObject("mouth" + s) { Layer = Mouth };
            mouth.Transform.SetParent(head.Transform, false);
            mouth.AddComponent<SphereCollider>().Radius = 1f;
            var segments = new Transform[12];
            for (int k = 0; k < segments.Length; k++)
            {
                var seg = new GameObject($"s{s}b{k}") { Layer = Body };
                seg.Transform.SetParent(root.Transform, false);
                seg.Transform.Position = head.Transform.Position;
                seg.AddComponent<SphereCollider>().Radius = 0.5f;
                segments[k] = seg.Transform;
            }
            var crawler = head.AddComponent<Crawler>();
            crawler.Field = field;
            crawler.Segments = segments;
        }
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
        Assert.NotEqual(first, other);
    }
}
