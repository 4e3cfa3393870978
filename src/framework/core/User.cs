using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Engine.Json;
using Quillmark.Util;
using Sdk;

namespace Quillmark.Core;

/// <summary>
/// The framework's user record: coin, a copy of the stage, ad flags and counters, kept as field-name
/// JSON in "UserData" and a big-integer amount in "UserData_BigCoin". Changes mark it dirty;
/// <see cref="Save"/> writes only while dirty and stays dirty when a write fails, so the next save
/// point tries again.
/// </summary>
public static class User
{
    public const int SKIN_ID_MAX = 100;
    public const int BANNER_ID_MAX = 10;
    public const string FILENAME = "UserData";
    public const string FILENAME_BIGCOIN = "UserData_BigCoin";
    public const bool USE_ENCODE_BIGCOIN = true;

    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// The en-US general date-time pattern of the time stamps, with the narrow no-break space that
    /// current runtimes put before AM/PM, spelled out so the text does not change with the runtime's
    /// culture data.
    /// </summary>
    public const string TIME_STAMP_FORMAT = "M/d/yyyy h:mm:ss\u202Ftt";

    // Older runtimes (and hand-edited files) put a plain or a no-break space there instead.
    private static readonly string[] s_timeStampForms = { TIME_STAMP_FORMAT, "M/d/yyyy h:mm:ss tt", "M/d/yyyy h:mm:ss\u00A0tt" };

    /// <summary>A time stamp as the record writes it: en-US month/day/year, 12-hour time, AM or PM.</summary>
    public static string TimeStamp(DateTime time) => time.ToString(TIME_STAMP_FORMAT, EnUs);

    /// <summary>Reads a time stamp written with any of the spaces before AM/PM; false for anything else.</summary>
    public static bool TryParseTimeStamp(string? text, out DateTime time) =>
        DateTime.TryParseExact(text?.Trim(), s_timeStampForms, EnUs, DateTimeStyles.None, out time);

    /// <summary>When the record was first made, or null when its stamp cannot be read.</summary>
    public static DateTime? CreateTime => TryParseTimeStamp(Data.createTime, out DateTime t) ? t : null;

    /// <summary>When the record was last saved, or null before the first save or when its stamp cannot be read.</summary>
    public static DateTime? UpdateTime => TryParseTimeStamp(Data.updateTime, out DateTime t) ? t : null;

    /// <summary>The stored body; member names and order are the file's.</summary>
    [Serializable]
    public sealed class UserData
    {
        public int score;
        public int last_ranking;
        public string fb_id = string.Empty;
        public int color = -1;
        public int skin = -1;
        public int item = -1;
        public int coin;
        public int key;
        public int stage = 1;
        public int adimpressionCount;
        public int rvimpressionCount;
        public int isimpressionCount;
        public string nick_name = string.Empty;
        public string country = "US";
        public string createTime = TimeStamp(WallClock.Now);
        public string updateTime = string.Empty;
        public int[] banner_total_cnt = new int[BANNER_ID_MAX + 1];
        public int[] banner_daily_cnt = new int[BANNER_ID_MAX + 1];
        public int[] banner_daily_time = new int[BANNER_ID_MAX + 1];
        public int[] skin_piece_cnt = new int[SKIN_ID_MAX + 1];
        public bool[] skin_unlock = new bool[SKIN_ID_MAX + 1];
        public bool[] skin_find = new bool[SKIN_ID_MAX + 1];
        public bool is_country_unlocked;
        public bool is_reward_shown;
        public int roundCoin;
        public bool isOnOpenAppAds;
    }

    private static UserData? _data;
    private static bool _dirty;
    private static int _lastLoseCoin;
    private static BigInteger _bigCoin;
    // The amount the big-coin file holds (read at the start or written since); null while it holds none that reads.
    private static BigInteger? _bigCoinOnDisk;

    public static ChangedCoinEvent OnChangedCoinEvent { get; private set; } = new();
    public static ChangeBigCoinEvent OnChangeBigCoinEvent { get; private set; } = new();

    /// <summary>Time of the last full-screen ad close; app start until the first one. Kept in memory only.</summary>
    public static DateTime LastAdTime { get; set; } = WallClock.Now;

    public static bool IsInitialize => _data is not null;
    public static bool IsDirty => _dirty;

    /// <summary>Forgets everything in memory (a new run, tests). Listeners are dropped.</summary>
    public static void ResetForNewRun()
    {
        _data = null;
        _dirty = false;
        _lastLoseCoin = 0;
        _bigCoin = BigInteger.Zero;
        _bigCoinOnDisk = null;
        OnChangedCoinEvent = new ChangedCoinEvent();
        OnChangeBigCoinEvent = new ChangeBigCoinEvent();
        LastAdTime = WallClock.Now;
    }

    public static void Init()
    {
        if (_data is null) LoadBody();
        string big = FileSaveUtil.Load(FILENAME_BIGCOIN, true, USE_ENCODE_BIGCOIN);
        if (BigInteger.TryParse(big, NumberStyles.Integer, CultureInfo.CurrentCulture, out BigInteger v)) _bigCoinOnDisk = _bigCoin = v;
        else
        {
            _bigCoin = BigInteger.Zero;
            _bigCoinOnDisk = null;
            // The next save writes zero over it: keep the unreadable amount aside first.
            if (big.Length > 0) FileSaveUtil.KeepDamagedCopy(FILENAME_BIGCOIN, true);
        }
    }

    private static void LoadBody()
    {
        string text = FileSaveUtil.Load(FILENAME);
        UserData? body = null;
        if (!string.IsNullOrEmpty(text))
        {
            var problems = new List<string>();
            try
            {
                body = new UserData();
                FieldJson.FromJsonOverwrite(text, body, problems);
            }
            catch (JsonException)
            {
                body = null;
                // Keep the unreadable record beside the new one: it holds the player's coins.
                FileSaveUtil.KeepDamagedCopy(FILENAME);
            }
            // A member that did not read as it stands (a coin count past the int range, a word where a
            // number belongs) is damage too: the next save writes over it, so the file as it was is kept
            // aside and every such member is named. A number past the range is clamped, never zeroed.
            if (body is not null && problems.Count > 0)
                FileSaveUtil.KeepDamagedCopy(FILENAME, reason: string.Join("; ", problems));
        }
        if (body is null)
        {
            _data = new UserData();
            SaveBody();
            return;
        }
        if (body.banner_total_cnt is null || body.banner_total_cnt.Length == 0)
        {
            body.banner_total_cnt = new int[BANNER_ID_MAX + 1];
            body.banner_daily_cnt = new int[BANNER_ID_MAX + 1];
            body.banner_daily_time = new int[BANNER_ID_MAX + 1];
        }
        body.banner_daily_cnt ??= new int[BANNER_ID_MAX + 1];
        body.banner_daily_time ??= new int[BANNER_ID_MAX + 1];
        body.skin_piece_cnt ??= new int[SKIN_ID_MAX + 1];
        body.skin_unlock ??= new bool[SKIN_ID_MAX + 1];
        body.skin_find ??= new bool[SKIN_ID_MAX + 1];
        // A negative balance cannot be spent or shown; the purse's floor is 0 from the file on, as in play.
        body.coin = Math.Max(0, body.coin);
        body.key = Math.Max(0, body.key);
        body.roundCoin = Math.Max(0, body.roundCoin);
        body.fb_id ??= string.Empty;
        body.nick_name ??= string.Empty;
        body.country ??= "US";
        body.createTime ??= string.Empty;
        body.updateTime ??= string.Empty;
        _data = body;
    }

    private static bool SaveBody()
    {
        UserData d = Data;
        d.updateTime = TimeStamp(WallClock.Now);
        return FileSaveUtil.Save(FILENAME, FieldJson.ToJson(d));
    }

    /// <summary>Writes the record while dirty, the big-coin file only when its amount changed; true when nothing was pending or every write worked.</summary>
    public static bool Save()
    {
        if (!_dirty) return true;
        bool ok = SaveBody();
        // Most saves change the body only (a stage, a counter): a big-coin file that already holds the
        // amount is not written again, which spares the save a second flushed write.
        if (_bigCoinOnDisk != _bigCoin)
        {
            bool written = FileSaveUtil.Save(FILENAME_BIGCOIN, _bigCoin.ToString(CultureInfo.InvariantCulture), true, USE_ENCODE_BIGCOIN);
            if (written) _bigCoinOnDisk = _bigCoin;
            ok &= written;
        }
        if (ok) _dirty = false;
        return ok;
    }

    private static UserData Data => _data ?? throw new InvalidOperationException("User.Init has not run.");

    private static void MarkDirty() => _dirty = true;

    public static int Coin
    {
        get => Data.coin;
        set
        {
            Data.coin = Math.Max(0, value);
            MarkDirty();
            OnChangedCoinEvent.Invoke(Data.coin);
        }
    }

    /// <summary>
    /// Pays <paramref name="amount"/> coins: the purse stops at the largest balance instead of wrapping,
    /// and a negative amount (a bad sheet or remote value) pays nothing rather than taking coins.
    /// Returns the coins actually added.
    /// </summary>
    public static int AddCoin(long amount) => Purse.Gain(Data.coin, amount, "coins", v => Coin = v);

    public static int Stage
    {
        get
        {
            if (_data is null) Init();
            return Data.stage;
        }
        set
        {
            // Every readying sets the stage it plays; an unchanged one must not cost a save of both files.
            if (Data.stage == value) return;
            Data.stage = value;
            MarkDirty();
        }
    }

    public static bool IsOnOpenAppAds
    {
        get => Data.isOnOpenAppAds;
        set
        {
            if (Data.isOnOpenAppAds == value) return;
            Data.isOnOpenAppAds = value;
            MarkDirty();
        }
    }

    public static bool IsRewardShown
    {
        get => Data.is_reward_shown;
        set { Data.is_reward_shown = value; MarkDirty(); }
    }

    public static int AdImpressionCount { get => Data.adimpressionCount; set { Data.adimpressionCount = value; MarkDirty(); } }
    public static int IsImpressionCount { get => Data.isimpressionCount; set { Data.isimpressionCount = value; MarkDirty(); } }
    public static int RvImpressionCount { get => Data.rvimpressionCount; set { Data.rvimpressionCount = value; MarkDirty(); } }

    public static int RoundCoin { get => Data.roundCoin; set { Data.roundCoin = Math.Max(0, value); MarkDirty(); } }
    public static int AddRoundCoin(long amount) => Purse.Gain(Data.roundCoin, amount, "round coins", v => RoundCoin = v);
    public static int Key { get => Data.key; set { Data.key = Math.Max(0, value); MarkDirty(); } }

    public static BigInteger BigCoin
    {
        get => _bigCoin;
        set
        {
            _bigCoin = value < 0 ? BigInteger.Zero : value;
            MarkDirty();
            OnChangeBigCoinEvent.Invoke(_bigCoin);
        }
    }

    public static int LastLoseCoin { get => _lastLoseCoin; set => _lastLoseCoin = value; }

    public static string NickName { get => Data.nick_name; set { Data.nick_name = value ?? string.Empty; MarkDirty(); } }
    public static string Country { get => Data.country; set { Data.country = value ?? string.Empty; MarkDirty(); } }
    public static int Skin { get => Data.skin; set { Data.skin = value; MarkDirty(); } }
    public static int Item { get => Data.item; set { Data.item = value; MarkDirty(); } }
    public static bool IsCountryUnlocked { get => Data.is_country_unlocked; set { Data.is_country_unlocked = value; MarkDirty(); } }
    public static int Color { get => Data.color; set { Data.color = value; MarkDirty(); } }
    public static int Score { get => Data.score; set { Data.score = value; MarkDirty(); } }
    public static int LastRanking { get => Data.last_ranking; set { Data.last_ranking = value; MarkDirty(); } }
    public static string FIREBASE_UID { get => Data.fb_id; set { Data.fb_id = value ?? string.Empty; MarkDirty(); } }

    public static int GetSkinCnt(int skinID) => InRange(Data.skin_piece_cnt, skinID) ? Data.skin_piece_cnt[skinID] : 0;
    public static bool IsSkinFound(int skinID) => InRange(Data.skin_find, skinID) && Data.skin_find[skinID];
    public static bool IsSkinUnlocked(int skinID) => InRange(Data.skin_unlock, skinID) && Data.skin_unlock[skinID];

    public static void IncreaseSkinCnt(int skinID, int val)
    {
        if (skinID < 0) return;
        MarkDirty();
        Grow(ref Data.skin_piece_cnt, skinID);
        Data.skin_piece_cnt[skinID] = Math.Max(0, MathUtil.SaturatingAdd(Data.skin_piece_cnt[skinID], val));
    }

    public static void SetSkinFound(int skinID)
    {
        if (skinID < 0) return;
        MarkDirty();
        Grow(ref Data.skin_find, skinID);
        Data.skin_find[skinID] = true;
    }

    public static void SetSkinUnlocked(int skinID)
    {
        if (skinID < 0) return;
        MarkDirty();
        Grow(ref Data.skin_unlock, skinID);
        Data.skin_unlock[skinID] = true;
    }

    public static void SetSkinUnlockedAll()
    {
        Array.Fill(Data.skin_unlock, true);
        MarkDirty();
    }

    public static int GetBannerCount(int bannerID) => InRange(Data.banner_total_cnt, bannerID) ? Data.banner_total_cnt[bannerID] : 0;

    public static int GetDailyBannerCount(int bannerID)
    {
        if (!InRange(Data.banner_daily_cnt, bannerID) || !InRange(Data.banner_daily_time, bannerID)) return 0;
        RestartBannerDay(bannerID);
        return Data.banner_daily_cnt[bannerID];
    }

    public static void IncreaseBannerCount(int bannerID)
    {
        if (!InRange(Data.banner_total_cnt, bannerID) || !InRange(Data.banner_daily_cnt, bannerID) || !InRange(Data.banner_daily_time, bannerID)) return;
        Data.banner_total_cnt[bannerID]++;
        RestartBannerDay(bannerID);
        Data.banner_daily_cnt[bannerID]++;
        MarkDirty();
    }

    private static void RestartBannerDay(int bannerID)
    {
        int today = WallClock.Now.Day;
        if (Data.banner_daily_time[bannerID] == today) return;
        Data.banner_daily_cnt[bannerID] = 0;
        Data.banner_daily_time[bannerID] = today;
        MarkDirty();
    }

    private static bool InRange<T>(T[]? a, int i) => a is not null && i >= 0 && i < a.Length;

    private static void Grow<T>(ref T[] a, int index)
    {
        if (index >= a.Length) Array.Resize(ref a, index + 1);
    }
}
