using Engine;
using Quillmark.Util;

namespace Vellicor;

/// <summary>The item templates of a match controller, one per type, as its template fills them.</summary>
public sealed class Dictionary_Item : Dictionary_Serializable<EGameItemType, GameItem>
{
    public Dictionary_Item() { }

    public Dictionary_Item(IEnumerable<EGameItemType> keys, IEnumerable<GameItem> values) : base(keys, values) { }
}

/// <summary>
/// A match controller's field items: one pool per type, each made on first use from the type's
/// template with ten items under the controller's pool object, growing one item at a time when
/// all are out. The controllers hold one and answer their item calls through it.
/// </summary>
public sealed class GameItemPools
{
    public const int POOL_CAPACITY = 10;

    private readonly Dictionary_Item _originItemDict;
    private readonly Transform? _poolTF;
    private Dictionary<EGameItemType, Quillmark.Util.ObjectPool<GameItem>>? _itemPoolDict;

    public GameItemPools(Dictionary_Item originItemDict, Transform? poolTF)
    {
        _originItemDict = originItemDict ?? new Dictionary_Item();
        _poolTF = poolTF;
    }

    /// <summary>Whether any pool has been made yet.</summary>
    public bool HasPools => _itemPoolDict is not null && _itemPoolDict.Count > 0;

    /// <summary>The pool of a type, or null before its first item.</summary>
    public Quillmark.Util.ObjectPool<GameItem>? GetPool(EGameItemType type) =>
        _itemPoolDict is not null && _itemPoolDict.TryGetValue(type, out var pool) ? pool : null;

    /// <summary>The template of a type, or null; the spawners read its height and scale.</summary>
    public GameItem? GetOriginItem(EGameItemType type) =>
        _originItemDict.Dict.TryGetValue(type, out GameItem? item) && EngineObject.IsAlive(item) ? item : null;

    /// <summary>An item of the type, on the field (active, collider on); null when the type has no template.</summary>
    public GameItem? GetItem(EGameItemType type)
    {
        _itemPoolDict ??= new Dictionary<EGameItemType, Quillmark.Util.ObjectPool<GameItem>>();
        if (!_itemPoolDict.TryGetValue(type, out var pool))
        {
            GameItem? origin = GetOriginItem(type);
            if (origin is null)
            {
                // Every spawned type needs a template; without one the spawn is skipped, not thrown.
                Log.Error($"[GameItemPools.GetItem] no item template for {type}.");
                return null;
            }
            Transform? parent = _poolTF;
            pool = new Quillmark.Util.ObjectPool<GameItem>(origin, o => ObjectUtil.Instantiate(o, EngineObject.IsAlive(parent) ? parent : null), POOL_CAPACITY);
            _itemPoolDict[type] = pool;
        }
        return pool.Get(true);
    }

    /// <summary>Takes an item back into the pool of its type; an item whose type has no pool stays out.</summary>
    public void ReturnItem(GameItem? item)
    {
        if (!EngineObject.IsAlive(item) || _itemPoolDict is null) return;
        if (_itemPoolDict.TryGetValue(item!.Type, out var pool)) pool.Return(item);
    }

    /// <summary>Takes every item on the field back (the boss fight clears the field this way).</summary>
    public void ReturnAllItem()
    {
        if (_itemPoolDict is null) return;
        foreach (var pool in _itemPoolDict.Values) pool.ReturnAll();
    }

    /// <summary>Destroys every pooled item, for a controller that goes away.</summary>
    public void Clear()
    {
        if (_itemPoolDict is null) return;
        foreach (var pool in _itemPoolDict.Values) pool.Clear();
        _itemPoolDict.Clear();
    }
}
