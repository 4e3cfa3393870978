using System.Collections;
using System.Globalization;
using Engine;

namespace Vellicor.Team;

public sealed partial class FieldSetting_Team
{
    // ---------- pools ----------

    // A team snake's death always turns its whole body into feed, also after the match has ended.
    private SnakeField<SnakeBody_Team> Services => _services ??= new SnakeField<SnakeBody_Team>(
        new SnakeFieldOptions { Owner = nameof(FieldSetting_Team), BodyPath = TeamTemplates.PATH_BODY, BodyFeedAfterEnd = true },
        _poolTF ?? Transform, _originBody, _originItemDict, _feedMat, IsInsideField);

    public ISnakeBody GetBody() => Services.GetBody()!;

    /// <summary>Segments the body pool has made so far, handed out or waiting.</summary>
    internal int BodyPoolCount => _services?.BodyPoolCount ?? 0;

    private void ReserveBodies() => Services.ReserveBodies(_allSnake);

    public void ReturnBody(ISnakeBody body) => _services?.ReturnBody(body);

    public GameItem? GetItem(EGameItemType type) => Services.GetItem(type);

    public GameItem? GetOriginItem(EGameItemType type) => Services.GetOriginItem(type);

    public void ReturnItem(GameItem item) => _services?.ReturnItem(item);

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
            Vector3 p = TeamRules.FieldPoint(_currentMapSize * TeamRules.FIELD_MAP_FRACTION);
            Services.PlaceFeed(p.x, p.z, true);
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
            Vector3 p = TeamRules.FieldPoint(_currentMapSize * TeamRules.FIELD_MAP_FRACTION);
            Services.PlaceItem(type, p.x, p.z, _player);
            yield return _leftTime > half ? early : late;
        }
    }

    /// <summary>A cut segment leaves up to three pieces of feed of its skin's colour, inside the walls, in any state.</summary>
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID) => _services?.SpawnBodyFeed(pos, scale, skinID);

    public void AddBodyMat(int skinID) => Services.AddBodyMat(skinID);

    public Material? GetBodyFeedMat(int skinID) => _services?.GetBodyFeedMat(skinID);

    public void OnChangeTransformation()
    {
        IngameView?.AddNavigationOffset(SnakeField.TRANSFORMATION_NAVIGATION_OFFSET);
        _services?.OnPlayerTransformed(_player?.TransformationLevel ?? 0);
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
        if (!SnakeField.Every(ref _growTimer, dt, _growInterval) || _player is null) return;
        (_growOrder ??= new GrowthOrder<Enemy_Team>()).Sort(_enemys, _player.HeadTF.Position);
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
    /// sight: never nearer than the near end of the player's sight. When a frame's draws find no such
    /// point the enemy waits for the next frame; a field that has none for many frames says so once.
    /// </summary>
    private void OnRefreshRespawnEnemy(float dt)
    {
        if (_deadEnemyPool.Count == 0 || _player is null) return;
        _respawnTimer += dt;
        if (_respawnTimer < _respawnInterval) return;
        _drawRespawnPoint ??= () => TeamRules.FieldPoint(_currentMapSize * TeamRules.FIELD_MAP_FRACTION);
        float near = _player.VisibleDistRange.x;
        if (!TeamRules.DrawRespawnPoint(_drawRespawnPoint, _player.HeadTF.Position, near, TeamRules.RESPAWN_MAX_TRIES, out Vector3 candidate))
        {
            if (++_respawnMissFrames == TeamRules.RESPAWN_LOG_FRAMES)
                Log.Warning(string.Format(CultureInfo.InvariantCulture,
                    "[FieldSetting_Team] no field point is {0} units from the player for {1} frames; {2} dead enemies wait out of sight.",
                    near, TeamRules.RESPAWN_LOG_FRAMES, _deadEnemyPool.Count));
            return;
        }
        _respawnMissFrames = 0;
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
