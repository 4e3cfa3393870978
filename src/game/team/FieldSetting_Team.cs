/*
 * Runs one team match from set-up to its end. Init comes first: it loads the player and the
 * in-match screen, reads the balance values and makes the enemies, and a failed load sets
 * _setupFailed, after which StartGame only calls back and Refresh returns at once. StartGame
 * starts the movement and the coroutines for feed, items and map size. From then on Refresh takes
 * each frame's time, draws the screen, counts the clock down and steps ranking, wall check,
 * growth, ads and respawns in that order. Deaths arrive through callbacks: an enemy joins the
 * respawn queue, while the player's death opens the revive screen.
 */
using System.Globalization;
using Engine;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Ads;
using Quillmark.Util;
using Engine.UI;
using Vellicor.Skin;
using Vellicor.UI;

namespace Vellicor.Team;

/// <summary>
/// The team match controller: three nation teams (the player's first) race to a goal score on a
/// field that grows during the match. It builds the field, runs the clock, the team scoreboard and
/// its end test, the level ranking with its crown, the removal of enemies outside the walls, growth,
/// the in-play interstitial, respawns and the spawners, answers every death with a revive offer, and
/// ends the match at the goal or the clock. The flow reaches it only through <see cref="IFieldSetting"/>.
/// </summary>
public sealed partial class FieldSetting_Team : BehaviourBase, IFieldSetting
{
    public const string PATH_PLAYER = Player_Team.TEMPLATE_PATH;
    public const string PATH_ENEMY_TEAM = Enemy_Team.TEMPLATE_PATH;
    public const string PATH_INGAME_VIEW = "UI/IngameView_Team";
    public const string PAHT_REVIVE_VIEW = "UI/ReviveView_Team";
    public const string PATH_GAMEOVER_VIEW = "UI/GameOverView";
    public const string PATH_RANKING_VIEW = "UI/RankingView_Team";
    public const float RANK_UPDATE_DELAY = 1.0f;
    public const string PATH_REWARD_VIEW = "UI/RewardView_Team";
    public const string PATH_NOTICE_VIEW = "UI/TeamNoticeView";
    public const int Enemy_Initial_Body_Count = 4;
    public const string OutlineWidthID = Material.OutlineWidthProperty;

    /// <summary>
    /// Lines written through this printer carry the tag TeamModeManager, although the controller
    /// writes them.
    /// </summary>
    private readonly LogClassPrinter _log = new("TeamModeManager", "#00ffffff");

    // ---------- template values ----------
    internal GameObject[] _teamParents = Array.Empty<GameObject>();
    internal GameObject? _crown;
    internal Transform? _groundWallParent;
    internal Transform? _leftTopWallPoint;
    internal Transform? _rightBottomWallPoint;
    internal SnakeBody_Team? _originBody;
    internal Transform? _poolTF;
    internal Dictionary_Item? _originItemDict;
    internal Material? _feedMat;
    internal float _enemyCheckDelay = 1f;

    // ---------- runtime ----------
    private Player_Team? _player;
    /// <summary>
    /// Refilled by RankNow in level order; the first entry is the snake that wears the crown.
    /// </summary>
    private readonly List<ISnakeBase_Team> _snakeRanking = new();
    /// <summary>
    /// Living and dead enemies together. The growth pass sorts this list in place, so an index into
    /// it does not stay with one enemy.
    /// </summary>
    private readonly List<Enemy_Team> _enemys = new();
    /// <summary>
    /// The player is added first and the enemies after it in the order they are made. Dead snakes
    /// stay in, since a revive uses the same object again.
    /// </summary>
    private readonly List<ISnakeBase_Team> _allSnake = new();
    /// <summary>
    /// Keyed by team number; in the player's own team the player is the first member.
    /// </summary>
    private readonly Dictionary<int, List<ISnakeBase_Team>> _teamMembers = new();
    /// <summary>
    /// Holds a dead enemy at most once, in the order of death; the respawn step takes from the
    /// front.
    /// </summary>
    private Queue<Enemy_Team> _deadEnemyPool = new();
    private int _selectTeamCountGroupID, _selectTeamRspawnGroupID;
    private bool _isAnyTeamReachGoalScore;
    private float _respawnTimer, _respawnInterval, _growInterval;
    private int _growCount, _growLimitLevel;
    private Vector2 _growLevelRange, _respawnIntervalRange, _itemSpawnInterval;
    private float _rankTimer = 1f, _enemyCheckTimer, _growTimer, _leftTime, _gameplayTime, _feedSpawnInterval;
    private Action? _gameOver;
    private bool _isGameOver, _gameOverRan, _initiated, _setupFailed;
    private float _interstitalInterval, _interstitialTimer;
    private int _teamGoalScore;
    private float _currentMapSize, _mapSizeMin, _mapSizeMax;
    private ReviveView_Team? _reviveView;
    private IngameView_Team? _ingameView;
    private TeamModeManager? _teamModeManager;
    /// <summary>
    /// Made on first use by the Services property. The methods that hand things back use this field
    /// with a null check instead, so a late return does not build a new pool.
    /// </summary>
    private SnakeField<SnakeBody_Team>? _services;
    /// <summary>
    /// Frames in a row in which no respawn point was found. The warning is written when the count
    /// equals its limit, not above it, so a long drought logs once until a found point sets this
    /// back to 0.
    /// </summary>
    private int _respawnMissFrames;
    /// <summary>
    /// Made once and kept, yet it reads _currentMapSize at each draw, so the points follow the
    /// growing map.
    /// </summary>
    private Func<Vector3>? _drawRespawnPoint;

    // ---------- what tests and screens read ----------
    public Player_Team? PlayerSnake => _player;
    public IReadOnlyList<Enemy_Team> Enemies => _enemys;
    public IReadOnlyList<ISnakeBase_Team> AllSnakes => _allSnake;
    public IReadOnlyList<ISnakeBase_Team> SnakeRanking => _snakeRanking;
    public IReadOnlyDictionary<int, List<ISnakeBase_Team>> TeamMembers => _teamMembers;
    public TeamModeManager? Scoreboard => _teamModeManager;
    /// <summary>
    /// A destroyed screen reads as null here, so callers can rely on a plain null check; the raw
    /// field may still hold the dead object.
    /// </summary>
    public IngameView_Team? IngameView => EngineObject.IsAlive(_ingameView) ? _ingameView : null;
    public ReviveView_Team? ReviveView => EngineObject.IsAlive(_reviveView) ? _reviveView : null;
    public float LeftTime => _leftTime;
    public float CurrentMapSize => _currentMapSize;
    public int GoalScore => _teamGoalScore;
    public bool IsGameOver => _isGameOver;
    public bool IsAnyTeamReachGoalScore => _isAnyTeamReachGoalScore;
    public int DeadEnemyCount => _deadEnemyPool.Count;
    public IReadOnlyCollection<Enemy_Team> DeadEnemies => _deadEnemyPool;
    public float RespawnInterval => _respawnInterval;
    public GameObject? Crown => _crown;
    public bool SetupFailed => _setupFailed;

    // ---------- IFieldSetting ----------

    GameObject IFieldSetting.GameObject => GameObject;

    /// <summary>
    /// Null before Init has loaded the player, in spite of the type.
    /// </summary>
    public IFieldSnake Player => _player!;

    public IPlayer IPlayer => _player!;

    /// <summary>
    /// Both corner points must be set. If either is missing no point counts as inside, and the wall
    /// check would then kill every living enemy.
    /// </summary>
    public bool IsInsideField(Vector3 targetPoint) =>
        _leftTopWallPoint is not null && _rightBottomWallPoint is not null
        && TeamRules.IsInside(targetPoint, _leftTopWallPoint.Position, _rightBottomWallPoint.Position);

    // ---------- set-up ----------

    public void Init(Action gameOver)
    {
        if (!SnakeField.FirstInit(ref _initiated, this)) return;
        _gameOver = gameOver;

        _player = ObjectUtil.LoadAndInstantiate<Player_Team>(PATH_PLAYER, Transform);
        if (_player is null)
        {
            FailSetup(PATH_PLAYER + "에 프리팹이 없습니다.");
            return;
        }
        _player.Transform.Position = Vector3.Zero;
        _deadEnemyPool = new Queue<Enemy_Team>();

        // The order of these steps matters. The mode data makes the scoreboard and puts the player
        // into _allSnake, the player step sets the team that the view and enemy steps compare
        // against, and the bodies are added and reserved only when _allSnake is complete.
        if (!OnInitCreateView()) return;
        OnInitTeamModeData();
        OnInitPlayer();
        OnInitView();
        OnInitEnemy();
        foreach (ISnakeBase_Team snake in _allSnake)
            for (int i = 0; i < Enemy_Initial_Body_Count; i++) snake.AddBody();
        ReserveBodies();
        // Hidden until StartGame, which also keeps the screen's crown pointer away.
        _crown?.SetActive(false);
    }

    /// <summary>
    /// Without the in-match screen there is no match: the readying stops, and the controller removes
    /// itself so the flow finds no field and keeps the lobby up.
    /// </summary>
    private void FailSetup(string error)
    {
        Log.Error(error);
        // Set before the object is destroyed, so a StartGame or Refresh that still arrives does no
        // match work.
        _setupFailed = true;
        if (EngineObject.IsAlive(_reviveView)) EngineObject.Destroy(_reviveView!.GameObject);
        Destroy(GameObject);
    }

    /// <summary>
    /// Only a missing in-match screen returns false and stops Init. A missing revive screen is just
    /// logged, because OnDiePlayer then ends the match at the player's death.
    /// </summary>
    private bool OnInitCreateView()
    {
        _ingameView = ObjectUtil.LoadAndInstantiate<IngameView_Team>(PATH_INGAME_VIEW, Transform);
        if (_ingameView is null)
        {
            FailSetup("UI/IngameView_Team에 프리팹이 없습니다.");
            return false;
        }
        _reviveView = ObjectUtil.LoadAndInstantiate<ReviveView_Team>(PAHT_REVIVE_VIEW, null);
        if (_reviveView is null) Log.Error("UI/ReviveView_Team에 프리팹이 없습니다.");
        return true;
    }

    private static float Balance(string key, float fallback) => BalanceData_Team.GetValue(key, fallback);

    /// <summary>
    /// Each value has a fallback for a missing balance entry. Counts, levels and the goal are cut
    /// to whole numbers by the cast, so 600.9 becomes 600.
    /// </summary>
    private void OnInitTeamModeData()
    {
        _teamGoalScore = (int)Balance(BalanceData_Team.rule_target_score, 600f);
        _teamModeManager = new TeamModeManager();
        _teamModeManager.Init(_teamGoalScore);

        _gameplayTime = Balance(BalanceData_Team.rule_gameplay_time, 150f);
        // Written as a negated comparison so that NaN is caught along with zero and negative
        // values; the second test catches infinity. The item spawner and the map growth take their
        // timing from this value.
        if (!(_gameplayTime > 0f) || !float.IsFinite(_gameplayTime))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "[BalanceData_Team] \"rule_gameplay_time\" must be above 0 (read {0}); using 150.", _gameplayTime));
            _gameplayTime = 150f;
        }
        _leftTime = _gameplayTime;
        _respawnIntervalRange = new Vector2(Balance(BalanceData_Team.rule_respawn_interval_min, 2f), Balance(BalanceData_Team.rule_respawn_interval_max, 5f));
        _growInterval = Balance(BalanceData_Team.rule_grow_interval, 4f);
        _growLevelRange = new Vector2(Balance(BalanceData_Team.rule_grow_level_min, -1f), Balance(BalanceData_Team.rule_grow_level_max, 3f));
        _growCount = (int)Balance(BalanceData_Team.rule_grow_count, 3f);
        // The wait before the first respawn; after each revive a new one is drawn from the same
        // range.
        _respawnInterval = Rand.Range(_respawnIntervalRange.x, _respawnIntervalRange.y);
        _growLimitLevel = (int)Balance(BalanceData_Team.rule_grow_level_limit, 3f);
        _feedSpawnInterval = Balance(BalanceData_Team.rule_feed_spawn_interval, 0.1f);
        // x is the wait while more than half of the match time is left and y the wait after that,
        // whatever the key names suggest. With the fallbacks and a 150 second match, items come
        // every 4 seconds until 75 seconds are left, then every 2.5.
        _itemSpawnInterval = new Vector2(Balance(BalanceData_Team.rule_item_spawn_interval_min, 4f), Balance(BalanceData_Team.rule_item_spawn_interval_max, 2.5f));
        _mapSizeMin = Balance(BalanceData_Team.rule_map_size_min, 90f);
        _mapSizeMax = Balance(BalanceData_Team.rule_map_size_max, 160f);
        _currentMapSize = _mapSizeMin;
        OnRefreshMapSize(_currentMapSize);
        // Cleared and begun with the player, so that the enemies follow it in the list.
        _allSnake.Clear();
        _allSnake.Add(_player!);

        RemoteConfig.TryGetValue(RemoteConfig.IS_TEAM_INTERVAL, out string interval);
        _interstitalInterval = interval.FloatValue(0f);
        // An absent, unreadable or non-positive interval ends up here as 0 or less, and NaN fails
        // the comparison too. The largest float then puts the ad out of reach of the timer.
        if (!(_interstitalInterval > 0f))
        {
            Log.Error("팀 모드 인게임 전면 광고 간격이 0초 이하입니다.");
            _interstitalInterval = float.MaxValue;
        }
        // Starts full, so the first frame that reaches the ranking step ranks at once instead of a
        // second later.
        _rankTimer = RANK_UPDATE_DELAY;
        UserData.TeamReviveClickCount = 0;
    }

    private void OnInitPlayer()
    {
        Player_Team player = _player!;
        CameraManager.Instance?.SetTarget(player.HeadTF);
        int nation = TeamModeManager.PlayerNation();
        SkinItem? skin = TeamModeManager.SkinOf(nation);
        // The scoreboard's add and subtract methods are handed to the snake, which is how its
        // score changes reach the team total. TeamType is valid only after this call.
        player.SetTeamProperty(nation, ETeamRespawnType.Player, skin, _teamModeManager!.AddTeamScore, _teamModeManager!.SubTeamScore);
        IngameView_Team? view = IngameView;
        // The view is looked up once, and its kill counter goes into the player's context as a
        // callback, or null when there is no view.
        SnakeField.SetUpPlayer(player, OnDiePlayer, Balance(BalanceData_Team.snake_player_default_speed, 8f), AddBodyMat,
            () => SnakeField.PlayerContextOf(Balance, OnChangeTransformation, AddBodyMat, view is not null ? view.RefreshKillCount : null));
        player.SetEarningRange((int)Balance(BalanceData_Team.player_coin_min, 1f), (int)Balance(BalanceData_Team.player_coin_max, 3f));
        player.AddCoin((int)Rand.Range(Balance(BalanceData_Team.player_basic_coin_min, 20f), Balance(BalanceData_Team.player_basic_coin_max, 40f)));
    }

    private void OnInitView()
    {
        _reviveView?.Init(OnRevivePlayer, OnNoRevive);
        IngameView?.Init(_teamGoalScore, _teamModeManager!.GetJoinTeamTypes(), _crown?.Transform, _player!.HeadTF, _player.TeamType);
    }

    /// <summary>
    /// Makes the other snakes team by team. The sizes array runs parallel to the team array, so
    /// index k means the same team in both.
    /// </summary>
    private void OnInitEnemy()
    {
        var names = new Stack<string>();
        List<NameData> rows = NameData.DataList;
        rows.Shuffle();
        foreach (NameData row in rows) names.Push(row.name);

        _selectTeamCountGroupID = (int)Balance(BalanceData_Team.rule_team_count_group, 1f);
        _selectTeamRspawnGroupID = (int)Balance(BalanceData_Team.rule_team_respawn_group, 1f);
        _log.Log(nameof(OnInitEnemy), string.Format(CultureInfo.InvariantCulture, "선택받은 팀 구성 ID : {0}", _selectTeamCountGroupID));
        _log.Log(nameof(OnInitEnemy), string.Format(CultureInfo.InvariantCulture, "선택받은 팀 리스폰 ID : {0}", _selectTeamRspawnGroupID));

        int[] teams = _teamModeManager!.GetJoinTeamTypes();
        int[] sizes = TeamRules.TeamSizes(TeamCountData.GetRateDatas(_selectTeamCountGroupID), Balance(BalanceData_Team.rule_snake_count, 15f), teams.Length);
        // Shared by all teams: each new point is drawn with the points taken so far, not just
        // those of its own team.
        var spawnPoints = new List<Vector3>();
        int generated = 0;
        _teamMembers.Clear();
        for (int k = 0; k < teams.Length; k++)
        {
            int team = teams[k];
            GameObject? parent = k < _teamParents.Length ? _teamParents[k] : null;
            if (parent is not null) parent.Name = string.Format(CultureInfo.InvariantCulture, "{0} Team", (ENationCode)team);
            _log.Log(nameof(OnInitEnemy), string.Format(CultureInfo.InvariantCulture, "{0} 팀 {1} 명", (ENationCode)team, sizes[k]));
            var members = new List<ISnakeBase_Team>();
            _teamMembers[team] = members;
            bool playerTeam = team == _player!.TeamType;
            if (playerTeam) members.Add(_player);
            // The player fills one place of its team, so a team of 5 gets 4 made allies while
            // another team of 5 gets 5 enemies.
            int count = playerTeam ? sizes[k] - 1 : sizes[k];
            ETeamRespawnType type = playerTeam ? ETeamRespawnType.Ally : ETeamRespawnType.NoneAlly;
            SkinItem? skin = TeamModeManager.SkinOf(team);
            for (int i = 0; i < count; i++)
            {
                Vector3 point = TeamRules.SpawnPoint(spawnPoints, _currentMapSize);
                spawnPoints.Add(point);
                // A team without a parent object in the template hangs its snakes directly under
                // the controller.
                Enemy_Team? enemy = ObjectUtil.LoadAndInstantiate<Enemy_Team>(PATH_ENEMY_TEAM, parent?.Transform ?? Transform);
                if (enemy is null)
                {
                    Log.Error(PATH_ENEMY_TEAM + "에 프리팹이 없습니다.");
                    // Leaves the whole method, not just this team. Init still goes on with the
                    // snakes made up to here.
                    return;
                }
                enemy.Transform.LocalPosition = point;
                enemy.SetTeamProperty(team, type, skin, _teamModeManager.AddTeamScore, _teamModeManager.SubTeamScore);
                // A local made anew in each pass, so each death callback queues its own enemy.
                Enemy_Team me = enemy;
                enemy.Init(() => OnDieEnemy(me), Balance(BalanceData_Team.snake_enemy_default_speed, 7.5f));
                _allSnake.Add(enemy);
                // Names are popped, so a row is used once. When the stack is empty the counter
                // takes over with "Snake 1", "Snake 2" and so on.
                enemy.GameObject.Name = names.Count > 0 ? names.Pop() : "Snake " + (++generated).ToString(CultureInfo.InvariantCulture);
                // Comes after the name is set, as the label would otherwise show the old one.
                enemy.UpdateNameText();
                members.Add(enemy);
                _enemys.Add(enemy);
                AddBodyMat(enemy.SkinID);
            }
        }
    }

    private void OnDieEnemy(Enemy_Team enemy)
    {
        // The check keeps an enemy from being queued twice, which would later revive it while it
        // is already alive.
        if (!_deadEnemyPool.Contains(enemy)) _deadEnemyPool.Enqueue(enemy);
    }

    // ---------- start ----------

    public void StartGame(Action callback)
    {
        // The callback still runs, so a caller waiting for the start is not left hanging.
        if (_player is null || _setupFailed)
        {
            callback?.Invoke();
            return;
        }
        TeamNoticeView? notice = ObjectUtil.LoadAndInstantiate<TeamNoticeView>(PATH_NOTICE_VIEW, Transform);
        if (notice is not null)
        {
            Sprite? flag = Resources.Load<Sprite>("Nation/" + (ENationCode)_player.TeamType);
            notice.Init(flag, _teamModeManager?.GetJoinTeamTypes() ?? Array.Empty<int>());
        }
        // Only the time of this attempt starts again at zero; the two totals in CountPlayTime keep
        // adding up over matches.
        UserData.TeamTryPlayTime = 0d;
        StartMove();
        _player.OnStart();
        // Co_SpawnItem and CO_ScaleUpMapSize read _leftTime when they begin and take it as the
        // full match time, so they must start before the clock has run down.
        StartCoroutine(Co_SpawnItem());
        StartCoroutine(Co_SpawnFood());
        StartCoroutine(CO_ScaleUpMapSize());
        _crown?.SetActive(true);
        IngameView?.Show();
        UserData.TeamAttemptCount++;
        UserData.TotalAttemptCount++;
        Quillmark.Tarnlift.Analytics.AnalyticsHelper.SendCustomEvent_TeamModeStart();
        if (User.IsInitialize) User.Save();
        UserData.Save();
        notice?.HideAndDestory();
        callback?.Invoke();
    }

    public void StartMove()
    {
        _player?.StartMove();
        // The player is in this list too and has already been started, so it is skipped.
        foreach (ISnakeBase_Team s in _allSnake)
            if (!ReferenceEquals(s, _player)) s.StartMove();
    }

    public void StopMove()
    {
        // Ends the feed, item and map coroutines of this controller. StartMove does not bring them
        // back; only StartGame starts them.
        StopAllCoroutines();
        foreach (ISnakeBase_Team s in _allSnake) s.StopMove();
    }

    // ---------- the frame ----------

    public void Refresh() => Refresh(Time.DeltaTime);

    internal void Refresh(float dt)
    {
        if (_player is null || _setupFailed) return;
        // Tests what the frame before left behind: the clock is lowered and the goal flag set
        // further down, so the end comes one call later, after the last values have been drawn.
        if (_leftTime <= 0f || _isAnyTeamReachGoalScore)
        {
            if (_isGameOver) return;
            if (ReviveView is { } revive && revive.IsShown) revive.Hide();
            StopMove();
            OnGameOver(false);
            // Set after OnGameOver returns; from then on the check above ends each call, so the
            // end runs once from here.
            _isGameOver = true;
            return;
        }
        OnRefreshView(dt);
        // While the player is dead the clock, ranking, growth and respawns stand still. The screen
        // above is still refreshed, so a team can reach the goal during a revive offer, and the
        // coroutines are not stopped here.
        if (_player.IsDead) return;
        _leftTime -= dt;
        CountPlayTime(dt);
        // Developer keys (D, A, K, C); only developer builds listen.
        if (Quillmark.BuildTools.BuildSetting.IS_DEV) OnRefreshDevTest();
        OnRefreshPlayerDir();
        OnRefreshSnakeRank(dt);
        OnRefreshEnemyCheckInsideField(dt);
        OnRefreshGrowEnemy(dt);
        OnRefreshCheckInterstitial(dt);
        OnRefreshRespawnEnemy(dt);
    }

    private void OnRefreshView(float dt)
    {
        IngameView_Team? view = IngameView;
        if (view is null || _teamModeManager is null) return;
        view.RefreshTime(_leftTime, true);
        view.RefreshPlayerScore(_player!.Score);
        if (_teamModeManager.TeamDatas is { } table)
            foreach (KeyValuePair<int, TeamData> e in table) view.RefreshTeamScore(e.Key, e.Value.Score);
        // The goal test is part of the ranking update: its result is the flag that Refresh reads
        // at the next call.
        _isAnyTeamReachGoalScore = _teamModeManager.UpdateTeamRanks(view.UpdateTeamRankHandeler, dt);
    }

    private void OnRefreshDevTest()
    {
        InputState input = World.Current.Input;
        if (input.IsKeyDown(KeyCode.D)) _leftTime = 1f;
        if (input.IsKeyDown(KeyCode.A)) for (int i = 0; i < 100; i++) _player!.TryAddBody(true, true);
        if (input.IsKeyDown(KeyCode.K)) _player!.Die();
        if (input.IsKeyDown(KeyCode.C)) Log.Info(string.Format(CultureInfo.InvariantCulture, "_deadEnemyPool.Count : {0}", _deadEnemyPool.Count));
    }

    private void OnRefreshPlayerDir()
    {
        // A missing view, a missing stick or a disabled one leaves the player's last direction as
        // it is.
        if (IngameView?.Joystick is { Enabled: true } stick) _player!.UpdateDirection(stick.Direction);
    }

    private static void CountPlayTime(float dt)
    {
        UserData.TeamTryPlayTime += dt;
        UserData.TeamTotalPlayTime += dt;
        UserData.TotalPlaytime += dt;
    }

    private void OnRefreshSnakeRank(float dt)
    {
        _rankTimer += dt;
        if (_rankTimer < RANK_UPDATE_DELAY) return;
        // Set to zero rather than lowered by the delay, so time beyond the second is dropped and
        // rankings are at least a second apart.
        _rankTimer = 0f;
        RankNow();
    }

    /// <summary>The stable level order, the crown on the leader's head and the player's rank.</summary>
    internal void RankNow()
    {
        TeamRules.ByLevel(_allSnake, _snakeRanking);
        if (_crown is not null && _snakeRanking.Count > 0)
        {
            _crown.SetActive(true);
            SnakeField.PlaceCrown(_crown, _snakeRanking[0].HeadTF);
        }
        _player!.SetRank(TeamRules.RankOf(_player.Level, _allSnake));
    }

    /// <summary>
    /// Only the head counts, and between two checks an enemy may be outside for up to
    /// _enemyCheckDelay. Die leads to OnDieEnemy, which changes the queue and not the list walked
    /// here.
    /// </summary>
    private void OnRefreshEnemyCheckInsideField(float dt)
    {
        _enemyCheckTimer += dt;
        if (_enemyCheckTimer < _enemyCheckDelay) return;
        _enemyCheckTimer = 0f;
        foreach (Enemy_Team e in _enemys)
            if (!e.IsDead && !IsInsideField(e.HeadTF.Position))
            {
                e.Invincibility = false;
                e.Die();
            }
    }

    private void OnRefreshCheckInterstitial(float dt)
    {
        if (_player!.IsDead) return;
        _interstitialTimer += dt;
        // When no ad is ready the timer is left running, so the break comes as soon as one is,
        // without a new full interval.
        if (_interstitialTimer < _interstitalInterval || !MatchAds.Current.IsInterstitialReady) return;
        _interstitialTimer = 0f;
        CountDownView? countDown = BaseUI.CountDownView;
        if (countDown is null) return;
        countDown.Show_AD(_onAdBreak ??= () => MatchAds.Current.ShowInterstitial(EInterstitialPlacement.Team_Play, _onAdBreakDone ??= OnAdBreakDone));
    }

    // Made once: an ad break comes every few minutes of a match.
    private Action? _onAdBreak, _onAdBreakDone;

    private void OnAdBreakDone()
    {
        // Set back a second time, so the next interval counts from the end of the ad and not from
        // the start of its countdown.
        _interstitialTimer = 0f;
        UserData.CurrentStageISWatchCount++;
        UserData.TotalISWatchCount++;
        UserData.Save();
    }

    // ---------- the player's death and revive ----------

    public void OnDiePlayer()
    {
        // Sound and haptic come before the end check, so they also play for a death after the
        // match is over.
        SnakeSound.Play(SnakeSound.EAT_HEAD);
        CommonExtension.Haptic(HapticPreset.HeavyImpact);
        if (GameStateManager.State == EGameState.End || _isGameOver) return;
        ReviveView_Team? view = ReviveView;
        if (view is null)
        {
            // No revive screen, no revive: the death ends the match.
            OnNoRevive();
            return;
        }
        int level = _player!.Level;
        view.Show(level, _teamModeManager?.GetPlayerRespawnPlusLevel(level) ?? 0);
    }

    private void OnRevivePlayer()
    {
        // A revive that arrives after the end is ignored, so it cannot bring the player back into
        // a finished match.
        if (_player is null || _isGameOver || _gameOverRan) return;
        // The bonus depends on the level at death and is added before Revive: with a bonus of 3 at
        // level 10 the snake returns at level 13.
        int plus = _teamModeManager?.GetPlayerRespawnPlusLevel(_player.Level) ?? 0;
        _player.SetLevel(_player.Level + plus);
        _player.Revive();
        UserData.IsCurStageTryReviveAttempt = true;
        UserData.TotalReviveAttempts++;
        UserData.TeamReviveClickCount++;
        UserData.Save();
    }

    /// <summary>
    /// Reached when the offer is declined or when there is no revive screen. It passes true to
    /// OnGameOver for an end by death, where Refresh passes false for the clock or the goal.
    /// </summary>
    private void OnNoRevive()
    {
        if (_isGameOver || _gameOverRan) return;
        OnGameOver(true);
    }

    // ---------- test hooks ----------

    internal void SetLeftTimeForTests(float left) => _leftTime = left;

    protected override void OnDestroy()
    {
        // The revive screen has no parent: it goes with the controller.
        if (EngineObject.IsAlive(_reviveView)) EngineObject.Destroy(_reviveView!.GameObject);
    }
}
