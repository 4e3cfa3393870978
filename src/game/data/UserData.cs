using System.Globalization;
using Engine;
using Engine.Json;
using Quillmark.Core;

namespace Vellicor;

/// <summary>
/// The game's save record: settings, nickname, nation, jam, upgrades, stage, shadow-skin progress,
/// per-mode counters and the daily visit counters, written as one JSON object of 59 quoted members to
/// "PlayerData". Play times are kept as doubles so a counter fed every frame never stalls; the file
/// keeps the same members. Dates are written in an invariant round-trip form and read in that form or
/// in the device culture's, so older files still load.
/// </summary>
public static class UserData
{
    public const string FILE_NAME = "PlayerData";
    public const string VERSION = "Version";
    public const string PLAY_TIME = "PlayTime";
    public const string SESSION_TIME = "SessionTime";
    public const string NICK_NAME = "NickName";
    public const string NATION_CODE = "NationCode";
    public const string SOUND_ACTIVE = "Sound_Active";
    public const string HAPTIC_ACTIVE = "Haptic_Active";
    public const string BRD_BONUS_EARN = "Brd_Bonus_Earn";
    public const string UP_BTN_1 = "upgrade_button_1";
    public const string UP_BTN_2 = "upgrade_button_2";
    public const string UP_BTN_3 = "upgrade_button_3";
    public const string JAM_COIN = "JamCoin";
    public const string TOTAL_SCORE = "CumulativeScore";
    public const string TIME_ATTACK_TRY_PLAY_TIME = "TimeAttackTryPlayTime";
    public const string TOTAL_ATTEMPTS = "Player_TotalAttempts";
    public const string TOTAL_PLAYTIME = "Player_TotalPlaytime";
    public const string TOTAL_REVIVE_ATTEMPTS = "Player_TotalReviveAttempts";
    public const string SHADOW_ORDER = "CurShadowRewardOrder";
    public const string SHADOW_ID = "CurShadowRewardID";
    public const string SHADOW_PLAY_COUNT = "CurShadowRewardPlayCount";
    public const string CUR_PLAY_STAGE = "CurPlayStage";
    public const string TIME_ATTACK_ATTEMPT_COUNT = "TimeAttackAttemptCount";
    public const string TIME_ATTACK_TOTAL_PLAY_TIME = "TimeAttackTotalPlayTime";
    public const string STAGE_ATTEMPTS = "Player_TryAttempts";
    public const string STAGE_PLAYTIME = "Player_StagePlaytime";
    public const string STAGE_REVIVE_ATTEMPTS = "Player_ReviveAttempts";
    public const string INFINITE_ATTEMPT_COUNT = "InfiniteAttemptCount";
    public const string INFINITE_TRY_PLAY_TIME = "InfiniteTryPlayTime";
    public const string INFINITE_TOTAL_PLAY_TIME = "InfiniteTotalPlayTime";
    public const string BEST_SCORE = "BestScore";
    public const string TEAM_ATTEMPT_COUNT = "TeamAttemptCount";
    public const string TEAM_TRY_PLAY_TIME = "TeamTryPlayTime";
    public const string TEAM_TOTAL_PLAY_TIME = "TeamTotalPlayTime";
    public const string TRY_LEVEL_RV_WATCH_COUNT = "TryLevelRVWatchCount";
    public const string TRY_SPEED_RV_WATCH_COUNT = "TrySpeedRVWatchCount";
    public const string TRY_MAGNET_RV_WATCH_COUNT = "TryMagnetRVWatchCount";
    public const string TOTAL_REVIVE_POPUP_COUNT = "TotalRevivePopupCount";
    public const string TOTAL_REVIVE_WATCH_COUNT = "TotalReviveWatchCount";
    public const string TOTAL_REVIVE_REJECT_COUNT = "TotalReviveRejectCount";
    public const string TOTAL_SKIN_SHOP_CLICK_COUNT = "TotalSkinShopClickCount";
    public const string TOTAL_SKIN_SHOP_VISIT_COUNT = "TotalSkinShopVisitCount";
    public const string IS_FIRST_SKIN_SHOP_VISIT = "IsFirstSkinShopVisit";
    public const string IS_CUR_STAGE_TRY_REVIVE_ATTEMPT = "IsCurStageTryReviveAttempt";
    public const string CURRENT_STAGE_RV_WATCH_COUNT = "CurrentStageRVWatchCount";
    public const string TOTAL_RV_WATCH_COUNT = "TotalRVWatchCount";
    public const string CURRENT_STAGE_IS_WATCH_COUNT = "CurrentStageISWatchCount";
    public const string TOTAL_IS_WATCH_COUNT = "TotalIsWatchCount";
    public const string START_BUTTON_DAILY_VISIT_COUNT = "StartButton_DailyVisitCount";
    public const string START_BUTTON_TOTAL_VISIT_COUNT = "StartButton_TotalVisitCount";
    public const string START_BUTTON_LAST_VISIT_DATE = "StartButton_LastVisitDate";
    public const string SHOP_DAILY_VISIT_COUNT = "Shop_DailyVisitCount";
    public const string RANK_DAILY_VISIT_COUNT = "Rank_DailyVisitCount";
    public const string SKIN_DAILY_VISIT_COUNT = "Skin_DailyVisitCount";
    public const string INFINITE_DAILY_VISIT_COUNT = "Infinite_DailyVisitCount";
    public const string SHOP_LAST_VISIT_DATE = "Shop_LastVisitDate";
    public const string RANK_LAST_VISIT_DATE = "Rank_LastVisitDate";
    public const string SKIN_LAST_VISIT_DATE = "Skin_LastVisitDate";
    public const string INFINITE_LAST_VISIT_DATE = "Infinite_LastVisitDate";
    public const string TEAM_REVIVE_CLICK_COUNT = "TeamReviveClickCount";

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static int Version = 1;
    public static double PlayTime = 0d;
    public static double SessionTime = 0d;
    public static string NickName = "Player";
    public static int NationCode = 0;
    public static bool Sound_Active = true;
    public static bool Haptic_Active = true;
    public static bool Brd_Bonus_Earn = false;
    public static int LevelUpgradeCount = 0;
    public static int SpeedUpgradeCount = 0;
    public static int ItemUpgradeCount = 0;
    /// <summary>Jam currency; change it through <see cref="JamCoin"/>.</summary>
    public static int Jam = 0;
    public static int TotalScore = 0;
    public static double TimeAttackTryPlayTime = 0d;
    public static int TotalAttemptCount = 0;
    public static double TotalPlaytime = 0d;
    public static int TotalReviveAttempts = 0;
    public static int ShadowOrder = 1;
    public static int ShadowID = 0;
    public static int ShadowPlayCount = 0;
    public static int Stage = 1;
    public static int TimeAttackAttemptCount = 0;
    public static double TimeAttackTotalPlayTime = 0d;
    public static int StageAttemptCount = 0;
    public static double StagePlaytime = 0d;
    public static int StageReviveAttempts = 0;
    public static int InfiniteAttemptCount = 0;
    public static double InfiniteTryPlayTime = 0d;
    public static double InfiniteTotalPlayTime = 0d;
    public static int InfiniteBestScore = 0;
    public static int TeamAttemptCount = 0;
    public static double TeamTryPlayTime = 0d;
    public static double TeamTotalPlayTime = 0d;
    public static int TryLevelRVWatchCount = 0;
    public static int TrySpeedRVWatchCount = 0;
    public static int TryMagnetRVWatchCount = 0;
    public static int TotalRevivePopupCount = 0;
    public static int TotalReviveWatchCount = 0;
    public static int TotalReviveRejectCount = 0;
    public static int TotalSkinShopClickCount = 0;
    public static int TotalSkinShopVisitCount = 0;
    public static bool IsFirstSkinShopVisit = false;
    public static bool IsCurStageTryReviveAttempt = false;
    public static int CurrentStageRVWatchCount = 0;
    public static int TotalRVWatchCount = 0;
    public static int CurrentStageISWatchCount = 0;
    public static int TotalISWatchCount = 0;
    public static int StartButton_DailyVisitCount = 0;
    public static int StartButton_TotalVisitCount = 0;
    public static DateTime StartButton_LastVisitDate = DateTime.MinValue;
    public static int Shop_DailyVisitCount = 0;
    public static int Rank_DailyVisitCount = 0;
    public static int Skin_DailyVisitCount = 0;
    public static int Infinite_DailyVisitCount = 0;
    public static DateTime Shop_LastVisitDate = DateTime.MinValue;
    public static DateTime Rank_LastVisitDate = DateTime.MinValue;
    public static DateTime Skin_LastVisitDate = DateTime.MinValue;
    public static DateTime Infinite_LastVisitDate = DateTime.MinValue;
    public static int TeamReviveClickCount = 0;

    public static bool EnableSave = true;

    public static ChangedCoinEvent OnChangedJamEvent { get; private set; } = new();
    public static ChangedNickNameEvent OnChangedNickNameEvent { get; private set; } = new();
    public static ChangedNationCode OnChangedNationCode { get; private set; } = new();

    private enum Kind { Int, Time, Text, Bool, Date }

    private sealed record Member(string Key, Kind Type, Func<object> Get, Action<object?>? Set);

    private static readonly Member[] Members =
    {
        new(VERSION, Kind.Int, () => Version, null),
        new(PLAY_TIME, Kind.Time, () => PlayTime, v => PlayTime = (double)v!),
        new(SESSION_TIME, Kind.Time, () => SessionTime, null),
        new(NICK_NAME, Kind.Text, () => NickName, v => NickName = CleanNickName((string)v!)),
        new(NATION_CODE, Kind.Int, () => NationCode, v => NationCode = (int)v!),
        new(SOUND_ACTIVE, Kind.Bool, () => Sound_Active, v => Sound_Active = (bool)v!),
        new(HAPTIC_ACTIVE, Kind.Bool, () => Haptic_Active, v => Haptic_Active = (bool)v!),
        new(BRD_BONUS_EARN, Kind.Bool, () => Brd_Bonus_Earn, v => Brd_Bonus_Earn = (bool)v!),
        new(UP_BTN_1, Kind.Int, () => LevelUpgradeCount, v => LevelUpgradeCount = (int)v!),
        new(UP_BTN_2, Kind.Int, () => SpeedUpgradeCount, v => SpeedUpgradeCount = (int)v!),
        new(UP_BTN_3, Kind.Int, () => ItemUpgradeCount, v => ItemUpgradeCount = (int)v!),
        new(JAM_COIN, Kind.Int, () => Jam, v => JamCoin = (int)v!),
        new(TOTAL_SCORE, Kind.Int, () => TotalScore, v => TotalScore = (int)v!),
        new(TIME_ATTACK_TRY_PLAY_TIME, Kind.Time, () => TimeAttackTryPlayTime, v => TimeAttackTryPlayTime = (double)v!),
        new(TOTAL_ATTEMPTS, Kind.Int, () => TotalAttemptCount, v => TotalAttemptCount = (int)v!),
        new(TOTAL_PLAYTIME, Kind.Time, () => TotalPlaytime, v => TotalPlaytime = (double)v!),
        new(TOTAL_REVIVE_ATTEMPTS, Kind.Int, () => TotalReviveAttempts, v => TotalReviveAttempts = (int)v!),
        new(SHADOW_ORDER, Kind.Int, () => ShadowOrder, v => ShadowOrder = (int)v!),
        new(SHADOW_ID, Kind.Int, () => ShadowID, v => ShadowID = (int)v!),
        new(SHADOW_PLAY_COUNT, Kind.Int, () => ShadowPlayCount, v => ShadowPlayCount = (int)v!),
        new(CUR_PLAY_STAGE, Kind.Int, () => Stage, v => Stage = Math.Max((int)v!, 1)),
        new(TIME_ATTACK_ATTEMPT_COUNT, Kind.Int, () => TimeAttackAttemptCount, v => TimeAttackAttemptCount = (int)v!),
        new(TIME_ATTACK_TOTAL_PLAY_TIME, Kind.Time, () => TimeAttackTotalPlayTime, v => TimeAttackTotalPlayTime = (double)v!),
        new(STAGE_ATTEMPTS, Kind.Int, () => StageAttemptCount, v => StageAttemptCount = (int)v!),
        new(STAGE_PLAYTIME, Kind.Time, () => StagePlaytime, v => StagePlaytime = (double)v!),
        new(STAGE_REVIVE_ATTEMPTS, Kind.Int, () => StageReviveAttempts, v => StageReviveAttempts = (int)v!),
        new(INFINITE_ATTEMPT_COUNT, Kind.Int, () => InfiniteAttemptCount, v => InfiniteAttemptCount = (int)v!),
        new(INFINITE_TRY_PLAY_TIME, Kind.Time, () => InfiniteTryPlayTime, v => InfiniteTryPlayTime = (double)v!),
        new(INFINITE_TOTAL_PLAY_TIME, Kind.Time, () => InfiniteTotalPlayTime, v => InfiniteTotalPlayTime = (double)v!),
        new(BEST_SCORE, Kind.Int, () => InfiniteBestScore, v => InfiniteBestScore = (int)v!),
        new(TEAM_ATTEMPT_COUNT, Kind.Int, () => TeamAttemptCount, v => TeamAttemptCount = (int)v!),
        new(TEAM_TRY_PLAY_TIME, Kind.Time, () => TeamTryPlayTime, v => TeamTryPlayTime = (double)v!),
        new(TEAM_TOTAL_PLAY_TIME, Kind.Time, () => TeamTotalPlayTime, v => TeamTotalPlayTime = (double)v!),
        new(TRY_LEVEL_RV_WATCH_COUNT, Kind.Int, () => TryLevelRVWatchCount, v => TryLevelRVWatchCount = (int)v!),
        new(TRY_SPEED_RV_WATCH_COUNT, Kind.Int, () => TrySpeedRVWatchCount, v => TrySpeedRVWatchCount = (int)v!),
        new(TRY_MAGNET_RV_WATCH_COUNT, Kind.Int, () => TryMagnetRVWatchCount, v => TryMagnetRVWatchCount = (int)v!),
        new(TOTAL_REVIVE_POPUP_COUNT, Kind.Int, () => TotalRevivePopupCount, v => TotalRevivePopupCount = (int)v!),
        new(TOTAL_REVIVE_WATCH_COUNT, Kind.Int, () => TotalReviveWatchCount, v => TotalReviveWatchCount = (int)v!),
        new(TOTAL_REVIVE_REJECT_COUNT, Kind.Int, () => TotalReviveRejectCount, v => TotalReviveRejectCount = (int)v!),
        new(TOTAL_SKIN_SHOP_CLICK_COUNT, Kind.Int, () => TotalSkinShopClickCount, v => TotalSkinShopClickCount = (int)v!),
        new(TOTAL_SKIN_SHOP_VISIT_COUNT, Kind.Int, () => TotalSkinShopVisitCount, v => TotalSkinShopVisitCount = (int)v!),
        new(IS_FIRST_SKIN_SHOP_VISIT, Kind.Bool, () => IsFirstSkinShopVisit, v => IsFirstSkinShopVisit = (bool)v!),
        new(IS_CUR_STAGE_TRY_REVIVE_ATTEMPT, Kind.Bool, () => IsCurStageTryReviveAttempt, v => IsCurStageTryReviveAttempt = (bool)v!),
        new(CURRENT_STAGE_RV_WATCH_COUNT, Kind.Int, () => CurrentStageRVWatchCount, v => CurrentStageRVWatchCount = (int)v!),
        new(TOTAL_RV_WATCH_COUNT, Kind.Int, () => TotalRVWatchCount, v => TotalRVWatchCount = (int)v!),
        new(CURRENT_STAGE_IS_WATCH_COUNT, Kind.Int, () => CurrentStageISWatchCount, v => CurrentStageISWatchCount = (int)v!),
        new(TOTAL_IS_WATCH_COUNT, Kind.Int, () => TotalISWatchCount, v => TotalISWatchCount = (int)v!),
        new(START_BUTTON_DAILY_VISIT_COUNT, Kind.Int, () => StartButton_DailyVisitCount, v => StartButton_DailyVisitCount = (int)v!),
        new(START_BUTTON_TOTAL_VISIT_COUNT, Kind.Int, () => StartButton_TotalVisitCount, v => StartButton_TotalVisitCount = (int)v!),
        new(START_BUTTON_LAST_VISIT_DATE, Kind.Date, () => StartButton_LastVisitDate, v => StartButton_LastVisitDate = (DateTime)v!),
        new(SHOP_DAILY_VISIT_COUNT, Kind.Int, () => Shop_DailyVisitCount, v => Shop_DailyVisitCount = (int)v!),
        new(RANK_DAILY_VISIT_COUNT, Kind.Int, () => Rank_DailyVisitCount, v => Rank_DailyVisitCount = (int)v!),
        new(SKIN_DAILY_VISIT_COUNT, Kind.Int, () => Skin_DailyVisitCount, v => Skin_DailyVisitCount = (int)v!),
        new(INFINITE_DAILY_VISIT_COUNT, Kind.Int, () => Infinite_DailyVisitCount, v => Infinite_DailyVisitCount = (int)v!),
        new(SHOP_LAST_VISIT_DATE, Kind.Date, () => Shop_LastVisitDate, v => Shop_LastVisitDate = (DateTime)v!),
        new(RANK_LAST_VISIT_DATE, Kind.Date, () => Rank_LastVisitDate, v => Rank_LastVisitDate = (DateTime)v!),
        new(SKIN_LAST_VISIT_DATE, Kind.Date, () => Skin_LastVisitDate, v => Skin_LastVisitDate = (DateTime)v!),
        new(INFINITE_LAST_VISIT_DATE, Kind.Date, () => Infinite_LastVisitDate, v => Infinite_LastVisitDate = (DateTime)v!),
        new(TEAM_REVIVE_CLICK_COUNT, Kind.Int, () => TeamReviveClickCount, v => TeamReviveClickCount = (int)v!),
    };

    private static readonly Dictionary<string, Func<object>> AbsentValues = new()
    {
            [PLAY_TIME] = () => 0d,
            [NICK_NAME] = () => "Player",
            [NATION_CODE] = () => (int)CommonExtension.GetNationCode(DeviceLanguage.Detect()),
            [SOUND_ACTIVE] = () => true,
            [HAPTIC_ACTIVE] = () => true,
            [BRD_BONUS_EARN] = () => false,
            [UP_BTN_1] = () => 0,
            [UP_BTN_2] = () => 0,
            [UP_BTN_3] = () => 0,
            [JAM_COIN] = () => 0,
            [TOTAL_SCORE] = () => 0,
            [TIME_ATTACK_TRY_PLAY_TIME] = () => 0d,
            [TOTAL_ATTEMPTS] = () => 0,
            [TOTAL_PLAYTIME] = () => 0d,
            [TOTAL_REVIVE_ATTEMPTS] = () => 0,
            [SHADOW_ORDER] = () => 1,
            [SHADOW_ID] = () => 0,
            [SHADOW_PLAY_COUNT] = () => 0,
            [CUR_PLAY_STAGE] = () => 1,
            [TIME_ATTACK_ATTEMPT_COUNT] = () => 0,
            [TIME_ATTACK_TOTAL_PLAY_TIME] = () => 0d,
            [STAGE_ATTEMPTS] = () => 0,
            [STAGE_PLAYTIME] = () => 0d,
            [STAGE_REVIVE_ATTEMPTS] = () => 0,
            [INFINITE_ATTEMPT_COUNT] = () => 0,
            [INFINITE_TRY_PLAY_TIME] = () => 0d,
            [INFINITE_TOTAL_PLAY_TIME] = () => 0d,
            [BEST_SCORE] = () => 0,
            [TEAM_ATTEMPT_COUNT] = () => 0,
            [TEAM_TRY_PLAY_TIME] = () => 0d,
            [TEAM_TOTAL_PLAY_TIME] = () => 0d,
            [TRY_LEVEL_RV_WATCH_COUNT] = () => 0,
            [TRY_SPEED_RV_WATCH_COUNT] = () => 0,
            [TRY_MAGNET_RV_WATCH_COUNT] = () => 0,
            [TOTAL_REVIVE_POPUP_COUNT] = () => 0,
            [TOTAL_REVIVE_WATCH_COUNT] = () => 0,
            [TOTAL_REVIVE_REJECT_COUNT] = () => 0,
            [TOTAL_SKIN_SHOP_CLICK_COUNT] = () => 0,
            [TOTAL_SKIN_SHOP_VISIT_COUNT] = () => 0,
            [IS_FIRST_SKIN_SHOP_VISIT] = () => false,
            [IS_CUR_STAGE_TRY_REVIVE_ATTEMPT] = () => false,
            [CURRENT_STAGE_RV_WATCH_COUNT] = () => 0,
            [TOTAL_RV_WATCH_COUNT] = () => 0,
            [CURRENT_STAGE_IS_WATCH_COUNT] = () => 0,
            [TOTAL_IS_WATCH_COUNT] = () => 0,
            [START_BUTTON_DAILY_VISIT_COUNT] = () => 0,
            [START_BUTTON_TOTAL_VISIT_COUNT] = () => 0,
            [START_BUTTON_LAST_VISIT_DATE] = () => DateTime.MinValue,
            [SHOP_DAILY_VISIT_COUNT] = () => 0,
            [RANK_DAILY_VISIT_COUNT] = () => 0,
            [SKIN_DAILY_VISIT_COUNT] = () => 0,
            [INFINITE_DAILY_VISIT_COUNT] = () => 0,
            [SHOP_LAST_VISIT_DATE] = () => DateTime.MinValue,
            [RANK_LAST_VISIT_DATE] = () => DateTime.MinValue,
            [SKIN_LAST_VISIT_DATE] = () => DateTime.MinValue,
            [INFINITE_LAST_VISIT_DATE] = () => DateTime.MinValue,
            [TEAM_REVIVE_CLICK_COUNT] = () => 0,
    };

    /// <summary>The number of stored members, in file order.</summary>
    public static int MemberCount => Members.Length;

    public static IEnumerable<string> Keys => Members.Select(m => m.Key);

    public static int JamCoin
    {
        get => Jam;
        set
        {
            Jam = Math.Max(0, value);
            OnChangedJamEvent.Invoke(Jam);
        }
    }

    public static string Player_NickName
    {
        get => NickName;
        set
        {
            NickName = CleanNickName(value);
            OnChangedNickNameEvent.Invoke(NickName);
        }
    }

    public static int Player_NationCode
    {
        get => NationCode != 0 ? NationCode : (int)CommonExtension.GetNationCode(DeviceLanguage.Detect());
        set
        {
            NationCode = value;
            OnChangedNationCode.Invoke(value);
        }
    }

    public static bool IsAvailiable(string? s) => !string.IsNullOrEmpty(s);

    /// <summary>Drops control characters (line breaks included) from a nickname; an empty name stays empty.</summary>
    public static string CleanNickName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return name ?? string.Empty;
        var sb = new System.Text.StringBuilder(name.Length);
        foreach (char c in name)
            if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The record as written to the file.</summary>
    public static string ToJson()
    {
        var sb = new System.Text.StringBuilder("{");
        for (int i = 0; i < Members.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            AppendQuoted(sb, Members[i].Key);
            sb.Append(':');
            AppendQuoted(sb, Format(Members[i].Type, Members[i].Get()));
        }
        return sb.Append('}').ToString();
    }

    private static string Format(Kind kind, object value) => kind switch
    {
        Kind.Int => ((int)value).ToString(CultureInfo.CurrentCulture),
        Kind.Time => ((double)value).ToString("R", EnUs),
        Kind.Bool => (bool)value ? "true" : "false",
        Kind.Date => ((DateTime)value).ToString("o", CultureInfo.InvariantCulture),
        _ => (string)value,
    };

    private static void AppendQuoted(System.Text.StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append(c); break;
            }
        }
        sb.Append('"');
    }

    /// <summary>Writes the record; false when saving is off or the write failed.</summary>
    public static bool Save()
    {
        if (!EnableSave)
        {
            Log.Info("Save가 불가능합니다.");
            return false;
        }
        bool ok = FileSaveUtil.Save(FILE_NAME, ToJson());
        Log.Info("유저 데이터 Save에 성공했습니다.");
        return ok;
    }

    /// <summary>Reads "PlayerData"; false when there was nothing usable (a damaged file is kept aside as .bad).</summary>
    public static bool Load()
    {
        string text = FileSaveUtil.Load(FILE_NAME);
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("유저 데이터(json)가 null 입니다.");
            return false;
        }
        JSONNode? node = JSONNode.TryParse(text);
        if (node is null || !node.IsObject)
        {
            Log.Info("유저 데이터(node)가 null 입니다..");
            FileSaveUtil.KeepDamagedCopy(FILE_NAME);
            return false;
        }
        foreach (Member m in Members)
        {
            if (m.Set is null) continue;
            string raw = node[m.Key].Value;
            if (string.IsNullOrEmpty(raw))
            {
                m.Set(AbsentValues[m.Key]());
                continue;
            }
            switch (m.Type)
            {
                case Kind.Int: m.Set(ParseInt(raw)); break;
                case Kind.Time: m.Set(ParseReal(raw)); break;
                case Kind.Bool: m.Set(ParseBool(raw)); break;
                case Kind.Text: m.Set(raw); break;
                case Kind.Date:
                    if (TryParseDate(raw, out DateTime d)) m.Set(d);
                    break;
            }
            if (m.Key == PLAY_TIME) SessionTime = 0d;
        }
        SessionTime = 0d;
        Log.Info("유저 데이터 Load에 성공했습니다.");
        return true;
    }

    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v) ? v : 0;

    public static double ParseReal(string text) =>
        double.TryParse(text, NumberStyles.Float, EnUs, out double v) ? v : 0d;

    public static bool ParseBool(string text)
    {
        string t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        return text.Length > 0;
    }

    public static bool TryParseDate(string text, out DateTime value)
    {
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value)) return true;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
    }

    /// <summary>Puts every field back to its default and drops listeners (a new run, tests).</summary>
    public static void ResetToDefaults()
    {
        Version = 1;
        PlayTime = 0d;
        SessionTime = 0d;
        NickName = "Player";
        NationCode = 0;
        Sound_Active = true;
        Haptic_Active = true;
        Brd_Bonus_Earn = false;
        LevelUpgradeCount = 0;
        SpeedUpgradeCount = 0;
        ItemUpgradeCount = 0;
        Jam = 0;
        TotalScore = 0;
        TimeAttackTryPlayTime = 0d;
        TotalAttemptCount = 0;
        TotalPlaytime = 0d;
        TotalReviveAttempts = 0;
        ShadowOrder = 1;
        ShadowID = 0;
        ShadowPlayCount = 0;
        Stage = 1;
        TimeAttackAttemptCount = 0;
        TimeAttackTotalPlayTime = 0d;
        StageAttemptCount = 0;
        StagePlaytime = 0d;
        StageReviveAttempts = 0;
        InfiniteAttemptCount = 0;
        InfiniteTryPlayTime = 0d;
        InfiniteTotalPlayTime = 0d;
        InfiniteBestScore = 0;
        TeamAttemptCount = 0;
        TeamTryPlayTime = 0d;
        TeamTotalPlayTime = 0d;
        TryLevelRVWatchCount = 0;
        TrySpeedRVWatchCount = 0;
        TryMagnetRVWatchCount = 0;
        TotalRevivePopupCount = 0;
        TotalReviveWatchCount = 0;
        TotalReviveRejectCount = 0;
        TotalSkinShopClickCount = 0;
        TotalSkinShopVisitCount = 0;
        IsFirstSkinShopVisit = false;
        IsCurStageTryReviveAttempt = false;
        CurrentStageRVWatchCount = 0;
        TotalRVWatchCount = 0;
        CurrentStageISWatchCount = 0;
        TotalISWatchCount = 0;
        StartButton_DailyVisitCount = 0;
        StartButton_TotalVisitCount = 0;
        StartButton_LastVisitDate = DateTime.MinValue;
        Shop_DailyVisitCount = 0;
        Rank_DailyVisitCount = 0;
        Skin_DailyVisitCount = 0;
        Infinite_DailyVisitCount = 0;
        Shop_LastVisitDate = DateTime.MinValue;
        Rank_LastVisitDate = DateTime.MinValue;
        Skin_LastVisitDate = DateTime.MinValue;
        Infinite_LastVisitDate = DateTime.MinValue;
        TeamReviveClickCount = 0;
        EnableSave = true;
        OnChangedJamEvent = new ChangedCoinEvent();
        OnChangedNickNameEvent = new ChangedNickNameEvent();
        OnChangedNationCode = new ChangedNationCode();
    }
}

public sealed class ChangedNickNameEvent : Signal<string> { }

public sealed class ChangedNationCode : Signal<int> { }
