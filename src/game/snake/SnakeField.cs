using System.Collections;
using System.Globalization;
using Engine;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor;

/// <summary>Where one mode's field differs from the others; everything else a field does is the same for all.</summary>
public sealed class SnakeFieldOptions
{
    /// <summary>The controller's name in log lines.</summary>
    public required string Owner { get; init; }

    /// <summary>The body template's resource path, for a controller whose template brings none.</summary>
    public string BodyPath { get; init; } = SnakeTemplates.PATH_BODY;

    /// <summary>
    /// Whether a cut segment still leaves feed once the match has ended. In time attack the field is
    /// frozen for the boss fight and the results; the infinite and team snakes never leave a body,
    /// so their last cut always turns into feed.
    /// </summary>
    public bool BodyFeedAfterEnd { get; init; }

    /// <summary>Whether a returned segment goes back under the pool object (a field whose snakes may be destroyed before it).</summary>
    public bool ReparentReturnedBodies { get; init; }
}

/// <summary>
/// The field services every match controller gives its snakes: the segment pool, the item pools, the
/// feed spawners' placement, the body-feed materials and the feed a cut segment leaves. A controller
/// makes one at its first use (never on its template, which is cloned for every match) and answers its
/// <see cref="IFieldSetting"/> calls through it; what differs between the modes is in <see cref="SnakeFieldOptions"/>.
/// </summary>
public sealed class SnakeField<TBody> where TBody : SnakeBody_TimeAttack
{
    private readonly SnakeFieldOptions _options;
    private readonly Transform _poolTF;
    private readonly TBody? _originBody;
    private readonly Material? _feedMat;
    private readonly Func<Vector3, bool> _isInsideField;
    private readonly GameItemPools _items;
    private Quillmark.Util.ObjectPool<TBody>? _bodyPool;
    private Dictionary<int, Material>? _bodyMatDict;
    private Material? _copiedMat;

    public SnakeField(SnakeFieldOptions options, Transform poolTF, TBody? originBody, Dictionary_Item? originItems,
        Material? feedMat, Func<Vector3, bool> isInsideField)
    {
        _options = options;
        _poolTF = poolTF;
        _originBody = originBody;
        _feedMat = feedMat;
        _isInsideField = isInsideField;
        _items = new GameItemPools(originItems ?? GameItemTemplates.OriginItems(), poolTF);
    }

    public SnakeFieldOptions Options => _options;

    public GameItemPools Items => _items;

    public IReadOnlyDictionary<int, Material>? BodyFeedMaterials => _bodyMatDict;

    // ---------- segments ----------

    public Quillmark.Util.ObjectPool<TBody>? BodyPool
    {
        get
        {
            if (_bodyPool is not null) return _bodyPool;
            TBody? origin = _originBody ?? Resources.Load<TBody>(_options.BodyPath);
            if (origin is null)
            {
                Log.Error($"[{_options.Owner}] no body segment template at \"{_options.BodyPath}\".");
                return null;
            }
            _bodyPool = new Quillmark.Util.ObjectPool<TBody>(origin, _poolTF, SnakeField.BODY_POOL_CAPACITY);
            return _bodyPool;
        }
    }

    /// <summary>Segments the pool has made so far, handed out or waiting.</summary>
    public int BodyPoolCount => _bodyPool?.Count ?? 0;

    public TBody? GetBody() => BodyPool?.Get(true);

    /// <summary>Takes a segment back; false for one that is not this field's kind.</summary>
    public bool ReturnBody(ISnakeBody body)
    {
        if (_bodyPool is null || body is not TBody segment) return false;
        _bodyPool.Return(segment);
        if (_options.ReparentReturnedBodies && EngineObject.IsAlive(_poolTF)) segment.Transform.SetParent(_poolTF, false);
        return true;
    }

    /// <summary>
    /// Makes the pool hold a segment for every snake at its longest: bots respawn and regrow all match
    /// long, so the field keeps setting new highs, and each new high would otherwise make a segment mid-match.
    /// </summary>
    public void ReserveBodies<T>(List<T> snakes)
    {
        int most = SnakeBase_TimeAttack.LongestField(snakes);
        Quillmark.Util.ObjectPool<TBody>? pool = BodyPool;
        if (pool is not null && most > pool.Count) pool.Prepare(most - pool.Count);
    }

    // ---------- items ----------

    public GameItem? GetItem(EGameItemType type) => _items.GetItem(type);

    public GameItem? GetOriginItem(EGameItemType type) => _items.GetOriginItem(type);

    public void ReturnItem(GameItem item) => _items.ReturnItem(item);

    private float TemplateHeight(EGameItemType type) => _items.GetOriginItem(type)?.Transform.LocalPosition.y ?? 0f;

    /// <summary>
    /// A field feed at (x, z) at its template's height, in the field's feed material; <paramref name="randomScale"/>
    /// gives it the template's scale times 0.8 to 1.3, as the spawners do. Null when the pool gives none.
    /// </summary>
    public GameItem? PlaceFeed(float x, float z, bool randomScale)
    {
        GameItem? feed = _items.GetItem(EGameItemType.Feed);
        if (feed is null) return null;
        feed.Transform.Position = new Vector3(x, TemplateHeight(EGameItemType.Feed), z);
        if (randomScale)
        {
            Vector3 baseScale = _items.GetOriginItem(EGameItemType.Feed)?.Transform.LocalScale ?? Vector3.One;
            feed.Transform.LocalScale = baseScale * Rand.Range(SnakeField.FEED_SCALE_MIN, SnakeField.FEED_SCALE_MAX);
        }
        if (_feedMat is not null) feed.SetMaterial(_feedMat);
        return feed;
    }

    /// <summary>An item of the type at (x, z) at its template's height, sized for the player. Null when the pool gives none.</summary>
    public GameItem? PlaceItem(EGameItemType type, float x, float z, IItemScaleSource? player)
    {
        GameItem? item = _items.GetItem(type);
        if (item is null) return null;
        item.Transform.Position = new Vector3(x, TemplateHeight(type), z);
        item.CheckScale(player);
        return item;
    }

    // ---------- body feed ----------

    /// <summary>
    /// Every skin on the field gets one shared feed material: a copy of the base material "BodyFeedMaterial"
    /// with the skin material's properties copied in, drawn instanced, with an outline.
    /// </summary>
    public void AddBodyMat(int skinID)
    {
        if (_bodyMatDict is null)
        {
            _bodyMatDict = new Dictionary<int, Material>();
            _copiedMat = Resources.Load<Material>(SnakeField.PATH_BODY_FEED_MATERIAL);
        }
        if (_bodyMatDict.ContainsKey(skinID)) return;
        Material? skinMat = SkinManager.GetSkinItem(skinID)?.Material;
        if (skinMat is null) return;
        var mat = _copiedMat is not null ? new Material(_copiedMat) : new Material("BodyFeed");
        mat.CopyPropertiesFromMaterial(skinMat);
        mat.OutlineEnabled = true;
        if (_copiedMat is not null && !mat.HasProperty(Material.OutlineWidthProperty)) mat.OutlineWidth = _copiedMat.OutlineWidth;
        mat.EnableInstancing = true;
        _bodyMatDict[skinID] = mat;
    }

    public Material? GetBodyFeedMat(int skinID)
    {
        if (_bodyMatDict is null) return null;
        if (_bodyMatDict.TryGetValue(skinID, out Material? mat)) return mat;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ID:{0} 몸통 매터리얼이 없습니다.", skinID));
        return null;
    }

    /// <summary>The player's new shape thickens every feed material's outline.</summary>
    public void OnPlayerTransformed(int transformationLevel)
    {
        if (_bodyMatDict is null) return;
        foreach (Material m in _bodyMatDict.Values)
        {
            if (m is null) return;
            m.SetFloat(Material.OutlineWidthProperty, transformationLevel * 0.1f + 0.5f);
        }
    }

    /// <summary>A cut segment leaves up to three pieces of feed in its skin's colours, inside the walls.</summary>
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID)
    {
        if (!_options.BodyFeedAfterEnd && GameStateManager.State == EGameState.End) return;
        Material? mat = GetBodyFeedMat(skinID);
        if (mat is null) return;
        for (int i = 0; i < SnakeField.BODY_FEED_TRIES; i++)
        {
            Vector3 u = Rand.InsideUnitSphere;
            var p = new Vector3(pos.x + u.x * SnakeField.BODY_FEED_SPREAD, 0f, pos.z + u.z * SnakeField.BODY_FEED_SPREAD);
            if (!_isInsideField(p)) continue;
            GameItem? feed = _items.GetItem(EGameItemType.Feed);
            if (feed is null) return;
            feed.Transform.Position = p;
            feed.Transform.LocalScale = scale * Rand.Range(SnakeField.FEED_SCALE_MIN, SnakeField.FEED_SCALE_MAX);
            feed.SetMaterial(mat);
        }
    }

    /// <summary>The materials made for this match go with the controller.</summary>
    public void ReleaseMaterials()
    {
        if (_bodyMatDict is null) return;
        foreach (Material m in _bodyMatDict.Values)
            if (EngineObject.IsAlive(m)) EngineObject.Destroy(m);
        _bodyMatDict.Clear();
        _bodyMatDict = null;
    }
}

/// <summary>The steps of a match controller that need no field of their own: the level order, the crown, the bots' skins and the way back to the lobby.</summary>
public static class SnakeField
{
    public const string PATH_BODY_FEED_MATERIAL = "BodyFeedMaterial";
    public const int BODY_POOL_CAPACITY = 300;
    public const float FEED_SCALE_MIN = 0.8f;
    public const float FEED_SCALE_MAX = 1.3f;

    /// <summary>A cut segment's feed: this many tries, each this far around it at the most.</summary>
    public const int BODY_FEED_TRIES = 3;
    public const float BODY_FEED_SPREAD = 1.5f;

    private static readonly Func<IFieldSnake, int> s_levelOf = s => s.Level;

    public const float CROWN_HEIGHT = 2.5f;

    /// <summary>How far the crown pointer's hidden radius grows at each of the player's transformations.</summary>
    public const float TRANSFORMATION_NAVIGATION_OFFSET = 30f;

    /// <summary>Whether a point lies inside the walls given by their two corner markers; false without them.</summary>
    public static bool InsideWalls(Vector3 p, Transform? leftTop, Transform? rightBottom) =>
        leftTop is not null && rightBottom is not null && Vellicor.TimeAttack.TimeAttackRules.IsInsideField(p, leftTop.Position, rightBottom.Position);

    /// <summary>Whether a point lies inside the walls less <paramref name="offset"/> on every side; false without the markers.</summary>
    public static bool InsideWallsOffset(Vector3 p, Transform? leftTop, Transform? rightBottom, float offset) =>
        leftTop is not null && rightBottom is not null && Vellicor.TimeAttack.TimeAttackRules.IsInsideFieldOffset(p, leftTop.Position, rightBottom.Position, offset);

    /// <summary>Adds the frame time to a periodic timer; true (and the timer back at 0) once a period is full.</summary>
    public static bool Every(ref float timer, float dt, float period)
    {
        timer += dt;
        if (timer < period) return false;
        timer = 0f;
        return true;
    }

    /// <summary>A controller's set-up runs once: false the second time; the first time it becomes the current controller.</summary>
    public static bool FirstInit(ref bool initiated, IFieldSetting field)
    {
        if (initiated) return false;
        initiated = true;
        GameModeManager.SetCurrent(field);
        return true;
    }

    /// <summary>The player's snake from its template at the field's origin, with the camera on its head; null (with a line) without a template.</summary>
    public static T? LoadPlayer<T>(string path, Transform parent) where T : SnakeBase_TimeAttack
    {
        T? player = ObjectUtil.LoadAndInstantiate<T>(path, parent);
        if (player is null)
        {
            Log.Error(path + "에 프리팹이 없습니다.");
            return null;
        }
        player.Transform.Position = Vector3.Zero;
        CameraManager.Instance?.SetTarget(player.HeadTF);
        return player;
    }

    /// <summary>
    /// The player's set-up every mode shares: its own set-up, its skin's feed material, the context the
    /// mode hands it, then the levels bought in the lobby, given silently.
    /// </summary>
    public static void SetUpPlayer<T>(T player, Action onDie, float speed, Action<int> addBodyMat, Func<PlayerContext> context) where T : SnakeBase_TimeAttack, IPlayer
    {
        player.Init(onDie, speed);
        addBodyMat(player.SkinID);
        player.SetPlayerContext(context());
        for (int i = 0; i < UserData.LevelUpgradeCount; i++) player.TryAddBody(true, true);
    }

    /// <summary>
    /// The stable level order into <paramref name="ranking"/>, the player's rank (the field's size when
    /// the player is not on it) and the crown on the leader's head.
    /// </summary>
    public static int RankByLevel(List<IFieldSnake> allSnake, IFieldSnake? player, List<IFieldSnake> ranking, GameObject? crown)
    {
        int rank = Vellicor.TimeAttack.TimeAttackRules.RankByLevel(allSnake, s_levelOf, player, ranking);
        if (rank == 0) rank = allSnake.Count;
        if (ranking.Count > 0) PlaceCrown(crown, ranking[0].HeadTF);
        return rank;
    }

    /// <summary>The crown on a head: (0, 2.5, 0) above it, upright, at its own size.</summary>
    public static void PlaceCrown(GameObject? crown, Transform head)
    {
        if (crown is null) return;
        Transform t = crown.Transform;
        t.SetParent(head, false);
        t.LocalPosition = new Vector3(0f, CROWN_HEIGHT, 0f);
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>A bot's skin from the enemy skin group; a missing group or an empty skin type gives a basic skin, never none.</summary>
    public static SkinItem? DrawEnemySkin(int group)
    {
        EnemySkinData? row = EnemySkinData.GetRandomData(group);
        SkinItem? skin = row is not null ? SkinManager.GetRandomSkin(row.Type) : null;
        if (skin is not null) return skin;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "EnemySkinData 그룹 {0}에서 스킨을 찾지 못해 기본 스킨을 사용합니다.", group));
        return SkinManager.GetRandomSkin(ESkinType.Normal) ?? SkinManager.GetCurSkinItem();
    }

    /// <summary>What a mode hands its player: the three camera offsets of its sheet and its field's callbacks.</summary>
    public static PlayerContext PlayerContextOf(Func<string, float, float> sheet, Action onChangeTransformation, Action<int> addBodyMat, Action<int>? refreshKill) =>
        new(new[]
            {
                sheet(BalanceData_TimeAttack.player_camera_offset_level_1, 0f),
                sheet(BalanceData_TimeAttack.player_camera_offset_level_2, 0f),
                sheet(BalanceData_TimeAttack.player_camera_offset_level_3, 0f),
            },
            onChangeTransformation, addBodyMat, refreshKill);

    /// <summary>
    /// The way back to the lobby: the in-match video counters go back to 0, the end-of-match
    /// interstitial is asked for once the player has played "IS_FIRST_VALUE" matches, and the flow
    /// readies the next match at once, without waiting for the ad.
    /// </summary>
    public static void ReturnToLobby(Action<Action> requestEndInterstitial)
    {
        UserData.TryLevelRVWatchCount = 0;
        UserData.TrySpeedRVWatchCount = 0;
        UserData.TryMagnetRVWatchCount = 0;
        RemoteConfig.TryGetValue(RemoteConfig.IS_FIRST_VALUE, out string first);
        if (Vellicor.TimeAttack.TimeAttackRules.ShouldRequestEndInterstitial(UserData.TotalAttemptCount, first.IntValue(0)))
            requestEndInterstitial(OnEndInterstitialDone);
        GameStateManager.ReadyGame();
    }

    // Static on purpose: the controller is gone when the ad closes.
    public static void OnEndInterstitialDone()
    {
        UserData.CurrentStageISWatchCount++;
        UserData.TotalISWatchCount++;
        UserData.Save();
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of scaled time, or on the next frame for none.</summary>
    public static IEnumerator Delay(float seconds, Action action)
    {
        if (seconds > 0f) yield return new WaitForSeconds(seconds);
        else yield return null;
        action();
    }
}
