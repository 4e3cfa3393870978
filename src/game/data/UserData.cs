/*
 * Keeps the player's progress and settings in public static fields and moves them to and from one
 * JSON file. The Members table ties a key, a default, a reader and a formatter to the field behind
 * it, and the static constructor fills the fields from that table before first use. Load takes
 * text from FileSaveUtil, parses it and hands each member its string; Save runs the other way
 * through ToJson. Jam, nickname and nation also have properties that raise a signal when set,
 * which a direct field write skips. A new stored value needs a field, a key constant and a row in
 * Members.
 */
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
    /// <summary>
    /// From here on the constants are member names inside the file. Changing a text makes Load look
    /// under the new name, so a value saved under the old one is no longer picked up.
    /// </summary>
    public const string VERSION = "Version";
    public const string PLAY_TIME = "PlayTime";
    public const string SESSION_TIME = "SessionTime";
    public const string NICK_NAME = "NickName";
    public const string NATION_CODE = "NationCode";
    public const string SOUND_ACTIVE = "Sound_Active";
    public const string HAPTIC_ACTIVE = "Haptic_Active";
    public const string BRD_BONUS_EARN = "Brd_Bonus_Earn";
    /// <summary>
    /// The three button keys store LevelUpgradeCount, SpeedUpgradeCount and ItemUpgradeCount, in
    /// that order.
    /// </summary>
    public const string UP_BTN_1 = "upgrade_button_1";
    public const string UP_BTN_2 = "upgrade_button_2";
    public const string UP_BTN_3 = "upgrade_button_3";
    public const string JAM_COIN = "JamCoin";
    /// <summary>
    /// Stored under a different word than its field, TotalScore; the file's spelling is the one to
    /// keep.
    /// </summary>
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
    /// <summary>
    /// Backs InfiniteBestScore, although the key does not mention the mode.
    /// </summary>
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
    /// <summary>
    /// The "Is" here has a lowercase s, unlike CurrentStageISWatchCount above; saved files carry
    /// this spelling.
    /// </summary>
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

    /// <summary>
    /// Used to write and read the play times, so 1.5 is stored as "1.5" even on a device whose
    /// culture writes a decimal comma.
    /// </summary>
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    // Defaults live in the member table below; the static constructor applies them.
    public static int Version;
    public static double PlayTime;
    public static double SessionTime;
    /// <summary>
    /// Null only until the static constructor sets "Player". It must not be null when saving,
    /// because AppendQuoted walks its characters; Player_NickName turns null into empty text.
    /// </summary>
    public static string NickName = null!;
    /// <summary>
    /// 0 means no nation is stored; read it through Player_NationCode, which then falls back on the
    /// device language.
    /// </summary>
    public static int NationCode;
    public static bool Sound_Active;
    public static bool Haptic_Active;
    public static bool Brd_Bonus_Earn;
    /// <summary>
    /// The three upgrade counts are held to 0 to TOP_UPGRADE_LEVEL only while loading; a direct
    /// assignment is not bounded here.
    /// </summary>
    public static int LevelUpgradeCount;
    public static int SpeedUpgradeCount;
    public static int ItemUpgradeCount;
    /// <summary>Jam currency; change it through <see cref="JamCoin"/>.</summary>
    public static int Jam;
    public static int TotalScore;
    public static double TimeAttackTryPlayTime;
    public static int TotalAttemptCount;
    public static double TotalPlaytime;
    public static int TotalReviveAttempts;
    public static int ShadowOrder;
    public static int ShadowID;
    public static int ShadowPlayCount;
    /// <summary>
    /// Counts from 1: the default is 1, and a lower number in the file is raised to 1 on load.
    /// </summary>
    public static int Stage;
    public static int TimeAttackAttemptCount;
    public static double TimeAttackTotalPlayTime;
    public static int StageAttemptCount;
    public static double StagePlaytime;
    public static int StageReviveAttempts;
    public static int InfiniteAttemptCount;
    public static double InfiniteTryPlayTime;
    public static double InfiniteTotalPlayTime;
    public static int InfiniteBestScore;
    public static int TeamAttemptCount;
    public static double TeamTryPlayTime;
    public static double TeamTotalPlayTime;
    public static int TryLevelRVWatchCount;
    public static int TrySpeedRVWatchCount;
    public static int TryMagnetRVWatchCount;
    public static int TotalRevivePopupCount;
    public static int TotalReviveWatchCount;
    public static int TotalReviveRejectCount;
    public static int TotalSkinShopClickCount;
    public static int TotalSkinShopVisitCount;
    public static bool IsFirstSkinShopVisit;
    public static bool IsCurStageTryReviveAttempt;
    public static int CurrentStageRVWatchCount;
    public static int TotalRVWatchCount;
    public static int CurrentStageISWatchCount;
    public static int TotalISWatchCount;
    public static int StartButton_DailyVisitCount;
    public static int StartButton_TotalVisitCount;
    /// <summary>
    /// DateTime.MinValue until a date is loaded or assigned, as with the other visit dates.
    /// </summary>
    public static DateTime StartButton_LastVisitDate;
    public static int Shop_DailyVisitCount;
    public static int Rank_DailyVisitCount;
    public static int Skin_DailyVisitCount;
    public static int Infinite_DailyVisitCount;
    public static DateTime Shop_LastVisitDate;
    public static DateTime Rank_LastVisitDate;
    public static DateTime Skin_LastVisitDate;
    public static DateTime Infinite_LastVisitDate;
    public static int TeamReviveClickCount;

    /// <summary>
    /// Not part of the Members table, so it is neither stored nor set by the static constructor; it
    /// needs this initializer, and ResetToDefaults sets it separately.
    /// </summary>
    public static bool EnableSave = true;

    /// <summary>
    /// The top level of each stat upgrade. The sheets name no top, and a match start grows the snake once
    /// per level bought, so a count read from a file is held to a level a player can reach (one video or
    /// purchase a level) rather than to whatever number the file holds.
    /// </summary>
    public const int TOP_UPGRADE_LEVEL = 999;

    /// <summary>
    /// ResetToDefaults replaces the three signal objects, so a listener has to subscribe again
    /// afterwards, and a kept reference to an old object hears nothing more.
    /// </summary>
    public static ChangedCoinEvent OnChangedJamEvent { get; private set; } = new();
    public static ChangedNickNameEvent OnChangedNickNameEvent { get; private set; } = new();
    public static ChangedNationCode OnChangedNationCode { get; private set; } = new();

    /// <summary>
    /// Read branches on Int alone: only counts are reported as clamped or as not a number.
    /// </summary>
    internal enum Kind { Int, Time, Text, Bool, Date }

    /// <summary>
    /// One stored member: its key, its kind and its default, with the field it lives in. Saving,
    /// loading, the value an absent member takes and the reset all follow from this one row.
    /// </summary>
    internal abstract class Member
    {
        protected Member(string key, Kind type, bool loads)
        {
            Key = key;
            Type = type;
            Loads = loads;
        }

        public string Key { get; }
        public Kind Type { get; }

        /// <summary>False for members that are written but never read back (the version, the session time).</summary>
        public bool Loads { get; }

        /// <summary>The value as the file stores it.</summary>
        public abstract string Text { get; }

        /// <summary>
        /// Takes the stored text; empty or missing text gives the absent value. Values that do not parse as a
        /// date leave a date member as it is. A whole number past the int range is clamped to it, and a
        /// count that is no number at all gives the absent value; both are told in <paramref name="problems"/>.
        /// </summary>
        public abstract void Read(string? raw, ICollection<string>? problems = null);

        /// <summary>
        /// Writes the default straight to the field, without the bounding, cleaning or signals that
        /// a load may apply.
        /// </summary>
        public abstract void Reset();

        /// <summary>The member's current value (tests compare members generically).</summary>
        public abstract object Value { get; }

        /// <summary>
        /// Can differ from what an absent member gets: the nation defaults to 0, but a file without
        /// it yields the device's nation.
        /// </summary>
        public abstract object Default { get; }
    }

    /// <summary>
    /// Holds no value of its own. It reaches the static field through delegates, so Text and Value
    /// show the field as it is at the moment of the call.
    /// </summary>
    private sealed class Member<T> : Member
    {
        private readonly T _default;
        private readonly Func<T> _get;
        private readonly Action<T> _set;
        /// <summary>
        /// Used by Read alone. It lets a row bound, clean or announce a loaded value while Reset
        /// keeps the plain setter.
        /// </summary>
        private readonly Action<T> _load;
        /// <summary>
        /// Worked out only when needed, in place of the default, for missing or unreadable text.
        /// The nation row is the one that supplies it.
        /// </summary>
        private readonly Func<T>? _absent;
        /// <summary>
        /// Ok can be false only for counts and dates; the parsers for times, texts and flags accept
        /// whatever they are given.
        /// </summary>
        private readonly Func<string, (bool Ok, T Value)> _parse;
        private readonly Func<T, string> _format;

        public Member(string key, Kind type, T @default, Func<T> get, Action<T> set, Action<T>? load, Func<T>? absent, bool loads,
            Func<string, (bool, T)> parse, Func<T, string> format) : base(key, type, loads)
        {
            _default = @default;
            _get = get;
            _set = set;
            _load = load ?? set;
            _absent = absent;
            _parse = parse;
            _format = format;
        }

        public override string Text => _format(_get());
        public override object Value => _get()!;
        public override object Default => _default!;

        public override void Read(string? raw, ICollection<string>? problems = null)
        {
            // Version and SessionTime stop here, so the file's version does not replace the one
            // this code writes.
            if (!Loads) return;
            if (string.IsNullOrEmpty(raw))
            {
                // Empty text counts as missing, so a nickname saved empty comes back as "Player".
                _load(_absent is null ? _default : _absent());
                return;
            }
            var (ok, v) = _parse(raw);
            if (ok)
            {
                // Must come before the message below, since Text reads the field and should name
                // the value that was really kept.
                _load(v);
                // A count that parsed but is no plain int was clamped. "3000000000" becomes
                // 2147483647; for an upgrade key the loader then bounds it again, so the message
                // ends in 999.
                if (Type == Kind.Int && !int.TryParse(raw, NumberStyles.Integer, CultureInfo.CurrentCulture, out _))
                    problems?.Add($"{Key} ({Shorten(raw)}) is past the range of a whole number; clamped to {Text}");
                return;
            }
            // Only counts and dates can get this far. An unreadable date returns here and keeps
            // the field's present value without a report.
            if (Type != Kind.Int) return;
            _load(_absent is null ? _default : _absent());
            problems?.Add($"{Key} ({Shorten(raw)}) is not a number; set to {Text}");
        }

        /// <summary>
        /// Keeps log and reason texts short: at most 40 characters of the stored value plus three
        /// dots.
        /// </summary>
        private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";

        public override void Reset() => _set(_default);
    }

    /// <summary>
    /// Counts are written in the device culture, and TryParseCount tries that culture first when
    /// reading. Pass load where a file's number needs a limit that normal assignments do not.
    /// </summary>
    private static Member<int> Int(string key, int @default, Func<int> get, Action<int> set, Action<int>? load = null, Func<int>? absent = null, bool loads = true) =>
        new(key, Kind.Int, @default, get, set, load, absent, loads, raw => TryParseCount(raw, out int v) ? (true, v) : (false, 0), v => v.ToString(CultureInfo.CurrentCulture));

    /// <summary>
    /// "R" writes a double so that it parses back to the same value. ParseReal turns unreadable
    /// text into 0, so a bad time is not added to the problems list.
    /// </summary>
    private static Member<double> Time(string key, double @default, Func<double> get, Action<double> set, Action<double>? load = null, bool loads = true) =>
        new(key, Kind.Time, @default, get, set, load, null, loads, raw => (true, ParseReal(raw)), v => v.ToString("R", EnUs));

    /// <summary>
    /// The text passes through unchanged in both directions; JSON escaping is left to AppendQuoted,
    /// and cleaning to the load delegate.
    /// </summary>
    private static Member<string> Text(string key, string @default, Func<string> get, Action<string> set, Action<string>? load = null) =>
        new(key, Kind.Text, @default, get, set, load, null, true, raw => (true, raw), v => v);

    private static Member<bool> Bool(string key, bool @default, Func<bool> get, Action<bool> set) =>
        new(key, Kind.Bool, @default, get, set, null, null, true, raw => (true, ParseBool(raw)), v => v ? "true" : "false");

    /// <summary>
    /// The default in the failed case is a filler that Read does not use, because it leaves the
    /// field alone when Ok is false.
    /// </summary>
    private static Member<DateTime> Date(string key, DateTime @default, Func<DateTime> get, Action<DateTime> set) =>
        new(key, Kind.Date, @default, get, set, null, null, true,
            raw => TryParseDate(raw, out DateTime d) ? (true, d) : (false, default), v => v.ToString("o", CultureInfo.InvariantCulture));

    /// <summary>The stored members, in file order.</summary>
    private static readonly Member[] Members =
    {
        Int(VERSION, 1, () => Version, v => Version = v, loads: false),
        Time(PLAY_TIME, 0d, () => PlayTime, v => PlayTime = v),
        Time(SESSION_TIME, 0d, () => SessionTime, v => SessionTime = v, loads: false),
        Text(NICK_NAME, "Player", () => NickName, v => NickName = v, load: v => NickName = CleanNickName(v)),
        Int(NATION_CODE, 0, () => NationCode, v => NationCode = v, absent: () => (int)CommonExtension.GetNationCode(DeviceLanguage.Detect())),
        Bool(SOUND_ACTIVE, true, () => Sound_Active, v => Sound_Active = v),
        Bool(HAPTIC_ACTIVE, true, () => Haptic_Active, v => Haptic_Active = v),
        Bool(BRD_BONUS_EARN, false, () => Brd_Bonus_Earn, v => Brd_Bonus_Earn = v),
        Int(UP_BTN_1, 0, () => LevelUpgradeCount, v => LevelUpgradeCount = v, load: v => LevelUpgradeCount = BoundUpgrade(UP_BTN_1, v)),
        Int(UP_BTN_2, 0, () => SpeedUpgradeCount, v => SpeedUpgradeCount = v, load: v => SpeedUpgradeCount = BoundUpgrade(UP_BTN_2, v)),
        Int(UP_BTN_3, 0, () => ItemUpgradeCount, v => ItemUpgradeCount = v, load: v => ItemUpgradeCount = BoundUpgrade(UP_BTN_3, v)),
        Int(JAM_COIN, 0, () => Jam, v => Jam = v, load: v => JamCoin = v),
        Int(TOTAL_SCORE, 0, () => TotalScore, v => TotalScore = v),
        Time(TIME_ATTACK_TRY_PLAY_TIME, 0d, () => TimeAttackTryPlayTime, v => TimeAttackTryPlayTime = v),
        Int(TOTAL_ATTEMPTS, 0, () => TotalAttemptCount, v => TotalAttemptCount = v),
        Time(TOTAL_PLAYTIME, 0d, () => TotalPlaytime, v => TotalPlaytime = v),
        Int(TOTAL_REVIVE_ATTEMPTS, 0, () => TotalReviveAttempts, v => TotalReviveAttempts = v),
        Int(SHADOW_ORDER, 1, () => ShadowOrder, v => ShadowOrder = v),
        Int(SHADOW_ID, 0, () => ShadowID, v => ShadowID = v),
        Int(SHADOW_PLAY_COUNT, 0, () => ShadowPlayCount, v => ShadowPlayCount = v),
        Int(CUR_PLAY_STAGE, 1, () => Stage, v => Stage = v, load: v => Stage = Math.Max(v, 1)),
        Int(TIME_ATTACK_ATTEMPT_COUNT, 0, () => TimeAttackAttemptCount, v => TimeAttackAttemptCount = v),
        Time(TIME_ATTACK_TOTAL_PLAY_TIME, 0d, () => TimeAttackTotalPlayTime, v => TimeAttackTotalPlayTime = v),
        Int(STAGE_ATTEMPTS, 0, () => StageAttemptCount, v => StageAttemptCount = v),
        Time(STAGE_PLAYTIME, 0d, () => StagePlaytime, v => StagePlaytime = v),
        Int(STAGE_REVIVE_ATTEMPTS, 0, () => StageReviveAttempts, v => StageReviveAttempts = v),
        Int(INFINITE_ATTEMPT_COUNT, 0, () => InfiniteAttemptCount, v => InfiniteAttemptCount = v),
        Time(INFINITE_TRY_PLAY_TIME, 0d, () => InfiniteTryPlayTime, v => InfiniteTryPlayTime = v),
        Time(INFINITE_TOTAL_PLAY_TIME, 0d, () => InfiniteTotalPlayTime, v => InfiniteTotalPlayTime = v),
        Int(BEST_SCORE, 0, () => InfiniteBestScore, v => InfiniteBestScore = v),
        Int(TEAM_ATTEMPT_COUNT, 0, () => TeamAttemptCount, v => TeamAttemptCount = v),
        Time(TEAM_TRY_PLAY_TIME, 0d, () => TeamTryPlayTime, v => TeamTryPlayTime = v),
        Time(TEAM_TOTAL_PLAY_TIME, 0d, () => TeamTotalPlayTime, v => TeamTotalPlayTime = v),
        Int(TRY_LEVEL_RV_WATCH_COUNT, 0, () => TryLevelRVWatchCount, v => TryLevelRVWatchCount = v),
        Int(TRY_SPEED_RV_WATCH_COUNT, 0, () => TrySpeedRVWatchCount, v => TrySpeedRVWatchCount = v),
        Int(TRY_MAGNET_RV_WATCH_COUNT, 0, () => TryMagnetRVWatchCount, v => TryMagnetRVWatchCount = v),
        Int(TOTAL_REVIVE_POPUP_COUNT, 0, () => TotalRevivePopupCount, v => TotalRevivePopupCount = v),
        Int(TOTAL_REVIVE_WATCH_COUNT, 0, () => TotalReviveWatchCount, v => TotalReviveWatchCount = v),
        Int(TOTAL_REVIVE_REJECT_COUNT, 0, () => TotalReviveRejectCount, v => TotalReviveRejectCount = v),
        Int(TOTAL_SKIN_SHOP_CLICK_COUNT, 0, () => TotalSkinShopClickCount, v => TotalSkinShopClickCount = v),
        Int(TOTAL_SKIN_SHOP_VISIT_COUNT, 0, () => TotalSkinShopVisitCount, v => TotalSkinShopVisitCount = v),
        Bool(IS_FIRST_SKIN_SHOP_VISIT, false, () => IsFirstSkinShopVisit, v => IsFirstSkinShopVisit = v),
        Bool(IS_CUR_STAGE_TRY_REVIVE_ATTEMPT, false, () => IsCurStageTryReviveAttempt, v => IsCurStageTryReviveAttempt = v),
        Int(CURRENT_STAGE_RV_WATCH_COUNT, 0, () => CurrentStageRVWatchCount, v => CurrentStageRVWatchCount = v),
        Int(TOTAL_RV_WATCH_COUNT, 0, () => TotalRVWatchCount, v => TotalRVWatchCount = v),
        Int(CURRENT_STAGE_IS_WATCH_COUNT, 0, () => CurrentStageISWatchCount, v => CurrentStageISWatchCount = v),
        Int(TOTAL_IS_WATCH_COUNT, 0, () => TotalISWatchCount, v => TotalISWatchCount = v),
        Int(START_BUTTON_DAILY_VISIT_COUNT, 0, () => StartButton_DailyVisitCount, v => StartButton_DailyVisitCount = v),
        Int(START_BUTTON_TOTAL_VISIT_COUNT, 0, () => StartButton_TotalVisitCount, v => StartButton_TotalVisitCount = v),
        Date(START_BUTTON_LAST_VISIT_DATE, DateTime.MinValue, () => StartButton_LastVisitDate, v => StartButton_LastVisitDate = v),
        Int(SHOP_DAILY_VISIT_COUNT, 0, () => Shop_DailyVisitCount, v => Shop_DailyVisitCount = v),
        Int(RANK_DAILY_VISIT_COUNT, 0, () => Rank_DailyVisitCount, v => Rank_DailyVisitCount = v),
        Int(SKIN_DAILY_VISIT_COUNT, 0, () => Skin_DailyVisitCount, v => Skin_DailyVisitCount = v),
        Int(INFINITE_DAILY_VISIT_COUNT, 0, () => Infinite_DailyVisitCount, v => Infinite_DailyVisitCount = v),
        Date(SHOP_LAST_VISIT_DATE, DateTime.MinValue, () => Shop_LastVisitDate, v => Shop_LastVisitDate = v),
        Date(RANK_LAST_VISIT_DATE, DateTime.MinValue, () => Rank_LastVisitDate, v => Rank_LastVisitDate = v),
        Date(SKIN_LAST_VISIT_DATE, DateTime.MinValue, () => Skin_LastVisitDate, v => Skin_LastVisitDate = v),
        Date(INFINITE_LAST_VISIT_DATE, DateTime.MinValue, () => Infinite_LastVisitDate, v => Infinite_LastVisitDate = v),
        Int(TEAM_REVIVE_CLICK_COUNT, 0, () => TeamReviveClickCount, v => TeamReviveClickCount = v),
    };

    /// <summary>The stored members, in file order (tests walk them).</summary>
    internal static IReadOnlyList<Member> StoredMembers => Members;

    /// <summary>
    /// Static field initializers run before this body, so the table is complete here. Resetting
    /// goes through the plain setters, so no signal is raised.
    /// </summary>
    static UserData()
    {
        foreach (Member m in Members) m.Reset();
    }

    /// <summary>The number of stored members, in file order.</summary>
    public static int MemberCount => Members.Length;

    /// <summary>
    /// Lazy: the table is walked again on each enumeration.
    /// </summary>
    public static IEnumerable<string> Keys => Members.Select(m => m.Key);

    /// <summary>
    /// A negative value is held at 0, and the signal carries the bounded amount. It fires on every
    /// set, even when the amount stays the same. Load also goes through here, so a listener may run
    /// while members further down the table still have their old values.
    /// </summary>
    public static int JamCoin
    {
        get => Jam;
        set
        {
            Jam = Math.Max(0, value);
            OnChangedJamEvent.Invoke(Jam);
        }
    }

    /// <summary>Pays <paramref name="amount"/> jam, stopping at the top and never taking jam for a negative amount; returns what was added.</summary>
    public static int AddJam(long amount) => Purse.Gain(Jam, amount, "jam", v => JamCoin = v);

    /// <summary>Adds to the cumulative score, stopping at the top.</summary>
    public static void AddTotalScore(long amount) => TotalScore = Math.Max(0, Quillmark.Util.MathUtil.SaturatingAdd(TotalScore, amount));

    public static string Player_NickName
    {
        get => NickName;
        set
        {
            // Cleaning comes first, so the field and the listeners get the same text. Load cleans
            // the name too but writes the field directly, without the signal.
            NickName = CleanNickName(value);
            OnChangedNickNameEvent.Invoke(NickName);
        }
    }

    public static int Player_NationCode
    {
        // The device's nation is worked out on each call and not stored, so while the field is 0
        // the answer follows the language detected.
        get => NationCode != 0 ? NationCode : (int)CommonExtension.GetNationCode(DeviceLanguage.Detect());
        set
        {
            NationCode = value;
            // Listeners get the value exactly as it was set, 0 included, and not the fallback the
            // getter would give.
            OnChangedNationCode.Invoke(value);
        }
    }

    /// <summary>
    /// Only null and empty text fail; a single space passes.
    /// </summary>
    public static bool IsAvailiable(string? s) => !string.IsNullOrEmpty(s);

    /// <summary>Drops control characters (line breaks included) from a nickname; an empty name stays empty.</summary>
    public static string CleanNickName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return name ?? string.Empty;
        var sb = new System.Text.StringBuilder(name.Length);
        // Tests one char at a time. "Ann" followed by a line break becomes "Ann", and surrogate
        // pairs stay whole because their halves are not control characters. A name made only of
        // control characters ends up empty.
        foreach (char c in name)
            if (!char.IsControl(c)) sb.Append(c);
        return sb.ToString();
    }

    /// <summary>The record as written to the file.</summary>
    public static string ToJson()
    {
        // Numbers and flags are quoted like texts, giving {"Version":"1", "PlayTime":"0", and so
        // on, which suits Read, since it takes a string whatever the kind.
        var sb = new System.Text.StringBuilder("{");
        for (int i = 0; i < Members.Length; i++)
        {
            if (i > 0) sb.Append(", ");
            AppendQuoted(sb, Members[i].Key);
            sb.Append(':');
            AppendQuoted(sb, Members[i].Text);
        }
        return sb.Append('}').ToString();
    }

    private static void AppendQuoted(System.Text.StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            // Working per character means a backslash added as an escape is not escaped again. A
            // name a"b is written as a\"b; characters without a case of their own are copied as
            // they are.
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
        // Returns before the record is built or the file is touched.
        if (!EnableSave)
        {
            Log.Info("Save가 불가능합니다.");
            return false;
        }
        bool ok = FileSaveUtil.Save(FILE_NAME, ToJson());
        if (ok) Log.Info("유저 데이터 Save에 성공했습니다.");
        else Log.Error("유저 데이터 Save에 실패했습니다.");
        return ok;
    }

    /// <summary>Reads "PlayerData"; false when there was nothing usable (a damaged file is kept aside as .bad).</summary>
    public static bool Load()
    {
        string text = FileSaveUtil.Load(FILE_NAME);
        // The fields keep their present values on this path and on the next failure path, so a
        // first run goes on with the defaults.
        if (string.IsNullOrEmpty(text))
        {
            Log.Info("유저 데이터(json)가 null 입니다.");
            return false;
        }
        JSONNode? node = JSONNode.TryParse(text);
        // Text that parses to something other than an object, such as a list, is refused as well,
        // because the members are looked up by name.
        if (node is null || !node.IsObject)
        {
            Log.Info("유저 데이터(node)가 null 입니다..");
            // The copy is made now because a later Save writes to the same file name.
            FileSaveUtil.KeepDamagedCopy(FILE_NAME);
            return false;
        }
        var problems = new List<string>();
        // Values are applied one by one in table order, and the list gathers clamped and
        // unreadable counts along the way.
        foreach (Member m in Members) m.Read(node[m.Key].Value, problems);
        // The next save writes the clamped or default values over what was there: keep the file as it was and name the members.
        if (problems.Count > 0) FileSaveUtil.KeepDamagedCopy(FILE_NAME, reason: string.Join("; ", problems));
        // The stored session time is skipped by Read, so the field could still hold time from
        // before this load; a load starts the session at zero.
        SessionTime = 0d;
        Log.Info("유저 데이터 Load에 성공했습니다.");
        return true;
    }

    /// <summary>
    /// 5000 becomes 999 and -3 becomes 0. The change is logged but not added to Load's problems, so
    /// on its own it does not cause a copy of the file to be kept.
    /// </summary>
    private static int BoundUpgrade(string key, int value)
    {
        int bounded = Math.Clamp(value, 0, TOP_UPGRADE_LEVEL);
        if (bounded != value) Log.Error($"[UserData] {key} {value} is outside 0 to {TOP_UPGRADE_LEVEL}; it is held at {bounded}.");
        return bounded;
    }

    /// <summary>
    /// Gives 0 for a number past the int range as well as for text that is no number; TryParseCount
    /// clamps the former instead.
    /// </summary>
    public static int ParseInt(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out int v) ? v : 0;

    /// <summary>A stored count: an int as written, or a whole number past the int range clamped to it; false for anything else.</summary>
    public static bool TryParseCount(string text, out int value)
    {
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value)) return true;
        // Tells a whole number that is too large from text that is no whole number: "12.5" and
        // "abc" fail here too and give false.
        if (System.Numerics.BigInteger.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out System.Numerics.BigInteger n))
        {
            // The int parse has already failed, so only the end of the range is left to choose:
            // "-9999999999" gives -2147483648 and "9999999999" gives 2147483647.
            value = n < int.MinValue ? int.MinValue : int.MaxValue;
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// Accepts a sign, an exponent and surrounding spaces but no group separators, so "1,5" gives 0
    /// rather than 15.
    /// </summary>
    public static double ParseReal(string text) =>
        double.TryParse(text, NumberStyles.Float, EnUs, out double v) ? v : 0d;

    public static bool ParseBool(string text)
    {
        string t = text.Trim();
        if (t.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
        // Text that is neither word counts as true unless it is empty, so "1", "0" and "yes" all
        // give true.
        return text.Length > 0;
    }

    public static bool TryParseDate(string text, out DateTime value)
    {
        // The exact form goes first so that text written by Date is read independently of the
        // device culture, with its UTC or local kind kept.
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out value)) return true;
        // Reached only for other spellings. What it accepts depends on the device culture, which
        // may read the same day and month digits in a different order.
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out value);
    }

    /// <summary>Puts every field back to its default and drops listeners (a new run, tests).</summary>
    public static void ResetToDefaults()
    {
        // The plain setters raise nothing, so listeners are not told of the reset values before
        // they are dropped below.
        foreach (Member m in Members) m.Reset();
        EnableSave = true;
        OnChangedJamEvent = new ChangedCoinEvent();
        OnChangedNickNameEvent = new ChangedNickNameEvent();
        OnChangedNationCode = new ChangedNationCode();
    }
}

/// <summary>
/// Carries the cleaned nickname. Setting Player_NickName raises it; loading and resetting do not.
/// </summary>
public sealed class ChangedNickNameEvent : Signal<string> { }

/// <summary>
/// Carries the nation code as an int, in the numbering of ENationCode, and is raised by the setter
/// of Player_NationCode but not by a load.
/// </summary>
public sealed class ChangedNationCode : Signal<int> { }
