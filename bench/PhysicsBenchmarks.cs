/*
 * Builds a headless field of walls, snakes and feed straight from engine objects and measures what
 * moving it, syncing it and stepping its physics cost. Setup fills the layer matrix and the
 * transform lists; each benchmark then calls Move first, so the physics meets changed positions,
 * and adds the part it measures. Taking MoveOnly from the others leaves the physics share. The
 * clock and the transforms carry over from one call to the next.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Vellicor.Bench;

/// <summary>
/// One fixed physics step of a crowded field: 20 snakes of 80 trigger colliders (head, mouth and
/// 78 segments) and 400 feed items, all moving, plus 30 wall rays of 30 units.
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Head = 8, Body = 9, Wall = 10, Item = 11, Mouth = 12;
    /// <summary>
    /// PartsPerSnake counts colliders, the mouth among them: 80 is a head, a mouth and 78 segments,
    /// so 79 transforms are moved.
    /// </summary>
    private const int Snakes = 20, PartsPerSnake = 80, Feed = 400;

    private PhysicsWorld _physics = null!;
    private readonly List<Transform[]> _snakes = new();
    private readonly List<Transform> _feed = new();
    private Vector3[] _feedHome = Array.Empty<Vector3>();
    private float _t;
    private int _hits;

    /// <summary>Wall rays that hit so far (read, so the rays are not work thrown away).</summary>
    public int RayHits => _hits;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        World.Create(new HeadlessBackend());
        Rand.InitState(5);
        Physics.ResetCollisionMatrix();
        // All pairs are switched off first and four let through below. Segments then never meet
        // each other or the feed, which keeps the contacts to those of heads and mouths.
        for (int a = 0; a < 32; a++)
            for (int b = 0; b < 32; b++)
                Physics.IgnoreLayerCollision(a, b, true);
        Physics.IgnoreLayerCollision(Head, Head, false);
        Physics.IgnoreLayerCollision(Head, Body, false);
        Physics.IgnoreLayerCollision(Head, Wall, false);
        Physics.IgnoreLayerCollision(Mouth, Item, false);
        _physics = PhysicsWorld.Current;

        for (int w = 0; w < 4; w++)
        {
            var wall = new GameObject("wall" + w) { Layer = Wall };
            wall.Transform.Position = w switch { 0 => new Vector3(0, 0, 100), 1 => new Vector3(0, 0, -100), 2 => new Vector3(100, 0, 0), _ => new Vector3(-100, 0, 0) };
            // The length 202 is 2 × 101: it reaches the outer face of the neighbouring walls, at
            // 100 + 1, so the corners close.
            wall.AddComponent<BoxCollider>().Size = w < 2 ? new Vector3(202, 6, 2) : new Vector3(2, 6, 202);
        }
        for (int s = 0; s < Snakes; s++)
        {
            var root = new GameObject("snake" + s);
            var parts = new Transform[PartsPerSnake - 1];
            var head = new GameObject("head" + s) { Layer = Head };
            head.Transform.SetParent(root.Transform, false);
            head.AddComponent<Rigidbody>();
            head.AddComponent<SphereCollider>().Radius = 0.6f;
            var mouth = new GameObject("mouth" + s) { Layer = Mouth };
            // The mouth hangs under the head and follows it, so it is not listed in parts and Move
            // does not place it.
            mouth.Transform.SetParent(head.Transform, false);
            mouth.AddComponent<SphereCollider>().Radius = 3f;
            parts[0] = head.Transform;
            for (int k = 1; k < parts.Length; k++)
            {
                var seg = new GameObject($"s{s}b{k}") { Layer = Body };
                seg.Transform.SetParent(root.Transform, false);
                seg.AddComponent<SphereCollider>().Radius = 0.5f;
                parts[k] = seg.Transform;
            }
            _snakes.Add(parts);
        }
        _feedHome = new Vector3[Feed];
        for (int i = 0; i < Feed; i++)
        {
            var f = new GameObject("feed" + i) { Layer = Item };
            // Homes stay within 95 units, clear of the walls' inner faces at 99. The fixed seed
            // gives the same layout each run.
            _feedHome[i] = new Vector3(Rand.Range(-95f, 95f), 0, Rand.Range(-95f, 95f));
            f.Transform.Position = _feedHome[i];
            f.AddComponent<SphereCollider>().Radius = 0.3f;
            _feed.Add(f.Transform);
        }
        for (int i = 0; i < 20; i++) { Move(); _physics.Step(); }
    }

    private void Move()
    {
        // The clock goes on by a fixed 0.02 a call, so the motion does not depend on how fast the
        // benchmark runs.
        _t += 0.02f;
        for (int s = 0; s < _snakes.Count; s++)
        {
            Transform[] parts = _snakes[s];
            // Dividing by the radius gives an angular speed, so outer snakes go as fast as inner
            // ones: 8 units a second, or 7.2 after the 0.9 below. Radii run from 20 to 86.5; the
            // last snake, shifted by 5, reaches z = -82.85, still inside the walls.
            float radius = 20f + s * 3.5f, speed = 8f / radius, phase = s * 1.7f;
            for (int k = 0; k < parts.Length; k++)
            {
                // Segments trail the head along its circle, 0.8 units apart.
                float a = phase + (_t * speed) - k * 0.8f / radius;
                parts[k].Position = new Vector3(MathF.Cos(a) * radius * 0.9f, 0, MathF.Sin(a) * radius * 0.9f - (s % 2) * 5f);
            }
            // The factor turns radians into degrees. With forward along +z, a yaw of minus the
            // angle points the head along the circle's tangent, its way of travel, and the wall
            // rays use that direction. Segments hang from the root, so this turn does not swing
            // them.
            parts[0].Rotation = Quaternion.Euler(0, -((phase + _t * speed) * 57.29578f), 0);
        }
        // Each piece bobs by 0.2 about its home with its own phase, so the feed moves without
        // drifting over the ground.
        for (int i = 0; i < _feed.Count; i++)
            _feed[i].Position = _feedHome[i] + new Vector3(0, MathF.Sin(_t * 3f + i) * 0.2f, 0);
    }

    private void Rays()
    {
        for (int r = 0; r < 30; r++)
        {
            // With 30 rays over 20 snakes, the first ten heads cast two each.
            Transform head = _snakes[r % _snakes.Count][0];
            Vector3 p = head.Position;
            if (Physics.Raycast(new Vector3(p.x, p.y * 1.5f, p.z), head.Forward, 30f, 1 << Wall)) _hits++;
        }
    }

    /// <summary>What the movement alone costs (the transforms), to read the step's own share.</summary>
    [Benchmark(Baseline = true)]
    public void MoveOnly() => Move();

    [Benchmark]
    public void MoveStepAndRays()
    {
        Move();
        _physics.Step();
        Rays();
    }

    /// <summary>The sync alone: shapes read from the moved transforms, grid rebuilt.</summary>
    [Benchmark]
    public void MoveAndSync()
    {
        Move();
        _physics.Sync();
    }

    /// <summary>
    /// The same as the full benchmark without the rays, so the difference between the two is their
    /// cost.
    /// </summary>
    [Benchmark]
    public int ContactsAfterStep()
    {
        Move();
        _physics.Step();
        return _physics.ContactCount;
    }
}
