/*
 * Holds the record types of the match sheets and the lookups built from them. DataBase.Parse fills
 * a record's fields from the columns, stores it by id and key where the sheet has them, then calls
 * ParseJson; the types that override it also index the row in static collections of their own, by
 * id, group, rank or respawn type. The balance types do not: their values are read from DataBase
 * by key through Balance.Value. WeightedDraw serves the random picks of EnemySkinData and
 * MultipleProbData. The lookups need the sheets loaded first and outlast a load, so ResetLookups
 * must empty them before the same sheets are parsed again.
 */
using Engine;

namespace Quillmark.Statics;

/// <summary>Shared reads of the key-value balance sheets.</summary>
public static class Balance
{
    /// <summary>The value under <paramref name="key"/>; a missing row logs an error naming the key
    /// and sheet, and gives <paramref name="fallback"/>, so a packaging slip never stops a match.</summary>
    public static float Value<T>(string key, float fallback) where T : BalanceRecord
    {
        // Each record type has its own key table, so the same key text in another mode's sheet is
        // a different value; the match is exact, case included.
        T? row = DataBase.Get<T>(key);
        // The fallback is for a missing row only: a row whose value is 0 gives 0.
        if (row is not null) return row.value;
        Log.Error($"[{typeof(T).Name}] required key \"{key}\" is missing; using {fallback}.");
        return fallback;
    }
}

/// <summary>A row of a key-value balance sheet.</summary>
public abstract class BalanceRecord : Data
{
    /// <summary>
    /// Every key shares this one float column, so a caller that needs a whole number has to convert
    /// it.
    /// </summary>
    public float value;
}

/// <summary>
/// Each constant is the text of a key cell in this type's sheet, and its letters must match that
/// cell exactly. A key whose row is gone is not noticed at load; GetValue logs it when the key is
/// read and returns the fallback.
/// </summary>
public sealed class BalanceData_TimeAttack : BalanceRecord
{
    public const string snake_player_default_speed = "snake_player_default_speed";
    public const string snake_enemy_default_speed = "snake_enemy_default_speed";
    public const string snake_parts_distance = "snake_parts_distance";
    public const string snake_levelup_speed = "snake_levelup_speed";
    public const string snake_levelup_scale = "snake_levelup_scale";
    public const string snake_max_scale = "snake_max_scale";
    public const string snake_radar_direction_min = "snake_radar_direction_min";
    public const string snake_radar_direction_max = "snake_radar_direction_max";
    public const string snake_body_direction_min = "snake_body_direction_min";
    public const string snake_body_direction_max = "snake_body_direction_max";
    public const string snake_parts_count_max = "snake_parts_count_max";
    public const string snake_addbody_unit = "snake_addbody_unit";
    /// <summary>
    /// Five transformation levels here, and five camera offsets below; the infinite and team types
    /// have keys for three of each.
    /// </summary>
    public const string snake_transformation_level_1 = "snake_transformation_level_1";
    public const string snake_transformation_level_2 = "snake_transformation_level_2";
    public const string snake_transformation_level_3 = "snake_transformation_level_3";
    public const string snake_transformation_level_4 = "snake_transformation_level_4";
    public const string snake_transformation_level_5 = "snake_transformation_level_5";
    public const string rule_gameplay_time = "rule_gameplay_time";
    public const string rule_respawn_interval_min = "rule_respawn_interval_min";
    public const string rule_respawn_interval_max = "rule_respawn_interval_max";
    public const string rule_respawn_levelrate_min = "rule_respawn_levelrate_min";
    public const string rule_respawn_levelrate_max = "rule_respawn_levelrate_max";
    public const string rule_grow_interval = "rule_grow_interval";
    public const string rule_grow_level_min = "rule_grow_level_min";
    public const string rule_grow_level_max = "rule_grow_level_max";
    public const string rule_grow_count = "rule_grow_count";
    public const string rule_grow_level_limit = "rule_grow_level_limit";
    public const string rule_feed_spawn_interval = "rule_feed_spawn_interval";
    public const string rule_feed_spawn_radius_min = "rule_feed_spawn_radius_min";
    public const string rule_feed_spawn_radius_max = "rule_feed_spawn_radius_max";
    public const string rule_item_spawn_interval_min = "rule_item_spawn_interval_min";
    public const string rule_item_spawn_interval_max = "rule_item_spawn_interval_max";
    public const string rule_item_spawn_radius = "rule_item_spawn_radius";
    public const string rule_respawn_bodycount_min = "rule_respawn_bodycount_min";
    public const string rule_respawn_bodycount_max = "rule_respawn_bodycount_max";
    public const string player_coin_min = "player_coin_min";
    public const string player_coin_max = "player_coin_max";
    public const string player_basic_coin_min = "player_basic_coin_min";
    public const string player_basic_coin_max = "player_basic_coin_max";
    public const string player_camera_offset_level_1 = "player_camera_offset_level_1";
    public const string player_camera_offset_level_2 = "player_camera_offset_level_2";
    public const string player_camera_offset_level_3 = "player_camera_offset_level_3";
    public const string player_camera_offset_level_4 = "player_camera_offset_level_4";
    public const string player_camera_offset_level_5 = "player_camera_offset_level_5";
    public const string upgrade_speed_value = "upgrade_speed_value";
    public const string upgrade_item_value = "upgrade_item_value";
    public const string item_boost_speed = "item_boost_speed";
    public const string item_boost_duration = "item_boost_duration";
    public const string item_shield_duration = "item_shield_duration";
    public const string item_magnet_duration = "item_magnet_duration";
    public const string enemy_skin_data_group = "enemy_skin_data_group";

    /// <summary>The value of a required key (see <see cref="Balance.Value{T}"/>).</summary>
    public static float GetValue(string key, float fallback = 0f) => Balance.Value<BalanceData_TimeAttack>(key, fallback);
}

/// <summary>
/// The settings of the infinite mode. Growth, play time, item interval and respawn interval have no
/// key here, unlike in BalanceData_TimeAttack; PhaseData_Infinite carries them as columns, so they
/// can differ from phase to phase.
/// </summary>
public sealed class BalanceData_Infinite : BalanceRecord
{
    public const string snake_player_default_speed = "snake_player_default_speed";
    public const string snake_enemy_default_speed = "snake_enemy_default_speed";
    public const string snake_parts_distance = "snake_parts_distance";
    public const string snake_levelup_speed = "snake_levelup_speed";
    public const string snake_levelup_scale = "snake_levelup_scale";
    public const string snake_max_scale = "snake_max_scale";
    public const string snake_radar_direction_min = "snake_radar_direction_min";
    public const string snake_radar_direction_max = "snake_radar_direction_max";
    public const string snake_body_direction_min = "snake_body_direction_min";
    public const string snake_body_direction_max = "snake_body_direction_max";
    public const string snake_parts_count_max = "snake_parts_count_max";
    public const string snake_addbody_unit = "snake_addbody_unit";
    public const string snake_transformation_level_1 = "snake_transformation_level_1";
    public const string snake_transformation_level_2 = "snake_transformation_level_2";
    public const string snake_transformation_level_3 = "snake_transformation_level_3";
    public const string rule_feed_spawn_interval = "rule_feed_spawn_interval";
    public const string rule_feed_spawn_radius_min = "rule_feed_spawn_radius_min";
    public const string rule_feed_spawn_radius_max = "rule_feed_spawn_radius_max";
    public const string rule_item_spawn_radius = "rule_item_spawn_radius";
    public const string rule_respawn_bodycount_min = "rule_respawn_bodycount_min";
    public const string rule_respawn_bodycount_max = "rule_respawn_bodycount_max";
    public const string player_coin_min = "player_coin_min";
    public const string player_coin_max = "player_coin_max";
    public const string player_basic_coin_min = "player_basic_coin_min";
    public const string player_basic_coin_max = "player_basic_coin_max";
    public const string player_camera_offset_level_1 = "player_camera_offset_level_1";
    public const string player_camera_offset_level_2 = "player_camera_offset_level_2";
    public const string player_camera_offset_level_3 = "player_camera_offset_level_3";
    public const string upgrade_speed_value = "upgrade_speed_value";
    public const string upgrade_item_value = "upgrade_item_value";
    public const string item_boost_duration = "item_boost_duration";
    public const string item_boost_speed = "item_boost_speed";
    public const string item_shield_duration = "item_shield_duration";
    public const string item_manget_duration = "item_manget_duration";
    public const string enemy_batch_width = "enemy_batch_width";
    public const string enemy_batch_count = "enemy_batch_count";
    public const string rv_multiple_prob_group = "rv_multiple_prob_group";
    public const string enemy_skin_data_group = "enemy_skin_data_group";

    /// <summary>
    /// The type argument picks the table, so this finds nothing of the other modes' sheets even for
    /// a key they share. GetValue(upgrade_speed_value, 5f) gives 5 and an error line when the row
    /// is missing.
    /// </summary>
    public static float GetValue(string key, float fallback = 0f) => Balance.Value<BalanceData_Infinite>(key, fallback);
}

/// <summary>
/// The settings of the team mode. Many keys repeat those of the other two modes, but the values
/// live in this type's own table, so a change to one sheet leaves the others alone. The map size,
/// score and team keys exist here alone.
/// </summary>
public sealed class BalanceData_Team : BalanceRecord
{
    public const string snake_player_default_speed = "snake_player_default_speed";
    public const string snake_enemy_default_speed = "snake_enemy_default_speed";
    public const string snake_parts_distance = "snake_parts_distance";
    public const string snake_levelup_speed = "snake_levelup_speed";
    public const string snake_levelup_scale = "snake_levelup_scale";
    public const string snake_max_scale = "snake_max_scale";
    public const string snake_radar_direction_min = "snake_radar_direction_min";
    public const string snake_radar_direction_max = "snake_radar_direction_max";
    public const string snake_body_direction_min = "snake_body_direction_min";
    public const string snake_body_direction_max = "snake_body_direction_max";
    public const string snake_parts_count_max = "snake_parts_count_max";
    public const string snake_addbody_unit = "snake_addbody_unit";
    public const string snake_transformation_level_1 = "snake_transformation_level_1";
    public const string snake_transformation_level_2 = "snake_transformation_level_2";
    public const string snake_transformation_level_3 = "snake_transformation_level_3";
    public const string player_camera_offset_level_1 = "player_camera_offset_level_1";
    public const string player_camera_offset_level_2 = "player_camera_offset_level_2";
    public const string player_camera_offset_level_3 = "player_camera_offset_level_3";
    public const string rule_gameplay_time = "rule_gameplay_time";
    public const string rule_respawn_interval_min = "rule_respawn_interval_min";
    public const string rule_respawn_interval_max = "rule_respawn_interval_max";
    public const string rule_grow_interval = "rule_grow_interval";
    public const string rule_grow_level_min = "rule_grow_level_min";
    public const string rule_grow_level_max = "rule_grow_level_max";
    public const string rule_grow_count = "rule_grow_count";
    public const string rule_grow_level_limit = "rule_grow_level_limit";
    public const string rule_feed_spawn_interval = "rule_feed_spawn_interval";
    public const string rule_item_spawn_interval_min = "rule_item_spawn_interval_min";
    public const string rule_item_spawn_interval_max = "rule_item_spawn_interval_max";
    public const string rule_respawn_bodycount_min = "rule_respawn_bodycount_min";
    public const string rule_respawn_bodycount_max = "rule_respawn_bodycount_max";
    public const string player_coin_min = "player_coin_min";
    public const string player_coin_max = "player_coin_max";
    public const string player_basic_coin_min = "player_basic_coin_min";
    public const string player_basic_coin_max = "player_basic_coin_max";
    public const string upgrade_speed_value = "upgrade_speed_value";
    public const string upgrade_item_value = "upgrade_item_value";
    public const string item_boost_duration = "item_boost_duration";
    public const string item_boost_speed = "item_boost_speed";
    public const string item_shield_duration = "item_shield_duration";
    public const string item_magnet_duration = "item_magnet_duration";
    public const string rule_snake_count = "rule_snake_count";
    public const string rule_map_size_min = "rule_map_size_min";
    public const string rule_map_size_max = "rule_map_size_max";
    public const string rule_map_sizeup_time = "rule_map_sizeup_time";
    public const string rule_add_score_value = "rule_add_score_value";
    public const string rule_sub_score_value = "rule_sub_score_value";
    public const string rule_target_score = "rule_target_score";
    public const string rule_advantage_lv_ratio = "rule_advantage_lv_ratio";
    public const string enemy_skin_data_group = "enemy_skin_data_group";
    public const string rv_multiple_prob_group = "rv_multiple_prob_group";
    public const string rule_team_count_group = "rule_team_count_group";
    public const string rule_team_respawn_group = "rule_team_respawn_group";
    public const string rule_revive_plus_lv_percent = "rule_revive_plus_lv_percent";

    /// <summary>
    /// A fallback left out is 0, so give one where a 0 would not do, as for a speed.
    /// </summary>
    public static float GetValue(string key, float fallback = 0f) => Balance.Value<BalanceData_Team>(key, fallback);
}

/// <summary>One phase of the infinite mode, used in the order of the id table.</summary>
public sealed class PhaseData_Infinite : Data
{
    /// <summary>
    /// This type keeps no lookup of its own, so phases are reached through DataBase. Its id table
    /// takes only ids above 0 and keeps the order in which they first appear, so the row order of
    /// the sheet matters and not the size of the id.
    /// </summary>
    public int grow_count;
    public float grow_interval;
    public int grow_level_limit;
    public int grow_level_max;
    public int grow_level_min;
    public float item_spawn_interval;
    public float play_time;
    public float respawn_interval;
    public float respawn_level_rate_max;
    public float respawn_level_rate_min;
}

/// <summary>One time-attack stage; the id is the stage number.</summary>
public sealed class StageData : Data
{
    public int boss_level;
    public int boss_skin_id;
    public int field_ground_type;
    public int group;
    public float idle_coin_spawn_interval_max;
    public float idle_coin_spawn_interval_min;
    public int idle_coin_spawn_percentage;
    public int idle_coin_value;
    public int stage;
    public int stage_type;
    public string title = string.Empty;

    /// <summary>
    /// Takes every id, 0 and below included, while the id table of DataBase holds only those above
    /// 0.
    /// </summary>
    private static readonly Dictionary<int, StageData> _dataDict = new();
    /// <summary>
    /// The highest id met, whatever the row order: ids 1, 5, 3 give 5. It starts at 0, so a
    /// negative id does not move it.
    /// </summary>
    private static int _lastStage;

    public override void ParseJson()
    {
        // DataBase would just replace the earlier record with the same id, so a repeat is caught
        // here, and the exception ends the load.
        if (!_dataDict.TryAdd(id, this))
            throw new StaticDataException($"StageData: stage id {id} appears twice.");
        _lastStage = Math.Max(_lastStage, id);
    }

    /// <summary>
    /// An unknown id gives null with an information line, not an error, so the caller must check
    /// the result.
    /// </summary>
    public static StageData? GetStageData(int id)
    {
        if (_dataDict.TryGetValue(id, out StageData? data)) return data;
        Log.Info(string.Format("{0} 스테이지 데이터가 없습니다.", id));
        return null;
    }

    /// <summary>
    /// Before the sheet is loaded this asks for id 0, so it logs and returns null.
    /// </summary>
    public static StageData? GetLastStageData() => GetStageData(_lastStage);

    /// <summary>The highest stage id the sheet defines; 0 before it is loaded.</summary>
    public static int LastStage => _lastStage;

    /// <summary>
    /// Both go together: a kept _lastStage would name a stage that the emptied dictionary no longer
    /// has.
    /// </summary>
    internal static void ResetLookups()
    {
        _dataDict.Clear();
        _lastStage = 0;
    }
}

/// <summary>
/// Has no lookup of its own, so rows are reached through DataBase. The columns condition_factor,
/// game_mode and unlock_condition stay plain numbers; nothing in this type checks them against an
/// enum.
/// </summary>
public sealed class GameModeData : Data
{
    public bool always_lock;
    public int condition_factor;
    public string description = string.Empty;
    public int game_mode;
    public int unlock_condition;
}

/// <summary>A bot or ranker name. The list is shared: the match fields shuffle it in place.</summary>
public sealed class NameData : Data
{
    public string name = string.Empty;

    /// <summary>
    /// Finds repeated ids and counts the rows; the draws read the list, which can be reordered
    /// without touching this.
    /// </summary>
    private static readonly Dictionary<int, NameData> _dataDict = new();
    private static readonly List<NameData> _dataList = new();

    /// <summary>
    /// Gives out the list itself and not a copy, so a caller's shuffle or removal is seen by
    /// GetRandomName and by every other holder.
    /// </summary>
    public static List<NameData> DataList => _dataList;

    public override void ParseJson()
    {
        base.ParseJson();
        // Comes before the Add, so a repeated id never reaches the list.
        if (!_dataDict.TryAdd(id, this))
            throw new StaticDataException($"NameData: name id {id} appears twice.");
        _dataList.Add(this);
    }

    /// <summary>A uniformly drawn name; the empty text when the sheet has no rows.</summary>
    public static string GetRandomName()
    {
        // The list can be changed through DataList and then differ in length from the dictionary;
        // the lower count keeps the index inside the list.
        int count = Math.Min(_dataDict.Count, _dataList.Count);
        if (count == 0) return string.Empty;
        // This relies on Rand.Range leaving out its upper end for whole numbers: with 3 names the
        // index has to be 0, 1 or 2.
        return _dataList[Rand.Range(0, count)].name;
    }

    /// <summary>
    /// Clears the list in place, so whoever holds DataList sees it empty.
    /// </summary>
    internal static void ResetLookups()
    {
        _dataDict.Clear();
        _dataList.Clear();
    }
}

/// <summary>Weighted draws shared by the enemy-skin and reward-multiplier sheets.</summary>
public static class WeightedDraw
{
    /// <summary>Walks the weights in order, subtracting each from <paramref name="r"/>; the first index after
    /// which r is below 0 wins. -1 when none does (r equal to the total, or all weights 0).</summary>
    public static int Pick<T>(IReadOnlyList<T> rows, Func<T, float> weight, float r)
    {
        // With weights 10, 30 and 60, r = 35 goes to 25 and then -5, so index 1 wins. r = 10 goes
        // to 0, which is not below 0, and then to -30, so it is index 1 too: each row owns the
        // start of its range and not the end. For r of 0 or more, a weight of 0 never wins.
        for (int i = 0; i < rows.Count; i++)
        {
            r -= weight(rows[i]);
            if (r < 0f) return i;
        }
        return -1;
    }

    /// <summary>
    /// Gives the upper end for the r passed to Pick, added up in the same row order; 0 for no rows.
    /// </summary>
    public static float Total<T>(IReadOnlyList<T> rows, Func<T, float> weight)
    {
        float total = 0f;
        for (int i = 0; i < rows.Count; i++) total += weight(rows[i]);
        return total;
    }
}

/// <summary>
/// One weighted entry of a skin group. A group is a plain list of rows, so rows with the same skin
/// type are allowed and their chances add up.
/// </summary>
public sealed class EnemySkinData : Data
{
    public int group;
    public float prob;
    public int skin_type;

    /// <summary>
    /// Rows by group, in sheet order, which is the order Pick walks.
    /// </summary>
    private static readonly Dictionary<int, List<EnemySkinData>> _dataDict = new();

    /// <summary>
    /// The cast does not check: a number with no member, such as 9, stays 9 and does not turn into
    /// Unknown.
    /// </summary>
    public ESkinType Type => (ESkinType)skin_type;

    public override void ParseJson()
    {
        // The first row of a group makes its list and is added right after, so a stored list
        // starts with at least one row.
        if (!_dataDict.TryGetValue(group, out var list)) _dataDict[group] = list = new List<EnemySkinData>();
        list.Add(this);
    }

    /// <summary>
    /// An unknown group gives null with an error line; a known one gives a row even when no weight
    /// wins, since the draw falls back to the last.
    /// </summary>
    public static EnemySkinData? GetRandomData(int group)
    {
        if (!_dataDict.TryGetValue(group, out var list) || list.Count == 0)
        {
            Log.Error(string.Format("{0}에 관련한 적 스킨 데이터가 없습니다.", group));
            return null;
        }
        // The weights need not add up to 1 or 100, because r is drawn from 0 to their own total:
        // weights 1 and 3 give chances of 25% and 75%.
        return GetSkinDataByProb(list, Rand.Range(0f, WeightedDraw.Total(list, d => d.prob)));
    }

    /// <summary>The draw for a given r; the group's last row when no row takes r below 0.</summary>
    internal static EnemySkinData GetSkinDataByProb(List<EnemySkinData> list, float r)
    {
        // With weights 2 and 3, r = 5 goes to 3 and then 0, so no row wins and the last is used.
        // The list must not be empty, since its last row is read; GetRandomData checks that first.
        int i = WeightedDraw.Pick(list, d => d.prob, r);
        return i >= 0 ? list[i] : list[^1];
    }

    /// <summary>
    /// The stored list itself, or null for an unknown group; unlike GetRandomData it logs nothing.
    /// </summary>
    internal static List<EnemySkinData>? GroupRows(int group) => _dataDict.GetValueOrDefault(group);

    internal static void ResetLookups() => _dataDict.Clear();
}

/// <summary>
/// One weighted reward multiplier. Fields are filled by name, so the field names have to equal the
/// column names letter for letter.
/// </summary>
public sealed class MultipleProbData : Data
{
    public int group;
    public float mulitple;
    public float prob;

    private static readonly Dictionary<int, List<MultipleProbData>> _dataDict = new();

    public override void ParseJson()
    {
        // A repeated row raises no error; it joins the group's list and adds its weight a second
        // time.
        if (!_dataDict.TryGetValue(group, out var list)) _dataDict[group] = list = new List<MultipleProbData>();
        list.Add(this);
    }

    /// <summary>
    /// Null has two causes: an unknown group, which is logged, and a draw that no row wins, which
    /// is not.
    /// </summary>
    public static MultipleProbData? GetMultipleData(int group)
    {
        if (!_dataDict.TryGetValue(group, out var list) || list.Count == 0)
        {
            Log.Error(string.Format("{0}에 대한 배율 데이터가 없습니다.", group));
            return null;
        }
        // The random part ends here: the overload below gives the same row for the same list and
        // r.
        return GetMultipleData(list, Rand.Range(0f, WeightedDraw.Total(list, d => d.prob)));
    }

    /// <summary>The draw for a given r; null when no row takes r below 0.</summary>
    internal static MultipleProbData? GetMultipleData(List<MultipleProbData> list, float r)
    {
        int i = WeightedDraw.Pick(list, d => d.prob, r);
        // Unlike the enemy skins, there is no fall back to the last row. If all weights are 0, the
        // total and r are 0, nothing goes below 0 and the result is null.
        return i >= 0 ? list[i] : null;
    }

    internal static List<MultipleProbData>? GroupRows(int group) => _dataDict.GetValueOrDefault(group);

    internal static void ResetLookups() => _dataDict.Clear();
}

/// <summary>
/// One rate of a team count group. The group keeps just the rates, in row order, so a rate is known
/// by its place in the list, and moving a row in the sheet changes that place.
/// </summary>
public sealed class TeamCountData : Data
{
    public float count_rate;
    public int group;

    private static readonly Dictionary<int, List<float>> _spawnRateDict = new();

    public override void ParseJson()
    {
        if (!_spawnRateDict.TryGetValue(group, out var list)) _spawnRateDict[group] = list = new List<float>();
        list.Add(count_rate);
    }

    /// <summary>
    /// Returns the stored list and not a copy, so a change by the caller lasts; null, without a log
    /// line, for an unknown group.
    /// </summary>
    public static List<float>? GetRateDatas(int groupID) => _spawnRateDict.GetValueOrDefault(groupID);

    internal static void ResetLookups() => _spawnRateDict.Clear();
}

/// <summary>
/// A pair of rates that cannot change once made. The default value has 0 for both, which
/// GetRespawnRateData returns when it finds no row; min is not checked against max.
/// </summary>
public readonly struct RespawnRateData
{
    public readonly float RespawnRate_Min;
    public readonly float RespawnRate_Max;

    public RespawnRateData(float min, float max)
    {
        RespawnRate_Min = min;
        RespawnRate_Max = max;
    }
}

/// <summary>
/// One respawn range for a team type within a group. Two keys lead to it: the group, then
/// team_spawn_type cast to ETeamRespawnType.
/// </summary>
public sealed class TeamRespawnData : Data
{
    public int group;
    public float max_respawn_rate;
    public float min_respawn_rate;
    public int team_spawn_type;

    private static readonly Dictionary<int, Dictionary<ETeamRespawnType, RespawnRateData>> _respawnRateGroupDict = new();

    public override void ParseJson()
    {
        if (!_respawnRateGroupDict.TryGetValue(group, out var map))
            _respawnRateGroupDict[group] = map = new Dictionary<ETeamRespawnType, RespawnRateData>();
        // The first row for a type in a group wins and later ones are dropped without a log line,
        // where StageData would throw. The constructor takes min before max, the reverse of the
        // field order above.
        map.TryAdd((ETeamRespawnType)team_spawn_type, new RespawnRateData(min_respawn_rate, max_respawn_rate));
    }

    /// <summary>
    /// A missing group and a missing type both give 0 for both rates, the same as a row of zeros;
    /// HasRespawnRate tells the two apart.
    /// </summary>
    public static RespawnRateData GetRespawnRateData(int groupID, ETeamRespawnType respawnType) =>
        _respawnRateGroupDict.TryGetValue(groupID, out var map) && map.TryGetValue(respawnType, out RespawnRateData d) ? d : default;

    internal static bool HasRespawnRate(int groupID, ETeamRespawnType respawnType) =>
        _respawnRateGroupDict.TryGetValue(groupID, out var map) && map.ContainsKey(respawnType);

    internal static void ResetLookups() => _respawnRateGroupDict.Clear();
}

/// <summary>
/// The coin and jam bonus ranges for one rank within a group. The bounds are kept just as the
/// columns give them; nothing here orders them or draws a value between them.
/// </summary>
public sealed class TeamRankBonusData : Data
{
    public float coin_bonus_rate_max;
    public float coin_bonus_rate_min;
    public int group;
    public int jam_count_max;
    public int jam_count_min;
    public int rank;

    private static readonly Dictionary<int, Dictionary<int, TeamRankBonusData>> _dataDictByGroup = new();

    public override void ParseJson()
    {
        if (!_dataDictByGroup.TryGetValue(group, out var map))
            _dataDictByGroup[group] = map = new Dictionary<int, TeamRankBonusData>();
        // Ranks must differ within a group but not across groups: rank 2 in groups 1 and 2 is
        // accepted, rank 2 twice in group 1 ends the load.
        if (!map.TryAdd(rank, this))
            throw new StaticDataException($"TeamRankBonusData: rank {rank} appears twice in group {group}.");
    }

    public static TeamRankBonusData? GetBonusData(int group, int rank)
    {
        // Group and rank are looked up in turn so that the error line names what is missing;
        // either way the caller gets null.
        if (!_dataDictByGroup.TryGetValue(group, out var map))
        {
            Log.Error(string.Format("Group:{0}에 대한 랭크 보너스 데이터가 없습니다.", group));
            return null;
        }
        if (!map.TryGetValue(rank, out TeamRankBonusData? data))
        {
            Log.Error(string.Format("Group:{0} Rank:{1}에 대한 랭크 보너스 데이터가 없습니다.", group, rank));
            return null;
        }
        return data;
    }

    /// <summary>
    /// Drops the inner dictionaries with the outer one; without this, parsing the same sheet again
    /// would throw on its first row.
    /// </summary>
    internal static void ResetLookups() => _dataDictByGroup.Clear();
}
