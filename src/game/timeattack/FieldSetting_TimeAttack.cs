/*
 * Holds the state of one match and drives it from set-up to results. Init must come first and does
 * its work once; StartGame then sets the snakes and spawners going, and Refresh steps the clock
 * and runs the periodic passes until time is up, when it hands over to the boss fight. OnDiePlayer
 * leads to a revive offer or to an end. The ends wait a moment and meet in ShowRankingView, which
 * opens once. Without a player most steps return early, so a failed load leaves an idle field.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Tarnlift.Analytics;
using Quillmark.Util;
using Vellicor.Skin;
using Vellicor.UI;

namespace Vellicor.TimeAttack;

/// <summary>
/// The time-attack match controller: it builds one stage's field (the player, the template's bots,
/// the boss, ground, walls, crown, pools, the in-match screen and the billboards), runs the match
/// clock, the live ranking, respawn and growth, handles deaths, the boss fight and the hand-over to
/// the result screens. The flow makes it from its template at every readying and reaches it only
/// through <see cref="IFieldSetting"/>.
/// </summary>
public sealed partial class FieldSetting_TimeAttack : BehaviourBase, IFieldSetting
{
    /// <summary>
    /// The player gets this many segments too: Init adds them to every snake in _allSnake.
    /// </summary>
    public const int Enemy_Initial_Body_Count = 4;
    /// <summary>
    /// The fight's timeline: 0.4 s to the marks, 1.4 s of waiting and 5 s of running, so two heads
    /// that miss are judged about 7.3 s after set-up, grace included.
    /// </summary>
    public const float ReadyToFightCurveDuration = 0.4f;
    public const float ReadyToFightTime = 1.4f;
    public const float FightMoveDuration = 5.0f;
    public const float RankDelay = 1.0f;
    public const string PATH_PLAYER = "FieldSetting/Player_TimeAttack";
    public const string PATH_RANKING_VIEW = "UI/RankingView";
    public const string PATH_REWARD_VIEW = "UI/RewardView_TimeAttack";
    public const string PATH_INGAME_VIEW = "UI/IngameView";
    public const string PAHT_REVIVE_VIEW = "UI/ReviveView";
    /// <summary>
    /// The placeholder takes the stage's field_ground_type, so type 2 loads "FieldSetting/Field_2".
    /// </summary>
    public const string PATH_FIELD_GROUND = "FieldSetting/Field_{0}";
    public const string PATH_BODY_FEED_MATERIAL = SnakeField.PATH_BODY_FEED_MATERIAL;
    public const int BODY_POOL_CAPACITY = SnakeField.BODY_POOL_CAPACITY;
    public const float PLAYER_SPEED = 8f;
    public const float ENEMY_SPEED = 8f;
    public const float CROWN_HEIGHT = SnakeField.CROWN_HEIGHT;
    public const float RESULT_DELAY = 3f;
    public const float GAME_OVER_DELAY = 2f;
    /// <summary>How long past the head-on run the fight waits for the heads to meet before the levels decide.</summary>
    public const float FIGHT_DECISION_GRACE = 0.5f;

    // ---------- template values ----------
    internal List<Enemy_TimeAttack> _enemys = new();
    internal Boss? _boss;
    internal Transform[] _bossMovePoints = Array.Empty<Transform>();
    internal float _bossLineMoveTime = 6f;
    internal List<Transform> _endBossMovePoints_0 = new();
    internal List<Transform> _endPlayerMovePoints_0 = new();
    internal List<Transform> _endBossMovePoints_1 = new();
    internal List<Transform> _endPlayerMovePoints_1 = new();
    internal MeshRenderer[] _field = Array.Empty<MeshRenderer>();
    /// <summary>
    /// Stands in for the ground: Init shows it only when the stage's ground material cannot be
    /// loaded.
    /// </summary>
    internal GameObject? _grass;
    internal GameObject? _fieldWall;
    /// <summary>
    /// The two wall points mark opposite corners of the field; if either is missing, RespawnEnemy
    /// brings no bot back.
    /// </summary>
    internal Transform? _leftTopWallPoint;
    internal Transform? _rightBottomWallPoint;
    internal GameObject? _crown;
    internal Transform[] _nativeObjSpawnPoints = Array.Empty<Transform>();
    internal Transform? _bossFirgtSpawnPoint;
    internal Transform? _poolTF;
    internal SnakeBody_TimeAttack? _originBody;
    internal Dictionary_Item? _originItemDict;
    internal Material? _feedMat;
    internal AnimationCurve _respawnDelayCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    /// <summary>
    /// The margin kept to the walls by respawn points and by IsInsideFieldOffset.
    /// </summary>
    internal float _spawnOffset = 20f;
    internal float _enemyCheckDelay = 1f;
    internal float _noRespawnTimeRate = 0.9f;

    // ---------- runtime ----------
    private Player_TimeAttack? _player;
    /// <summary>
    /// The player comes first, then the bots. The boss is not in it, so it is never ranked and
    /// needs its own calls for things like the name colour.
    /// </summary>
    private readonly List<IFieldSnake> _allSnake = new();
    /// <summary>
    /// Filled by the ranking pass and empty until the first one; ShowRankingView covers that case.
    /// </summary>
    private readonly List<IFieldSnake> _snakeRanking = new();
    private Stack<NameData>? _nameStack;
    private Stack<Enemy_TimeAttack>? _deadEnemyPool;
    /// <summary>
    /// Each timer paces one periodic pass. _respawnDelay is worked out anew every frame from the
    /// elapsed share of the match.
    /// </summary>
    private float _rankTimer, _enemyCheckTimer, _growTimer, _respawnTimer, _respawnDelay;
    /// <summary>
    /// _limitTime is the whole match and _leftTime counts down from it; the second decides when the
    /// boss fight starts.
    /// </summary>
    private float _limitTime, _leftTime;
    /// <summary>
    /// Each pair is a range with x as the min row and y as the max row. The feed radius and item
    /// interval are not drawn between the two: x serves the first half of the match and y the
    /// second.
    /// </summary>
    private Vector2 _respawnIntervalRange, _respawnLevelRateRange, _growLevelRange, _feedSpawnRadiusRange, _itemSpawnInterval;
    private float _growInterval, _feedSpawnInterval, _itemSpawnRadius;
    private int _growCount, _growLimitLevel, _enemySkinGroup, _playerCoinMin, _playerCoinMax;
    private Vector2 _playerBasicCoinRange;
    private int _stage;
    private StageData? _stageData;
    /// <summary>
    /// Invoked when the clock runs out and when a death ends the match, but not while a revive
    /// offer is open.
    /// </summary>
    private Action? _gameOver;
    private IngameView? _ingameView;
    private NativeADSObjManager? _nativeObjManager;
    private SnakeField<SnakeBody_TimeAttack>? _services;
    private bool _initiated;
    /// <summary>
    /// Guards ShowRankingView, since more than one ending can schedule the results.
    /// </summary>
    private bool _resultShown;
    private int _baseCoin;
    public const string OutlineWidthID = Material.OutlineWidthProperty;

    // ---------- what tests and the flow read ----------
    public float LeftTime => _leftTime;
    public float LimitTime => _limitTime;
    public int Stage => _stage;
    public Player_TimeAttack? PlayerSnake => _player;
    public Boss? BossSnake => _boss;
    public IReadOnlyList<Enemy_TimeAttack> Enemies => _enemys;
    public IReadOnlyList<IFieldSnake> AllSnakes => _allSnake;
    public IReadOnlyList<IFieldSnake> SnakeRanking => _snakeRanking;
    public int DeadEnemyCount => _deadEnemyPool?.Count ?? 0;
    /// <summary>
    /// Reading this builds the field services if they do not exist yet.
    /// </summary>
    public GameItemPools? ItemPools => Services.Items;
    public GameObject? Crown => _crown;
    public bool IsBossFightStarted { get; private set; }
    public int BaseCoin => _baseCoin;

    // ---------- IFieldSetting ----------

    GameObject IFieldSetting.GameObject => GameObject;

    public IFieldSnake? Player => _player;

    public IPlayer? IPlayer => _player;

    public bool IsInsideField(Vector3 targetPoint) => SnakeField.InsideWalls(targetPoint, _leftTopWallPoint, _rightBottomWallPoint);

    public bool IsInsideFieldOffset(Vector3 targetPoint) => SnakeField.InsideWallsOffset(targetPoint, _leftTopWallPoint, _rightBottomWallPoint, _spawnOffset);

    // ---------- the in-match screen and the billboards ----------

    public IngameView? IngameView => TimeAttackResultScreens.KeepIngameView(ref _ingameView, Transform, _crown, _player);

    public void DestroyIngameView() => TimeAttackResultScreens.DestroyIngameView(ref _ingameView);

    public NativeADSObjManager NativeObjManager
    {
        get
        {
            // Made on first use with the player's head as it is then. A read before the player is
            // loaded would hand over null, and the manager is kept, so Init touches it only after
            // loading the player.
            if (_nativeObjManager is not null) return _nativeObjManager;
            _nativeObjManager = new NativeADSObjManager();
            _nativeObjManager.Init(Transform, _player is not null ? _player.HeadTF : null, _nativeObjSpawnPoints);
            return _nativeObjManager;
        }
    }

    // ---------- set-up ----------

    public void Init(Action gameOver)
    {
        // A repeated call ends here, which keeps the snakes from being registered and given their
        // first segments twice.
        if (!SnakeField.FirstInit(ref _initiated, this)) return;

        RenderSettings.Current.AmbientLight = new Color(0.5f, 0.52f, 0.6f);

        // 1. The player.
        _gameOver = gameOver;
        // If the player cannot be loaded the rest of the field stays unset; StartGame and Refresh
        // test for this themselves.
        _player = SnakeField.LoadPlayer<Player_TimeAttack>(PATH_PLAYER, Transform);
        if (_player is null) return;

        // 2. Balance.
        ReadBalance();
        // Has to follow ReadBalance, which sets the limit.
        _leftTime = _limitTime;

        // 3. The stage.
        _stage = UserData.Stage;
        _stageData = StageData.GetStageData(_stage);
        if (_stageData is null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} 찾으려는 스테이지 데이터가 없어 마지막 스테이지로 대체합니다.", _stage));
            // Only the data falls back; _stage keeps its number. A player on stage 300 with 200
            // rows meets the boss of the last row while the saved stage stays 300.
            _stageData = StageData.GetLastStageData();
        }
        if (User.IsInitialize)
        {
            User.Stage = _stage;
            User.Save();
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0}스테이지를 준비합니다.", _stage));

        // 4. The boss.
        int bossLevel = _stageData?.boss_level ?? 1;
        if (_boss is not null)
        {
            // A death of the boss, by a meeting or by decision, is meant to arrive at OnDieBoss
            // through this callback.
            _boss.Init(OnDieBoss, 0f);
            _boss.SetInfo(_stage, SkinManager.GetSkinItem(_stageData?.boss_skin_id ?? 0), bossLevel, _bossMovePoints, _bossLineMoveTime);
        }
        IngameView?.SetBossLevel(bossLevel);

        // 5. The ground.
        Material? ground = Resources.Load<Material>(string.Format(CultureInfo.InvariantCulture, PATH_FIELD_GROUND, _stageData?.field_ground_type ?? 0));
        // Ground and grass exclude each other: with a material the renderers wear it and the grass
        // is hidden, without one the renderers are hidden and the grass is shown.
        foreach (MeshRenderer r in _field)
        {
            if (r is null) continue;
            if (ground is not null) r.SharedMaterial = ground;
            r.GameObject.SetActive(ground is not null);
        }
        _grass?.SetActive(ground is null);

        // 6. The player's set-up and context.
        _allSnake.Clear();
        _allSnake.Add(_player);
        // Kept in a local because the context below and the boost set-up use the same screen; it
        // may be null, and then there are no kill count updates and no boosts.
        IngameView? view = IngameView;
        SnakeField.SetUpPlayer(_player, OnDiePlayer, PLAYER_SPEED, AddBodyMat,
            () => SnakeField.PlayerContextOf(Balance, OnChangeTransformation, AddBodyMat, view is not null ? view.RefreshKillCount : null));

        // 7. Timers and stacks.
        _rankTimer = RankDelay;
        _enemyCheckTimer = 0f;
        _growTimer = 0f;
        _deadEnemyPool = new Stack<Enemy_TimeAttack>();
        _nameStack = new Stack<NameData>();
        CreateNamePool();

        // 9. The bots.
        foreach (Enemy_TimeAttack enemy in _enemys)
        {
            if (enemy is null) continue;
            _allSnake.Add(enemy);
            SetName(enemy.GameObject);
            Enemy_TimeAttack me = enemy;
            // The callback carries this very bot, so its death puts it, and not another, into the
            // respawn stack.
            enemy.Init(() => OnDieEnemy(me), ENEMY_SPEED);
            enemy.ChangeSkin(DrawEnemySkin());
            // Comes after ChangeSkin because it reads SkinID: the feed material must match the
            // skin just drawn.
            AddBodyMat(enemy.SkinID);
        }

        // 10. The crown waits for the start.
        _crown?.SetActive(false);

        // 11. First segments and name colours.
        Color nameColor = ConditionHelper.GetConditionValue(EConditionType.StageLevel) == 1 ? Color.Black : Color.White;
        foreach (IFieldSnake snake in _allSnake)
        {
            // Runs after the list is complete, so player and bots start at equal length.
            for (int i = 0; i < Enemy_Initial_Body_Count; i++) snake.AddBody();
            snake.SetNameColor(nameColor);
        }
        _boss?.SetNameColor(nameColor);

        // 12. In-match ad boosts.
        if (view is not null)
        {
            int group = BoostManager.RemoteGroup;
            BoostData? magnet = BoostData.GetData(group, EBoostType.Magnet);
            BoostData? speed = BoostData.GetData(group, EBoostType.Speed);
            BoostData? level = BoostData.GetData(group, EBoostType.Level);
            // The texts are set once here, but each callback looks its row up again when used, so
            // a changed remote group brings its own values; a missing row makes the boost do
            // nothing.
            view.SetADBoosTextValue(magnet?.Desc, speed?.Desc, level?.Desc);
            view.RegistADBoostCallback(magnet?.IsGroupHideType ?? false, BoostManager.Boost,
                () => { if (BoostData.GetData(BoostManager.RemoteGroup, EBoostType.Magnet) is { } row) _player?.ActiveMagnetBoost(row.duration); },
                () => { if (BoostData.GetData(BoostManager.RemoteGroup, EBoostType.Speed) is { } row) _player?.ActiveBonusSpeedBoost(row.value, row.duration); },
                () => { if (BoostData.GetData(BoostManager.RemoteGroup, EBoostType.Level) is { } row) _player?.ActiveLevelBoost(row.value); });

            // 13. The billboards' developer switch.
            view.RegistAnzuDebugButton(NativeObjManager.EnableDebugMode);
        }
        else _ = NativeObjManager;
    }

    private static float Balance(string key, float fallback) => BalanceData_TimeAttack.GetValue(key, fallback);

    /// <summary>
    /// Reads the tuning values into fields once per match; the number beside each key serves when
    /// the sheet has no value for it.
    /// </summary>
    private void ReadBalance()
    {
        _limitTime = Balance(BalanceData_TimeAttack.rule_gameplay_time, 120f);
        _respawnIntervalRange = new Vector2(Balance(BalanceData_TimeAttack.rule_respawn_interval_min, 1f), Balance(BalanceData_TimeAttack.rule_respawn_interval_max, 3f));
        _respawnLevelRateRange = new Vector2(Balance(BalanceData_TimeAttack.rule_respawn_levelrate_min, 0.5f), Balance(BalanceData_TimeAttack.rule_respawn_levelrate_max, 1f));
        _growInterval = Balance(BalanceData_TimeAttack.rule_grow_interval, 5f);
        _growLevelRange = new Vector2(Balance(BalanceData_TimeAttack.rule_grow_level_min, -2f), Balance(BalanceData_TimeAttack.rule_grow_level_max, 2f));
        // The cast drops the fraction, so 3.9 in the sheet means 3 bots; the other whole-number
        // values below are cut the same way.
        _growCount = (int)Balance(BalanceData_TimeAttack.rule_grow_count, 3f);
        _growLimitLevel = (int)Balance(BalanceData_TimeAttack.rule_grow_level_limit, 3f);
        _feedSpawnInterval = Balance(BalanceData_TimeAttack.rule_feed_spawn_interval, 0.1f);
        _feedSpawnRadiusRange = new Vector2(Balance(BalanceData_TimeAttack.rule_feed_spawn_radius_min, 100f), Balance(BalanceData_TimeAttack.rule_feed_spawn_radius_max, 150f));
        _itemSpawnInterval = new Vector2(Balance(BalanceData_TimeAttack.rule_item_spawn_interval_min, 2f), Balance(BalanceData_TimeAttack.rule_item_spawn_interval_max, 3f));
        _itemSpawnRadius = Balance(BalanceData_TimeAttack.rule_item_spawn_radius, 100f);
        _enemySkinGroup = (int)Balance(BalanceData_TimeAttack.enemy_skin_data_group, 1f);
        _playerCoinMin = (int)Balance(BalanceData_TimeAttack.player_coin_min, 1f);
        _playerCoinMax = (int)Balance(BalanceData_TimeAttack.player_coin_max, 3f);
        _playerBasicCoinRange = new Vector2(Balance(BalanceData_TimeAttack.player_basic_coin_min, 10f), Balance(BalanceData_TimeAttack.player_basic_coin_max, 20f));
    }

    private SkinItem? DrawEnemySkin() => SnakeField.DrawEnemySkin(_enemySkinGroup);

    // ---------- start ----------

    public void StartGame(Action callback)
    {
        // The callback still runs without a player, so a caller waiting for the start is not left
        // hanging.
        if (_player is null)
        {
            callback?.Invoke();
            return;
        }
        _player.SetEarningRange(_playerCoinMin, _playerCoinMax);
        // A float is drawn and cut down: with 10 to 20, a draw of 14.7 pays 14. The sum is kept in
        // _baseCoin as well as given to the player.
        _baseCoin = (int)Rand.Range(_playerBasicCoinRange.x, _playerBasicCoinRange.y);
        _player.AddCoin(_baseCoin);
        StartMove();
        _player.OnStart();
        // Both spawners read the still full clock to find the match's halfway point, so they have
        // to start before it runs down.
        StartCoroutine(Co_SpawnItem());
        StartCoroutine(Co_SpawnFood());
        UserData.TimeAttackTryPlayTime = 0d;
        _crown?.SetActive(true);
        IngameView? view = IngameView;
        view?.RefreshKillCount(0);
        view?.Show(UserData.TotalAttemptCount);
        // Tested before the counter goes up, so the event marks only the first attempt at a stage;
        // OnDieBoss sets the counter back to zero.
        if (UserData.StageAttemptCount == 0) AnalyticsHelper.SendCustomEvent_StageStart();
        UserData.StageAttemptCount++;
        UserData.TotalAttemptCount++;
        UserData.TimeAttackAttemptCount++;
        AnalyticsHelper.SendCustomEvent_TimeAttackModeStart();
        if (User.IsInitialize) User.Save();
        UserData.Save();
        callback?.Invoke();
        // Comes after the callback, so whatever the caller does at the start is done before the
        // billboards are told.
        NativeObjManager.OnStartGame();
    }

    public void StartMove()
    {
        _player?.StartMove();
        foreach (Enemy_TimeAttack e in _enemys) e?.StartMove();
    }

    public void StopMove()
    {
        // This ends more than movement: the spawners and every delay this field has started,
        // results and fight steps included, are cancelled. Start a delayed step after this call,
        // not before it.
        StopAllCoroutines();
        _player?.StopMove();
        foreach (Enemy_TimeAttack e in _enemys) e?.StopMove();
    }

    // ---------- the frame ----------

    public void Refresh()
    {
        if (_player is null) return;
        float dt = Time.DeltaTime;
        // Developer keys (D, A, K); only developer builds listen.
        if (Quillmark.BuildTools.BuildSetting.IS_DEV) DevKeys();

        // The field is read directly and a screen the engine has destroyed counts as none, so the
        // lines below only touch a live one.
        IngameView? view = _ingameView is not null && EngineObject.IsAlive(_ingameView) ? _ingameView : null;
        if (view?.Joystick is { Enabled: true } stick) _player.UpdateDirection(stick.Direction);
        view?.RefreshTime(_leftTime, true);

        // Order matters: StopMove cancels coroutines, so it must run before ShowBossFight starts
        // its own. The caller should stop refreshing after _gameOver, because another pass here
        // would cancel the fight's waits.
        if (TimeAttackRules.IsClockOver(_leftTime))
        {
            _gameOver?.Invoke();
            StopMove();
            ShowBossFight();
            return;
        }
        // The clock moves before the passes below, so respawn sees this frame's time. A clock that
        // reaches zero here is acted on in the next frame.
        _leftTime = TimeAttackRules.StepClock(_leftTime, dt, _player.IsDead);
        RespawnEnemy(dt);
        RankLevel(dt);
        CheckEnemy(dt);
        GrowEnemy(dt);
        // Reached only while time is left, so the boss fight does not add to the play times.
        CountPlayTime(dt);
    }

    private void DevKeys()
    {
        InputState input = World.Current.Input;
        // Leaves one second, so the boss fight can be reached quickly through the normal path.
        if (input.IsKeyDown(KeyCode.D)) _leftTime = 1f;
        if (input.IsKeyDown(KeyCode.A)) for (int i = 0; i < 100; i++) _player!.TryAddBody(true, true);
        if (input.IsKeyDown(KeyCode.K)) _player!.Die();
    }

    private static void CountPlayTime(float dt)
    {
        // The try's counter is zeroed by StartGame and the stage's by OnDieBoss; the two totals
        // keep adding up across matches.
        UserData.TimeAttackTryPlayTime += dt;
        UserData.StagePlaytime += dt;
        UserData.TotalPlaytime += dt;
        UserData.TimeAttackTotalPlayTime += dt;
    }

    /// <summary>Once a second: the stable level order, the player's rank, the rows and the crown on the leader.</summary>
    private void RankLevel(float dt)
    {
        // The player is known to exist here, since Refresh has already returned without one.
        // RankNow passes a whole delay as dt, which is enough to trigger the pass.
        if (SnakeField.Every(ref _rankTimer, dt, RankDelay)) TimeAttackResultScreens.Rank(_allSnake, _player!, _snakeRanking, _crown, _ingameView);
    }

    private static readonly Func<IFieldSnake, int> s_levelOf = s => s.Level;

    /// <summary>Forces a ranking pass now (tests; the first frame after the start does the same by its timer).</summary>
    internal void RankNow() => RankLevel(RankDelay);

    internal void SetLeftTimeForTests(float left) => _leftTime = left;

    // ---------- deaths ----------

    public void OnDiePlayer()
    {
        CommonExtension.Haptic(HapticPreset.HeavyImpact);
        SnakeSound.Play(SnakeSound.EAT_HEAD);
        // A missing player counts as already revived. The state and the time left let the rule
        // tell a death in the boss fight from one during the match.
        switch (TimeAttackRules.DeathCase(GameStateManager.State, _leftTime, _player?.Revived ?? true))
        {
            case EPlayerDeathCase.BossWon:
                _boss?.OnWin();
                _ingameView?.Hide();
                StartCoroutine(Co_Delay(RESULT_DELAY, () =>
                {
                    // The billboards are released only after the 3 s delay, just before the
                    // results replace the match screen.
                    _nativeObjManager?.Release();
                    DestroyIngameView();
                    ShowRankingView();
                }));
                SendTryEnd(1);
                break;
            case EPlayerDeathCase.OfferRevive:
                // The match is not declared over while the offer is open; declining takes the same
                // path as a death without an offer.
                ShowReviveView(OnRevive, GameOverByDeath);
                break;
            default:
                GameOverByDeath();
                break;
        }
    }

    private void OnRevive()
    {
        // The player is revived first, then the attempt is counted and saved. The clock and the
        // bots are left as they are.
        if (_player is null) return;
        _player.Revive();
        UserData.IsCurStageTryReviveAttempt = true;
        UserData.StageReviveAttempts++;
        UserData.TotalReviveAttempts++;
        UserData.Save();
    }

    private void GameOverByDeath()
    {
        // Tells the flow at once, while the results follow after 2 s. That wait is a coroutine of
        // this field, so a StopMove called later than this would cancel it.
        _gameOver?.Invoke();
        _ingameView?.Hide();
        StartCoroutine(Co_Delay(GAME_OVER_DELAY, () =>
        {
            _nativeObjManager?.Release();
            DestroyIngameView();
            ShowRankingView();
        }));
        SendTryEnd(0);
    }

    /// <summary>
    /// Reason 1 is sent when the boss wins and 0 for any other final death; OnDieBoss sends its own
    /// event with -1.
    /// </summary>
    private void SendTryEnd(int reason)
    {
        AnalyticsHelper.SendCustomEvent_TimeAttackTryEnd(_player?.SkinID ?? 0, _player?.Level ?? 0, reason);
        AnalyticsHelper.SendCustomEvent_ModeInfo(EGameMode.TimeAttack);
        AnalyticsHelper.SendCustomEvent_TryEndStatus();
    }

    /// <summary>Opens the revive offer; without its screen the death counts as declined at once.</summary>
    public ReviveView? ShowReviveView(Action onRevive, Action noRevive) =>
        TimeAttackResultScreens.ShowReviveView(Transform, onRevive, noRevive);

    // ---------- results ----------

    private readonly List<RankingViewSnake> _rankingRows = new();

    /// <summary>The end-of-match ranking, then after a touch the reward screen; each pays and returns to the lobby without its screen.</summary>
    public void ShowRankingView()
    {
        // The first ending to get here wins; a later one returns without building a second screen.
        if (_resultShown || _player is null) return;
        _resultShown = true;
        _rankingRows.Clear();
        // A match that ended before the first ranking pass still lists its field.
        if (_snakeRanking.Count == 0) TimeAttackRules.RankByLevel(_allSnake, s_levelOf, _player, _snakeRanking);
        foreach (IFieldSnake s in _snakeRanking) _rankingRows.Add(new RankingViewSnake(s.Name, ReferenceEquals(s, _player)));
        // A rank still at 0 is shown as 1, so the screen has no place below first to deal with.
        var me = new RankingViewPlayer(_player.Name, _player.EarnedCoin, Math.Max(1, _player.Rank), _player.Level);
        TimeAttackResultScreens.ShowRankingView(this, _rankingRows, me, StopMove, ReturnToLobby);
    }

    public void ShowRewardView()
    {
        // Both this and the ranking screen receive StopMove and ReturnToLobby, so either can halt
        // the field and leave.
        if (_player is null) return;
        TimeAttackResultScreens.ShowRewardView(this, _player.EarnedCoin, StopMove, ReturnToLobby);
    }

    public void ReturnToLobby() => SnakeField.ReturnToLobby(s_requestEndInterstitial);

    /// <summary>
    /// The continuation is passed on to the ad call, so the return to the lobby goes on when the ad
    /// side reports back. The delegate captures nothing of this field.
    /// </summary>
    private static readonly Action<Action> s_requestEndInterstitial = done => MatchAds.Current.ShowInterstitial(EInterstitialPlacement.TimeAttack_End, done);

    // ---------- names ----------

    public void CreateNamePool()
    {
        // Rows are added on top of what the stack still holds. SetName calls this only when it is
        // empty, so all rows are used before any comes up again.
        _nameStack ??= new Stack<NameData>();
        List<NameData> rows = NameData.DataList;
        rows.Shuffle();
        foreach (NameData row in rows) _nameStack.Push(row);
    }

    /// <summary>
    /// Numbers the made-up names and keeps the log to one entry: the error is written only while
    /// this is 0.
    /// </summary>
    private int _generatedNames;

    public void SetName(GameObject obj)
    {
        _nameStack ??= new Stack<NameData>();
        // The count is tested twice on purpose: the first test refills, the second finds out
        // whether the refill brought anything.
        if (_nameStack.Count == 0) CreateNamePool();
        if (_nameStack.Count == 0)
        {
            // An empty name sheet would refill for ever: the bots get made-up names instead.
            if (_generatedNames == 0) Log.Error("NameData 시트가 비어 있어 이름을 만들어 씁니다.");
            obj.Name = "Snake " + (++_generatedNames).ToString(CultureInfo.InvariantCulture);
            return;
        }
        obj.Name = _nameStack.Pop().name;
    }

    // ---------- body pool and feed materials ----------

    private SnakeField<SnakeBody_TimeAttack> Services => _services ??= new SnakeField<SnakeBody_TimeAttack>(
        new SnakeFieldOptions { Owner = nameof(FieldSetting_TimeAttack) }, _poolTF ?? Transform, _originBody, _originItemDict, _feedMat, IsInsideField);

    public ISnakeBody? GetBody() => Services.GetBody();

    /// <summary>
    /// Uses _services, not Services: a segment coming back while no pool exists is ignored instead
    /// of building one.
    /// </summary>
    public void ReturnBody(ISnakeBody body) => _services?.ReturnBody(body);

    public void AddBodyMat(int skinID) => Services.AddBodyMat(skinID);

    /// <summary>
    /// Gives null until the services exist; AddBodyMat builds them, which is why Init registers
    /// each skin before the match.
    /// </summary>
    public Material? GetBodyFeedMat(int skinID) => _services?.GetBodyFeedMat(skinID);

    /// <summary>
    /// Passes the new transformation level to the parts that depend on it: the screen's navigation
    /// offset, the field services and the billboards. Without a player the level is 0.
    /// </summary>
    public void OnChangeTransformation()
    {
        _ingameView?.AddNavigationOffset(SnakeField.TRANSFORMATION_NAVIGATION_OFFSET);
        int level = _player?.TransformationLevel ?? 0;
        _services?.OnPlayerTransformed(level);
        NativeObjManager.OnCameraSizeUp(level);
    }

    /// <summary>
    /// Callers start this on the field itself, so the action is lost if StopMove runs before the
    /// time is up.
    /// </summary>
    private static IEnumerator Co_Delay(float seconds, Action action) => SnakeField.Delay(seconds, action);
}
