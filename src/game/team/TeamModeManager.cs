using System.Globalization;
using Engine;
using Quillmark.Statics;
using Quillmark.Util;
using Vellicor.Skin;

namespace Vellicor.Team;

/// <summary>
/// The scoreboard of one team match: it draws the three nations, keeps each team's score and rank,
/// re-ranks them once a second (telling the in-match screen), reports a team at the goal, and works
/// out the level of a respawning enemy and the level bonus of a revive.
/// </summary>
public sealed class TeamModeManager
{
    public const float RANK_CHECK_TIME = 1.0f;
    public const float RANK_BAR_DURATION = 0.5f;
    public const int TEAM_COUNT = 3;
    /// <summary>The nation a stored code falls back to when it names no skin.</summary>
    public const int FALLBACK_NATION = (int)ENationCode.US;

    private readonly LogClassPrinter _log = new("TeamModeManager", "#00ffffff");

    public int ADDSCORE_VALUE { get; private set; } = 1;
    public int SUBSCORE_VALUE { get; private set; } = 1;
    public int GOALSCORE { get; private set; }

    private float _rankUpdateTimer;
    private Dictionary<int, TeamData>? _teamDatas;
    private readonly List<int> _order = new();

    /// <summary>The table in the order the teams were added (the player's nation first); null after <see cref="Release"/>.</summary>
    public Dictionary<int, TeamData>? TeamDatas => _teamDatas;

    public bool IsReleased => _teamDatas is null;

    /// <summary>The player's nation as the match uses it: a code that names no skin becomes the fallback.</summary>
    public static int PlayerNation()
    {
        int code = UserData.Player_NationCode;
        if (code != 0 && NationSkinData.Has(code) && SkinOf(code) is not null) return code;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "국가 코드 {0}에 스킨이 없어 {1}(으)로 대신합니다.", code, FALLBACK_NATION));
        return FALLBACK_NATION;
    }

    /// <summary>The nation skin of a team: the skin record that the nation-skin sheet maps it to.</summary>
    public static SkinItem? SkinOf(int nationCode) =>
        NationSkinData.Has(nationCode) ? SkinManager.GetSkinItem(NationSkinData.GetSkinID(nationCode)) : null;

    public void Init(int goalScore)
    {
        SetTeamDatas(TEAM_COUNT);
        ADDSCORE_VALUE = (int)BalanceData_Team.GetValue(BalanceData_Team.rule_add_score_value, 1f);
        SUBSCORE_VALUE = (int)BalanceData_Team.GetValue(BalanceData_Team.rule_sub_score_value, 1f);
        GOALSCORE = goalScore;
        _rankUpdateTimer = 0f;
        _log.Log(nameof(Init), "팀 모드 필요 데이터 초기화 완료");
    }

    /// <summary>
    /// Draws the teams: the player's nation, then nations of colours not yet used, from a shuffled list
    /// of the valid candidates, so the draw ends whatever the data. Too few colours fill the rest
    /// with nations of repeated colours (logged), and too few nations leave fewer teams.
    /// </summary>
    public void SetTeamDatas(int selectTeamCount)
    {
        _teamDatas = new Dictionary<int, TeamData>();
        _order.Clear();
        int player = PlayerNation();
        var chosen = new List<int> { player };
        var usedColors = new List<EColorType>();
        if (SkinOf(player) is { } ps) usedColors.Add(ps.ColorType);

        var candidates = new List<int>();
        foreach (ENationCode n in Enum.GetValues<ENationCode>())
        {
            int code = (int)n;
            if (code == 0 || code == player || SkinOf(code) is null) continue;
            candidates.Add(code);
        }
        candidates.Shuffle();
        foreach (int code in candidates)
        {
            if (chosen.Count >= selectTeamCount) break;
            EColorType color = SkinOf(code)!.ColorType;
            if (usedColors.Contains(color)) continue;
            chosen.Add(code);
            usedColors.Add(color);
        }
        if (chosen.Count < selectTeamCount)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "팀 색이 부족합니다: {0}팀 중 {1}팀만 서로 다른 색입니다.", selectTeamCount, chosen.Count));
            foreach (int code in candidates)
            {
                if (chosen.Count >= selectTeamCount) break;
                if (!chosen.Contains(code)) chosen.Add(code);
            }
        }
        foreach (int code in chosen)
        {
            _log.Log(nameof(SetTeamDatas), string.Format(CultureInfo.InvariantCulture, "nationType : {0}", (ENationCode)code));
            _teamDatas[code] = new TeamData(1);
            _order.Add(code);
        }
    }

    public TeamData GetTeamData(int teamType) =>
        _teamDatas is not null && _teamDatas.TryGetValue(teamType, out TeamData d) ? d : new TeamData(0);

    public int[] GetJoinTeamTypes() => _teamDatas is null ? Array.Empty<int>() : _order.ToArray();

    /// <summary>Re-ranks at most once a second; true when a team is at or above the goal at that re-rank.</summary>
    public bool UpdateTeamRanks(OnUpdateTeamRank? updateRankBarCallback) => UpdateTeamRanks(updateRankBarCallback, Time.DeltaTime);

    private readonly List<KeyValuePair<int, TeamData>> _ranked = new();

    public bool UpdateTeamRanks(OnUpdateTeamRank? updateRankBarCallback, float dt)
    {
        _rankUpdateTimer += dt;
        if (_rankUpdateTimer <= RANK_CHECK_TIME) return false;
        _rankUpdateTimer = 0f;
        if (_teamDatas is null)
        {
            _log.Error(nameof(UpdateTeamRanks), "TeamData 타입의 _teamDatas 가 없음");
            return false;
        }
        // One kept list: the bars read it during the callback and keep nothing of it.
        List<KeyValuePair<int, TeamData>> sorted = _ranked;
        sorted.Clear();
        foreach (int t in _order) sorted.Add(new KeyValuePair<int, TeamData>(t, _teamDatas[t]));
        SortByScore(sorted);
        bool reached = false;
        for (int i = 0; i < sorted.Count; i++)
        {
            KeyValuePair<int, TeamData> e = sorted[i];
            if (e.Value.Score >= GOALSCORE)
            {
                _log.Log(nameof(UpdateTeamRanks), string.Format(CultureInfo.InvariantCulture, "승리팀 : {0} 점수 : {1}", e.Key, e.Value.Score));
                reached = true;
            }
            var ranked = new TeamData(e.Value.Score, i + 1);
            sorted[i] = new KeyValuePair<int, TeamData>(e.Key, ranked);
            _teamDatas[e.Key] = ranked;
        }
        updateRankBarCallback?.Invoke(RANK_BAR_DURATION, sorted);
        return reached;
    }

    /// <summary>
    /// Highest score first. Ties have no key: for three teams the order is that of three compare-and-swap
    /// steps (first with second, first with third, second with third), each swapping only on a strictly
    /// higher later score; longer lists use the same pairwise steps over every pair.
    /// </summary>
    public static List<KeyValuePair<int, TeamData>> SortByScore(List<KeyValuePair<int, TeamData>> list)
    {
        for (int i = 0; i < list.Count; i++)
            for (int j = i + 1; j < list.Count; j++)
                if (list[j].Value.Score > list[i].Value.Score) (list[i], list[j]) = (list[j], list[i]);
        return list;
    }

    public void AddTeamScore(IPersonalScore? personalScore)
    {
        if (_teamDatas is null)
        {
            _log.Error(nameof(AddTeamScore), "TeamData 타입의 _teamDatas 가 없음");
            return;
        }
        if (personalScore is null)
        {
            _log.Error(nameof(AddTeamScore), "IPersonalScore 타입의 personalScore 가 없음");
            return;
        }
        if (!_teamDatas.TryGetValue(personalScore.TeamType, out TeamData d)) return;
        d.Score = Quillmark.Util.MathUtil.SaturatingAdd(d.Score, ADDSCORE_VALUE);
        _teamDatas[personalScore.TeamType] = d;
        personalScore.AddPersonalScore(ADDSCORE_VALUE);
    }

    public void SubTeamScore(IPersonalScore? personalScore)
    {
        if (_teamDatas is null)
        {
            _log.Error(nameof(SubTeamScore), "TeamData 타입의 _teamDatas 가 없음");
            return;
        }
        if (personalScore is null)
        {
            _log.Error(nameof(SubTeamScore), "IPersonalScore 타입의 personalScore 가 없음");
            return;
        }
        if (!_teamDatas.TryGetValue(personalScore.TeamType, out TeamData d)) return;
        d.Score = Math.Max(0, d.Score - SUBSCORE_VALUE);
        _teamDatas[personalScore.TeamType] = d;
        personalScore.SubPersonalScore(SUBSCORE_VALUE);
    }

    /// <summary>The level of a respawning enemy: a share of the field's average level, more for a trailing team.</summary>
    public int GetRespawnLevel(int snakeTeamType, ETeamRespawnType respawnType, IReadOnlyList<ISnakeBase> allSnake, int selectedTeamCountGroupID)
    {
        int sum = 0;
        // Indexed: a foreach over the interface would box its enumerator at every respawn.
        for (int i = 0; i < allSnake.Count; i++) sum += allSnake[i].Level;
        int avg = allSnake.Count > 0 ? sum / allSnake.Count : 0;
        RespawnRateData rates = TeamRespawnData.GetRespawnRateData(selectedTeamCountGroupID, respawnType);
        float r = Rand.Range(rates.RespawnRate_Min, rates.RespawnRate_Max);
        float bonus = IsLosing(snakeTeamType) ? BalanceData_Team.GetValue(BalanceData_Team.rule_advantage_lv_ratio, 0f) : 0f;
        int level = (int)MathF.Floor((r + bonus) * avg);
        if (_log.IsEnabled(LogType.Info))
            _log.Log(nameof(GetRespawnLevel), string.Format(CultureInfo.InvariantCulture, "부활타입 : {0}/평균레벨 : {1}/최종 부활 레벨 : {2}", respawnType, avg, level));
        return level;
    }

    /// <summary>A team is losing when it is in the table and not ranked first (none is before the first re-rank).</summary>
    public bool IsLosing(int teamType) =>
        _teamDatas is not null && _teamDatas.TryGetValue(teamType, out TeamData d) && d.Rank != 1;

    /// <summary>The levels a revive adds: the percentage of the level, rounded up, in single precision.</summary>
    public int GetPlayerRespawnPlusLevel(int playerLevel) =>
        PlusLevel(BalanceData_Team.GetValue(BalanceData_Team.rule_revive_plus_lv_percent, 0f), playerLevel);

    public static int PlusLevel(float percent, int playerLevel) => (int)MathF.Ceiling(percent * playerLevel);

    public void Release()
    {
        _teamDatas?.Clear();
        _teamDatas = null;
        _order.Clear();
        _rankUpdateTimer = 0f;
        _log.Log(nameof(Release), "팀 모드 데이터 반환 완료");
    }
}
