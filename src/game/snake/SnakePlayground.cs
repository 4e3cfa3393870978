using Engine;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor;

/// <summary>
/// A small field for snakes outside a mode's match: square walls, a segment pool, the item pools
/// and feed from cut bodies. The snakes demo, the benchmark and the tests stand snakes on it; a
/// mode's own controller does the same work with its rules on top.
/// </summary>
public sealed class SnakePlayground : BehaviourBase, IFieldSetting
{
    public const int BODY_POOL_CAPACITY = SnakeField.BODY_POOL_CAPACITY;
    public const int BODY_FEED_COUNT = 3;
    public const float WALL_THICKNESS = 4f;

    private float _halfSize = 60f;
    private SnakeField<SnakeBody_TimeAttack>? _services;
    private readonly List<GameItem> _feedOnField = new();
    // Where each piece sits in the list, so an eaten piece leaves it without a search (a crowded
    // field holds tens of thousands).
    private readonly Dictionary<GameItem, int> _feedSlot = new(ReferenceEqualityComparer.Instance);

    public GameObject GO => GameObject;

    public IFieldSnake? Player { get; set; }

    public IPlayer? IPlayer => Player as IPlayer;

    public float HalfSize => _halfSize;

    private Action? _gameOver;

    /// <summary>
    /// Whether this field's match is on: it is the current controller and the state machine is
    /// playing. Switching it off ends the match as a mode's game over would; on starts it again.
    /// </summary>
    public bool Playing
    {
        get => ReferenceEquals(GameModeManager.Current, this) && GameStateManager.IsPlaying;
        set
        {
            if (value == Playing) return;
            if (!value) _gameOver?.Invoke();
            else if (ReferenceEquals(GameModeManager.Current, this)) GameStateManager.StartGame();
        }
    }

    /// <summary>How many feed items a cut segment leaves (the time-attack rule drops up to three).</summary>
    public int BodyFeedCount { get; set; } = BODY_FEED_COUNT;

    public int BodyFeedSpawned { get; private set; }

    public int ReturnedBodies { get; private set; }

    public GameItemPools Items => _services!.Items;

    public Quillmark.Util.ObjectPool<SnakeBody_TimeAttack>? BodyPool => _services?.BodyPool;

    /// <summary>A field of <paramref name="halfSize"/> units each way from the origin; made current and playing unless told otherwise.</summary>
    public static SnakePlayground Create(float halfSize, bool walls = true, bool makeCurrent = true)
    {
        ObjectLayer.Setup();
        SnakeTemplates.EnsureRegistered();
        var go = new GameObject("SnakePlayground");
        SnakePlayground field = go.AddComponent<SnakePlayground>();
        field._halfSize = halfSize;
        var pool = new GameObject("Pool");
        pool.Transform.SetParent(go.Transform, false);
        // Its snakes may be destroyed before it: a returned segment goes back under the pool.
        field._services = new SnakeField<SnakeBody_TimeAttack>(
            new SnakeFieldOptions { Owner = nameof(SnakePlayground), ReparentReturnedBodies = true }, pool.Transform, null, null, null, field.IsInsideField);
        if (walls) field.BuildWalls();
        if (makeCurrent) GameStateManager.PlayOn(field);
        return field;
    }

    private void BuildWalls()
    {
        float h = _halfSize, t = WALL_THICKNESS;
        (Vector3 pos, Vector3 size)[] sides =
        {
            (new Vector3(0f, 1f, h + t * 0.5f), new Vector3(h * 2f + t * 2f, 4f, t)),
            (new Vector3(0f, 1f, -h - t * 0.5f), new Vector3(h * 2f + t * 2f, 4f, t)),
            (new Vector3(h + t * 0.5f, 1f, 0f), new Vector3(t, 4f, h * 2f)),
            (new Vector3(-h - t * 0.5f, 1f, 0f), new Vector3(t, 4f, h * 2f)),
        };
        foreach (var (pos, size) in sides)
        {
            var wall = new GameObject("Wall") { Layer = ObjectLayer.Wall };
            wall.Transform.SetParent(Transform, false);
            wall.Transform.Position = pos;
            BoxCollider box = wall.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
        }
    }

    /// <summary>A snake from its template, set up, dressed, named and given its first segments.</summary>
    public T? Spawn<T>(string path, string name, Vector3 position, float yaw, SkinItem? skin, int segments,
        float speed = 8f, Action? onDie = null) where T : SnakeBase_TimeAttack
    {
        T? snake = ObjectUtil.LoadAndInstantiate<T>(path, Transform);
        if (snake is null) return null;
        snake.GameObject.Name = name;
        snake.Transform.Position = Vector3.Zero;
        snake.HeadTF.Position = position;
        snake.HeadTF.Rotation = Quaternion.Euler(0f, yaw, 0f);
        snake.Init(onDie, speed);
        if (snake is PlayerSnake) Player ??= snake as IFieldSnake;
        snake.SetHeadRotation(yaw, false);
        if (snake is Enemy_TimeAttack) snake.GameObject.Name = name;
        if (skin is not null) snake.ChangeSkin(skin);
        if (snake is PlayerSnake p) p.RefreshNickName(name);
        for (int i = 0; i < segments; i++) (snake as IFieldSnake)?.AddBody();
        return snake;
    }

    /// <summary>One feed item at a point of the field.</summary>
    public GameItem? SpawnFeed(Vector3 pos) => SpawnItem(EGameItemType.Feed, pos);

    public GameItem? SpawnItem(EGameItemType type, Vector3 pos)
    {
        GameItem? item = _services?.GetItem(type);
        if (item is null) return null;
        GameItem? origin = _services!.GetOriginItem(type);
        item.Transform.Position = new Vector3(pos.x, origin?.Transform.LocalPosition.y ?? pos.y, pos.z);
        if (type == EGameItemType.Feed)
        {
            if (_feedSlot.TryAdd(item, _feedOnField.Count)) _feedOnField.Add(item);
        }
        else item.CheckScale(Player as IItemScaleSource);
        return item;
    }

    public bool IsInsideField(Vector3 targetPoint) =>
        MathF.Abs(targetPoint.x) < _halfSize && MathF.Abs(targetPoint.z) < _halfSize;

    public void Init(Action gameOver) => _gameOver = gameOver;

    public void StartGame(Action callback) => callback?.Invoke();

    public void StartMove()
    {
        foreach (SnakeBase_TimeAttack s in GetComponentsInChildren<SnakeBase_TimeAttack>()) s.StartMove();
    }

    public void Refresh() { }

    public void StopMove()
    {
        StopAllCoroutines();
        foreach (SnakeBase_TimeAttack s in GetComponentsInChildren<SnakeBase_TimeAttack>()) s.StopMove();
    }

    public ISnakeBody? GetBody() => _services?.GetBody();

    public void ReturnBody(ISnakeBody body)
    {
        if (_services?.ReturnBody(body) == true) ReturnedBodies++;
    }

    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID)
    {
        if (!Playing) return;
        float spread = MathF.Max(1f, scale.x);
        for (int i = 0; i < BodyFeedCount; i++)
        {
            Vector2 r = Rand.InsideUnitCircle * spread;
            if (SpawnFeed(new Vector3(pos.x + r.x, 0f, pos.z + r.y)) is not null) BodyFeedSpawned++;
        }
    }

    public void ReturnItem(GameItem item)
    {
        if (_feedSlot.Remove(item, out int slot))
        {
            GameItem last = _feedOnField[^1];
            _feedOnField[slot] = last;
            _feedOnField.RemoveAt(_feedOnField.Count - 1);
            if (!ReferenceEquals(last, item)) _feedSlot[last] = slot;
        }
        _services?.ReturnItem(item);
    }

    public IReadOnlyList<GameItem> FeedOnField => _feedOnField;
}
