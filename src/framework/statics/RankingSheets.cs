/*
 * Defines the world ranking records, which index themselves for lookup, and a series of plain
 * records that only carry sheet cells. RecordFiller matches public instance fields to cells by
 * name, so renaming a field changes the cell it reads. ParseJson works on fields that are already
 * filled and adds the record to static dictionaries, creating them on first use. The TryGet
 * methods read those dictionaries and return false with a warning when nothing matches.
 * ResetLookups sets them back to null, which has to happen before the same ids are parsed again.
 */
using Engine;

namespace Quillmark.Statics;

/// <summary>One configuration of the simulated world ranking.</summary>
public sealed class WorldRankingData : Data
{
    /// <summary>
    /// ParseJson registers only records with exactly this many begin scores. As a static field it
    /// is not treated as a column by RecordFiller, which scans instance fields.
    /// </summary>
    public static readonly int HIGH_RANKER_COUNT = 6;

    /// <summary>
    /// Raw comma-separated cell text; ParseJson turns it into HighRankerBeginScoreList.
    /// </summary>
    public string high_ranker_begin_score_list = string.Empty;
    public float high_ranker_increase_rate_max;
    public float high_ranker_increase_rate_min;
    public int ranker_count;
    public int score_average;

    /// <summary>The six begin scores, ascending.</summary>
    public List<int> HighRankerBeginScoreList { get; private set; } = new();

    /// <summary>
    /// Null until the first ParseJson and again after ResetLookups. It holds only records that
    /// passed the score count check.
    /// </summary>
    private static Dictionary<int, WorldRankingData>? _dataDict;

    /// <summary>
    /// Sorts ascending and also reports equal scores, which the sort discovers as it compares them.
    /// </summary>
    public sealed class BeginScoreAscendingComparer : IComparer<int>
    {
        public static readonly BeginScoreAscendingComparer Instance = new();

        public int Compare(int x, int y)
        {
            if (x == y)
            {
                // Equal scores are logged but not rejected: both stay in the list and count
                // towards the required six.
                Log.Error("[WorldRankingData - BeginScoreAscendingComparer] 상위 랭커 점수 리스트중 같은 값이 존재합니다.");
                return 0;
            }
            // Comparing rather than subtracting avoids integer overflow when the two scores are
            // far apart.
            return x < y ? -1 : 1;
        }
    }

    /// <summary>
    /// Needs id and the score text to be filled beforehand. A wrong score count is logged and
    /// leaves the record out of the lookup, whereas a repeated id throws.
    /// </summary>
    public override void ParseJson()
    {
        _dataDict ??= new Dictionary<int, WorldRankingData>();
        var scores = new List<int>();
        foreach (string piece in high_ranker_begin_score_list.Split(','))
        {
            // Empty pieces are dropped before counting, so "1,2,3,4,5,6," still gives six scores,
            // while "1,2,,4,5,6" gives five and the record is not registered.
            if (piece.Length == 0) continue;
            scores.Add(Cell.ToInt(piece));
        }
        scores.Sort(BeginScoreAscendingComparer.Instance);
        // Assigned before the count check, so a record that fails it still exposes the scores it
        // parsed.
        HighRankerBeginScoreList = scores;
        if (scores.Count == HIGH_RANKER_COUNT)
        {
            if (!_dataDict.TryAdd(id, this))
                throw new StaticDataException($"WorldRankingData: id {id} appears twice.");
        }
        else
        {
            Log.Error(string.Format("[WorldRankingData - ParseJson] ID({0}) : 상위 랭커 수와 상위 랭커 점수 데이터의 개수가 같지 않습니다. 시트를 확인해주세요.", id));
        }
    }

    public static bool TryGetData(int id, out WorldRankingData? data)
    {
        data = null;
        // An unloaded lookup and an unknown id end in the same warning, as does an id whose record
        // was left out for its score count.
        if (_dataDict is not null && _dataDict.TryGetValue(id, out data)) return true;
        Log.Warning(string.Format("[WorldRankingData - TryGetData] 유효하지 않은 id({0})입니다.", id));
        return false;
    }

    internal static void ResetLookups() => _dataDict = null;
}

/// <summary>One milestone reward of the world ranking; reward_type 1 is coins, 2 is jam.</summary>
public sealed class WorldRankingRewardData : Data
{
    /// <summary>
    /// Rewards sharing a group form one list, in which target_rank must be unique; the same rank
    /// may recur in another group.
    /// </summary>
    public int group;
    public int reward_type;
    public int reward_value;
    public int target_rank;

    private static Dictionary<int, WorldRankingRewardData>? _dictByID;
    /// <summary>
    /// The inner lists are keyed by target_rank, so enumerating a group runs from the lowest rank
    /// number to the highest.
    /// </summary>
    private static Dictionary<int, SortedList<int, WorldRankingRewardData>>? _dictByGroup;

    public override void ParseJson()
    {
        _dictByID ??= new Dictionary<int, WorldRankingRewardData>();
        // The id is checked across all groups, and before the group index is touched, so a
        // repeated id adds nothing to either index.
        if (!_dictByID.TryAdd(id, this))
            throw new StaticDataException($"WorldRankingRewardData: id {id} appears twice.");
        _dictByGroup ??= new Dictionary<int, SortedList<int, WorldRankingRewardData>>();
        // The first reward of a group creates its list, and later ones join it.
        if (!_dictByGroup.TryGetValue(group, out var ranks))
            _dictByGroup[group] = ranks = new SortedList<int, WorldRankingRewardData>();
        if (!ranks.TryAdd(target_rank, this))
            throw new StaticDataException($"WorldRankingRewardData: target rank {target_rank} appears twice in group {group}.");
    }

    public static bool TryGetDataListByGroup(int group, out SortedList<int, WorldRankingRewardData>? list)
    {
        // On success the caller receives the stored list itself, not a copy, so changing it
        // changes what later callers see.
        list = null;
        if (_dictByGroup is null)
        {
            Log.Warning("[WorldRankingRewardData - TryGetDataListByGroup] _dictByGroup is not loaded.");
            return false;
        }
        if (_dictByGroup.TryGetValue(group, out list)) return true;
        Log.Warning(string.Format("[WorldRankingRewardData - TryGetDataListByGroup] Group({0}) has no rewards.", group));
        return false;
    }

    public static bool TryGetData(int id, out WorldRankingRewardData? data)
    {
        data = null;
        // Not loaded and not found both return false, but their warnings differ, which shows
        // whether the sheet was parsed at all.
        if (_dictByID is null)
        {
            Log.Warning("[WorldRankingRewardData - TryGetData] _dictByID is not loaded.");
            return false;
        }
        if (_dictByID.TryGetValue(id, out data)) return true;
        Log.Warning(string.Format("[WorldRankingRewardData - TryGetData] ID({0}) is not a reward.", id));
        return false;
    }

    internal static void ResetLookups()
    {
        // Both indexes are filled together by ParseJson, so they are dropped together; clearing
        // only one would make the next parse throw on its leftover entries.
        _dictByID = null;
        _dictByGroup = null;
    }
}

// Sheets that are loaded but that no feature reads yet.

public sealed class DISWPData : Data
{
    /// <summary>
    /// With no ParseJson override this type keeps no static lookup, which is why its Parser entry
    /// has no reset.
    /// </summary>
    public int count, day, group, interval, number_of_popup_shown, order, reward_amount;
}

public sealed class GlobalRewardData : Data
{
    public int reward_type;
    /// <summary>
    /// Text fields also accept number and bool cells, which RecordFiller stores as their literal
    /// text.
    /// </summary>
    public string title = string.Empty;
}

public sealed class LuckyspinItemData : Data
{
    public int group, order, reward_type;
    /// <summary>
    /// Being a float matters: a numeric cell of 0.5 is kept here, while RecordFiller would store 0
    /// in an int field.
    /// </summary>
    public float reward_value;
    public int weight;
}

public sealed class LuckyspinRouletteData : Data
{
    public int cost_type, cost_value, grade, group, reward_group_id;
}

public sealed class ProgressData : Data
{
    public int level, reward_group, reward_type, stage;
}

public sealed class ProgressRewardGroupData : Data
{
    public int global_reward_type, group, value_max, value_min;
}

public sealed class SkinGachaData : Data
{
    public int group, prob, skin_id;
}

public sealed class SkinGachaGroupData : Data
{
    public int group_id, skin_grade;
}

public sealed class SkinSlotData : Data
{
    public int prob, skin_id, stage;
}

public sealed class StepUpBoxGachaData : Data
{
    public int group, reward_type;
    /// <summary>
    /// Both bounds come straight from the sheet; nothing here checks that min is not above max.
    /// </summary>
    public float reward_value_max, reward_value_min;
}

public sealed class StepUpBoxGachaGroupData : Data
{
    public int prob, reward_group, type;
}

public sealed class StepUpData : Data
{
    public int main_reward_type, prob, stage, sub_reward_group;
}

public sealed class StepUpRewardData : Data
{
    public string desc = string.Empty;
    public string desc_color = string.Empty;
    public int reward_type, rv_count;
}

public sealed class SubStepUpRewardData : Data
{
    public int group, order, reward_type;
    public float reward_value_max, reward_value_min;
}

// Record types with no sheet: the parser knows no sheet of these names.

public sealed class LuckyBoxData : Data
{
    public int grade;
    public string icon_path = string.Empty;
    public string name = string.Empty;
}

public sealed class LuckyBoxGroupData : Data
{
    /// <summary>
    /// Parser has no entry for this type, so ParseStatic ignores a sheet with its name.
    /// </summary>
    public int grade, prob, reward_group;
}

public sealed class LuckyBoxRewardData : Data
{
    public int group, reward_type;
    public float reward_value_max, reward_value_min;
}

public sealed class ModeSetting_Team : Data
{
    public int respawn_advantage_lv_ratio, respawn_lv_max_ratio, respawn_lv_min_ratio, spawn_count, team_1_ratio, team_2_ratio, team_3_ratio;
}

public sealed class ShadowSkinReward : Data
{
    public int play_count, reward_show_order;

    /// <summary>
    /// Registers nothing, so there is no lookup to reset.
    /// </summary>
    public override void ParseJson() { }
}
