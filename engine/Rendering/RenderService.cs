namespace Engine;

/// <summary>Meshes of one mesh, one material and one colour, drawn in a single instanced call.</summary>
public sealed class DrawBatch
{
    public Mesh Mesh { get; internal set; } = null!;
    public Material Material { get; internal set; } = null!;
    public Color Color { get; internal set; }
    public int SortingOrder { get; internal set; }

    /// <summary>Object-to-world matrices, <see cref="Count"/> of them.</summary>
    public Matrix4x4[] Matrices { get; private set; } = new Matrix4x4[16];
    public int Count { get; private set; }

    /// <summary>Distance from the camera to the nearest instance (transparent batches draw far to near).</summary>
    public float NearestDepth { get; internal set; }

    internal void Reset(Mesh mesh, Material material, Color color, int order)
    {
        Mesh = mesh;
        Material = material;
        Color = color;
        SortingOrder = order;
        Count = 0;
        NearestDepth = float.MaxValue;
    }

    internal void Add(in Matrix4x4 m)
    {
        if (Count == Matrices.Length)
        {
            Matrix4x4[] grown = new Matrix4x4[Matrices.Length * 2];
            Array.Copy(Matrices, grown, Count);
            Matrices = grown;
        }
        Matrices[Count++] = m;
    }
}

/// <summary>What one camera sees in one frame: batched meshes, sprites, particle systems and labels.</summary>
public sealed class RenderFrame
{
    private readonly List<DrawBatch> _pool = new();
    private int _used;
    private readonly Dictionary<(Mesh, Material, Color), DrawBatch> _byKey = new();

    public Camera? Camera { get; internal set; }
    public List<DrawBatch> Opaque { get; } = new();
    public List<DrawBatch> Transparent { get; } = new();
    public List<SpriteRenderer> Sprites { get; } = new();
    public List<ParticleSystem> ParticleSystems { get; } = new();
    public List<TextLabel> Labels { get; } = new();

    public int RenderersConsidered { get; internal set; }
    public int RenderersVisible { get; internal set; }
    public int DrawCalls => Opaque.Count + Transparent.Count;
    public int Instances { get; internal set; }

    internal void Begin(Camera camera)
    {
        Camera = camera;
        Opaque.Clear(); Transparent.Clear(); Sprites.Clear(); ParticleSystems.Clear(); Labels.Clear();
        _byKey.Clear();
        _last = null;
        _used = 0;
        RenderersConsidered = RenderersVisible = Instances = 0;
    }

    private DrawBatch? _last;

    internal DrawBatch BatchFor(Mesh mesh, Material material, Color color, int order)
    {
        // Neighbours in the index usually share a batch (a snake's segments): skip the lookup.
        if (_last is { } l && material.EnableInstancing && ReferenceEquals(l.Mesh, mesh) && ReferenceEquals(l.Material, material) && l.Color == color && l.SortingOrder == order) return l;
        DrawBatch found = Find(mesh, material, color, order);
        _last = found;
        return found;
    }

    private DrawBatch Find(Mesh mesh, Material material, Color color, int order)
    {
        if (material.EnableInstancing && _byKey.TryGetValue((mesh, material, color), out DrawBatch? b) && b.SortingOrder == order) return b;
        if (_used == _pool.Count) _pool.Add(new DrawBatch());
        b = _pool[_used++];
        b.Reset(mesh, material, color, order);
        if (material.EnableInstancing) _byKey[(mesh, material, color)] = b;
        (material.Transparent ? Transparent : Opaque).Add(b);
        return b;
    }
}

/// <summary>
/// The world's rendering index: cameras, the light, renderers, particle systems and labels, kept up
/// to date from the world's component events. It steps particle systems every frame (headless
/// too), and culls and batches what a camera sees for the backend to draw.
/// </summary>
public sealed class RenderService : IWorldService
{
    private readonly SlotList<Camera> _cameras = new(c => c._renderSlot, (c, s) => c._renderSlot = s);
    private readonly SlotList<Light> _lights = new(c => c._renderSlot, (c, s) => c._renderSlot = s);
    private readonly SlotList<Renderer> _renderers = new(c => c._renderSlot, (c, s) => c._renderSlot = s);
    private readonly SlotList<TextLabel> _labels = new(c => c._renderSlot, (c, s) => c._renderSlot = s);
    private readonly SlotList<ParticleSystem> _particles = new(c => c._renderSlot, (c, s) => c._renderSlot = s);
    private Camera[] _cameraBuf = new Camera[8];
    private Light[] _lightBuf = new Light[4];
    private Renderer[] _rendererBuf = new Renderer[256];
    private TextLabel[] _labelBuf = new TextLabel[32];
    private ParticleSystem[] _particleBuf = new ParticleSystem[32];

    public RenderSettings Settings { get; } = new();

    public int RendererCount => _renderers.Count;
    public int ParticleSystemCount => _particles.Count;
    public int LabelCount => _labels.Count;

    public static RenderService Current => World.Current.GetService<RenderService>();

    public void Attach(World world)
    {
        world.ComponentAdded += OnAdded;
        world.ComponentRemoved += OnRemoved;
        // Steps particles after LateUpdate, when every emitter has reached its place for the frame.
        world.AddSystem(FramePhase.PreRender, StepParticles, SystemOrder.Particles);
        foreach (Component c in world.FindObjectsOfType<Component>(true)) OnAdded(c);
    }

    private void OnAdded(Component c)
    {
        switch (c)
        {
            case Renderer r: _renderers.Add(r); break;
            case Camera cam: _cameras.Add(cam); break;
            case Light l: _lights.Add(l); break;
            case TextLabel t: _labels.Add(t); break;
            case ParticleSystem p: _particles.Add(p); break;
        }
    }

    private void OnRemoved(Component c)
    {
        switch (c)
        {
            case Renderer r: _renderers.Remove(r); break;
            case Camera cam: _cameras.Remove(cam); break;
            case Light l: _lights.Remove(l); break;
            case TextLabel t: _labels.Remove(t); break;
            case ParticleSystem p: _particles.Remove(p); break;
        }
    }

    private void StepParticles()
    {
        int n = _particles.Snapshot(ref _particleBuf);
        for (int i = 0; i < n; i++)
        {
            ParticleSystem p = _particleBuf[i];
            if (p.IsDestroyed) continue;
            try { p.AutoTick(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Enabled cameras on active objects, in drawing order (render targets first, then by depth).</summary>
    public List<Camera> ActiveCameras()
    {
        var list = new List<Camera>();
        ActiveCameras(list);
        return list;
    }

    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with the enabled cameras on active objects, in drawing
    /// order; a caller that keeps its list draws every frame without making a new one.
    /// </summary>
    public void ActiveCameras(List<Camera> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int n = _cameras.Snapshot(ref _cameraBuf);
        for (int i = 0; i < n; i++)
        {
            Camera c = _cameraBuf[i];
            if (IsActive(c)) into.Add(c);
        }
        into.Sort(s_drawOrder);
    }

    private static readonly Comparison<Camera> s_drawOrder = static (a, b) =>
    {
        int t = (a.TargetTexture is null).CompareTo(b.TargetTexture is null);
        return t != 0 ? t : a.Depth.CompareTo(b.Depth);
    };

    private static bool IsActive(Camera c) => c.Enabled && !c.IsDestroyed && c.HasGameObject && c.GameObject.ActiveInHierarchy;

    /// <summary>The camera tagged MainCamera, else the first screen camera in drawing order.</summary>
    /// <remarks>Asked every frame by labels and views, so it walks the cameras without building a list.</remarks>
    public Camera? MainCamera
    {
        get
        {
            Camera? tagged = null, first = null;
            int n = _cameras.Snapshot(ref _cameraBuf);
            for (int i = 0; i < n; i++)
            {
                Camera c = _cameraBuf[i];
                if (c.TargetTexture is not null || !IsActive(c)) continue;
                if (first is null || c.Depth < first.Depth) first = c;
                if (c.GameObject.Tag == "MainCamera" && (tagged is null || c.Depth < tagged.Depth)) tagged = c;
            }
            return tagged ?? first;
        }
    }

    /// <summary>The first enabled light on an active object, or null (ambient only).</summary>
    public Light? MainLight
    {
        get
        {
            int n = _lights.Snapshot(ref _lightBuf);
            for (int i = 0; i < n; i++)
            {
                Light l = _lightBuf[i];
                if (l.Enabled && !l.IsDestroyed && l.HasGameObject && l.GameObject.ActiveInHierarchy) return l;
            }
            return null;
        }
    }

    /// <summary>
    /// Fills <paramref name="frame"/> with what <paramref name="camera"/> can see: renderers outside
    /// its view are skipped, the rest are grouped into instanced batches by mesh, material and colour.
    /// </summary>
    public void Cull(Camera camera, RenderFrame frame)
    {
        frame.Begin(camera);
        var view = new Camera.ViewVolume(camera, camera.WorldToCameraMatrix);
        // Pixels per world unit at depth 1 (perspective) or anywhere (orthographic), for choosing detail levels.
        float lodScale = Settings.LodScale;
        float pixelsPerUnit = lodScale > 0f ? lodScale / camera.WorldUnitsPerPixel(1f) : 0f;
        bool ortho = camera.Orthographic;
        bool isMain = ReferenceEquals(camera, MainCamera);
        int n = _renderers.Snapshot(ref _rendererBuf);
        frame.RenderersConsidered = n;
        for (int i = 0; i < n; i++)
        {
            Renderer r = _rendererBuf[i];
            bool visible = false;
            if (!r.IsDestroyed && r.IsDrawable)
            {
                if (r is MeshRenderer mr) visible = CullMesh(view, mr, frame, pixelsPerUnit, ortho);
                else if (r is SpriteRenderer sr) visible = CullSprite(view, sr, frame);
            }
            if (isMain) r.IsVisible = visible;
            if (visible) frame.RenderersVisible++;
        }

        frame.Opaque.Sort(static (a, b) =>
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (q != 0) return q;
            q = a.SortingOrder.CompareTo(b.SortingOrder);
            return q != 0 ? q : a.Mesh.InstanceId.CompareTo(b.Mesh.InstanceId);
        });
        frame.Transparent.Sort(static (a, b) =>
        {
            int q = a.Material.RenderQueue.CompareTo(b.Material.RenderQueue);
            if (q != 0) return q;
            q = a.SortingOrder.CompareTo(b.SortingOrder);
            return q != 0 ? q : b.NearestDepth.CompareTo(a.NearestDepth);
        });
        frame.Sprites.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));

        int pn = _particles.Snapshot(ref _particleBuf);
        for (int i = 0; i < pn; i++)
        {
            ParticleSystem p = _particleBuf[i];
            if (p.IsDestroyed || !p.DrawnInScene || p.Renderer is { Enabled: false } || p.ParticleCount == 0 || !p.HasGameObject || !p.GameObject.ActiveInHierarchy) continue;
            if (ParticlesVisible(view, p)) frame.ParticleSystems.Add(p);
        }
        frame.ParticleSystems.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));

        int ln = _labels.Snapshot(ref _labelBuf);
        for (int i = 0; i < ln; i++)
        {
            TextLabel t = _labelBuf[i];
            if (t.IsDestroyed || !t.IsDrawable) continue;
            float reach = t.FontSize * MathF.Max(1f, t.TextLength) * 0.6f * MaxScale(t.Transform.LossyScale);
            if (view.Contains(t.Transform.Position, reach)) frame.Labels.Add(t);
        }
        frame.Labels.Sort(static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
    }

    private static float MaxScale(Vector3 s) => MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));

    /// <summary>The bounding diameter in pixels of a sphere of <paramref name="radius"/> at camera depth <paramref name="depth"/>.</summary>
    public static float ScreenDiameter(float radius, float depth, float pixelsPerUnitAtOne, bool orthographic) =>
        orthographic ? 2f * radius * pixelsPerUnitAtOne : 2f * radius * pixelsPerUnitAtOne / MathF.Max(depth, 1e-4f);

    private static bool CullMesh(in Camera.ViewVolume view, MeshRenderer r, RenderFrame frame, float pixelsPerUnit, bool ortho)
    {
        Mesh? mesh = r.DrawnMesh;
        Material? mat = r.SharedMaterial;
        if (mesh is null || mat is null || mesh.TriangleCount == 0) return false;
        Matrix4x4 m = r.Transform.LocalToWorldMatrix;
        Vector3 centre = m.MultiplyPoint3x4(mesh.Bounds.center);
        // The largest axis scale, read from the matrix columns (works under rotated parents too).
        float sx = new Vector3(m.m00, m.m10, m.m20).SqrMagnitude;
        float sy = new Vector3(m.m01, m.m11, m.m21).SqrMagnitude;
        float sz = new Vector3(m.m02, m.m12, m.m22).SqrMagnitude;
        float scale = MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz)));
        float radius = mesh.BoundingRadius * scale;
        float cullRadius = mat.DrawsOutline ? radius + mat.OutlineWidth * OutlineUnit * scale : radius;
        if (!view.Contains(centre, cullRadius)) return false;
        float depth = view.View.MultiplyPoint3x4(centre).z;
        if (pixelsPerUnit > 0f && mesh.HasLods && !r.KeepsFullDetail) mesh = mesh.SelectLod(ScreenDiameter(radius, depth, pixelsPerUnit, ortho));
        Color color = r.ColorOverride ?? mat.EffectiveColor;
        DrawBatch b = frame.BatchFor(mesh, mat, color, r.SortingOrder);
        b.Add(m);
        if (depth < b.NearestDepth) b.NearestDepth = depth;
        frame.Instances++;
        return true;
    }

    /// <summary>Object-space offset along the normals for an outline width of 1.</summary>
    public const float OutlineUnit = 0.05f;

    private static bool CullSprite(in Camera.ViewVolume view, SpriteRenderer s, RenderFrame frame)
    {
        Vector3 scale = s.Transform.LossyScale;
        float radius = 0.5f * MathF.Sqrt(s.Size.x * s.Size.x + s.Size.y * s.Size.y) * MaxScale(scale);
        if (!view.Contains(s.Transform.Position, radius)) return false;
        frame.Sprites.Add(s);
        return true;
    }

    private static bool ParticlesVisible(in Camera.ViewVolume view, ParticleSystem p)
    {
        ReadOnlySpan<Particle> ps = p.Particles;
        Vector3 min = p.ToWorld(ps[0]), max = min;
        float maxSize = 0f;
        for (int i = 0; i < ps.Length; i++)
        {
            Vector3 w = p.ToWorld(ps[i]);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
            maxSize = MathF.Max(maxSize, ps[i].Size);
        }
        Vector3 centre = (min + max) * 0.5f;
        float radius = (max - min).Magnitude * 0.5f + maxSize;
        return view.Contains(centre, radius);
    }
}
