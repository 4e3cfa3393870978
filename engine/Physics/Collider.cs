namespace Engine;

/// <summary>
/// Base of the trigger and solid colliders. A collider takes part in the physics of its world
/// while it is enabled and its object is active in the hierarchy. Its shape is given in the
/// object's local space and follows the transform, scaled by the lossy scale.
/// </summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    // Bookkeeping of the world's physics service.
    internal int _slot = -1;
    internal int _id;
    internal int _generation;
    internal int _syncedTransformVersion = int.MinValue;
    internal Transform? _syncedTransform;
    internal int _shapeVersion;
    internal int _syncedShapeVersion = -1;
    internal int _syncedBodyEpoch = -1;
    internal Rigidbody? _body;
    internal WorldShape _shape;
    internal bool _warnedNonFinite;
    internal bool _warnedLayer;
    // The physics that indexes this collider, and whether it already waits in that physics' moved list.
    internal PhysicsWorld? _physics;
    internal bool _moveQueued;
    private bool _isTrigger = true;

    protected Collider()
    {
        _isCollider = true;
        // Make sure the world's physics service exists before this collider is announced.
        World.Current.GetService<PhysicsWorld>();
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value) _generation++;
            if (HasGameObject && !GameObject.IsAsset) World.Current.TryGetService<PhysicsWorld>()?.MarkStructureChanged(this);
            OnEnabledChanged();
        }
    }

    /// <summary>
    /// A trigger reports enter and exit contacts. A pair of two solid colliders reports nothing
    /// (bodies are kinematic: nothing is pushed apart), but solid colliders are seen by queries.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            _physics?.MarkStructureChanged(this);
        }
    }

    /// <summary>The nearest rigidbody on this object or an ancestor, or null.</summary>
    public Rigidbody? AttachedRigidbody => HasGameObject ? Rigidbody.FindFor(GameObject) : null;

    /// <summary>World-space bounding box of the shape, from the transform as it is now.</summary>
    public Bounds Bounds
    {
        get
        {
            ComputeWorldShape(Transform, out WorldShape s);
            return new Bounds((s.Min + s.Max) * 0.5f, s.Max - s.Min);
        }
    }

    /// <summary>The point of the shape nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        ComputeWorldShape(Transform, out WorldShape s);
        return Shapes.ClosestPoint(position, s);
    }

    /// <summary>Casts a ray against this collider alone, ignoring layers and the enabled flag.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        Vector3 d = ray.Direction;
        if (!(d.SqrMagnitude > 0f) || !(maxDistance >= 0f)) return false;
        d = d.Normalized;
        ComputeWorldShape(Transform, out WorldShape s);
        if (!Shapes.Ray(ray.Origin, d, maxDistance, s, out float t, out Vector3 n)) return false;
        hit = new RaycastHit(this, ray.Origin + d * t, n, t);
        return true;
    }

    protected virtual void OnEnabledChanged() { }

    /// <summary>Call when a shape parameter changed so the cached world shape is rebuilt.</summary>
    protected void ShapeChanged()
    {
        _shapeVersion++;
        _physics?.QueueMoved(this);
    }

    internal abstract void ComputeWorldShape(Transform t, out WorldShape shape);

    internal bool InSimulation => _enabled && !IsDestroyed && HasGameObject && GameObject.ActiveInHierarchy;

    internal override void ResetEngineState()
    {
        base.ResetEngineState();
        _slot = -1;
        _id = 0;
        _generation = 0;
        _syncedTransformVersion = int.MinValue;
        _syncedTransform = null;
        _syncedShapeVersion = -1;
        _syncedBodyEpoch = -1;
        _body = null;
        _warnedNonFinite = false;
        _warnedLayer = false;
        _physics = null;
        _moveQueued = false;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        World.Current.GetService<PhysicsWorld>();
    }

    internal override void OnRemovedInternal()
    {
        base.OnRemovedInternal();
        World.Current.TryGetService<PhysicsWorld>()?.Remove(this);
    }

    internal static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    internal static float MaxComponent(Vector3 v) => MathF.Max(v.x, MathF.Max(v.y, v.z));
}

/// <summary>A sphere: <see cref="Center"/> and <see cref="Radius"/> in local space; the radius grows with the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(Transform t, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.P0 = _center == Vector3.Zero ? t.Position : t.TransformPoint(_center);
        s.P1 = s.P0;
        s.Radius = MathF.Abs(_radius) * MaxComponent(Abs(t.LossyScale));
        Vector3 r = new(s.Radius, s.Radius, s.Radius);
        s.Min = s.P0 - r;
        s.Max = s.P0 + r;
    }
}

/// <summary>An oriented box: <see cref="Center"/> and <see cref="Size"/> in local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void ComputeWorldShape(Transform t, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Box;
        s.P0 = t.TransformPoint(_center);
        s.P1 = s.P0;
        Quaternion q = t.Rotation;
        s.AX = q * Vector3.Right;
        s.AY = q * Vector3.Up;
        s.AZ = q * Vector3.Forward;
        s.Half = Vector3.Scale(Abs(_size), Abs(t.LossyScale)) * 0.5f;
        Vector3 e = new(
            MathF.Abs(s.AX.x) * s.Half.x + MathF.Abs(s.AY.x) * s.Half.y + MathF.Abs(s.AZ.x) * s.Half.z,
            MathF.Abs(s.AX.y) * s.Half.x + MathF.Abs(s.AY.y) * s.Half.y + MathF.Abs(s.AZ.y) * s.Half.z,
            MathF.Abs(s.AX.z) * s.Half.x + MathF.Abs(s.AY.z) * s.Half.y + MathF.Abs(s.AZ.z) * s.Half.z);
        s.Min = s.P0 - e;
        s.Max = s.P0 + e;
    }
}

/// <summary>
/// A capsule along a local axis (<see cref="Direction"/>: 0 = x, 1 = y, 2 = z): total
/// <see cref="Height"/> including the round ends, and <see cref="Radius"/>. The height scales with
/// the scale of its axis, the radius with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Warning($"[CapsuleCollider] {Name}: direction {value} is not 0, 1 or 2; the y axis is used.");
                value = 1;
            }
            _direction = value;
            ShapeChanged();
        }
    }

    internal override void ComputeWorldShape(Transform t, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Capsule;
        Vector3 c = t.TransformPoint(_center);
        Vector3 scale = Abs(t.LossyScale);
        Vector3 localAxis = _direction == 0 ? Vector3.Right : _direction == 2 ? Vector3.Forward : Vector3.Up;
        float axisScale = scale[_direction];
        float radialScale = _direction == 0 ? MathF.Max(scale.y, scale.z) : _direction == 1 ? MathF.Max(scale.x, scale.z) : MathF.Max(scale.x, scale.y);
        s.Radius = MathF.Abs(_radius) * radialScale;
        float half = MathF.Max(0f, MathF.Abs(_height) * axisScale * 0.5f - s.Radius);
        Vector3 axis = t.Rotation * localAxis;
        s.P0 = c - axis * half;
        s.P1 = c + axis * half;
        Vector3 r = new(s.Radius, s.Radius, s.Radius);
        s.Min = Vector3.Min(s.P0, s.P1) - r;
        s.Max = Vector3.Max(s.P0, s.P1) + r;
    }
}
