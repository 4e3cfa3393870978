/*
 * Holds the app-wide state of analytics and hands out the event delegators. A family getter calls
 * Ready, which runs Init on first use and retries a first-open event still waiting for Adjust,
 * then returns its slot. Init loads the settings before it builds the delegators, because the
 * stage family reads them while registering its handlers. User properties sit in three typed
 * dictionaries that can be changed and read without starting analytics. Prefs carries the
 * first-open mark and the install's version from one run to the next.
 */
using Engine;
using Quillmark.Core.AnalyticsV2.Delegator;
using Sdk.Analytics;

namespace Quillmark.Core.AnalyticsV2;

/// <summary>
/// The single entry point of analytics. The first use (the start-up step or any family getter) loads
/// the settings, builds one delegator per event family, starts GameAnalytics, sends the Adjust
/// first-open event once per install and tags the install as new or old.
/// </summary>
public static class AnalyticsSender
{
    public const string ADS_SDK_NAME = "applovin";
    /// <summary>
    /// Despite the name, TagInstall does not overwrite this key once the app version differs from
    /// the stored one, so it keeps the older version.
    /// </summary>
    public const string PREFS_KEY_CURRENT_VERSION = "C_V";

    private static StageEventDelegator? _stageEventDelegator;
    private static OpenAdEventDelegator? _openAdEventDelegator;
    private static InterstitialEventDelegator? _interstitialEventDelegator;
    private static RewardedEventDelegator? _rewardedEventDelegator;
    private static BannerEventDelegator? _bannerEventDelegator;
    private static NativeAdEventDelegator? _nativeAdEventDelegator;
    private static ResourceEventDelegator? _resourceEventDelegator;
    private static FunnelEventDelegator? _funnelEventDelegator;
    private static CustomEventDelegator? _customEventDelegator;
    private static DesignEventDelegator? _designEventDelegator;
    private static MobileNotificationEventDelegate? _mobileNotificationEventDelegate;

    private static AnalyticsV2Settings? _settings;
    /// <summary>
    /// Set before the load is attempted, so a missing asset is looked up and reported once even if
    /// Init has to run again.
    /// </summary>
    private static bool _settingsLoadTried;
    /// <summary>
    /// True while a first-open token exists, is not marked sent and Adjust has not started.
    /// </summary>
    private static bool _firstOpenPending;

    /// <summary>
    /// One dictionary per value type, so the same key may live in all three at once. Keys compare
    /// by ordinal, so "Level" and "level" are two properties.
    /// </summary>
    private static readonly Dictionary<string, CustomEventStringParam> _userPropertySet_String = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, CustomEventLongParam> _userPropertySet_Long = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, CustomEventDoubleParam> _userPropertySet_Double = new(StringComparer.Ordinal);

    /// <summary>
    /// Set as the last step of Init. If a step throws, it stays false and the next getter runs the
    /// start-up again.
    /// </summary>
    public static bool IsInited { get; private set; }

    /// <summary>The loaded settings asset, or null when it is missing. Does not start analytics.</summary>
    public static AnalyticsV2Settings? Settings => _settings;

    /// <summary>
    /// The null-forgiving marks in these getters hold because Ready returns only after a completed
    /// Init has filled every slot; if Init throws, the getter throws too.
    /// </summary>
    public static StageEventDelegator StageEvent { get { Ready(); return _stageEventDelegator!; } }
    public static OpenAdEventDelegator AdsAppOpen { get { Ready(); return _openAdEventDelegator!; } }
    public static InterstitialEventDelegator AdsInterstitialEvent { get { Ready(); return _interstitialEventDelegator!; } }
    public static RewardedEventDelegator AdsRewardedVideoEvent { get { Ready(); return _rewardedEventDelegator!; } }
    public static BannerEventDelegator AdsBannerEvent { get { Ready(); return _bannerEventDelegator!; } }
    public static NativeAdEventDelegator NativeAdEvent { get { Ready(); return _nativeAdEventDelegator!; } }
    public static ResourceEventDelegator ResourceEvent { get { Ready(); return _resourceEventDelegator!; } }
    public static FunnelEventDelegator FunnelEvent { get { Ready(); return _funnelEventDelegator!; } }
    public static CustomEventDelegator CustomEvent { get { Ready(); return _customEventDelegator!; } }
    public static DesignEventDelegator DesignEvent { get { Ready(); return _designEventDelegator!; } }
    public static MobileNotificationEventDelegate MobileNotificationEvent { get { Ready(); return _mobileNotificationEventDelegate!; } }

    private static void Ready()
    {
        // Returns at once when analytics is already started, so the check below is what retries on
        // later getters. A direct call to Init after the start does not retry.
        Init();
        if (_firstOpenPending) SendFirstOpenEvent();
    }

    public static void Init()
    {
        if (IsInited) return;
        LoadSettings();
        Rebuild(ref _stageEventDelegator);
        Rebuild(ref _openAdEventDelegator);
        Rebuild(ref _interstitialEventDelegator);
        Rebuild(ref _rewardedEventDelegator);
        Rebuild(ref _bannerEventDelegator);
        Rebuild(ref _nativeAdEventDelegator);
        Rebuild(ref _resourceEventDelegator);
        Rebuild(ref _funnelEventDelegator);
        Rebuild(ref _customEventDelegator);
        Rebuild(ref _designEventDelegator);
        Rebuild(ref _mobileNotificationEventDelegate);
        StartGameAnalytics();
        SendFirstOpenEvent();
        TagInstall();
        IsInited = true;
    }

    private static void LoadSettings()
    {
        // Settings are already present here when ResetForNewRun supplied them or when an earlier
        // Init threw after loading.
        if (_settings is not null)
        {
            Log.Info("<color=#ff8855>[AnalyticsV2.Sender.LoadSettings]</color> already loaded.");
            return;
        }
        if (_settingsLoadTried) return;
        _settingsLoadTried = true;
        _settings = Resources.Load<AnalyticsV2Settings>(AnalyticsV2Settings.RESOURCE_PATH);
        if (_settings is null) Log.Error("[AnalyticsV2.Sender.LoadSettings] 셋팅 파일을 로드하지 못했습니다.");
        else Log.Info("<color=#ff8855>[AnalyticsV2.Sender.LoadSettings]</color> 셋팅 파일 로드에 성공했습니다.");
    }

    /// <summary>
    /// Releases the old delegator, if any, before replacing it; a slot can be filled already when
    /// an earlier Init threw partway. The ref parameter lets one method write each static field.
    /// </summary>
    private static void Rebuild<T>(ref T? slot) where T : class, IEventDelegator, new()
    {
        slot?.Release();
        slot = new T();
        slot.Init();
    }

    private static void StartGameAnalytics()
    {
        IGameAnalytics ga = AnalyticsServices.GameAnalytics;
        // Written before Initialize so that the client starts with the build-number setting in
        // place.
        ga.SettingsUseAppBuildNumber = true;
        ga.Initialize();
        ga.SubscribeMaxImpressions();
    }

    /// <summary>
    /// Tracks the first-open event once per install. It is marked sent only when Adjust has started and
    /// so can take it; until then it stays pending and every later use of analytics tries again.
    /// </summary>
    private static void SendFirstOpenEvent()
    {
        // Cleared first, so the two early returns below end the retries: without a token, or with
        // one already marked sent, later getters skip this method.
        _firstOpenPending = false;
        if (!AdjustEventSettings.Instance.TryGetFirstOpenEventToken(AdjustEventSettings.EFirstOpenStyle.App, out string token) || string.IsNullOrEmpty(token)) return;
        // The token itself is the Prefs key, so a changed token counts as not yet sent, even on an
        // install that sent the old one.
        if (IsSendedEvent(token)) return;
        IAdjust adjust = AnalyticsServices.Adjust;
        if (!adjust.IsStarted)
        {
            _firstOpenPending = true;
            return;
        }
        // Marked before tracking, so an exception from TrackEvent cannot lead to the same event
        // being sent twice.
        SetSendedEvent(token);
        DebugLogger.Log("Sender", nameof(SendFirstOpenEvent), "token: " + token);
        adjust.TrackEvent(new AdjustEvent(token));
    }

    private static void TagInstall()
    {
        string version = Application.Version;
        IGameAnalytics ga = AnalyticsServices.GameAnalytics;
        // The running version is also the default, so an install with nothing stored compares
        // equal and is NEW. For example, the first run on 1.0 stores 1.0, and further starts on
        // 1.0 stay NEW. After an update to 1.1 the stored 1.0 differs, which gives OLD, and it is
        // left in place so that later 1.1 starts are OLD as well.
        if (Prefs.GetString(PREFS_KEY_CURRENT_VERSION, version) == version)
        {
            ga.SetCustomDimension01("NEW");
            Prefs.SetString(PREFS_KEY_CURRENT_VERSION, version);
        }
        else ga.SetCustomDimension01("OLD");
    }

    /// <summary>
    /// Only a stored 1 counts as sent; a missing key reads as 0. The name goes to Prefs without a
    /// prefix, so it must not equal another key in use there, such as C_V.
    /// </summary>
    public static bool IsSendedEvent(string eventName) => Prefs.GetInt(eventName, 0) == 1;

    public static void SetSendedEvent(string eventName) => Prefs.SetInt(eventName, 1);

    /// <summary>Pauses (true) or resumes (false) the GameAnalytics timer named by the placement.</summary>
    public static void Pause(bool pauseStatus, string placement)
    {
        if (pauseStatus) AnalyticsServices.GameAnalytics.PauseTimer(placement);
        else AnalyticsServices.GameAnalytics.ResumeTimer(placement);
    }

    /// <summary>
    /// The argument's type picks the dictionary: an int goes to the long one, a float to the double
    /// one. Adding a key again replaces the value in that dictionary only, and a null key throws.
    /// </summary>
    public static void AddUserProperty(string key, string value) => _userPropertySet_String[key] = new CustomEventStringParam(key, value);
    public static void AddUserProperty(string key, long value) => _userPropertySet_Long[key] = new CustomEventLongParam(key, value);
    public static void AddUserProperty(string key, double value) => _userPropertySet_Double[key] = new CustomEventDoubleParam(key, value);

    /// <summary>
    /// The value is ignored; its type only selects the overload. Removing "level" with 0 takes out
    /// the integer and leaves a text or real of that name. An absent key changes nothing.
    /// </summary>
    public static void RemoveUserProperty(string key, string value) => _userPropertySet_String.Remove(key);
    public static void RemoveUserProperty(string key, long value) => _userPropertySet_Long.Remove(key);
    public static void RemoveUserProperty(string key, double value) => _userPropertySet_Double.Remove(key);

    /// <summary>Appends the user properties as Firebase parameters: texts, then integers, then reals.</summary>
    public static void TryAppendUserPropertiesToFBParam(List<Parameter> parameters)
    {
        // A key held in two dictionaries is added twice, because a list has no keys to overwrite.
        foreach (CustomEventStringParam p in _userPropertySet_String.Values) parameters.Add(new Parameter(p.Name, p.Value ?? string.Empty));
        foreach (CustomEventLongParam p in _userPropertySet_Long.Values) parameters.Add(new Parameter(p.Name, p.Value));
        foreach (CustomEventDoubleParam p in _userPropertySet_Double.Values) parameters.Add(new Parameter(p.Name, p.Value));
    }

    /// <summary>Writes the user properties into a text map: reals, then integers, then texts, so a text wins a shared key.</summary>
    public static void TryAppendUserPropertiesTo(Dictionary<string, string> map)
    {
        // Each write replaces what the map holds under that name, including entries the caller put
        // there. With "level" stored as 5 and as the text "five", the map first gets "5" and ends
        // with "five".
        foreach (CustomEventDoubleParam p in _userPropertySet_Double.Values) map[p.Name] = Inv.Str(p.Value);
        foreach (CustomEventLongParam p in _userPropertySet_Long.Values) map[p.Name] = Inv.Str(p.Value);
        foreach (CustomEventStringParam p in _userPropertySet_String.Values) map[p.Name] = p.Value ?? string.Empty;
    }

    /// <summary>Back to the state before the first use (tests, a new run): delegators dropped, settings forgotten, properties cleared.</summary>
    internal static void ResetForNewRun(AnalyticsV2Settings? settings = null, bool settingsGiven = false)
    {
        IsInited = false;
        _firstOpenPending = false;
        // Passing null with settingsGiven true imitates a missing asset: LoadSettings sees the
        // load as tried and leaves the settings null. With both defaults the next Init loads the
        // asset again.
        _settings = settings;
        _settingsLoadTried = settingsGiven;
        // The slots are emptied without calling Release. Prefs is not touched either, so the
        // first-open mark and the stored version outlive the reset.
        _stageEventDelegator = null; _openAdEventDelegator = null; _interstitialEventDelegator = null; _rewardedEventDelegator = null;
        _bannerEventDelegator = null; _nativeAdEventDelegator = null; _resourceEventDelegator = null; _funnelEventDelegator = null;
        _customEventDelegator = null; _designEventDelegator = null; _mobileNotificationEventDelegate = null;
        _userPropertySet_String.Clear();
        _userPropertySet_Long.Clear();
        _userPropertySet_Double.Clear();
    }
}
