using Engine;

namespace Vellicor;

/// <summary>
/// The drawn-in-code look of the field's items and effects: flat-shaded low-poly shapes, lit
/// materials with outlines, and the small textures their particles use.
/// </summary>
internal static class FieldArt
{
    public static readonly Color Outline = new(0.08f, 0.08f, 0.14f);

    private static Texture2D? s_ring;
    private static Texture2D? s_star;
    private static Texture2D? s_blob;

    public static Material Lit(string name, Color color, float outline = 0.07f) => new(name)
    {
        Color = color,
        OutlineEnabled = outline > 0f,
        OutlineWidth = outline,
        OutlineColor = Outline,
    };

    public static Material Glow(string name, Color color) => new(name)
    {
        Color = color,
        Lit = false,
        Transparent = color.a < 1f,
        EnableInstancing = false,
    };

    /// <summary>
    /// Convex outlines (x, y) pushed out to <paramref name="depth"/> along z and merged into one mesh;
    /// every face points away from the middle of its own piece, whatever order the outline has.
    /// </summary>
    public static Mesh Extrude(string name, float depth, params Vector2[][] pieces)
    {
        var tris = new List<Vector3>();
        float h = depth * 0.5f;
        foreach (Vector2[] poly in pieces)
        {
            int n = poly.Length;
            Vector3 centre = Vector3.Zero;
            foreach (Vector2 p in poly) centre += new Vector3(p.x, p.y, 0f);
            centre /= n;
            for (int i = 1; i < n - 1; i++)
            {
                Face(tris, centre, V(poly[0], h), V(poly[i], h), V(poly[i + 1], h));
                Face(tris, centre, V(poly[0], -h), V(poly[i], -h), V(poly[i + 1], -h));
            }
            for (int i = 0; i < n; i++)
            {
                Vector2 a = poly[i], b = poly[(i + 1) % n];
                Face(tris, centre, V(a, h), V(b, h), V(b, -h));
                Face(tris, centre, V(a, h), V(b, -h), V(a, -h));
            }
        }
        return MeshBuilder.FromTriangles(tris, name);

        static Vector3 V(Vector2 p, float z) => new(p.x, p.y, z);
    }

    /// <summary>A low-poly gem: a faceted double cone along y.</summary>
    public static Mesh Gem(float radius, float height, int sides)
    {
        var tris = new List<Vector3>();
        var top = new Vector3(0f, height * 0.5f, 0f);
        var bottom = new Vector3(0f, -height * 0.5f, 0f);
        var girdle = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2f * i / sides;
            girdle[i] = new Vector3(MathF.Cos(a) * radius, height * 0.08f, MathF.Sin(a) * radius);
        }
        for (int i = 0; i < sides; i++)
        {
            Vector3 a = girdle[i], b = girdle[(i + 1) % sides];
            Face(tris, Vector3.Zero, top, a, b);
            Face(tris, Vector3.Zero, bottom, a, b);
        }
        return MeshBuilder.FromTriangles(tris, "Gem");
    }

    /// <summary>A flat ring in the x-z plane, a band between two radii with a little thickness.</summary>
    public static Mesh Ring(float inner, float outer, float thickness, int segments)
    {
        var tris = new List<Vector3>();
        float h = thickness * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * 2f * i / segments, a1 = MathF.PI * 2f * (i + 1) / segments;
            Vector3 d0 = new(MathF.Cos(a0), 0f, MathF.Sin(a0)), d1 = new(MathF.Cos(a1), 0f, MathF.Sin(a1));
            Vector3 i0 = d0 * inner, i1 = d1 * inner, o0 = d0 * outer, o1 = d1 * outer;
            Vector3 up = new(0f, h, 0f);
            // Top and bottom faces, then the outer and inner walls.
            Oriented(tris, Vector3.Up, i0 + up, o0 + up, o1 + up);
            Oriented(tris, Vector3.Up, i0 + up, o1 + up, i1 + up);
            Oriented(tris, Vector3.Down, i0 - up, o0 - up, o1 - up);
            Oriented(tris, Vector3.Down, i0 - up, o1 - up, i1 - up);
            Vector3 mid = (d0 + d1) * 0.5f;
            Oriented(tris, mid, o0 + up, o1 + up, o1 - up);
            Oriented(tris, mid, o0 + up, o1 - up, o0 - up);
            Oriented(tris, -mid, i0 + up, i1 + up, i1 - up);
            Oriented(tris, -mid, i0 + up, i1 - up, i0 - up);
        }
        return MeshBuilder.FromTriangles(tris, "Ring");
    }

    /// <summary>A child object with a mesh and a material under <paramref name="parent"/>.</summary>
    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material mat, Vector3 localPos, Vector3 euler, Vector3 scale)
    {
        var go = new GameObject(name, typeof(MeshFilter), typeof(MeshRenderer));
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = Quaternion.Euler(euler);
        go.Transform.LocalScale = scale;
        go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = mat;
        return r;
    }

    /// <summary>A hollow soft circle: the outline of a bubble or a ring spark.</summary>
    public static Texture2D RingTexture => s_ring ??= Paint(64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        float rim = 1f - MathF.Min(1f, MathF.Abs(d - 0.78f) / 0.16f);
        float fill = d < 0.8f ? 0.18f + 0.25f * MathF.Max(0f, 1f - MathF.Sqrt((x + 0.3f) * (x + 0.3f) + (y - 0.3f) * (y - 0.3f)) / 0.25f) : 0f;
        return MathF.Max(rim, fill);
    });

    /// <summary>A four-pointed sparkle with a bright core.</summary>
    public static Texture2D StarTexture => s_star ??= Paint(64, (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        float arms = MathF.Max(MathF.Max(0f, 1f - ax * 7f - ay * 1.1f), MathF.Max(0f, 1f - ay * 7f - ax * 1.1f));
        float core = MathF.Max(0f, 1f - MathF.Sqrt(x * x + y * y) * 2.6f);
        return MathF.Min(1f, arms + core);
    });

    /// <summary>A solid round splat with a soft edge.</summary>
    public static Texture2D BlobTexture => s_blob ??= Paint(64, (x, y) =>
    {
        float d = MathF.Sqrt(x * x + y * y);
        return Mathf.Clamp01((1f - d) / 0.12f);
    });

    private static Texture2D Paint(int size, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                byte a = (byte)(Mathf.Clamp01(alpha(u, v)) * 255f);
                tex.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        tex.Apply();
        return tex;
    }

    private static void Face(List<Vector3> tris, Vector3 inside, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 centre = (a + b + c) / 3f;
        Oriented(tris, centre - inside, a, b, c);
    }

    private static void Oriented(List<Vector3> tris, Vector3 outward, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (Vector3.Dot(n, outward) < 0f) (b, c) = (c, b);
        tris.Add(a); tris.Add(b); tris.Add(c);
    }
}

/// <summary>
/// A short pop of one effect part: from one scale to another with an ease-out, fading its colour to
/// clear, each time its object is switched on. Steps on scaled time, so a frozen field freezes it.
/// </summary>
public sealed class EffectPulse : Behaviour
{
    public Vector3 FromScale = Vector3.One * 0.2f;
    public Vector3 ToScale = Vector3.One;
    public float Duration = 0.5f;
    public float Delay;
    public Color Tint = Color.White;
    public float SpinSpeed;

    private float _elapsed;
    private Renderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<Renderer>();

    protected override void OnEnable()
    {
        _elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        _elapsed += Time.DeltaTime;
        Apply(Duration > 0f ? Mathf.Clamp01((_elapsed - Delay) / Duration) : 1f);
        if (SpinSpeed != 0f) Transform.Rotate(0f, SpinSpeed * Time.DeltaTime, 0f);
    }

    private void Apply(float t)
    {
        float e = 1f - (1f - t) * (1f - t) * (1f - t);
        Transform.LocalScale = Vector3.LerpUnclamped(FromScale, ToScale, e);
        if (_renderer is not null)
        {
            Color c = Tint;
            c.a *= _elapsed < Delay ? 0f : 1f - t * t;
            _renderer.ColorOverride = c;
            _renderer.Enabled = c.a > 0.01f;
        }
    }
}

/// <summary>An idle sway of an item's model: a slow turn back and forth and a gentle spin for feed.</summary>
/// <remarks>
/// The turn is a function of the time since the item came into play, so an item nobody can see
/// is not turned at all and shows the right angle when it comes into view.
/// </remarks>
public sealed class ItemIdle : Behaviour
{
    public float SwayAngle = 28f;
    public float SwaySpeed = 2.2f;
    public float SpinSpeed;

    private static int s_count;
    private float _phase0;
    private double _since;
    private Quaternion _base;
    internal int _animSlot = -1;

    // Spread by a counter, not the game's random generator: an item's look must not shift the field's draws.
    protected override void OnEnable()
    {
        _phase0 = (s_count++ * 2.39996f) % (MathF.PI * 2f);
        ItemIdleAnimator animator = World.Current.GetService<ItemIdleAnimator>();
        _since = animator.Clock;
        // A spin carries on from where the model stood when it came back.
        _base = Transform.LocalRotation;
        animator.Add(this);
    }

    protected override void OnDisable() => World.Current.TryGetService<ItemIdleAnimator>()?.Remove(this);

    internal static void ResetForTests() => s_count = 0;

    internal void Step(double clock)
    {
        float age = (float)(clock - _since);
        float yawDeg;
        if (SpinSpeed != 0f) yawDeg = (SpinSpeed * age) % 360f;
        else yawDeg = MathF.Sin(_phase0 + age * SwaySpeed) * SwayAngle;
        // A turn about the up axis alone, built directly: the general Euler path costs three turns and two products.
        (float sin, float cos) = MathF.SinCos(yawDeg * (Mathf.Deg2Rad * 0.5f));
        var turn = new Quaternion(0f, sin, 0f, cos);
        Transform.LocalRotation = SpinSpeed != 0f ? _base * turn : turn;
    }
}

/// <summary>
/// Turns every idle item of a world in one pass after the behaviours' updates, and only those the
/// main camera can see: a field holds thousands of feed pieces and shows a few hundred.
/// </summary>
/// <remarks>
/// Where each item stands on the ground is kept here, read again whenever the item is turned and, for
/// the rest, a few hundred of them a frame in turn: the pass over thousands of pieces out of view reads
/// one array instead of every piece's transform. A piece moved while out of view (in practice only one
/// flying to an unseen snake's mouth) is found where it went within a round of those reads; one that
/// came into play is read on its first pass.
/// </remarks>
public sealed class ItemIdleAnimator : IWorldService
{
    // Items just outside the view are turned too, so the follow camera's move this frame finds them right.
    private const float ViewMargin = 4f;
    // Items float at most this high over the ground.
    private const float TopHeight = 4f;
    private const int RereadPerPass = 256;

    private ItemIdle[] _items = new ItemIdle[256];
    // Each item's ground position when last read; NaN until its first pass.
    private float[] _x = new float[256], _z = new float[256];
    private int _count;
    private int _rereadFrom;

    public int Count => _count;

    /// <summary>Seconds of scaled game time this world's items have been turning.</summary>
    public double Clock { get; private set; }

    /// <summary>Items turned by the last pass (all of them when no camera looks down at the field).</summary>
    public int TurnedLastPass { get; private set; }

    public void Attach(World world) => world.AddSystem(FramePhase.PostUpdate, Run);

    internal void Add(ItemIdle idle)
    {
        int slot = idle._animSlot;
        // A clone carries its original's slot: only the item found at that slot is already here.
        if (slot >= 0 && slot < _count && ReferenceEquals(_items[slot], idle))
        {
            _x[slot] = _z[slot] = float.NaN;
            return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
            Array.Resize(ref _x, _items.Length);
            Array.Resize(ref _z, _items.Length);
        }
        idle._animSlot = _count;
        _items[_count] = idle;
        _x[_count] = _z[_count] = float.NaN;
        _count++;
    }

    internal void Remove(ItemIdle idle)
    {
        int slot = idle._animSlot;
        if (slot < 0 || slot >= _count || !ReferenceEquals(_items[slot], idle)) return;
        int last = --_count;
        ItemIdle moved = _items[last];
        _items[slot] = moved;
        _x[slot] = _x[last];
        _z[slot] = _z[last];
        moved._animSlot = slot;
        _items[last] = null!;
        idle._animSlot = -1;
    }

    private void Run()
    {
        Clock += Time.DeltaTime;
        bool culled = ViewOnGround(out float minX, out float maxX, out float minZ, out float maxZ);
        int turned = 0;
        // This pass reads again the slots from here on, round the end to the start.
        int from = _rereadFrom < _count ? _rereadFrom : 0, wrapTo = from + RereadPerPass - _count;
        _rereadFrom = _count > 0 ? (from + RereadPerPass) % _count : 0;
        // Backwards: an item that leaves during the pass moves only what was already turned.
        for (int i = _count - 1; i >= 0; i--)
        {
            // Out of view where it last stood, and not its turn to be read again: skipped unread.
            // (A NaN position fails every comparison, so an item not read yet is read.)
            if (culled && (uint)(i - from) >= RereadPerPass && i >= wrapTo)
            {
                float x = _x[i], z = _z[i];
                if (x < minX || x > maxX || z < minZ || z > maxZ) continue;
            }
            ItemIdle idle = _items[i];
            if (idle.IsDestroyed) { Remove(idle); continue; }
            Vector3 p = idle.Transform.Position;
            _x[i] = p.x;
            _z[i] = p.z;
            if (culled && (p.x < minX || p.x > maxX || p.z < minZ || p.z > maxZ)) continue;
            idle.Step(Clock);
            turned++;
        }
        TurnedLastPass = turned;
    }

    // The ground the main camera sees (from the ground up to the items' height), widened by a
    // margin; false when there is no camera or it looks toward the horizon, and everything turns.
    private static bool ViewOnGround(out float minX, out float maxX, out float minZ, out float maxZ)
    {
        minX = minZ = float.PositiveInfinity;
        maxX = maxZ = float.NegativeInfinity;
        Camera? cam = Camera.Main;
        if (cam is null) return false;
        for (int corner = 0; corner < 4; corner++)
        {
            float vx = corner & 1, vy = corner >> 1;
            Vector3 near = cam.ViewportToWorldPoint(new Vector3(vx, vy, cam.NearClipPlane));
            Vector3 far = cam.ViewportToWorldPoint(new Vector3(vx, vy, cam.FarClipPlane));
            Vector3 d = far - near;
            if (!(d.y < -1e-3f)) return false;
            for (int h = 0; h < 2; h++)
            {
                float y = h == 0 ? 0f : TopHeight;
                float t = (y - near.y) / d.y;
                if (t < 0f) t = 0f;
                if (t > 1f) t = 1f;
                Vector3 p = near + d * t;
                minX = MathF.Min(minX, p.x);
                maxX = MathF.Max(maxX, p.x);
                minZ = MathF.Min(minZ, p.z);
                maxZ = MathF.Max(maxZ, p.z);
            }
        }
        minX -= ViewMargin; maxX += ViewMargin;
        minZ -= ViewMargin; maxZ += ViewMargin;
        return true;
    }
}
