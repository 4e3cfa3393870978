using Engine;
using Vellicor.Skin;

namespace Vellicor;

/// <summary>
/// The plain field the lobby stands on when no mode controller could build one: the ground, the sun
/// and the player's snake curled at the origin in its equipped skin. The next readying removes it.
/// </summary>
public sealed class LobbyFieldBackdrop : Behaviour
{
    /// <summary>
    /// Counts the pieces behind the head, tail included: 7 gives six body pieces and one tail.
    /// </summary>
    public const int BODY_COUNT = 7;
    /// <summary>
    /// Spacing along z alone. The sideways curve comes on top, so neighbouring centres can lie
    /// further apart than this.
    /// </summary>
    public const float SEGMENT_GAP = 1.25f;
    public const int FEED_COUNT = 60;

    private static LobbyFieldBackdrop? _current;

    private Transform? _head;
    /// <summary>
    /// Ordered from the neck to the tail. Pose turns each entry towards the one before it, so the
    /// order must be kept.
    /// </summary>
    private readonly List<Transform> _segments = new();
    private float _phase;

    /// <summary>
    /// A destroyed object can still be a non-null reference, so liveness is checked here and
    /// callers see null once the backdrop is gone.
    /// </summary>
    public static LobbyFieldBackdrop? Current => EngineObject.IsAlive(_current) ? _current : null;

    /// <summary>
    /// Forgets the reference without destroying the object, unlike Clear.
    /// </summary>
    internal static void ResetForTests() => _current = null;

    public Transform? Head => _head;

    public static LobbyFieldBackdrop Show()
    {
        if (Current is { } live) return live;
        var root = new GameObject("LobbyFieldBackdrop");
        _current = root.AddComponent<LobbyFieldBackdrop>();
        _current.Build();
        CameraManager.Instance?.SetTarget(_current._head);
        return _current;
    }

    public static void Clear()
    {
        if (Current is { } live) Destroy(live.GameObject);
        _current = null;
    }

    private static readonly Color[][] GroundBands =
    {
        new[] { new Color(0.55f, 0.82f, 0.98f), new Color(0.62f, 0.9f, 0.8f), new Color(0.72f, 0.92f, 0.62f) },
    };

    /// <summary>
    /// Called once per instance, from Show. A second call would append another set of segments to
    /// the list.
    /// </summary>
    private void Build()
    {
        var ground = new GameObject("Ground", typeof(MeshFilter), typeof(MeshRenderer));
        ground.Transform.SetParent(Transform, false);
        ground.GetComponent<MeshFilter>()!.SharedMesh = MeshBuilder.Plane(160f, 160f, 4, 4);
        MeshRenderer groundRenderer = ground.GetComponent<MeshRenderer>()!;
        groundRenderer.SharedMaterial = new Material("LobbyGround")
        {
            MainTexture = Texture2D.CreateBandGradient(256, 64, GroundBands),
            MainTextureScale = new Vector2(1f, 0.3f),
            EnableInstancing = false,
        };
        groundRenderer.SortingOrder = -100;

        var sun = new GameObject("Sun");
        sun.Transform.SetParent(Transform, false);
        sun.Transform.Rotation = Quaternion.Euler(55f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.96f, 0.9f);
        light.Intensity = 0.75f;
        RenderSettings.Current.AmbientLight = new Color(0.5f, 0.52f, 0.6f);

        // The skin is asked for only once its manager is initialized; otherwise the snake falls
        // back to a plain blue material and sphere meshes.
        SkinItem? skin = SkinManager.IsInitialized ? SkinManager.GetCurSkinItem() : null;
        Material material = skin?.Material ?? new Material("LobbySnake")
        {
            Color = new Color(0.35f, 0.62f, 0.98f),
            OutlineEnabled = true,
            OutlineWidth = 0.6f,
            OutlineColor = new Color(0.08f, 0.08f, 0.12f),
        };
        Mesh sphere = Mesh.GetPrimitive(PrimitiveType.Sphere);
        // Each mesh falls back to the sphere separately, so a skin lacking one of them still gives
        // a complete snake.
        Mesh headMesh = skin?.MeshData?.GetHeadMesh(0) ?? sphere;
        Mesh bodyMesh = skin?.MeshData?.GetBodyMesh(0) ?? sphere;
        Mesh tailMesh = skin?.MeshData?.GetTailMesh(0) ?? sphere;

        _head = Part("Head", headMesh, material, 2f).Transform;
        for (int i = 0; i < BODY_COUNT; i++)
        {
            // With 7 pieces, index 6 becomes the tail and is scaled 1.3 against 1.7 for the body
            // and 2 for the head.
            bool tail = i == BODY_COUNT - 1;
            _segments.Add(Part(tail ? "Tail" : "Body", tail ? tailMesh : bodyMesh, material, tail ? 1.3f : 1.7f).Transform);
        }
        // Eyes are added only when no skin mesh data exists, where the head is a bare sphere with
        // no visible front.
        if (skin?.MeshData is null) AddEyes(_head);
        AddFeed();
        // Places the parts at once, so the snake is already laid out before the first Update.
        Pose(0f);
    }

    private static readonly Color[] FeedColors =
    {
        new(0.98f, 0.42f, 0.35f), new(0.35f, 0.62f, 0.98f), new(0.98f, 0.78f, 0.25f),
        new(0.78f, 0.45f, 0.95f), new(0.98f, 0.55f, 0.78f), new(0.95f, 0.6f, 0.25f),
    };

    // A scatter of feed around the snake, the same on every visit, away from the snake itself.
    private void AddFeed()
    {
        // The fixed seed repeats the layout. Adding, removing or reordering a draw below shifts
        // all later feed.
        var rng = new SeededRandom(7);
        Material[] materials = FeedColors.Select(c => new Material("LobbyFeed") { Color = c }).ToArray();
        Mesh[] shapes = { Mesh.GetPrimitive(PrimitiveType.Sphere), Mesh.GetPrimitive(PrimitiveType.Cube) };
        int placed = 0;
        while (placed < FEED_COUNT)
        {
            // The ranges are x from -22 to 22 and z from -34 to 26, the latter centred on -4.
            float x = (float)(rng.NextDouble() * 2 - 1) * 22f;
            float z = (float)(rng.NextDouble() * 2 - 1) * 30f - 4f;
            // Keeps a lane clear around the snake: x within 5 and z from -7 * 1.25 - 3 = -11.75 to
            // 4. A rejected spot does not count as placed, so the loop still ends with exactly
            // FEED_COUNT pieces.
            if (MathF.Abs(x) < 5f && z > -BODY_COUNT * SEGMENT_GAP - 3f && z < 4f) continue;
            var go = new GameObject("Feed", typeof(MeshFilter), typeof(MeshRenderer));
            go.Transform.SetParent(Transform, false);
            go.Transform.LocalPosition = new Vector3(x, 0.35f, z);
            go.Transform.LocalRotation = Quaternion.Euler(0f, (float)rng.NextDouble() * 360f, 45f);
            go.Transform.LocalScale = Vector3.One * (0.5f + (float)rng.NextDouble() * 0.35f);
            // Alternates by index, giving 30 spheres and 30 cubes for 60 pieces.
            go.GetComponent<MeshFilter>()!.SharedMesh = shapes[placed % 2];
            go.GetComponent<MeshRenderer>()!.SharedMaterial = materials[rng.Next(materials.Length)];
            placed++;
        }
    }

    private GameObject Part(string name, Mesh mesh, Material material, float scale)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(Transform, false);
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        go.GetComponent<MeshRenderer>()!.SharedMaterial = material;
        go.Transform.LocalScale = Vector3.One * scale;
        return go;
    }

    private static void AddEyes(Transform head)
    {
        var white = new Material("EyeWhite") { Color = Color.White };
        var dark = new Material("EyeDark") { Color = new Color(0.08f, 0.08f, 0.12f) };
        for (int side = -1; side <= 1; side += 2)
        {
            var eye = new GameObject("Eye", typeof(MeshFilter), typeof(MeshRenderer));
            // Parented to the head, so the eyes follow its sway and inherit its scale of 2: an eye
            // of 0.34 ends up 0.68 across.
            eye.Transform.SetParent(head, false);
            eye.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
            eye.GetComponent<MeshRenderer>()!.SharedMaterial = white;
            eye.Transform.LocalPosition = new Vector3(0.22f * side, 0.2f, 0.32f);
            eye.Transform.LocalScale = Vector3.One * 0.34f;
            var pupil = new GameObject("Pupil", typeof(MeshFilter), typeof(MeshRenderer));
            pupil.Transform.SetParent(eye.Transform, false);
            pupil.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
            pupil.GetComponent<MeshRenderer>()!.SharedMaterial = dark;
            pupil.Transform.LocalPosition = new Vector3(0f, 0.05f, 0.3f);
            pupil.Transform.LocalScale = Vector3.One * 0.55f;
        }
    }

    // The snake lies in a gentle S behind its head, which looks up the screen; a slow sway keeps it alive.
    private void Pose(float phase)
    {
        if (_head is null) return;
        Vector3 prev = new(0f, 1f, 0f);
        _head.LocalPosition = prev;
        _head.LocalRotation = Quaternion.Euler(0f, MathF.Sin(phase) * 8f, 0f);
        for (int i = 0; i < _segments.Count; i++)
        {
            float t = (i + 1) * 0.55f;
            Vector3 p = new(MathF.Sin(t + phase) * 2.2f, 1f, -(i + 1) * SEGMENT_GAP);
            _segments[i].LocalPosition = p;
            // Points to the piece in front. Its z part is always SEGMENT_GAP, so the look
            // direction cannot be zero.
            Vector3 dir = prev - p;
            _segments[i].LocalRotation = Quaternion.LookRotation(dir, Vector3.Up);
            prev = p;
        }
    }

    protected override void Update()
    {
        // The clock grows freely, but the sine holds the phase passed on within 0.35 either way.
        // One full sway takes 2π / 0.8, about 7.9 seconds, and the head yaws less than 3 degrees.
        _phase += Time.DeltaTime * 0.8f;
        Pose(MathF.Sin(_phase) * 0.35f);
    }
}
