using System.Collections;
using Engine;

namespace Vellicor.TimeAttack;

public sealed partial class FieldSetting_TimeAttack
{
    public const float FEED_SCALE_MIN = 0.8f;
    public const float FEED_SCALE_MAX = 1.3f;
    public const int BODY_FEED_TRIES = 3;
    public const float BODY_FEED_SPREAD = 1.5f;

    private GameItemPools? ItemPoolsOrNull()
    {
        if (_itemPools is not null) return _itemPools;
        Dictionary_Item? origins = _originItemDict ?? GameItemTemplates.OriginItems();
        _itemPools = new GameItemPools(origins, _poolTF ?? Transform);
        return _itemPools;
    }

    public void ReturnItem(GameItem item) => ItemPoolsOrNull()?.ReturnItem(item);

    private float TemplateHeight(EGameItemType type) => ItemPoolsOrNull()?.GetOriginItem(type)?.Transform.LocalPosition.y ?? 0f;

    /// <summary>Places feed and items as a long run of both spawners would have (benchmarks and demos fill the field at once).</summary>
    public void FillField(int feedCount, int itemCount)
    {
        float r = _feedSpawnRadiusRange.y;
        for (int i = 0; i < feedCount; i++)
        {
            GameItem? feed = ItemPoolsOrNull()?.GetItem(EGameItemType.Feed);
            if (feed is null) break;
            Vector3 u = Rand.InsideUnitSphere;
            feed.Transform.Position = new Vector3(u.x * r, TemplateHeight(EGameItemType.Feed), u.z * r);
            if (_feedMat is not null) feed.SetMaterial(_feedMat);
        }
        for (int i = 0; i < itemCount; i++)
        {
            EGameItemType type = TimeAttackRules.DrawItemType();
            GameItem? item = ItemPoolsOrNull()?.GetItem(type);
            if (item is null) break;
            Vector3 u = Rand.InsideUnitSphere;
            item.Transform.Position = new Vector3(u.x * _itemSpawnRadius, TemplateHeight(type), u.z * _itemSpawnRadius);
            item.CheckScale(_player);
        }
    }

    // ---------- spawners ----------

    private IEnumerator Co_SpawnFood()
    {
        float halfTime = _leftTime * 0.5f;
        WaitForSeconds wait = new(_feedSpawnInterval);
        while (GameStateManager.State != EGameState.End)
        {
            float r = _leftTime > halfTime ? _feedSpawnRadiusRange.x : _feedSpawnRadiusRange.y;
            GameItem? feed = ItemPoolsOrNull()?.GetItem(EGameItemType.Feed);
            if (feed is not null)
            {
                Vector3 u = Rand.InsideUnitSphere;
                GameItem? origin = _itemPools!.GetOriginItem(EGameItemType.Feed);
                feed.Transform.Position = new Vector3(u.x * r, TemplateHeight(EGameItemType.Feed), u.z * r);
                Vector3 baseScale = origin?.Transform.LocalScale ?? Vector3.One;
                feed.Transform.LocalScale = baseScale * Rand.Range(FEED_SCALE_MIN, FEED_SCALE_MAX);
                if (_feedMat is not null) feed.SetMaterial(_feedMat);
            }
            yield return wait;
        }
    }

    private IEnumerator Co_SpawnItem()
    {
        float halfTime = _leftTime * 0.5f;
        WaitForSeconds early = new(_itemSpawnInterval.x), late = new(_itemSpawnInterval.y);
        while (GameStateManager.State != EGameState.End)
        {
            EGameItemType type = TimeAttackRules.DrawItemType();
            GameItem? item = ItemPoolsOrNull()?.GetItem(type);
            if (item is not null)
            {
                Vector3 u = Rand.InsideUnitSphere;
                item.Transform.Position = new Vector3(u.x * _itemSpawnRadius, TemplateHeight(type), u.z * _itemSpawnRadius);
                item.CheckScale(_player);
            }
            yield return _leftTime > halfTime ? early : late;
        }
    }

    /// <summary>A cut segment leaves up to three pieces of feed of its skin's colour, inside the walls.</summary>
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID)
    {
        if (GameStateManager.State == EGameState.End) return;
        Material? mat = GetBodyFeedMat(skinID);
        if (mat is null) return;
        for (int i = 0; i < BODY_FEED_TRIES; i++)
        {
            Vector3 u = Rand.InsideUnitSphere;
            var p = new Vector3(pos.x + u.x * BODY_FEED_SPREAD, 0f, pos.z + u.z * BODY_FEED_SPREAD);
            if (!IsInsideField(p)) continue;
            GameItem? feed = ItemPoolsOrNull()?.GetItem(EGameItemType.Feed);
            if (feed is null) return;
            feed.Transform.Position = p;
            feed.Transform.LocalScale = scale * Rand.Range(FEED_SCALE_MIN, FEED_SCALE_MAX);
            feed.SetMaterial(mat);
        }
    }

    // ---------- enemies ----------

    public void OnDieEnemy(Enemy_TimeAttack enemy)
    {
        _deadEnemyPool ??= new Stack<Enemy_TimeAttack>();
        if (!_deadEnemyPool.Contains(enemy)) _deadEnemyPool.Push(enemy);
    }

    /// <summary>At most one candidate a frame; dead bots come back in the wall band around the player's view.</summary>
    private void RespawnEnemy(float dt)
    {
        float t = TimeAttackRules.ElapsedFraction(_limitTime, _leftTime);
        if (TimeAttackRules.IsRespawnClosed(t, _noRespawnTimeRate)) return;
        _respawnDelay = TimeAttackRules.RespawnDelay(_respawnIntervalRange, _respawnDelayCurve.Evaluate(t));
        _respawnTimer += dt;
        if (_respawnTimer < _respawnDelay || _deadEnemyPool is null || _deadEnemyPool.Count == 0 || _player is null) return;
        if (_leftTopWallPoint is null || _rightBottomWallPoint is null) return;

        Vector2 range = _player.VisibleDistRange;
        float d = Rand.Range(range.x, range.y);
        Vector3 head = _player.HeadTF.Position;
        Vector3 candidate = TimeAttackRules.RespawnCandidate(head, Rand.OnUnitSphere, d);
        if (!TimeAttackRules.IsRespawnPointAccepted(candidate, head, range.x, _leftTopWallPoint.Position, _rightBottomWallPoint.Position, _spawnOffset)) return;

        _respawnTimer = 0f;
        Enemy_TimeAttack enemy = _deadEnemyPool.Pop();
        SetName(enemy.GameObject);
        int level = TimeAttackRules.RespawnLevel(_respawnLevelRateRange, _player.Level, Rand.Value);
        enemy.Revive(candidate, level);
    }

    private void CheckEnemy(float dt)
    {
        _enemyCheckTimer += dt;
        if (_enemyCheckTimer < _enemyCheckDelay) return;
        _enemyCheckTimer = 0f;
        for (int i = 0; i < _enemys.Count; i++)
        {
            Enemy_TimeAttack e = _enemys[i];
            if (e is null || e.IsDead) continue;
            if (!IsInsideField(e.HeadTF.Position)) e.Die();
        }
    }

    // Made at the first pass, so the field's template (cloned for every match) never holds one.
    private GrowthOrder<Enemy_TimeAttack>? _growOrder;

    private void GrowEnemy(float dt)
    {
        _growTimer += dt;
        if (_growTimer < _growInterval || _player is null) return;
        _growTimer = 0f;
        _growOrder ??= new GrowthOrder<Enemy_TimeAttack>();
        _growOrder.From = _player.HeadTF.Position;
        _enemys.Sort(_growOrder.Compare);
        for (int i = 0; i < _growCount && i < _enemys.Count; i++)
        {
            Enemy_TimeAttack e = _enemys[i];
            if (e.IsDead) continue;
            if (_player.Level - e.Level < 0) continue;
            int steps = TimeAttackRules.GrowSteps(_player.Level, e.Level, Rand.Range(_growLevelRange.x, _growLevelRange.y), _growLimitLevel);
            for (int s = 0; s < steps; s++) e.TryAddBody(true, true);
        }
    }
}
