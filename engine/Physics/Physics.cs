namespace Engine;

public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

public struct Ray
{
    public Vector3 Origin;
    public Vector3 Direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.Normalized;
    }

    public readonly Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override readonly string ToString() => $"Ray({Origin}, {Direction})";
}

/// <summary>What a ray cast hit: the collider, the point and surface normal, and the distance from the origin.</summary>
public readonly struct RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider? Collider { get; }
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Transform? Transform => Collider?.Transform;
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
}

/// <summary>
/// The physics as game code sees it: ray casts and overlap queries against the current world,
/// and the layer collision matrix. The matrix is a project setting, shared by every world.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    // Row i holds the layers that layer i collides with.
    private static readonly uint[] s_collides = NewMatrix();
    internal static int s_matrixVersion;

    private static uint[] NewMatrix()
    {
        var m = new uint[LayerMask.LayerCount];
        Array.Fill(m, uint.MaxValue);
        return m;
    }

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> see triggers (default true).</summary>
    public static bool QueriesHitTriggers { get; set; } = true;

    /// <summary>
    /// When true, every query first brings the physics up to the transforms as they are now.
    /// When false (the default), queries see the placement of the last step, or of the last
    /// change of colliders (added, removed, enabled, activated), whichever is newer.
    /// </summary>
    public static bool AutoSyncTransforms { get; set; }

    private static PhysicsWorld Scene => World.Current.GetService<PhysicsWorld>();

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if (layer1 is < 0 or >= LayerMask.LayerCount || layer2 is < 0 or >= LayerMask.LayerCount)
        {
            Log.Error($"[Physics.IgnoreLayerCollision] layers {layer1} and {layer2} must both be within 0..31.");
            return;
        }
        if (ignore)
        {
            s_collides[layer1] &= ~(1u << layer2);
            s_collides[layer2] &= ~(1u << layer1);
        }
        else
        {
            s_collides[layer1] |= 1u << layer2;
            s_collides[layer2] |= 1u << layer1;
        }
        s_matrixVersion++;
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        if (layer1 is < 0 or >= LayerMask.LayerCount || layer2 is < 0 or >= LayerMask.LayerCount) return true;
        return (s_collides[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Every layer collides with every layer again.</summary>
    public static void ResetCollisionMatrix()
    {
        Array.Fill(s_collides, uint.MaxValue);
        s_matrixVersion++;
    }

    internal static bool LayersCollide(int a, int b) =>
        (uint)a < LayerMask.LayerCount && (uint)b < LayerMask.LayerCount && (s_collides[a] & (1u << b)) != 0;

    internal static uint CollisionRow(int layer) => (uint)layer < LayerMask.LayerCount ? s_collides[layer] : 0u;

    /// <summary>Brings the physics up to the transforms as they are now.</summary>
    public static void SyncTransforms() => Scene.Sync();

    // ----- ray casts -----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(origin, direction, maxDistance, layerMask, query, out _);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>; a ray starting inside a collider does not hit it.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(origin, direction, maxDistance, layerMask, query, out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, query, out hitInfo);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.Raycast(ray.Origin, ray.Direction, maxDistance, layerMask, query, out _);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.RaycastAll(origin, direction, maxDistance, layerMask, query);

    // ----- overlaps -----

    /// <summary>Colliders touching the sphere, nearest first (ties in creation order).</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapSphere(position, radius, layerMask, query);

    /// <summary>Fills <paramref name="results"/> with the nearest colliders touching the sphere; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.OverlapSphere(position, radius, results, layerMask, query);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction query = QueryTriggerInteraction.UseGlobal) =>
        Scene.CheckSphere(position, radius, layerMask, query);
}
