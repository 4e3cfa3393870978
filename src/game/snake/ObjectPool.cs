using Engine;

namespace Vellicor;

/// <summary>
/// The effects' small pool: inactive clones of one template wait in a queue, the one that has
/// waited longest goes out first, and an empty pool that may grow makes as many new clones as the
/// caller asks for. Handed-out objects are activated and placed; returned ones are deactivated.
/// </summary>
public sealed class ObjectPool<T> where T : Component
{
    private readonly Queue<T>? _pool;
    private readonly Transform? _originParent;
    private readonly bool _isDynamicPooling;
    private readonly Vector3 _originScale;
    private readonly Quaternion _orignRotation;
    private readonly T? _originPrefab;

    public ObjectPool(T? originPrefab, int poolSize, Transform? parent, bool isDynamicPool)
    {
        _originPrefab = EngineObject.IsAlive(originPrefab) ? originPrefab : null;
        _originParent = parent;
        _isDynamicPooling = isDynamicPool;
        if (_originPrefab is null) return;
        _pool = new Queue<T>();
        _originScale = _originPrefab.Transform.LocalScale;
        _orignRotation = _originPrefab.Transform.Rotation;
        AddClones(poolSize);
    }

    /// <summary>Objects waiting in the queue.</summary>
    public int Count => _pool?.Count ?? 0;

    /// <summary>Every clone this pool has made.</summary>
    public int CreatedCount { get; private set; }

    public T? OriginPrefab => _originPrefab;

    public Vector3 OriginScale => _originScale;

    public Quaternion OriginRotation => _orignRotation;

    /// <summary>
    /// The longest-waiting object, active at <paramref name="spawnPosition"/> with the given (or the
    /// template's) local scale and rotation. An empty pool grows by <paramref name="poolingCount"/>
    /// when it may; null when it may not, or when the object has been destroyed meanwhile.
    /// </summary>
    public T? PopElement(int poolingCount, Vector3 spawnPosition, Vector3? spawnScale = null, Quaternion? sapwnRotation = null)
    {
        if (_pool is null || _originPrefab is null) return null;
        if (_pool.Count == 0)
        {
            if (!_isDynamicPooling) return null;
            AddClones(Math.Max(1, poolingCount));
            if (_pool.Count == 0) return null;
        }
        T element = _pool.Dequeue();
        if (!EngineObject.IsAlive(element) || !element.HasGameObject) return null;
        element.GameObject.SetActive(true);
        Transform t = element.Transform;
        t.Position = spawnPosition;
        t.LocalScale = spawnScale ?? _originScale;
        t.LocalRotation = sapwnRotation ?? _orignRotation;
        return element;
    }

    /// <summary>Deactivates the object and puts it at the back of the queue.</summary>
    public void PushElement(T? removeElement)
    {
        if (_pool is null || !EngineObject.IsAlive(removeElement) || !removeElement!.HasGameObject) return;
        // The same object queued twice would be handed out to two callers at once.
        if (_pool.Contains(removeElement)) return;
        removeElement.GameObject.SetActive(false);
        _pool.Enqueue(removeElement);
    }

    private void AddClones(int count)
    {
        for (int i = 0; i < count; i++)
        {
            T clone = EngineObject.Instantiate(_originPrefab!, EngineObject.IsAlive(_originParent) ? _originParent : null, false);
            clone.GameObject.Name = _originPrefab!.GameObject.Name;
            clone.GameObject.SetActive(false);
            _pool!.Enqueue(clone);
            CreatedCount++;
        }
    }
}
