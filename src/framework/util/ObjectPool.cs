using Engine;

namespace Quillmark.Util;

/// <summary>A pool of scene components: returned items are deactivated, terminated items destroyed.</summary>
public sealed class ObjectPool<T> : PoolBase<T> where T : Component
{
    /// <summary>Deactivate an item's object when it comes back. Set before the base constructor runs, since that already returns items.</summary>
    public bool InactiveObject = true;

    public ObjectPool(T origin, Func<T, T?> generator, int capacity)
        : base(origin, generator, Terminator, capacity) { }

    public ObjectPool(T origin, Transform? initParent, int capacity)
        : base(origin, o => CloneUnder(o, initParent, null), Terminator, capacity) { }

    public ObjectPool(T origin, Transform? initParent, Action<T>? initializer, int capacity)
        : base(origin, o => CloneUnder(o, initParent, initializer), Terminator, capacity) { }

    public static void Terminator(T item)
    {
        if (EngineObject.IsAlive(item) && item.HasGameObject) EngineObject.Destroy(item.GameObject);
    }

    protected override void OnReturn(T item)
    {
        base.OnReturn(item);
        if (InactiveObject && EngineObject.IsAlive(item) && item.HasGameObject) item.GameObject.SetActive(false);
    }

    private static T? CloneUnder(T origin, Transform? parent, Action<T>? initializer)
    {
        T clone = EngineObject.Instantiate(origin, parent, false);
        if (!EngineObject.IsAlive(clone)) return null;
        clone.GameObject.Name = origin.GameObject.Name;
        initializer?.Invoke(clone);
        return clone;
    }
}

/// <summary>Every asset type's pool, so they can all forget what they loaded at once.</summary>
internal static class SimpleResourcePools
{
    private static readonly List<Action> s_clears = new();

    internal static void Track(Action clear)
    {
        lock (s_clears) s_clears.Add(clear);
    }

    /// <summary>Empties the pool of every asset type used so far (tests: a fresh process has loaded nothing).</summary>
    internal static void ResetForTests()
    {
        lock (s_clears) foreach (Action clear in s_clears) clear();
    }
}

/// <summary>A cache of loaded assets by resource path, one per asset type. Cached assets are kept for the run.</summary>
public sealed class SimpleResourcePool<T> where T : class
{
    private static readonly Dictionary<Type, SimpleResourcePool<T>> _instanceSet = new();

    static SimpleResourcePool() => SimpleResourcePools.Track(() => _instanceSet.Clear());
    private readonly Dictionary<string, T> _loadedResourceSet = new(StringComparer.Ordinal);

    public static T? GetResource(string resourcePath)
    {
        if (!_instanceSet.TryGetValue(typeof(T), out SimpleResourcePool<T>? pool))
        {
            pool = new SimpleResourcePool<T>();
            _instanceSet[typeof(T)] = pool;
        }
        string key = resourcePath ?? string.Empty;
        if (pool._loadedResourceSet.TryGetValue(key, out T? cached)) return cached;
        T? asset = ResourcePath.IsInsideRoot(key) ? Resources.Load<T>(key) : null;
        if (asset is null)
        {
            Log.Error("[SimpleResourcePool<" + typeof(T).Name + ">.GetResource] 해당 경로의 리소스를 로드하지 못했습니다. path: " + key);
            return null;
        }
        pool._loadedResourceSet[key] = asset;
        return asset;
    }
}
