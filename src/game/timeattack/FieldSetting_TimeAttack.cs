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
    public const int Enemy_Initial_Body_Count = 4;
    public const float ReadyToFightCurveDuration = 0.4f;
    public const float ReadyToFightTime = 1.4f;
    public const float FightMoveDuration = 5.0f;
    public const float RankDelay = 1.0f;
    public const string PATH_PLAYER = "FieldSetting/Player_TimeAttack";
    public const string PATH_RANKING_VIEW = "UI/RankingView";
    public const string PATH_REWARD_VIEW = "UI/RewardView_TimeAttack";
    public const string PATH_INGAME_VIEW = "UI/IngameView";
    public const string PAHT_REVIVE_VIEW = "UI/ReviveView";
    public const string PATH_FIELD_GROUND = "FieldSetting/Field_{0}";
    public const string PATH_BODY_FEED_MATERIAL = "BodyFeedMaterial";
    public const int BODY_POOL_CAPACITY = 300;
    public const float PLAYER_SPEED = 8f;
    public const float ENEMY_SPEED = 8f;
    public const float CROWN_HEIGHT = 2.5f;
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
    internal GameObject? _grass;
    internal GameObject? _fieldWall;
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
    internal float _spawnOffset = 20f;
    internal float _enemyCheckDelay = 1f;
    internal float _noRespawnTimeRate = 0.9f;

    // ---------- runtime ----------
    private Player_TimeAttack? _player;
    private readonly List<IFieldSnake> _allSnake = new();
    private readonly List<IFieldSnake> _snakeRanking = new();
    private Stack<NameData>? _nameStack;
    private Stack<Enemy_TimeAttack>? _deadEnemyPool;
    private float _rankTimer, _enemyCheckTimer, _growTimer, _respawnTimer, _respawnDelay;
    private float _limitTime, _leftTime;
    private Vector2 _respawnIntervalRange, _respawnLevelRateRange, _growLevelRange, _feedSpawnRadiusRange, _itemSpawnInterval;
    private float _growInterval, _feedSpawnInterval, _itemSpawnRadius;
    private int _growCount, _growLimitLevel, _enemySkinGroup, _playerCoinMin, _playerCoinMax;
    private Vector2 _playerBasicCoinRange;
    private int _stage;
    private StageData? _stageData;
    private Action? _gameOver;
    private IngameView? _ingameView;
    private NativeADSObjManager? _nativeObjManager;
    private Quillmark.Util.ObjectPool<SnakeBody_TimeAttack>? _bodyPool;
    private GameItemPools? _itemPools;
    private Dictionary<int, Material>? _bodyMatDict;
    private Material? _copiedMat;
    private bool _initiated;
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
    public GameItemPools? ItemPools => ItemPoolsOrNull();
    public GameObject? Crown => _crown;
    public bool IsBossFightStarted { get; private set; }
    public int BaseCoin => _baseCoin;

    // ---------- IFieldSetting ----------

    GameObject IFieldSetting.GameObject => GameObject;

    public IFieldSnake? Player => _player;

    public IPlayer? IPlayer => _player;

    public bool IsInsideField(Vector3 targetPoint) =>
        _leftTopWallPoint is not null && _rightBottomWallPoint is not null
        && TimeAttackRules.IsInsideField(targetPoint, _leftTopWallPoint.Position, _rightBottomWallPoint.Position);

    public bool IsInsideFieldOffset(Vector3 targetPoint) =>
        _leftTopWallPoint is not null && _rightBottomWallPoint is not null
        && TimeAttackRules.IsInsideFieldOffset(targetPoint, _leftTopWallPoint.Position, _rightBottomWallPoint.Position, _spawnOffset);

    // ---------- the in-match screen and the billboards ----------

    public IngameView? IngameView
    {
        get
        {
            if (EngineObject.IsAlive(_ingameView)) return _ingameView;
            _ingameView = null;
            IngameView? view = ObjectUtil.LoadAndInstantiate<IngameView>(PATH_INGAME_VIEW, Transform);
            if (view is null)
            {
                Log.Error("UI/IngameView No Prefab");
                return null;
            }
            view.Init(_crown?.Transform, _player is not null ? _player.HeadTF : null);
            _ingameView = view;
            return view;
        }
    }

    public void DestroyIngameView()
    {
        if (EngineObject.IsAlive(_ingameView)) EngineObject.Destroy(_ingameView!.GameObject);
        _ingameView = null;
    }

    public NativeADSObjManager NativeObjManager
    {
        get
        {
            if (_nativeObjManager is not null) return _nativeObjManager;
            _nativeObjManager = new NativeADSObjManager();
            _nativeObjManager.Init(Transform, _player is not null ? _player.HeadTF : null, _nativeObjSpawnPoints);
            return _nativeObjManager;
        }
    }

    // ---------- set-up ----------

    public void Init(Action gameOver)
    {
        if (_initiated) return;
        _initiated = true;
        GameModeManager.SetCurrent(this);

        RenderSettings.Current.AmbientLight = new Color(0.5f, 0.52f, 0.6f);

        // 1. The player.
        _player = ObjectUtil.LoadAndInstantiate<Player_TimeAttack>(PATH_PLAYER, Transform);
        if (_player is null)
        {
            Log.Error(PATH_PLAYER + "에 프리팹이 없습니다.");
            _gameOver = gameOver;
            return;
        }
        _player.Transform.Position = Vector3.Zero;
        CameraManager.Instance?.SetTarget(_player.HeadTF);
        _gameOver = gameOver;

        // 2. Balance.
        ReadBalance();
        _leftTime = _limitTime;

        // 3. The stage.
        _stage = UserData.Stage;
        _stageData = StageData.GetStageData(_stage);
        if (_stageData is null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} 찾으려는 스테이지 데이터가 없어 마지막 스테이지로 대체합니다.", _stage));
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
            _boss.Init(OnDieBoss, 0f);
            _boss.SetInfo(_stage, SkinManager.GetSkinItem(_stageData?.boss_skin_id ?? 0), bossLevel, _bossMovePoints, _bossLineMoveTime);
        }
        IngameView?.SetBossLevel(bossLevel);

        // 5. The ground.
        Material? ground = Resources.Load<Material>(string.Format(CultureInfo.InvariantCulture, PATH_FIELD_GROUND, _stageData?.field_ground_type ?? 0));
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
        _player.Init(OnDiePlayer, PLAYER_SPEED);
        AddBodyMat(_player.SkinID);
        IngameView? view = IngameView;
        _player.SetPlayerContext(new PlayerContext(
            new[]
            {
                Balance(BalanceData_TimeAttack.player_camera_offset_level_1, 0f),
                Balance(BalanceData_TimeAttack.player_camera_offset_level_2, 0f),
                Balance(BalanceData_TimeAttack.player_camera_offset_level_3, 0f),
            },
            OnChangeTransformation,
            AddBodyMat,
            view is not null ? view.RefreshKillCount : null));

        // 7. Lobby level upgrades.
        for (int i = 0; i < UserData.LevelUpgradeCount; i++) _player.TryAddBody(true, true);

        // 8. Timers and stacks.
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
            enemy.Init(() => OnDieEnemy(me), ENEMY_SPEED);
            enemy.ChangeSkin(DrawEnemySkin());
            AddBodyMat(enemy.SkinID);
        }

        // 10. The crown waits for the start.
        _crown?.SetActive(false);

        // 11. First segments and name colours.
        Color nameColor = ConditionHelper.GetConditionValue(EConditionType.StageLevel) == 1 ? Color.Black : Color.White;
        foreach (IFieldSnake snake in _allSnake)
        {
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

    private void ReadBalance()
    {
        _limitTime = Balance(BalanceData_TimeAttack.rule_gameplay_time, 120f);
        _respawnIntervalRange = new Vector2(Balance(BalanceData_TimeAttack.rule_respawn_interval_min, 1f), Balance(BalanceData_TimeAttack.rule_respawn_interval_max, 3f));
        _respawnLevelRateRange = new Vector2(Balance(BalanceData_TimeAttack.rule_respawn_levelrate_min, 0.5f), Balance(BalanceData_TimeAttack.rule_respawn_levelrate_max, 1f));
        _growInterval = Balance(BalanceData_TimeAttack.rule_grow_interval, 5f);
        _growLevelRange = new Vector2(Balance(BalanceData_TimeAttack.rule_grow_level_min, -2f), Balance(BalanceData_TimeAttack.rule_grow_level_max, 2f));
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

    private SkinItem? DrawEnemySkin()
    {
        EnemySkinData? row = EnemySkinData.GetRandomData(_enemySkinGroup);
        SkinItem? skin = row is not null ? SkinManager.GetRandomSkin(row.Type) : null;
        if (skin is not null) return skin;
        // A missing group or an empty skin type must not leave a bot invisible: it wears the basic skin.
        Log.Error(string.Format(CultureInfo.InvariantCulture, "EnemySkinData 그룹 {0}에서 스킨을 찾지 못해 기본 스킨을 사용합니다.", _enemySkinGroup));
        return SkinManager.GetRandomSkin(ESkinType.Normal) ?? SkinManager.GetCurSkinItem();
    }

    // ---------- start ----------

    public void StartGame(Action callback)
    {
        if (_player is null)
        {
            callback?.Invoke();
            return;
        }
        _player.SetEarningRange(_playerCoinMin, _playerCoinMax);
        _baseCoin = (int)Rand.Range(_playerBasicCoinRange.x, _playerBasicCoinRange.y);
        _player.AddCoin(_baseCoin);
        StartMove();
        _player.OnStart();
        StartCoroutine(Co_SpawnItem());
        StartCoroutine(Co_SpawnFood());
        UserData.TimeAttackTryPlayTime = 0d;
        _crown?.SetActive(true);
        IngameView? view = IngameView;
        view?.RefreshKillCount(0);
        view?.Show(UserData.TotalAttemptCount);
        if (UserData.StageAttemptCount == 0) AnalyticsHelper.SendCustomEvent_StageStart();
        UserData.StageAttemptCount++;
        UserData.TotalAttemptCount++;
        UserData.TimeAttackAttemptCount++;
        AnalyticsHelper.SendCustomEvent_TimeAttackModeStart();
        if (User.IsInitialize) User.Save();
        UserData.Save();
        callback?.Invoke();
        NativeObjManager.OnStartGame();
    }

    public void StartMove()
    {
        _player?.StartMove();
        foreach (Enemy_TimeAttack e in _enemys) e?.StartMove();
    }

    public void StopMove()
    {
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

        IngameView? view = _ingameView is not null && EngineObject.IsAlive(_ingameView) ? _ingameView : null;
        if (view?.Joystick is { Enabled: true } stick) _player.UpdateDirection(stick.Direction);
        view?.RefreshTime(_leftTime, true);

        if (TimeAttackRules.IsClockOver(_leftTime))
        {
            _gameOver?.Invoke();
            StopMove();
            ShowBossFight();
            return;
        }
        _leftTime = TimeAttackRules.StepClock(_leftTime, dt, _player.IsDead);
        RespawnEnemy(dt);
        RankLevel(dt);
        CheckEnemy(dt);
        GrowEnemy(dt);
        UserData.TimeAttackTryPlayTime += dt;
        UserData.StagePlaytime += dt;
        UserData.TotalPlaytime += dt;
        UserData.TimeAttackTotalPlayTime += dt;
    }

    private void DevKeys()
    {
        InputState input = World.Current.Input;
        if (input.IsKeyDown(KeyCode.D)) _leftTime = 1f;
        if (input.IsKeyDown(KeyCode.A)) for (int i = 0; i < 100; i++) _player!.TryAddBody(true, true);
        if (input.IsKeyDown(KeyCode.K)) _player!.Die();
    }

    /// <summary>Once a second: the stable level order, the player's rank, the rows and the crown on the leader.</summary>
    private void RankLevel(float dt)
    {
        _rankTimer += dt;
        if (_rankTimer < RankDelay) return;
        _rankTimer = 0f;
        int rank = TimeAttackRules.RankByLevel(_allSnake, s_levelOf, _player, _snakeRanking);
        _player!.SetRank(rank);
        _ingameView?.RefreshRanking(rank, _snakeRanking, _player);
        if (_crown is not null && _snakeRanking.Count > 0)
        {
            Transform crown = _crown.Transform;
            crown.SetParent(_snakeRanking[0].HeadTF, false);
            crown.LocalPosition = new Vector3(0f, CROWN_HEIGHT, 0f);
            crown.LocalRotation = Quaternion.Identity;
            crown.LocalScale = Vector3.One;
        }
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
        switch (TimeAttackRules.DeathCase(GameStateManager.State, _leftTime, _player?.Revived ?? true))
        {
            case EPlayerDeathCase.BossWon:
                _boss?.OnWin();
                _ingameView?.Hide();
                StartCoroutine(Co_Delay(RESULT_DELAY, () =>
                {
                    _nativeObjManager?.Release();
                    DestroyIngameView();
                    ShowRankingView();
                }));
                SendTryEnd(1);
                break;
            case EPlayerDeathCase.OfferRevive:
                ShowReviveView(OnRevive, GameOverByDeath);
                break;
            default:
                GameOverByDeath();
                break;
        }
    }

    private void OnRevive()
    {
        if (_player is null) return;
        _player.Revive();
        UserData.IsCurStageTryReviveAttempt = true;
        UserData.StageReviveAttempts++;
        UserData.TotalReviveAttempts++;
        UserData.Save();
    }

    private void GameOverByDeath()
    {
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
        if (_resultShown || _player is null) return;
        _resultShown = true;
        _rankingRows.Clear();
        // A match that ended before the first ranking pass still lists its field.
        if (_snakeRanking.Count == 0) TimeAttackRules.RankByLevel(_allSnake, s_levelOf, _player, _snakeRanking);
        foreach (IFieldSnake s in _snakeRanking) _rankingRows.Add(new RankingViewSnake(s.Name, ReferenceEquals(s, _player)));
        var me = new RankingViewPlayer(_player.Name, _player.EarnedCoin, Math.Max(1, _player.Rank), _player.Level);
        TimeAttackResultScreens.ShowRankingView(this, _rankingRows, me, StopMove, ReturnToLobby);
    }

    public void ShowRewardView()
    {
        if (_player is null) return;
        TimeAttackResultScreens.ShowRewardView(this, _player.EarnedCoin, StopMove, ReturnToLobby);
    }

    public void ReturnToLobby()
    {
        UserData.TryLevelRVWatchCount = 0;
        UserData.TrySpeedRVWatchCount = 0;
        UserData.TryMagnetRVWatchCount = 0;
        RemoteConfig.TryGetValue(RemoteConfig.IS_FIRST_VALUE, out string first);
        if (TimeAttackRules.ShouldRequestEndInterstitial(UserData.TotalAttemptCount, first.IntValue(0)))
            RequestEndInterstitial(OnEndInterstitialDone);
        GameStateManager.ReadyGame();
    }

    /// <summary>Where the end-of-match interstitial is asked for; tests listen here.</summary>
    public static Action<Action> RequestEndInterstitial = done => AdsHelper.Interstitial.Show(EInterstitialPlacement.TimeAttack_End, done);

    internal static void ResetForTests()
    {
        RequestEndInterstitial = done => AdsHelper.Interstitial.Show(EInterstitialPlacement.TimeAttack_End, done);
    }

    // Static on purpose: the controller may be gone when the ad closes.
    private static void OnEndInterstitialDone()
    {
        UserData.CurrentStageISWatchCount++;
        UserData.TotalISWatchCount++;
        UserData.Save();
    }

    // ---------- names ----------

    public void CreateNamePool()
    {
        _nameStack ??= new Stack<NameData>();
        List<NameData> rows = NameData.DataList;
        rows.Shuffle();
        foreach (NameData row in rows) _nameStack.Push(row);
    }

    private int _generatedNames;

    public void SetName(GameObject obj)
    {
        _nameStack ??= new Stack<NameData>();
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

    public ISnakeBody? GetBody()
    {
        if (_bodyPool is null)
        {
            SnakeBody_TimeAttack? origin = _originBody ?? Resources.Load<SnakeBody_TimeAttack>(SnakeTemplates.PATH_BODY);
            if (origin is null)
            {
                Log.Error("[FieldSetting_TimeAttack] no body segment template.");
                return null;
            }
            _bodyPool = new Quillmark.Util.ObjectPool<SnakeBody_TimeAttack>(origin, _poolTF ?? Transform, BODY_POOL_CAPACITY);
        }
        return _bodyPool.Get(true);
    }

    public void ReturnBody(ISnakeBody body)
    {
        if (_bodyPool is null || body is not SnakeBody_TimeAttack segment) return;
        _bodyPool.Return(segment);
    }

    public void AddBodyMat(int skinID)
    {
        _bodyMatDict ??= new Dictionary<int, Material>();
        _copiedMat ??= Resources.Load<Material>(PATH_BODY_FEED_MATERIAL);
        if (_bodyMatDict.ContainsKey(skinID)) return;
        Material? skinMat = SkinManager.GetSkinItem(skinID)?.Material;
        if (skinMat is null) return;
        var mat = new Material(skinMat)
        {
            EnableInstancing = true,
            OutlineEnabled = _copiedMat?.OutlineEnabled ?? true,
            OutlineColor = _copiedMat?.OutlineColor ?? FieldArt.Outline,
            OutlineWidth = _copiedMat?.OutlineWidth ?? 0.5f,
        };
        _bodyMatDict[skinID] = mat;
    }

    public Material? GetBodyFeedMat(int skinID)
    {
        if (_bodyMatDict is null) return null;
        if (_bodyMatDict.TryGetValue(skinID, out Material? mat)) return mat;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ID:{0} 몸통 매터리얼이 없습니다.", skinID));
        return null;
    }

    public void OnChangeTransformation()
    {
        _ingameView?.AddNavigationOffset(30f);
        int level = _player?.TransformationLevel ?? 0;
        if (_bodyMatDict is not null)
            foreach (Material m in _bodyMatDict.Values) m.SetFloat(OutlineWidthID, level * 0.1f + 0.5f);
        NativeObjManager.OnCameraSizeUp(level);
    }

    private static IEnumerator Co_Delay(float seconds, Action action)
    {
        yield return new WaitForSeconds(seconds);
        action();
    }
}
