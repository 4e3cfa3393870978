/*
 * Runs one endless match from set-up to payout. Init builds the player, the phase rows and the
 * bots; StartGame gives the opening coins, sets the snakes moving and starts the feed and item
 * coroutines; Refresh then advances the timed steps by one delta time, so it expects one call a
 * frame. The player's death leads to a revive offer or to DiePlaying, which sets _ended and, after
 * a delay, shows the reward view, whose first answer pays and returns to the lobby. Dead bots stay
 * in _enemys and wait in _deadEnemyPool until RespawnEnemy reuses them. Init must run before
 * StartGame and Refresh, which read what it fills.
 */
using System.Collections;
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;
using Vellicor.TimeAttack;
using Vellicor.UI;

namespace Vellicor.Infinite;

/// <summary>
/// The infinite match controller: an endless run in a walled arena against a grid of bots. It runs
/// the clock and the phases of its sheet (respawn, growth and item rhythm), ranks the snakes with a
/// crown on the leader, breaks for an ad on a remote interval, offers one revive, and hands over to
/// the reward screen and back to the lobby. The flow makes it from its template at every readying
/// and reaches it only through <see cref="IFieldSetting"/>.
/// </summary>
public sealed partial class FieldSetting_Infinite : BehaviourBase, IFieldSetting
{
    public const string FALLBACK_ENEMY_NAME = "Snake";
    public const float RankDelay = 1.0f;
    public const string PATH_PLAYER = Player_Infinite.TEMPLATE_PATH;
    public const string PATH_ENEMY = Enemy_Infinite.TEMPLATE_PATH;
    /// <summary>
    /// Applies to the player too: Init hands this many segments to each snake in _allSnake.
    /// </summary>
    public const int Enemy_Initial_Body_Count = 4;
    public const string PATH_REWARD_VIEW = RewardView_Infinite.PATH;
    public const string PATH_INGAME_VIEW = "UI/IngameView";
    public const string PAHT_REVIVE_VIEW = "UI/ReviveView";
    public const float CROWN_HEIGHT = SnakeField.CROWN_HEIGHT;
    public const float END_DELAY = 2f;
    public const float LOBBY_DELAY = 2f;

    // ---------- template values ----------
    internal Transform? _leftTopWallPoint;
    internal Transform? _rightBottomWallPoint;
    internal GameObject? _crown;
    /// <summary>
    /// Margin to the walls used by IsInsideFieldOffset and by the test on respawn points.
    /// </summary>
    internal float _spawnOffset = 20f;
    internal float _enemyCheckDelay = 1f;

    // ---------- runtime ----------
    private Player_Infinite? _player;
    /// <summary>
    /// Holds living and dead bots alike. GrowEnemy sorts this list in place, so an index does not
    /// identify a bot from one pass to the next.
    /// </summary>
    private List<Enemy_Infinite> _enemys = new();
    private readonly List<IFieldSnake> _snakeRanking = new();
    /// <summary>
    /// The player is added first, then the bots in grid order. Unlike _enemys, GrowEnemy does not
    /// reorder it.
    /// </summary>
    private readonly List<IFieldSnake> _allSnake = new();
    private Stack<NameData> _nameStack = new();
    /// <summary>
    /// Bots waiting for RespawnEnemy. As a stack, it hands out the latest death first.
    /// </summary>
    private Stack<Enemy_Infinite> _deadEnemyPool = new();
    private float _rankTimer, _enemyCheckTimer, _growTimer, _respawnTimer;
    private float _feedSpawnInterval;
    private Vector2 _feedSpawnRadiusRange;
    private float _itemSpawnRadius;
    private Action? _gameOver;
    private float _timer;
    private int _phase;
    private float _phaseTime;
    /// <summary>
    /// Starts at the largest float so that no ad break can fall due before Init reads the remote
    /// value.
    /// </summary>
    private float _interstitalInterval = float.MaxValue;
    private float _interstitialTimer;
    /// <summary>
    /// Sorted by id in Init, and _phase is an index into it. Refresh and the item coroutine index
    /// it unchecked, relying on Init to refuse an empty sheet.
    /// </summary>
    private PhaseData_Infinite[] _phaseData = Array.Empty<PhaseData_Infinite>();
    private float _elapsedTime;
    private IngameView? _ingameView;
    private bool _initiated;
    /// <summary>
    /// Set when Init finds no player template or no phase rows. StartGame then goes back to the
    /// lobby and Refresh does nothing.
    /// </summary>
    private bool _refused;
    /// <summary>
    /// Set once, in DiePlaying. From then on further deaths and late revive answers are ignored,
    /// and the IngameView property builds no new screen.
    /// </summary>
    private bool _ended;
    private RewardView_Infinite? _rewardView;

    // ---------- what tests read ----------
    public Player_Infinite? PlayerSnake => _player;
    public IReadOnlyList<Enemy_Infinite> Enemies => _enemys;
    public IReadOnlyList<IFieldSnake> AllSnakes => _allSnake;
    public IReadOnlyList<IFieldSnake> SnakeRanking => _snakeRanking;
    public int DeadEnemyCount => _deadEnemyPool.Count;
    public GameObject? Crown => _crown;
    public int Phase => _phase;
    public float PhaseTimer => _timer;
    public float ElapsedTime => _elapsedTime;
    public float InterstitialTimer => _interstitialTimer;
    public float InterstitialInterval => _interstitalInterval;
    public float RespawnTimer => _respawnTimer;
    public bool IsRefused => _refused;
    public RewardView_Infinite? RewardView => EngineObject.IsAlive(_rewardView) ? _rewardView : null;
    /// <summary>
    /// Null until Init has loaded rows; the clamp keeps the index inside the array.
    /// </summary>
    public PhaseData_Infinite? CurrentPhase => _phaseData.Length > 0 ? _phaseData[Math.Clamp(_phase, 0, _phaseData.Length - 1)] : null;
    public Transform? LeftTopWallPoint => _leftTopWallPoint;
    public Transform? RightBottomWallPoint => _rightBottomWallPoint;

    private static readonly Action<Action> s_requestEndInterstitial = done => MatchAds.Current.ShowInterstitial(EInterstitialPlacement.Infinite_End, done);

    // ---------- IFieldSetting ----------

    GameObject IFieldSetting.GameObject => GameObject;

    public IFieldSnake? Player => _player;

    public IPlayer? IPlayer => _player;

    public bool IsInsideField(Vector3 targetPoint) => SnakeField.InsideWalls(targetPoint, _leftTopWallPoint, _rightBottomWallPoint);

    public bool IsInsideFieldOffset(Vector3 targetPoint) => SnakeField.InsideWallsOffset(targetPoint, _leftTopWallPoint, _rightBottomWallPoint, _spawnOffset);

    // ---------- the in-match screen ----------

    // A run that has ended makes no new one.
    public IngameView? IngameView => TimeAttackResultScreens.KeepIngameView(ref _ingameView, Transform, _crown, _player, !_ended);

    public void DestroyIngameView() => TimeAttackResultScreens.DestroyIngameView(ref _ingameView);

    // ---------- set-up ----------

    private static float Balance(string key, float fallback) => BalanceData_Infinite.GetValue(key, fallback);

    /// <summary>
    /// Fills all that StartGame and Refresh need. The numbered steps depend on their order: the bot
    /// grid is centred on the player, and the names must be stacked before the bots draw them.
    /// </summary>
    public void Init(Action gameOver)
    {
        if (!SnakeField.FirstInit(ref _initiated, this)) return;
        RenderSettings.Current.AmbientLight = new Color(0.55f, 0.55f, 0.62f);

        // 1. The player.
        _gameOver = gameOver;
        _player = SnakeField.LoadPlayer<Player_Infinite>(PATH_PLAYER, Transform);
        if (_player is null)
        {
            _refused = true;
            return;
        }

        // 2. Feed and items.
        _feedSpawnInterval = Balance(BalanceData_Infinite.rule_feed_spawn_interval, 0.12f);
        _feedSpawnRadiusRange = new Vector2(Balance(BalanceData_Infinite.rule_feed_spawn_radius_min, 60f), Balance(BalanceData_Infinite.rule_feed_spawn_radius_max, 200f));
        _itemSpawnRadius = Balance(BalanceData_Infinite.rule_item_spawn_radius, 180f);

        // 3. The phases. Without a row there is no rhythm to play by: the mode refuses to start.
        _phaseData = DataBase.GetValues<PhaseData_Infinite>(DataBase.TYPE_BY.ID).OrderBy(r => r.id).ToArray();
        if (_phaseData.Length == 0)
        {
            Log.Error("무한 모드 페이즈 데이터가 없습니다..");
            Log.Error($"[{nameof(FieldSetting_Infinite)}] the sheet {nameof(PhaseData_Infinite)} has no rows; the infinite mode cannot start.");
            _refused = true;
            return;
        }

        // 4. The first phase.
        _timer = 0f;
        _phase = 0;
        // The phase length is kept apart from the row, so it has to be copied again whenever
        // _phase changes, as SwitchPhase does.
        _phaseTime = _phaseData[0].play_time;

        // 5. The ad-break interval.
        float interval = RemoteConfig.GetFloat(RemoteConfig.IS_INFINITE_INTERVAL);
        // Written as a negated test so that NaN is reported along with zero and negative values; a
        // plain "<= 0" would let NaN pass.
        if (!(interval > 0f)) Log.Error("무한 모드 인터스티셜 인터벌이 0초 이하입니다.");
        _interstitalInterval = InfiniteRules.InterstitialInterval(interval);
        _interstitialTimer = 0f;

        // 6. The player's set-up.
        _allSnake.Clear();
        _allSnake.Add(_player);
        // Fetched once here because the context lambda below captures it. With no screen, the
        // player simply gets no kill-count callback.
        IngameView? view = IngameView;
        SnakeField.SetUpPlayer(_player, OnDiePlayer, Balance(BalanceData_Infinite.snake_player_default_speed, 8f), AddBodyMat,
            () => SnakeField.PlayerContextOf(Balance, OnChangeTransformation, AddBodyMat, view is not null ? view.RefreshKillCount : null));

        // 7. Timers and stacks.
        _rankTimer = RankDelay;
        _enemyCheckTimer = 0f;
        _growTimer = 0f;
        _respawnTimer = 0f;
        _enemys = new List<Enemy_Infinite>();
        _deadEnemyPool = new Stack<Enemy_Infinite>();

        // 10. Names: the last of the shuffled list comes out first.
        _nameStack = new Stack<NameData>();
        List<NameData> names = NameData.DataList;
        names.Shuffle();
        foreach (NameData row in names) _nameStack.Push(row);

        // 11. The bots.
        bool complete = BuildEnemyGrid();

        // 12. Lights, crown, boss panel, floor colour.
        AttachLights();
        // Hidden until StartGame shows it, as there is no leader to mark before the run.
        _crown?.SetActive(false);
        view?.HideBossLevel();
        ChangeFieldColor();
        // The bot template failed to load: lights and floor colour are already set, but the first
        // segments and the body reservation below are skipped.
        if (!complete) return;

        // 13. First segments.
        foreach (IFieldSnake snake in _allSnake)
            for (int i = 0; i < Enemy_Initial_Body_Count; i++) snake.AddBody();
        ReserveBodies();
    }

    /// <summary>Lays the bots out on their grid; false when the enemy template is missing (the set-up ends there).</summary>
    private bool BuildEnemyGrid()
    {
        // The sheet value is cut to a whole number and one is added: the default 11 gives 12, and
        // 11.9 would give 12 as well.
        int n = (int)Balance(BalanceData_Infinite.enemy_batch_count, 11f) + 1;
        float w = Balance(BalanceData_Infinite.enemy_batch_width, 240f);
        int skinGroup = (int)Balance(BalanceData_Infinite.enemy_skin_data_group, 1f);
        float speed = Balance(BalanceData_Infinite.snake_enemy_default_speed, 7.5f);
        var parent = new GameObject("EnemyTF");
        parent.Transform.SetParent(Transform, false);
        Vector3 origin = _player is not null ? _player.Transform.Position : Vector3.Zero;
        foreach (Vector3 p in InfiniteRules.EnemyGrid(n, w, origin))
        {
            Enemy_Infinite? enemy = ObjectUtil.LoadAndInstantiate<Enemy_Infinite>(PATH_ENEMY, parent.Transform);
            if (enemy is null)
            {
                Log.Error("FieldSetting/Enemy_Infinite 에 프리팹이 없습니다.");
                // Stops at the first failed load; the caller uses the result to end the set-up
                // early.
                return false;
            }
            enemy.Transform.Position = p;
            _enemys.Add(enemy);
            _allSnake.Add(enemy);
            SetName(enemy.GameObject);
            Enemy_Infinite me = enemy;
            // Each bot's death callback captures its own variable, so OnDieEnemy receives the bot
            // that died and not the last one made.
            enemy.Init(() => OnDieEnemy(me), speed);
            enemy.ChangeSkin(SnakeField.DrawEnemySkin(skinGroup));
            if (enemy.HeadPart is { } head) head.Speed = speed;
            // Comes after ChangeSkin, so that the material is added for the skin just drawn.
            AddBodyMat(enemy.SkinID);
        }
        return true;
    }

    /// <summary>
    /// Names are taken off the stack and not put back, and a respawned bot draws a new one. Once a
    /// long run has used up the list, further bots get the fallback name.
    /// </summary>
    public void SetName(GameObject obj)
    {
        obj.Name = _nameStack.Count > 0 ? _nameStack.Pop().name : FALLBACK_ENEMY_NAME;
    }

    public void OnDieEnemy(Enemy_Infinite enemy)
    {
        // A bot must be on the stack only once: a second entry would let RespawnEnemy revive it
        // again while it is already alive.
        if (!_deadEnemyPool.Contains(enemy)) _deadEnemyPool.Push(enemy);
    }

    // ---------- start ----------

    public void StartGame(Action callback)
    {
        // On this path the callback is not invoked, and no attempt is counted or saved.
        if (_refused || _player is null)
        {
            // Nothing to play on: back to the lobby on the next frame (not from inside the flow's own call).
            Log.Error($"[{nameof(FieldSetting_Infinite)}] the run cannot start; back to the lobby.");
            // Runs on the shared host and not on this object, so the return to the lobby does not
            // hang on this controller's own coroutines.
            CommonExtension.SharedHost(SnakeField.Delay(0f, () => GameStateManager.ReadyGame()));
            return;
        }
        _player.SetEarningRange((int)Balance(BalanceData_Infinite.player_coin_min, 1f), (int)Balance(BalanceData_Infinite.player_coin_max, 2f));
        // The cast drops the fraction: a draw of 29.7 adds 29 coins.
        _player.AddCoin((int)Rand.Range(Balance(BalanceData_Infinite.player_basic_coin_min, 10f), Balance(BalanceData_Infinite.player_basic_coin_max, 30f)));
        StartMove();
        _player.OnStart();
        StartCoroutine(Co_SpawnItem());
        StartCoroutine(Co_SpawnFood());
        // Only the time of this try starts again from zero; the two running totals that
        // CountPlayTime also feeds carry on.
        UserData.InfiniteTryPlayTime = 0d;
        _elapsedTime = 0f;
        _crown?.SetActive(true);
        IngameView? view = IngameView;
        view?.RefreshKillCount(0);
        // Must stay above the increment below: Show receives the number of earlier attempts, so 0
        // on the very first run.
        view?.Show(UserData.TotalAttemptCount);
        UserData.InfiniteAttemptCount++;
        UserData.TotalAttemptCount++;
        Quillmark.Tarnlift.Analytics.AnalyticsHelper.SendCustomEvent_InfiniteModeStart();
        if (User.IsInitialize) User.Save();
        UserData.Save();
        callback?.Invoke();
    }

    public void StartMove()
    {
        _player?.StartMove();
        foreach (Enemy_Infinite e in _enemys) e?.StartMove();
        ChangeFieldColor();
    }

    public void StopMove()
    {
        // Ends feed and item spawning together with the floor sweep, and any other delay started
        // on this controller. Whatever must outlive this call has to be started after it.
        StopAllCoroutines();
        // The handle now points to a stopped coroutine; clearing it keeps ChangeFieldColor from
        // stopping it a second time.
        _changeColorField = null;
        _player?.StopMove();
        foreach (Enemy_Infinite e in _enemys) e?.StopMove();
        // The sweep was stopped with the rest, so it is started again to keep the floor colour
        // drifting behind the reward view.
        ChangeFieldColor();
    }

    // ---------- the frame ----------

    public void Refresh()
    {
        if (_player is null || _refused) return;
        float dt = Time.DeltaTime;
        // Developer keys (B, A, K); only developer builds listen.
        if (Quillmark.BuildTools.BuildSetting.IS_DEV) DevKeys();

        // Reads the field and not the IngameView property, which could build a new screen from
        // inside the frame loop.
        IngameView? view = EngineObject.IsAlive(_ingameView) ? _ingameView : null;
        // While the joystick is missing or disabled no direction is sent.
        if (view?.Joystick is { Enabled: true } stick) _player.UpdateDirection(stick.Direction);
        _elapsedTime += dt;
        view?.RefreshTime(_elapsedTime, false);
        // The phase goes first so that respawn and growth use the new row in the same frame. The
        // wall check runs before growth, which skips the bots it has just killed.
        SwitchPhase(dt);
        CheckInterstitial(dt);
        RespawnEnemy(dt);
        RankLevel(dt);
        CheckEnemy(dt);
        GrowEnemy(dt);
        CountPlayTime(dt);
    }

    private static void CountPlayTime(float dt)
    {
        UserData.InfiniteTryPlayTime += dt;
        UserData.InfiniteTotalPlayTime += dt;
        UserData.TotalPlaytime += dt;
    }

    /// <summary>
    /// Relies on Refresh having checked _player for null, as do the other steps called from there.
    /// </summary>
    private void DevKeys()
    {
        InputState input = World.Current.Input;
        if (input.IsKeyDown(KeyCode.B))
        {
            Log.Info("Ad Break");
            // No callback is passed, so this key shows the countdown without requesting an
            // interstitial.
            BaseUI.CountDownView?.Show_AD(null);
        }
        else if (input.IsKeyDown(KeyCode.A)) for (int i = 0; i < 100; i++) _player!.TryAddBody(true, true);
        else if (input.IsKeyDown(KeyCode.K)) _player!.Die();
    }

    private void SwitchPhase(float dt)
    {
        // Timer and phase are advanced by reference, and true means the phase has changed. The new
        // value indexes _phaseData directly, so it must stay between 0 and Length - 1.
        if (!InfiniteRules.StepPhase(ref _timer, ref _phase, _phaseTime, dt, _phaseData.Length)) return;
        _phaseTime = _phaseData[_phase].play_time;
        // Logged counting from one: phase index 0 reads as 1. The level check avoids building the
        // string when nobody would see it.
        if (Log.IsEnabled(LogType.Info)) Log.Info((_phase + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + " 페이즈");
    }

    private void CheckInterstitial(float dt)
    {
        // The player's death state is passed in so that the rule can take it into account; the
        // timer is advanced by reference.
        if (!InfiniteRules.StepInterstitial(ref _interstitialTimer, _interstitalInterval, dt, _player!.IsDead)) return;
        CountDownView? countDown = BaseUI.CountDownView;
        if (countDown is null) return;
        // The countdown comes first, its end requests the ad, and the ad's end calls
        // OnPlayInterstitialDone.
        countDown.Show_AD(_onAdBreak ??= () => MatchAds.Current.ShowInterstitial(EInterstitialPlacement.Infinite_Play, _onPlayInterstitialDone ??= OnPlayInterstitialDone));
    }

    // Made once: an ad break comes every few minutes of a long run.
    private Action? _onAdBreak, _onPlayInterstitialDone;

    private void OnPlayInterstitialDone()
    {
        // The ad may close after this controller is destroyed, so only the timer depends on it
        // being alive; the watch counters are kept either way. Zeroing here makes the next
        // interval count from the end of the ad.
        if (EngineObject.IsAlive(this)) _interstitialTimer = 0f;
        UserData.CurrentStageISWatchCount++;
        UserData.TotalISWatchCount++;
        UserData.Save();
    }

    private void RespawnEnemy(float dt)
    {
        PhaseData_Infinite row = _phaseData[_phase];
        _respawnTimer += dt;
        // The timer is zeroed only after a bot has been taken from the pool. A rejected point is
        // therefore tried again next frame with a new draw, and a bot that dies after a long quiet
        // spell can return at once.
        if (_respawnTimer < row.respawn_interval) return;
        if (_deadEnemyPool.Count == 0) return;
        if (_leftTopWallPoint is null || _rightBottomWallPoint is null) return;
        Vector2 range = _player!.VisibleDistRange;
        Vector3 head = _player.HeadTF.Position;
        Vector3 u = Rand.OnUnitSphere;
        float r = Rand.Range(range.x, range.y);
        // Dropping the height of the unit vector shortens the distance: u = (0.6, 0.8, 0) with r =
        // 50 lands 30 units away, not 50. The point can thus fall nearer than range.x, which is
        // why that limit is passed to the test below.
        var target = new Vector3(head.x + u.x * r, 0f, head.z + u.z * r);
        if (!InfiniteRules.IsRespawnPointAccepted(target, head, range.x, _leftTopWallPoint.Position, _rightBottomWallPoint.Position, _spawnOffset)) return;
        if (!_deadEnemyPool.TryPop(out Enemy_Infinite? enemy)) return;
        _respawnTimer = 0f;
        SetName(enemy.GameObject);
        int L = _player.Level;
        // With rates of 0.5 and 1.2 and a player at level 10, the draw lies between 5 and 12, and
        // 6.8 becomes 6. At player level 1 the cast can give 0, which the lower bound lifts to 1.
        int level = Math.Max((int)Rand.Range(row.respawn_level_rate_min * L, row.respawn_level_rate_max * L), 1);
        enemy.Revive(target, level);
    }

    private void RankLevel(float dt)
    {
        // RankNow passes a whole RankDelay as dt, which fills the interval in one step.
        if (SnakeField.Every(ref _rankTimer, dt, RankDelay)) TimeAttackResultScreens.Rank(_allSnake, _player!, _snakeRanking, _crown, _ingameView);
    }

    /// <summary>Forces a ranking pass now (tests; the first frame of a run does the same by its timer).</summary>
    internal void RankNow() => RankLevel(RankDelay);

    /// <summary>
    /// Kills living bots whose head has left the walls. It runs at intervals, so a bot can be
    /// outside for up to _enemyCheckDelay before it dies.
    /// </summary>
    private void CheckEnemy(float dt)
    {
        _enemyCheckTimer += dt;
        if (_enemyCheckTimer < _enemyCheckDelay) return;
        _enemyCheckTimer = 0f;
        // OnDieEnemy only pushes onto the stack. A death handler must not add to or remove from
        // _enemys, because this loop is enumerating it.
        foreach (Enemy_Infinite e in _enemys)
            if (!e.IsDead && !IsInsideField(e.HeadTF.Position)) e.Die();
    }

    /// <summary>Whether the camera sees a point; tests may stand in for the camera.</summary>
    // A test may put its own view test here. Template clones drop delegate fields, so an unset one
    // falls back to the camera rather than failing every growth pass.
    internal Func<Vector3, bool>? InViewOverride;

    /// <summary>
    /// Without a camera manager a point counts as unseen, so growth goes on.
    /// </summary>
    private bool InView(Vector3 p) => InViewOverride is { } test ? test(p) : CameraManager.Instance?.IsInViewport(p) ?? false;

    // Made at the first pass, so the field's template (cloned for every match) never holds one.
    private GrowthOrder<Enemy_Infinite>? _growOrder;

    /// <summary>
    /// At each interval of the current phase, sorts the bots by distance from the player's head and
    /// lets the first few grow where the camera cannot see them.
    /// </summary>
    private void GrowEnemy(float dt)
    {
        PhaseData_Infinite row = _phaseData[_phase];
        _growTimer += dt;
        if (_growTimer < row.grow_interval) return;
        _growTimer = 0f;
        _growOrder ??= new GrowthOrder<Enemy_Infinite>();
        // Has to be set before sorting, as the comparison measures from this point and the player
        // has moved since the last pass.
        _growOrder.From = _player!.HeadTF.Position;
        Comparison<Enemy_Infinite> order = _growOrder.Compare;
        // A stable order: equal distances keep their place from the last pass. An insertion sort in
        // place (a dozen bots) orders them as a stable sort would, without a new list each pass.
        for (int i = 1; i < _enemys.Count; i++)
        {
            Enemy_Infinite moving = _enemys[i];
            int j = i - 1;
            // Shifts larger entries right until the moving one fits: 30, 10, 20 becomes 10, 30, 20
            // and then 10, 20, 30. The strict test is what keeps equal entries in place; ">= 0"
            // would swap them.
            while (j >= 0 && order(_enemys[j], moving) > 0)
            {
                _enemys[j + 1] = _enemys[j];
                j--;
            }
            _enemys[j + 1] = moving;
        }
        // grow_count limits the places looked at, not the bots that grow: with 3 and one dead bot
        // among the first three, at most two grow.
        for (int i = 0; i < row.grow_count && i < _enemys.Count; i++)
        {
            Enemy_Infinite e = _enemys[i];
            if (e.IsDead) continue;
            if (InView(e.HeadTF.Position)) continue;
            int diff = _player.Level - e.Level;
            // A bot above the player's level is left alone; one at the same level still goes on to
            // GrowSteps.
            if (diff < 0) continue;
            int n = InfiniteRules.GrowSteps(_player.Level, e.Level, Rand.Range(row.grow_level_min, row.grow_level_max), row.grow_level_limit);
            for (int s = 0; s < n; s++)
            {
                // Segments are added one at a time so that the tail can be checked after each.
                e.TryAddBody(true, true);
                // The player must never see a bot grow: the pass ends once a tail comes into view.
                if (e.TailTF is { } tail && InView(tail.Position)) return;
            }
        }
    }

    // ---------- feed and items ----------

    private IEnumerator Co_SpawnFood()
    {
        // The interval is fixed for the run, so one wait object serves every turn of the loop.
        WaitForSeconds wait = new(_feedSpawnInterval);
        while (GameStateManager.State != EGameState.End)
        {
            Vector3 p = Rand.InsideUnitSphere;
            float r = Rand.Range(_feedSpawnRadiusRange.x, _feedSpawnRadiusRange.y);
            // The radius is an upper bound, not the distance itself: p.x = 0.5 and p.z = 0 with r
            // = 100 give x = 50, z = 0. Feed can therefore land closer in than the minimum radius.
            Services.PlaceFeed(p.x * r, p.z * r, true);
            yield return wait;
        }
    }

    private IEnumerator Co_SpawnItem()
    {
        // One wait per interval value: the phases change it a few times a run, not at every item.
        WaitForSeconds? wait = null;
        while (GameStateManager.State != EGameState.End)
        {
            EGameItemType type = TimeAttackRules.ItemTypeFor(Rand.Range(0, 10));
            Vector3 p = Rand.InsideUnitSphere;
            // Placed before the first wait, so the first item comes as soon as the run starts.
            Services.PlaceItem(type, p.x * _itemSpawnRadius, p.z * _itemSpawnRadius, _player);
            // Read again after each item. A phase change does not shorten a wait already under
            // way; the new interval counts from the next item.
            float interval = _phaseData[_phase].item_spawn_interval;
            if (wait is null || wait.Seconds != interval) wait = new WaitForSeconds(interval);
            yield return wait;
        }
    }

    // ---------- death and revive ----------

    public void OnDiePlayer()
    {
        // Haptics and sound come before the guard, so they play for each reported death, even one
        // that changes nothing else.
        CommonExtension.Haptic(HapticPreset.HeavyImpact);
        SnakeSound.Play(SnakeSound.EAT_HEAD);
        if (_player is null || _ended) return;
        // A player who has already been revived gets no second offer; this death ends the run.
        if (_player.Revived)
        {
            DiePlaying();
            return;
        }
        ShowReviveView();
    }

    /// <summary>Opens the revive offer; without its screen the death counts as declined at once.</summary>
    public ReviveView? ShowReviveView() => TimeAttackResultScreens.ShowReviveView(Transform, OnRevive, DiePlaying);

    private void OnRevive()
    {
        // An answer that arrives after the run has ended must not bring the player back or count
        // as a revive.
        if (_player is null || _ended) return;
        _player.Revive();
        UserData.IsCurStageTryReviveAttempt = true;
        UserData.TotalReviveAttempts++;
        UserData.Save();
    }

    private void DiePlaying()
    {
        if (_ended) return;
        // Set before _gameOver is invoked, so that anything it calls back into here already sees
        // an ended run.
        _ended = true;
        _gameOver?.Invoke();
        Quillmark.Tarnlift.Analytics.AnalyticsHelper.SendCustomEvent_ModeInfo(EGameMode.Infinite);
        // Takes down a countdown still on screen, so that an ad break does not run into the
        // ending.
        BaseUI.CountDownView?.Hide_AD();
        _ingameView?.Hide();
        StartCoroutine(Co_Delay(END_DELAY, () =>
        {
            DestroyIngameView();
            StopMove();
            // Must follow StopMove. If the reward screen is missing, OnNoThanks is called from in
            // there and starts the delay back to the lobby, which StopAllCoroutines would
            // otherwise kill.
            ShowRewardView();
        }));
        // Sent at the moment of death, without waiting for END_DELAY.
        Quillmark.Tarnlift.Analytics.AnalyticsHelper.SendCustomEvent_InfiniteTryEnd(_player?.Level ?? 0);
        Quillmark.Tarnlift.Analytics.AnalyticsHelper.SendCustomEvent_TryEndStatus();
    }

    // ---------- results ----------

    private int _rewardCoin, _rewardRVCoin;
    /// <summary>
    /// Shared by both reward buttons: the first answer locks out the other and any repeat, so a run
    /// is paid at most once.
    /// </summary>
    private bool _answered;

    public void ShowRewardView()
    {
        if (_player is null) return;
        BaseUI.HUDView?.Show();
        int score = Math.Max(_player.Level, 1);
        // Read before the record is raised below, so the screen gets the earlier best: a score of
        // 25 against a best of 20 passes 25 and 20, while 25 is stored.
        int best = UserData.InfiniteBestScore;
        // Both amounts are fixed here, so what the screen shows is what the buttons later pay.
        _rewardCoin = _player.EarnedCoin;
        MultipleProbData? row = MultipleProbData.GetMultipleData((int)Balance(BalanceData_Infinite.rv_multiple_prob_group, 1f));
        _rewardRVCoin = InfiniteRules.VideoCoins(_rewardCoin, row?.mulitple);
        _rewardView = ObjectUtil.LoadAndInstantiate<RewardView_Infinite>(PATH_REWARD_VIEW, Transform);
        UserData.InfiniteBestScore = Math.Max(score, best);
        if (_rewardView is null)
        {
            // Without the screen the run still pays its plain coins and keeps its best score.
            Log.Error("무한모드 용 보상 창이 없습니다.");
            OnNoThanks(Vector3.Zero);
            return;
        }
        _rewardView.Init(score, best, _player.Rank, _player.KillCount, _rewardCoin, _rewardRVCoin, OnRVButton, OnNoThanks);
    }

    public void OnRVButton(Vector3 buttonPos)
    {
        if (_answered) return;
        _answered = true;
        bool replied = false;
        MatchAds.Current.ShowRewarded(ERewardedPlacement.Infinite_Reward, earned =>
        {
            // The ad callback may come more than once; only the first reply counts.
            if (replied) return;
            replied = true;
            if (earned)
            {
                CoinHUD.SetSpreadPoint(buttonPos);
                Pay(_rewardRVCoin);
                UserData.CurrentStageRVWatchCount++;
                UserData.TotalRVWatchCount++;
            }
            // Runs whether or not the reward was earned, so the best score is saved in both cases.
            SaveRecords();
            // The reply can arrive after this controller is gone. Payment and saving do not need
            // it, but a coroutine cannot be started on a destroyed object.
            if (EngineObject.IsAlive(this)) StartCoroutine(SnakeField.Delay(LOBBY_DELAY, CloseAndReturn));
        });
    }

    public void OnNoThanks(Vector3 buttonPos)
    {
        if (_answered) return;
        _answered = true;
        // Set before paying, so the spread point is in place when the coins are added.
        CoinHUD.SetSpreadPoint(buttonPos);
        Pay(_rewardCoin);
        SaveRecords();
        StartCoroutine(Co_Delay(LOBBY_DELAY, CloseAndReturn));
    }

    private static void Pay(int coin)
    {
        if (!User.IsInitialize)
        {
            Log.Error($"[{nameof(FieldSetting_Infinite)}] the user record is not ready; {coin} coins could not be paid.");
            return;
        }
        // A negative amount counts as zero, so a payout cannot take coins away.
        User.AddCoin(Math.Max(0, coin));
    }

    // The best score and the counters reach the file at the answer, so closing the game in the lobby keeps them.
    private static void SaveRecords()
    {
        if (User.IsInitialize) User.Save();
        if (!UserData.Save()) Log.Error($"[{nameof(FieldSetting_Infinite)}] the run's records could not be saved.");
    }

    private void CloseAndReturn()
    {
        // The view may already have been destroyed, so it is checked before its GameObject is
        // touched.
        if (EngineObject.IsAlive(_rewardView)) EngineObject.Destroy(_rewardView!.GameObject);
        _rewardView = null;
        ReturnToLobby();
    }

    public void ReturnToLobby() => SnakeField.ReturnToLobby(s_requestEndInterstitial);

    private static IEnumerator Co_Delay(float seconds, Action action) => SnakeField.Delay(seconds, action);

    protected override void OnDestroy()
    {
        // Tied to destruction and not to the end of the run, because the floor sweep that StopMove
        // restarts still writes to these materials behind the reward view.
        ReleaseMaterials();
    }
}
