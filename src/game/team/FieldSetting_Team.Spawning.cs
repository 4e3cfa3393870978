using System.Collections;
using System.Globalization;
using Engine;
using Vellicor.Skin;

namespace Vellicor.Team;

public sealed partial class FieldSetting_Team
{
    public const float FEED_SCALE_MIN = 0.8f;
    public const float FEED_SCALE_MAX = 1.3f;
    public const int BODY_FEED_TRIES = 3;
    public const float BODY_FEED_SPREAD = 1.5f;

    // ---------- pools ----------

    public ISnakeBody GetBody() => BodyPool()?.Get(true)!;

    private Quillmark.Util.ObjectPool<SnakeBody_Team>? BodyPool()
    {
        if (_bodyPool is null)
        {
            SnakeBody_Team? origin = _originBody ?? Resources.Load<SnakeBody_Team>(TeamTemplates.PATH_BODY);
            if (origin is null)
            {
                Log.Error("[FieldSetting_Team] no body segment template.");
                return null;
            }
            _bodyPool = new Quillmark.Util.ObjectPool<SnakeBody_Team>(origin, _poolTF ?? Transform, BODY_POOL_CAPACITY);
        }
        return _bodyPool;
    }

    /// <summary>Segments the body pool has made so far, handed out or waiting.</summary>
    internal int BodyPoolCount => _bodyPool?.Count ?? 0;

    /// <summary>
    /// Makes the pool hold a segment for every snake at its longest: snakes respawn and regrow all match
    /// long, and each new high of the field would otherwise make a segment mid-match.
    /// </summary>
    private void ReserveBodies()
    {
        int most = SnakeBase_TimeAttack.LongestField(_allSnake);
        Quillmark.Util.ObjectPool<SnakeBody_Team>? pool = BodyPool();
        if (pool is not null && most > pool.Count) pool.Prepare(most - pool.Count);
    }

    public void ReturnBody(ISnakeBody body)
    {
        if (_bodyPool is null || body is not SnakeBody_Team segment) return;
        _bodyPool.Return(segment);
    }

    private GameItemPools Items => _itemPools ??= new GameItemPools(_originItemDict ?? GameItemTemplates.OriginItems(), _poolTF ?? Transform);

    public GameItem? GetItem(EGameItemType type) => Items.GetItem(type);

    public GameItem? GetOriginItem(EGameItemType type) => Items.GetOriginItem(type);

    public void ReturnItem(GameItem item) => _itemPools?.ReturnItem(item);

    private float TemplateHeight(EGameItemType type) => GetOriginItem(type)?.Transform.LocalPosition.y ?? 0f;

    // ---------- the map ----------

    public void OnRefreshMapSize(float mapSize)
    {
        if (_groundWallParent is not null) _groundWallParent.LocalScale = new Vector3(mapSize * 0.01f, 1f, mapSize * 0.01f);
    }

    /// <summary>The map grows from its smallest to its largest size over the match time, on real frame time.</summary>
    private IEnumerator CO_ScaleUpMapSize()
    {
        float duration = _leftTime, start = _currentMapSize, timer = 0f;
        while (true)
        {
            yield return null;
            timer += Time.DeltaTime;
            _currentMapSize = TeamRules.MapSize(start, _mapSizeMax, timer, duration);
            OnRefreshMapSize(_currentMapSize);
            if (timer >= duration) yield break;
        }
    }

    // ---------- spawners ----------

    private IEnumerator Co_SpawnFood()
    {
        var wait = new WaitForSeconds(_feedSpawnInterval);
        while (GameStateManager.State != EGameState.End)
        {
            GameItem? feed = GetItem(EGameItemType.Feed);
            if (feed is not null)
            {
                Vector3 p = TeamRules.FieldPoint(_currentMapSize * TeamRules.FIELD_MAP_FRACTION);
                feed.Transform.Position = new Vector3(p.x, TemplateHeight(EGameItemType.Feed), p.z);
                Vector3 baseScale = GetOriginItem(EGameItemType.Feed)?.Transform.LocalScale ?? Vector3.One;
                feed.Transform.LocalScale = baseScale * Rand.Range(FEED_SCALE_MIN, FEED_SCALE_MAX);
                if (_feedMat is not null) feed.SetMaterial(_feedMat);
            }
            yield return wait;
        }
    }

    /// <summary>Item type of a draw r in 0..9: magnet at 8, shield at 9, speed otherwise.</summary>
    public static EGameItemType ItemTypeOf(int r) => r == 8 ? EGameItemType.Magnet : r == 9 ? EGameItemType.Invincible : EGameItemType.Speed;

    private IEnumerator Co_SpawnItem()
    {
        float half = _leftTime * 0.5f;
        var early = new WaitForSeconds(_itemSpawnInterval.x);
        var late = new WaitForSeconds(_itemSpawnInterval.y);
        while (GameStateManager.State != EGameState.End)
        {
            EGameItemType type = ItemTypeOf(Rand.Range(0, 10));
            GameItem? item = GetItem(type);
            if (item is not null)
            {
                Vector3 p = TeamRules.FieldPoint(_currentMapSize * TeamRules.FIELD_MAP_FRACTION);
                item.Transform.Position = new Vector3(p.x, TemplateHeight(type), p.z);
                item.CheckScale(_player);
            }
            yield return _leftTime > half ? early : late;
        }
    }

    /// <summary>A cut segment leaves up to three pieces of feed of its skin's colour, inside the walls, in any state.</summary>
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID)
    {
        Material? mat = GetBodyFeedMat(skinID);
        if (mat is null) return;
        for (int i = 0; i < BODY_FEED_TRIES; i++)
        {
            Vector3 u = Rand.InsideUnitSphere;
            var p = new Vector3(pos.x + u.x * BODY_FEED_SPREAD, 0f, pos.z + u.z * BODY_FEED_SPREAD);
            if (!IsInsideField(p)) continue;
            GameItem? feed = GetItem(EGameItemType.Feed);
            if (feed is null) return;
            feed.Transform.Position = p;
            feed.Transform.LocalScale = scale * Rand.Range(FEED_SCALE_MIN, FEED_SCALE_MAX);
            feed.SetMaterial(mat);
        }
    }

    public void AddBodyMat(int skinID)
    {
        _bodyMatDict ??= new Dictionary<int, Material>();
        _copiedMat ??= Resources.Load<Material>(PATH_BODY_FEED_MATERIAL);
        if (_bodyMatDict.ContainsKey(skinID)) return;
        Material? skinMat = SkinManager.GetSkinItem(skinID)?.Material;
        if (skinMat is null) return;
        _bodyMatDict[skinID] = new Material(skinMat)
        {
            EnableInstancing = true,
            OutlineEnabled = _copiedMat?.OutlineEnabled ?? true,
            OutlineColor = _copiedMat?.OutlineColor ?? FieldArt.Outline,
            OutlineWidth = _copiedMat?.OutlineWidth ?? 0.5f,
        };
    }

    public Material? GetBodyFeedMat(int skinID)
    {
        if (_bodyMatDict is not null && _bodyMatDict.TryGetValue(skinID, out Material? mat)) return mat;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ID:{0} 몸통 매터리얼이 없습니다.", skinID));
        return null;
    }

    public void OnChangeTransformation()
    {
        IngameView?.AddNavigationOffset(30f);
        int level = _player?.TransformationLevel ?? 0;
        if (_bodyMatDict is null) return;
        foreach (Material m in _bodyMatDict.Values)
        {
            if (m is null) break;
            m.SetFloat(OutlineWidthID, level * 0.1f + 0.5f);
        }
    }

    // ---------- growth and respawn ----------

    /// <summary>
    /// Grows the living enemies farthest from the player's head first (by where the heads are, not
    /// where the snakes were made); the pass ends once a grown enemy's tail comes into view.
    /// </summary>
    // Made at the first pass, so the field's template (cloned for every match) never holds one.
    private GrowthOrder<Enemy_Team>? _growOrder;

    private void OnRefreshGrowEnemy(float dt)
    {
        _growTimer += dt;
        if (_growTimer < _growInterval || _player is null) return;
        _growTimer = 0f;
        _growOrder ??= new GrowthOrder<Enemy_Team>();
        _growOrder.From = _player.HeadTF.Position;
        _enemys.Sort(_growOrder.Compare);
        CameraManager? cam = CameraManager.Instance;
        for (int i = 0; i < _growCount && i < _enemys.Count; i++)
        {
            Enemy_Team e = _enemys[i];
            if (e.IsDead) continue;
            int steps = TeamRules.GrowSteps(_player.Level, e.Level, Rand.Range(_growLevelRange.x, _growLevelRange.y), _growLimitLevel);
            for (int s = 0; s < steps; s++)
            {
                e.TryAddBody(true, true);
                if (cam is not null && e.TailTF is { } tail && cam.IsInViewport(tail.Position)) return;
            }
        }
    }

    /// <summary>
    /// One dead enemy per interval comes back, first dead first, at a field point out of the player's
    /// sight. A candidate too close is tried again next frame; after a bounded number of misses the
    /// farthest candidate seen is taken, so enemies always come back.
    /// </summary>
    private void OnRefreshRespawnEnemy(float dt)
    {
        if (_deadEnemyPool.Count == 0 || _player is null) return;
        _respawnTimer += dt;
        if (_respawnTimer < _respawnInterval) return;
        Vector3 candidate = TeamRules.FieldPoint(_currentMapSize * TeamRules.FIELD_MAP_FRACTION);
        Vector3 head = _player.HeadTF.Position;
        float d = Vector3.Distance(candidate, head);
        if (d < _player.VisibleDistRange.x)
        {
            if (_respawnMisses == 0 || d > _respawnBestDistance)
            {
                _respawnBest = candidate;
                _respawnBestDistance = d;
            }
            if (++_respawnMisses < TeamRules.RESPAWN_MAX_TRIES) return;
            candidate = _respawnBest;
        }
        _respawnMisses = 0;
        Enemy_Team enemy = _deadEnemyPool.Dequeue();
        // Formatted only when the log takes it: a release build drops it, and it comes every few seconds.
        if (Log.IsEnabled(LogType.Info))
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} 부활 / _deadEnemyPool.Count : {1}", enemy.Name, _deadEnemyPool.Count));
        int level = _teamModeManager?.GetRespawnLevel(enemy.TeamType, enemy.RespawnType, _allSnake, _selectTeamRspawnGroupID) ?? 1;
        enemy.Revive(candidate, level);
        _respawnTimer = 0f;
        _respawnInterval = Rand.Range(_respawnIntervalRange.x, _respawnIntervalRange.y);
    }
}
