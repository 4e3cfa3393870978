namespace Engine;

/// <summary>
/// A view of the world: orthographic (<see cref="OrthographicSize"/> is half the view height in world
/// units) or perspective (<see cref="FieldOfView"/> is the vertical angle in degrees). Camera space is
/// left-handed like the world: +x right, +y up, +z the viewing direction. Viewport coordinates run
/// 0..1 from the bottom-left corner; screen coordinates are pixels from the bottom-left, like the pointer.
/// </summary>
public sealed class Camera : Component
{
    internal int _renderSlot = -1;

    protected internal override void OnCloned(Component source) => _renderSlot = -1;

    private float _orthographicSize = 5f;
    private float _fieldOfView = 60f;
    private float _near = 0.3f;
    private float _far = 1000f;

    public bool Enabled { get; set; } = true;
    public bool Orthographic { get; set; } = true;

    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = float.IsFinite(value) && value > 1e-4f ? value : _orthographicSize;
    }

    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1e-2f, 179f) : _fieldOfView;
    }

    public float NearClipPlane
    {
        get => _near;
        set => _near = float.IsFinite(value) && value > 0f ? value : _near;
    }

    public float FarClipPlane
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > _near ? value : _far;
    }

    public Color BackgroundColor { get; set; } = new(0.12f, 0.14f, 0.2f);
    public bool ClearToBackground { get; set; } = true;

    /// <summary>Cameras draw in ascending depth; the later ones draw over the earlier.</summary>
    public float Depth { get; set; }

    /// <summary>When set, the camera draws into this texture instead of the screen.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>The camera whose view the game means by "the" camera: tagged MainCamera, else the first screen camera.</summary>
    public static Camera? Main => World.Current.GetService<RenderService>().MainCamera;

    public int PixelWidth => Math.Max(1, TargetTexture?.Width ?? World.Current.Backend.ScreenWidth);
    public int PixelHeight => Math.Max(1, TargetTexture?.Height ?? World.Current.Backend.ScreenHeight);
    public float Aspect => PixelWidth / (float)PixelHeight;

    /// <summary>World to camera space (no scale, left-handed, +z forward).</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One).Inverse;
    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.TRS(Transform.Position, Transform.Rotation, Vector3.One);

    /// <summary>Half the view's height and width at camera-space depth <paramref name="z"/>.</summary>
    public (float HalfWidth, float HalfHeight) HalfExtentsAt(float z)
    {
        float hh = Orthographic ? OrthographicSize : z * MathF.Tan(FieldOfView * Mathf.Deg2Rad * 0.5f);
        return (hh * Aspect, hh);
    }

    /// <summary>x, y in 0..1 across the view (bottom-left origin); z the depth in world units in front of the camera.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => CameraToViewport(WorldToCameraMatrix.MultiplyPoint3x4(world));

    private Vector3 CameraToViewport(Vector3 c)
    {
        if (!Orthographic && c.z <= 1e-6f)
        {
            // Behind the eye nothing projects; report a point far outside the view.
            return new Vector3(c.x >= 0 ? float.PositiveInfinity : float.NegativeInfinity, c.y >= 0 ? float.PositiveInfinity : float.NegativeInfinity, c.z);
        }
        var (hw, hh) = HalfExtentsAt(c.z);
        return new Vector3(0.5f + c.x / (2f * hw), 0.5f + c.y / (2f * hh), c.z);
    }

    /// <summary>The world point at viewport (x, y) and depth z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (hw, hh) = HalfExtentsAt(viewport.z);
        var c = new Vector3((viewport.x - 0.5f) * 2f * hw, (viewport.y - 0.5f) * 2f * hh, viewport.z);
        return CameraToWorldMatrix.MultiplyPoint3x4(c);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.x * PixelWidth, v.y * PixelHeight, v.z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.x / PixelWidth, screen.y / PixelHeight, screen.z));

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.x * PixelWidth, v.y * PixelHeight, v.z);
    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.x / PixelWidth, s.y / PixelHeight, s.z);

    /// <summary>The ray from the camera through a screen point: origin on the near plane, unit direction.</summary>
    public void ScreenPointToRay(Vector2 screen, out Vector3 origin, out Vector3 direction)
    {
        Vector3 near = ScreenToWorldPoint(new Vector3(screen.x, screen.y, NearClipPlane));
        Vector3 far = ScreenToWorldPoint(new Vector3(screen.x, screen.y, FarClipPlane));
        origin = near;
        direction = (far - near).Normalized;
    }

    /// <summary>
    /// True when the point's viewport x and y are both within 0..1, edges included. A perspective
    /// camera also needs the point in front of it (behind the eye a point has no place on screen).
    /// </summary>
    public bool IsPointInViewport(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        if (!Orthographic && v.z <= 0f) return false;
        return v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
    }

    /// <summary>Whether a sphere can show in the view (between the clip planes and inside the four sides).</summary>
    public bool IsSphereVisible(Vector3 centre, float radius) => IsSphereVisible(WorldToCameraMatrix, centre, radius);

    internal bool IsSphereVisible(in Matrix4x4 worldToCamera, Vector3 centre, float radius) =>
        new ViewVolume(this, worldToCamera).Contains(centre, radius);

    /// <summary>The camera's view volume, worked out once for many sphere tests (culling a frame).</summary>
    internal readonly struct ViewVolume
    {
        private readonly Matrix4x4 _view;
        private readonly bool _ortho;
        private readonly float _near, _far, _hw, _hh, _th, _tv, _nh, _nv;

        public ViewVolume(Camera c, in Matrix4x4 worldToCamera)
        {
            _view = worldToCamera;
            _ortho = c.Orthographic;
            _near = c._near;
            _far = c._far;
            float aspect = c.Aspect;
            _hh = c._orthographicSize;
            _hw = _hh * aspect;
            _tv = MathF.Tan(c._fieldOfView * Mathf.Deg2Rad * 0.5f);
            _th = _tv * aspect;
            _nh = 1f / MathF.Sqrt(1f + _th * _th);
            _nv = 1f / MathF.Sqrt(1f + _tv * _tv);
        }

        public Matrix4x4 View => _view;

        public bool Contains(Vector3 centre, float radius)
        {
            Vector3 c = _view.MultiplyPoint3x4(centre);
            if (c.z + radius < _near || c.z - radius > _far) return false;
            if (_ortho) return MathF.Abs(c.x) <= _hw + radius && MathF.Abs(c.y) <= _hh + radius;
            // Distance from the centre to each side plane through the eye, outward positive.
            return (MathF.Abs(c.x) - c.z * _th) * _nh <= radius && (MathF.Abs(c.y) - c.z * _tv) * _nv <= radius;
        }
    }

    /// <summary>World units per screen pixel at a camera-space depth (for sizing labels and outlines).</summary>
    public float WorldUnitsPerPixel(float depth)
    {
        var (_, hh) = HalfExtentsAt(MathF.Max(depth, 1e-4f));
        return 2f * hh / PixelHeight;
    }
}
