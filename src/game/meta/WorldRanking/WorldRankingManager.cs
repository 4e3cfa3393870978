using System.Globalization;
using Engine;
using Engine.Json;
using Quillmark.Core;
using Quillmark.Statics;
using Quillmark.Tarnlift.Analytics;
using Quillmark.Util;

namespace Vellicor.WorldRanking;

/// <summary>
/// The simulated world ranking. Six named high rankers grow a little at every readying; below the
/// lowest of them a straight rank line through (score 0, last rank) and (that ranker's score, rank 6)
/// turns scores into ranks and back, and three neighbours are made up around the player on it.
/// Milestone rewards are offered one at a time as the player's rank passes their target ranks.
/// </summary>
public sealed partial class WorldRankingManager
{
    public const int HRC = 6;
    public const int LRC = 3;
    public const string FILE_NAME = "world_ranking";

    public const string KEY_HIGH_RANKER_LIST = "high_ranker_list";
    public const string KEY_PLAY_COUNT = "play_count";
    public const string KEY_RECENT_REWARDED_NORMALIZED_RANK = "player_recent_rewarded_normalized_rank";
    public const string KEY_RECENT_PLAYER_EARN_SCORE_AVG = "player_earn_score_average";
    public const string KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MIN = "high_ranker_increase_rate_min";
    public const string KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MAX = "high_ranker_increase_rate_max";

    private static WorldRankingManager? _instance;

    private static WorldRankingManager Instance => _instance ??= new WorldRankingManager();

    private readonly LogClassPrinter _logger = new("WorldRankingManager", "#7FD4FF");

    private WorldRankingData? _rankingData;
    private SortedList<int, WorldRankingRewardData>? _rewardDatas;
    private bool _isInitialized;

    /// <summary>In the order of their begin scores, lowest first; never re-sorted.</summary>
    private readonly List<RankingData> _highRankers = new();
    private RankingData? _player;
    private readonly RecentRankingInfo _recentInfo = new();

    private int _playCount;
    private int _playerEarnScoreAVG;
    private float _HRRateMin;
    private float _HRRateMax;
    private float _rewardedNormalizedRank = 1f;

    private WorldRankingManager() { }

    public static RecentRankingInfo RecentInfo => Instance._recentInfo;

    public static bool IsInitlailzed => Instance._isInitialized;

    /// <summary>Builds the board the first time; later calls return at once.</summary>
    public static void Init() => Instance.InitInternal();

    /// <summary>Recomputes the board, growing the high rankers when asked, and saves when asked.</summary>
    public static void Refresh(bool isSave, bool isRefreshHighRanker) => Instance.RefreshInternal(isSave, isRefreshHighRanker);

    /// <summary>The next milestone, or none; <paramref name="isRewardable"/> tells whether it can be claimed now.</summary>
    public static WorldRankingRewardData? GetNextRewardData(out bool isRewardable) => Instance.GetNextRewardDataInternal(out isRewardable);

    /// <summary>Records the milestone as claimed and saves; paying it is the caller's.</summary>
    public static void CompleteReward(WorldRankingRewardData? data) => Instance.CompleteRewardInternal(data);

    /// <summary>Opens the ranking screen and reports the visit.</summary>
    public static void Show(Action? onHide)
    {
        OpenScreen(onHide);
        AnalyticsHelper.Do_SendCustomeEvent_RankingEnter();
    }

    /// <summary>The number of players on the board; 0 without a configuration.</summary>
    public static int RankerCount => Instance._rankingData?.ranker_count ?? 0;

    /// <summary>The current score of the ranker that began lowest, whatever its score is now.</summary>
    public static int HRScoreMin => Instance._highRankers.Count > 0 ? Instance._highRankers[0].Score : 0;

    internal static IReadOnlyList<RankingData> HighRankers => Instance._highRankers;
    internal static int PlayCount => Instance._playCount;
    internal static float RewardedNormalizedRank => Instance._rewardedNormalizedRank;

    public static int OnScoreToRanking(int score) => Instance.ScoreToRanking(score);

    public static int OnRankingToScore(int ranking) => Instance.RankingToScore(ranking);

    private void InitInternal()
    {
        if (_isInitialized) return;
        FuncLogPrinter log = _logger.GetFuncPrinter("Init");

        _highRankers.Clear();
        _player = null;
        _recentInfo.Clear();
        _rankingData = null;
        _rewardDatas = null;

        if (!LoadConfiguration(log))
        {
            // Without a usable row there is no rank line to stand on; the board stays closed and the
            // next readying tries again (the sheets may have arrived by then).
            log.Error("월드 랭킹 설정이 없어 랭킹을 사용할 수 없습니다.");
            return;
        }

        if (!LoadData())
        {
            List<int> begins = _rankingData!.HighRankerBeginScoreList;
            for (int i = 0; i < HRC; i++)
                _highRankers.Add(new RankingData(begins[i], NameData.GetRandomName(), begins[i]));
            log.Log("상위 랭커 데이터 초기화 완료 (누적 데이터 없음)");
        }

        _player = new RankingData(UserData.TotalScore, UserData.NickName, 0);
        RefreshInternal(true, false);
        _isInitialized = true;
    }

    private bool LoadConfiguration(FuncLogPrinter log)
    {
        if (!DataBase.Initialized)
        {
            log.Error("Quillmark.Statics.DataBase가 초기화되지 않았습니다.");
            return false;
        }
        string text = RemoteConfig.GetValue(RemoteConfig.WR_DATA_ID);
        int fallbackId = RemoteConfig.RequiredDefaults[RemoteConfig.WR_DATA_ID].IntValue(1);
        bool parsed = int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id);
        WorldRankingData? row = null;
        string? problem = !parsed ? "is not a whole number" : Unusable(id, out row);
        if (problem is not null && (!parsed || id != fallbackId))
        {
            // A bad remote id must not close the board: the packaged configuration stands in for it.
            string shown = text.Length <= 40 ? text : text[..40] + "...";
            log.Error(string.Format(CultureInfo.InvariantCulture, "{0} \"{1}\" {2}; the default ranking id {3} is used.", RemoteConfig.WR_DATA_ID, shown, problem, fallbackId));
            id = fallbackId;
            problem = Unusable(id, out row);
        }
        if (problem is not null)
        {
            log.Error(string.Format(CultureInfo.InvariantCulture, "유효하지 않은 ID({0})입니다. ({1})", id, problem));
            return false;
        }
        if (!WorldRankingRewardData.TryGetDataListByGroup(id, out SortedList<int, WorldRankingRewardData>? rewards) || rewards is null)
            log.Error(string.Format("보상 데이터에 Group({0}) 데이터가 존재하지 않습니다. 시트를 확인해주세요.", id));
        // The board works without milestones; the reward board then shows none.
        _rewardDatas = rewards;
        _rankingData = row!;
        log.Log(string.Format("WorldRankingData Load Success. ID({0})\n {1}", id, RowText(row!)));
        return true;
    }

    /// <summary>Why a ranking id cannot carry the board, or null when it can.</summary>
    private static string? Unusable(int id, out WorldRankingData? row)
    {
        row = null;
        if (id <= 0 || !WorldRankingData.TryGetData(id, out row) || row is null) return "names no ranking configuration";
        // A board with fewer places than the high rankers and the window below them would put the
        // player's neighbours beyond the last rank (and divide by zero on the rank line).
        if (row.HighRankerBeginScoreList.Count != HRC || row.ranker_count < HRC + LRC)
            return string.Format(CultureInfo.InvariantCulture, "has ranker_count({0}), fewer than {1}", row.ranker_count, HRC + LRC);
        return null;
    }

    private static string RowText(WorldRankingData row) => string.Format(CultureInfo.InvariantCulture,
        "ranker_count({0}), score_average({1}), high_ranker_increase_rate_min({2}), high_ranker_increase_rate_max({3}), high_ranker_begin_score_list({4})",
        row.ranker_count, row.score_average, row.high_ranker_increase_rate_min, row.high_ranker_increase_rate_max,
        string.Join(",", row.HighRankerBeginScoreList));

    /// <summary>Reads the saved high rankers; false when there is nothing to load.</summary>
    private bool LoadData()
    {
        FuncLogPrinter log = _logger.GetFuncPrinter("LoadData");
        WorldRankingData row = _rankingData!;
        string text = FileSaveUtil.Load(FILE_NAME, true, true);
        JSONNode? node = string.IsNullOrEmpty(text) ? null : JSONNode.TryParse(text);
        if (node is null || !node.IsObject)
        {
            if (!string.IsNullOrEmpty(text))
            {
                // The fresh board is saved at once; keep what the player had before it is replaced.
                log.Error("world_ranking 파일을 읽을 수 없습니다.");
                FileSaveUtil.KeepDamagedCopy(FILE_NAME, true);
            }
            log.Log("node가 null입니다. 현재 설정값을 바탕으로 세팅합니다.");
            return false;
        }
        if (node[KEY_HIGH_RANKER_LIST] is not JSONArray array)
        {
            if (node.HasKey(KEY_HIGH_RANKER_LIST)) FileSaveUtil.KeepDamagedCopy(FILE_NAME, true);
            log.Log(KEY_HIGH_RANKER_LIST + "가 json파일에 존재하지 않습니다. 초기값");
            return false;
        }

        _playCount = ReadInt(node, KEY_PLAY_COUNT, 0, log);
        _playerEarnScoreAVG = ReadInt(node, KEY_RECENT_PLAYER_EARN_SCORE_AVG, row.score_average, log);
        _HRRateMin = ReadFloat(node, KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MIN, row.high_ranker_increase_rate_min, log);
        _HRRateMax = ReadFloat(node, KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MAX, row.high_ranker_increase_rate_max, log);
        _rewardedNormalizedRank = ReadFloat(node, KEY_RECENT_REWARDED_NORMALIZED_RANK, 1f, log);
        log.Log(string.Format(CultureInfo.InvariantCulture, "PC({0}), PES_AVG({1}), HR_R_MIN({2}), HR_R_MAX({3}), RNR({4})",
            _playCount, _playerEarnScoreAVG, _HRRateMin, _HRRateMax, _rewardedNormalizedRank));

        List<int> begins = row.HighRankerBeginScoreList;
        if (row.score_average == _playerEarnScoreAVG
            && NearlyEqual(row.high_ranker_increase_rate_min, _HRRateMin)
            && NearlyEqual(row.high_ranker_increase_rate_max, _HRRateMax))
        {
            log.Log("기존 데이터를 로드합니다.");
            for (int i = 0; i < HRC; i++)
            {
                JSONNode element = i < array.Count ? array[i] : JSONNull.Missing;
                int delta = ReadInt(element, RankingData.KEY_SCORE_DELTA, 0, log);
                string name = element[RankingData.KEY_NAME].IsNull ? string.Empty : element[RankingData.KEY_NAME].Value;
                _highRankers.Add(new RankingData(SaturatingAdd(begins[i], delta), name, begins[i]));
            }
        }
        else
        {
            log.Log("랭킹 데이터가 변경되었습니다. 상위 랭커 데이터를 재구성합니다.");
            for (int i = 0; i < HRC; i++)
            {
                int score = Mathf.FloorToInt(_HRRateMin * _playerEarnScoreAVG * _playCount + begins[i]);
                // The high rankers never fall below where they began.
                _highRankers.Add(new RankingData(Math.Max(score, begins[i]), NameData.GetRandomName(), begins[i]));
            }
        }
        return true;
    }

    private static int ReadInt(JSONNode node, string key, int fallback, FuncLogPrinter log)
    {
        JSONNode value = node[key];
        if (value.IsNull) return fallback;
        if (int.TryParse(value.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v)) return v;
        log.Warning(string.Format("{0}의 값({1})을 읽을 수 없습니다. {2}을 사용합니다.", key, value.Value, fallback));
        return fallback;
    }

    private static float ReadFloat(JSONNode node, string key, float fallback, FuncLogPrinter log)
    {
        JSONNode value = node[key];
        if (value.IsNull) return fallback;
        if (float.TryParse(value.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)) return v;
        log.Warning(string.Format(CultureInfo.InvariantCulture, "{0}의 값({1})을 읽을 수 없습니다. {2}을 사용합니다.", key, value.Value, fallback));
        return fallback;
    }

    private static bool NearlyEqual(float a, float b)
    {
        if (a == b) return true;
        return MathF.Abs(a - b) <= 1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b));
    }

    private static int SaturatingAdd(int a, long b) => MathUtil.SaturatingAdd(a, b);

    private void RefreshInternal(bool isSave, bool isRefreshHighRanker)
    {
        FuncLogPrinter log = _logger.GetFuncPrinter("Refresh");
        if (_rankingData is null || _player is null || _highRankers.Count != HRC)
        {
            log.Error("WorldRankingManager가 초기화되지 않았습니다.");
            return;
        }
        WorldRankingData row = _rankingData;
        RecentRankingInfo info = _recentInfo;
        info.Clear();

        int total = UserData.TotalScore;
        if (_player.Score < total) _playCount++;
        _player.Score = total;
        _player.Name = UserData.NickName;
        info.PlayerRankingData.Score = _player.Score;
        info.PlayerRankingData.Name = _player.Name;

        if (isRefreshHighRanker)
        {
            // A score below 0 would shrink the rankers, who never lose ground.
            int s = Math.Max(0, Player_TimeAttack.Score);
            foreach (RankingData ranker in _highRankers)
            {
                float r = Rand.Range(row.high_ranker_increase_rate_min, row.high_ranker_increase_rate_max);
                long gain = (long)(r * s);
                ranker.Score = SaturatingAdd(ranker.Score, Math.Max(0L, gain));
            }
        }

        int playerScore = _player.Score;
        if (playerScore > HRScoreMin)
        {
            info.HighRankingDatas.Add(info.PlayerRankingData);
            info.IsEntered = true;
        }
        else
        {
            info.LowRankingDatas.Add(_player);
            info.IsEntered = false;
        }

        info.HighRankingDatas.AddRange(_highRankers);
        info.HighRankingDatas.Sort(AscendingComparer<RankingData>.Instance);
        info.PlayerRank = info.HighRankingDatas.Count - info.HighRankingDatas.IndexOf(info.PlayerRankingData);

        if (!info.IsEntered)
        {
            // The line meets rank 6 at HRScoreMin; a player at (or, through float rounding, just
            // around) that score is still below every high ranker, so never better than rank 7.
            int a = Math.Max(ScoreToRanking(playerScore), HRC + 1);
            int b = Math.Max(a - LRC + 1, HRC + 1);
            for (int i = 0; i < LRC; i++)
            {
                if (i == a - b) continue;
                info.LowRankingDatas.Add(new RankingData(RankingToScore(b + i), NameData.GetRandomName(), 0));
            }
            info.LowRankingDatas.Sort(AscendingComparer<RankingData>.Instance);
            info.LowTopRank = b;
            info.PlayerRank = a;
        }

        if (isSave)
        {
            if (Save()) log.Log(FILE_NAME + " 저장 완료.");
            else log.Error(FILE_NAME + " 저장 실패.");
        }
    }

    private int ScoreToRanking(int score)
    {
        int rc = RankerCount;
        if (score <= 0)
        {
            _logger.Log("OnScoreToRanking", string.Format("score({0})이 0 이하입니다. 반환 랭킹값은 {1}입니다.", score, rc));
            return rc;
        }
        float min = HRScoreMin;
        if (min <= 0f) return HRC + 1;
        return Mathf.FloorToInt(rc - (rc - HRC) / min * score);
    }

    private int RankingToScore(int ranking)
    {
        if (ranking <= 0)
        {
            _logger.Error("OnRankingToScore", string.Format("ranking({0})이 0 이하입니다.", ranking));
            return -1;
        }
        int rc = RankerCount;
        if (rc <= HRC) return 0;
        return Mathf.FloorToInt((float)(rc - ranking) / (rc - HRC) * HRScoreMin);
    }

    private WorldRankingRewardData? GetNextRewardDataInternal(out bool isRewardable)
    {
        isRewardable = false;
        if (_rewardDatas is null || _rewardDatas.Count == 0) return null;
        int k = Mathf.FloorToInt(_rewardedNormalizedRank * RankerCount);
        // The milestone with the largest target rank strictly below k (and above 0).
        IList<int> targets = _rewardDatas.Keys;
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            int target = targets[i];
            if (target <= 0) break;
            if (target >= k) continue;
            isRewardable = _recentInfo.PlayerRank > 0 && _recentInfo.PlayerRank <= target;
            return _rewardDatas.Values[i];
        }
        return null;
    }

    private void CompleteRewardInternal(WorldRankingRewardData? data)
    {
        if (data is null) return;
        int rc = RankerCount;
        if (rc <= 0) return;
        _rewardedNormalizedRank = (float)data.target_rank / rc;
        _logger.Log("CompleteReward", string.Format(CultureInfo.InvariantCulture, "RNR Update ({0})", _rewardedNormalizedRank));
        if (!Save()) _logger.Error("CompleteReward", FILE_NAME + " 저장 실패.");
    }

    private bool Save()
    {
        if (_rankingData is null || _highRankers.Count != HRC) return false;
        var node = new JSONObject();
        node.Add(KEY_PLAY_COUNT, _playCount.ToString(CultureInfo.InvariantCulture));
        node.Add(KEY_RECENT_REWARDED_NORMALIZED_RANK, _rewardedNormalizedRank.ToString(CultureInfo.InvariantCulture));
        node.Add(KEY_RECENT_PLAYER_EARN_SCORE_AVG, _rankingData.score_average.ToString(CultureInfo.InvariantCulture));
        node.Add(KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MIN, _rankingData.high_ranker_increase_rate_min.ToString(CultureInfo.InvariantCulture));
        node.Add(KEY_RECENT_HIGH_RANKER_INCREASE_RATE_MAX, _rankingData.high_ranker_increase_rate_max.ToString(CultureInfo.InvariantCulture));
        var list = new JSONArray();
        foreach (RankingData ranker in _highRankers) list.Add(ranker.ToJson());
        node.Add(KEY_HIGH_RANKER_LIST, list);
        return FileSaveUtil.Save(FILE_NAME, node.ToString(), true, true);
    }

    /// <summary>Forgets the board (a new run, tests).</summary>
    internal static void ResetForTests()
    {
        _instance = null;
        _view = null;
    }
}
