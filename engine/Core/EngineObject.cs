namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. Destroying marks the object at once (<see cref="IsDestroyed"/>);
/// it is removed at the end of the frame. A destroyed object is not null: test <see cref="IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;
    private string _name = string.Empty;

    protected EngineObject() { InstanceId = Interlocked.Increment(ref s_nextId); }

    public int InstanceId { get; }

    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a reference that is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public static void Destroy(EngineObject? obj) => World.Current.Destroy(obj, 0f);

    public static void Destroy(EngineObject? obj, float delaySeconds) => World.Current.Destroy(obj, delaySeconds);

    /// <summary>Destroys now, running OnDisable and OnDestroy immediately.</summary>
    public static void DestroyImmediate(EngineObject? obj) => World.Current.DestroyImmediate(obj);

    public static void DontDestroyOnLoad(EngineObject? obj) => World.Current.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T original) where T : EngineObject => Cloner.Clone(original, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Cloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        T clone = Cloner.Clone(original, parent, false);
        Transform? t = clone switch { GameObject g => g.Transform, Component c => c.Transform, _ => null };
        if (t is not null) { t.Position = position; t.Rotation = rotation; }
        return clone;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current.FindObjectsOfType<T>(includeInactive);

    public override string ToString() => $"{Name} ({GetType().Name})";
}
