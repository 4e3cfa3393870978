/*
 * Defines the plain data handed to the analytics handlers: typed name and value parameters with
 * builders for their lists, value structs for an ad failure and a paid impression, and the enums
 * and name lists that go with them. A caller fills a string, long or double group through Add and
 * passes on the list that ToList returns. The two structs are fixed once built and expose their
 * text through properties that turn null into empty text, so even a default struct can be read
 * without null checks.
 */
namespace Quillmark.Core.AnalyticsV2
{
    /// <summary>A named parameter of a custom event or a user property.</summary>
    public class CustomEventParam<T>
    {
        /// <summary>
        /// Name and Value must stay settable from outside, because CustomEventParamGroup.Add
        /// creates the object with new() and fills both in an initializer.
        /// </summary>
        public string Name = string.Empty;
        /// <summary>
        /// The default! only quiets the nullable warning: with a reference type for T the value is
        /// null until something sets it, while a long or double starts at 0.
        /// </summary>
        public T Value = default!;
    }

    public sealed class CustomEventStringParam : CustomEventParam<string>
    {
        /// <summary>
        /// Replaces the null that the base class leaves in Value. Text assigned later is stored as
        /// given, null included.
        /// </summary>
        public CustomEventStringParam() { Value = string.Empty; }
        public CustomEventStringParam(string name, string value) { Name = name; Value = value; }
    }

    public sealed class CustomEventLongParam : CustomEventParam<long>
    {
        public CustomEventLongParam() { }
        public CustomEventLongParam(string name, long value) { Name = name; Value = value; }
    }

    public sealed class CustomEventDoubleParam : CustomEventParam<double>
    {
        public CustomEventDoubleParam() { }
        public CustomEventDoubleParam(string name, double value) { Name = name; Value = value; }
    }

    /// <summary>Builds one parameter list; <see cref="ToList"/> hands out the live list, not a copy.</summary>
    public class CustomEventParamGroup<P, V> where P : CustomEventParam<V>, new()
    {
        /// <summary>
        /// The readonly field keeps one list instance for the life of the group; the contents still
        /// change with Add.
        /// </summary>
        protected readonly List<P> _list;

        public CustomEventParamGroup() => _list = new List<P>();

        /// <summary>
        /// Appends without looking for duplicates, so adding the same name twice leaves two entries
        /// in call order.
        /// </summary>
        public void Add(string name, V value) => _list.Add(new P { Name = name, Value = value });

        /// <summary>
        /// An Add after this call also shows up in a list already handed out, and a receiver that
        /// clears the list empties the group.
        /// </summary>
        public List<P> ToList() => _list;
    }

    /// <summary>
    /// Each closed form binds a parameter class to its matching value type, so callers need not
    /// repeat both type arguments.
    /// </summary>
    public sealed class CustomEventStringParamGroup : CustomEventParamGroup<CustomEventStringParam, string> { }
    public sealed class CustomEventLongParamGroup : CustomEventParamGroup<CustomEventLongParam, long> { }
    public sealed class CustomEventDoubleParamGroup : CustomEventParamGroup<CustomEventDoubleParam, double> { }

    /// <summary>Which SDK reported an ad failure.</summary>
    public enum EErrorFromType { Unknown = 0, MaxSdk = 1, Admob = 2 }

    /// <summary>One ad failure: the reporting SDK, its code (0 when none) and its text (empty when none).</summary>
    public readonly struct ErrorInfo
    {
        /// <summary>
        /// Nullable because default(ErrorInfo) bypasses the constructor and leaves null here;
        /// ErrorStr hides that from readers.
        /// </summary>
        private readonly string? _errorStr;

        public ErrorInfo(EErrorFromType errorFromType, int errorCode, string errorStr)
        {
            ErrorFromType = errorFromType;
            ErrorCode = errorCode;
            _errorStr = errorStr;
        }

        public EErrorFromType ErrorFromType { get; }
        public int ErrorCode { get; }
        public string ErrorStr => _errorStr ?? string.Empty;
    }

    /// <summary>One paid ad impression, revenue in US dollars.</summary>
    public readonly struct RevenuePaidInfo
    {
        /// <summary>
        /// Null when the struct is a default value or the caller passed null; the properties below
        /// return empty text in both cases.
        /// </summary>
        private readonly string? _networkName, _adUnitId, _placement, _networkPlacement;

        public RevenuePaidInfo(string networkName, string adUnitId, string placement, string networkPlacement, double revenue)
        {
            _networkName = networkName;
            _adUnitId = adUnitId;
            _placement = placement;
            _networkPlacement = networkPlacement;
            Revenue = revenue;
        }

        public string NetworkName => _networkName ?? string.Empty;
        public string AdUnitId => _adUnitId ?? string.Empty;
        public string Placement => _placement ?? string.Empty;
        public string NetworkPlacement => _networkPlacement ?? string.Empty;
        public double Revenue { get; }
    }

    /// <summary>The steps of the interstitial exposure path; each reached step is sent as a custom event by its name.</summary>
    public enum EInterstitialAdsFunnel
    {
        /// <summary>
        /// The explicit values run from 0 to 11 in path order, so a member's number does not depend
        /// on its position in the list.
        /// </summary>
        ADFN_ISC_S = 0,
        ADFN_ISC_1_CHECK = 1,
        ADFN_ISC_2_ON = 2,
        ADFN_ISC_3_LV = 3,
        ADFN_ISC_4_INTER = 4,
        ADFN_ISC_5_N_N = 5,
        ADFN_ISC_6_TRY = 6,
        ADFN_ISC_7_CALLBACK = 7,
        ADFN_ISC_8_ID = 8,
        ADFN_ISC_9_READY = 9,
        ADFN_ISC_10_CALL = 10,
        ADFN_ISC_E = 11,
    }

    public enum EThirdParty { Unknown = 0, GameAnalytics = 1, Firebase = 2 }
}

namespace Quillmark.Core
{
    /// <summary>Placement and item name lists shared with the ad layer.</summary>
    public static class AnalyticsString
    {
        public const string COIN = "coin";

        /// <summary>
        /// Members take their numbers from their position, so inserting one shifts those after it.
        /// The numbers also differ from AD_Placement: levelend is 3 here and 4 there, so convert
        /// between the two by name, not by cast.
        /// </summary>
        public enum FB_Placement
        {
            flag, shopcoin, shopopen_cool_, levelend, unlock_cool_, levelend_ad3x, skinshop, levelend_play, skinshop_cute, random_unlock, app_start,
        }

        public enum AD_Placement
        {
            none, flag, shopcoin, shopopen_cool_, levelend, unlock_cool_, treasurebox, colorchange, levelend_ad3x, shop_coin, shop_item_, shadow_open,
            undo, redo, skinshop, ThemePurchase, special_enter, magic_mid, magic_end, bonus_enter, jump_daily, ThemeUnlock, ThemeAdCo,
        }

        public enum ItemType { buy, reward, holiday_item }

        public enum ItemID { LevelEnd, RoundEnd, LevelendAd3x, LevelendAd, Shop, SkinShop, LevelendPlay, RandomUnlock, TreasureShop, BonusGame }
    }
}
