/*
 * Keeps the field populated while the match runs. StartGame launches two coroutines that place
 * feed and items until the game state is End or StopMove cancels them, and Refresh calls
 * RespawnEnemy, CheckEnemy and GrowEnemy every frame, each held back by its own timer. OnDieEnemy
 * fills _deadEnemyPool and RespawnEnemy empties it, so a bot is reused, not rebuilt. _leftTime
 * steers the pace: it picks the feed radius, the item interval and the respawn delay.
 */
using System.Collections;
using Engine;

namespace Vellicor.TimeAttack;

public sealed partial class FieldSetting_TimeAttack
{
    public void ReturnItem(GameItem item) => _services?.ReturnItem(item);

    /// <summary>Places feed and items as a long run of both spawners would have (benchmarks and demos fill the field at once).</summary>
    public void FillField(int feedCount, int itemCount)
    {
        // The wider radius of the match's second half is used, so the feed covers the area a long
        // run would reach.
        float r = _feedSpawnRadiusRange.y;
        for (int i = 0; i < feedCount; i++)
        {
            Vector3 u = Rand.InsideUnitSphere;
            // A null means nothing was placed; the loop gives up, so fewer than feedCount may lie
            // on the field.
            if (Services.PlaceFeed(u.x * r, u.z * r, false) is null) break;
        }
        for (int i = 0; i < itemCount; i++)
        {
            Vector3 u = Rand.InsideUnitSphere;
            if (Services.PlaceItem(TimeAttackRules.DrawItemType(), u.x * _itemSpawnRadius, u.z * _itemSpawnRadius, _player) is null) break;
        }
    }

    // ---------- spawners ----------

    private IEnumerator Co_SpawnFood()
    {
        // Taken once, when the coroutine starts with a full clock: a 120 s match gives 60, so feed
        // falls within the x radius above 60 s left and within y from then on.
        float halfTime = _leftTime * 0.5f;
        WaitForSeconds wait = new(_feedSpawnInterval);
        while (GameStateManager.State != EGameState.End)
        {
            float r = _leftTime > halfTime ? _feedSpawnRadiusRange.x : _feedSpawnRadiusRange.y;
            Vector3 u = Rand.InsideUnitSphere;
            // Only x and z of the random point count: with r = 100, u = (0.2, 0.9, -0.5) lands at
            // (20, -50).
            Services.PlaceFeed(u.x * r, u.z * r, true);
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
            Vector3 u = Rand.InsideUnitSphere;
            Services.PlaceItem(type, u.x * _itemSpawnRadius, u.z * _itemSpawnRadius, _player);
            // The x interval applies in the first half and y in the second; with the fallbacks,
            // items come every 2 s, then every 3 s.
            yield return _leftTime > halfTime ? early : late;
        }
    }

    /// <summary>A cut segment leaves up to three pieces of feed of its skin's colour, inside the walls; none once the match has ended.</summary>
    public void SpawnBodyFeed(Vector3 pos, Vector3 scale, int skinID) => _services?.SpawnBodyFeed(pos, scale, skinID);

    // ---------- enemies ----------

    public void OnDieEnemy(Enemy_TimeAttack enemy)
    {
        _deadEnemyPool ??= new Stack<Enemy_TimeAttack>();
        // A bot may be in the stack only once; a second entry would let RespawnEnemy revive it
        // again while it is already alive.
        if (!_deadEnemyPool.Contains(enemy)) _deadEnemyPool.Push(enemy);
    }

    /// <summary>At most one candidate a frame; dead bots come back in the wall band around the player's view.</summary>
    private void RespawnEnemy(float dt)
    {
        float t = TimeAttackRules.ElapsedFraction(_limitTime, _leftTime);
        // With a rate of 0.9 and a 120 s match, dead bots stay out for about the last 12 s.
        if (TimeAttackRules.IsRespawnClosed(t, _noRespawnTimeRate)) return;
        _respawnDelay = TimeAttackRules.RespawnDelay(_respawnIntervalRange, _respawnDelayCurve.Evaluate(t));
        // The timer also runs while no bot is dead, so one that dies after a long quiet spell can
        // return without a further wait.
        _respawnTimer += dt;
        if (_respawnTimer < _respawnDelay || _deadEnemyPool is null || _deadEnemyPool.Count == 0 || _player is null) return;
        if (_leftTopWallPoint is null || _rightBottomWallPoint is null) return;

        Vector2 range = _player.VisibleDistRange;
        float d = Rand.Range(range.x, range.y);
        Vector3 head = _player.HeadTF.Position;
        Vector3 candidate = TimeAttackRules.RespawnCandidate(head, Rand.OnUnitSphere, d);
        // A refused point leaves the timer and the stack as they are, so the next frame tries a
        // new point at once.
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
            // Dead bots wait in the stack at whatever place they died, so they are passed over.
            if (e is null || e.IsDead) continue;
            if (!IsInsideField(e.HeadTF.Position)) e.Die();
        }
    }

    // Made at the first pass, so the field's template (cloned for every match) never holds one.
    private GrowthOrder<Enemy_TimeAttack>? _growOrder;

    private void GrowEnemy(float dt)
    {
        if (!SnakeField.Every(ref _growTimer, dt, _growInterval) || _player is null) return;
        (_growOrder ??= new GrowthOrder<Enemy_TimeAttack>()).Sort(_enemys, _player.HeadTF.Position);
        // The first _growCount bots of the sorted list are considered, not the first that can
        // grow: if one of three is dead or above the player's level, at most two grow.
        for (int i = 0; i < _growCount && i < _enemys.Count; i++)
        {
            Enemy_TimeAttack e = _enemys[i];
            if (e.IsDead) continue;
            if (_player.Level - e.Level < 0) continue;
            int steps = TimeAttackRules.GrowSteps(_player.Level, e.Level, Rand.Range(_growLevelRange.x, _growLevelRange.y), _growLimitLevel);
            // Zero or negative steps add nothing.
            for (int s = 0; s < steps; s++) e.TryAddBody(true, true);
        }
    }
}
