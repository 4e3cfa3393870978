/*
 * Turns ad lifecycle calls into Firebase Analytics events. An operation such as Load or
 * FailedToShow on a family's handler writes a trace line, then passes the family's event name and
 * an action to FirebaseHelper, which builds the parameters, has AnalyticsSender append the user
 * properties and logs the event. The sealed handlers supply the names and, where a family differs,
 * other actions or other tracing. The state kept between calls is the first-show flag, stored in
 * Prefs under the family's FirstKey. Tracing in the shared operations comes before the readiness
 * check, so a trace line does not prove that an event was sent.
 */
using Engine;
using Sdk.Analytics;

namespace Quillmark.Core.AnalyticsV2.Handlers;

/// <summary>
/// The member names are the event names Firebase receives, through ToString or nameof, so renaming
/// a member changes the reported event. The numbers are not sent by the handlers here.
/// </summary>
public enum EFirebaseEvent
{
    ad_interstitial = 0, ad_rewarded = 1, ad_banner = 2, ad_impression_invalid = 3, ad_native = 4, ad_openad = 5,
    level_start = 6, level_end = 7, tutorial_complete = 8, earn_virtual_currency = 9, spend_virtual_currency = 10,
}

/// <summary>
/// Parameter names are taken from these members with nameof, so a rename here changes the key that
/// reports are filtered by.
/// </summary>
public enum EFirebaseParamKey
{
    action = 0, placement = 1, is_first = 2, world_id = 3, stage_id = 4, stage_state = 5, fail = 6, success = 7, timespent = 8,
    virtual_currency_name = 9, item_name = 10, value = 11, fail_platform = 12, fail_code = 13,
}

/// <summary>
/// Sent as text in the "action" parameter of the ad events, so the spelling and the lower case are
/// part of the reported data.
/// </summary>
public enum EFirebaseAction
{
    load = 0, fail_load = 1, loaded = 2, prompt = 3, start = 4, fail_start = 5, show = 6, fail_show = 7, complete = 8,
    fail_complete = 9, click = 10, revenue_paid = 11,
}

/// <summary>Builds and logs the Firebase ad events; nothing is sent before Firebase reported ready.</summary>
public static class FirebaseHelper
{
    public const string AD_IMPRESSION = "ad_impression";

    /// <summary>
    /// A null placement becomes empty text, and the flag is sent as the integer 1 or 0. While
    /// Firebase is not ready the event is dropped rather than queued.
    /// </summary>
    public static void SendEvent(EFirebaseEvent eventName, EFirebaseAction action, string placement, bool isFirst)
    {
        if (!App.IsInitedFirebase) return;
        var ps = new List<Parameter>
        {
            new(nameof(EFirebaseParamKey.action), action.ToString()),
            new(nameof(EFirebaseParamKey.placement), placement ?? string.Empty),
            new(nameof(EFirebaseParamKey.is_first), isFirst ? 1L : 0L),
        };
        // The user properties must be appended before ToArray copies the list, or they would be
        // missing from the logged event.
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent(eventName.ToString(), ps.ToArray());
    }

    /// <summary>
    /// Failures carry the error's source and code in place of is_first. The error text in ErrorStr
    /// is not sent and appears only in the base handler's trace.
    /// </summary>
    public static void SendFailEvent(EFirebaseEvent eventName, EFirebaseAction action, string placement, ErrorInfo errorInfo)
    {
        if (!App.IsInitedFirebase) return;
        var ps = new List<Parameter>
        {
            new(nameof(EFirebaseParamKey.action), action.ToString()),
            new(nameof(EFirebaseParamKey.placement), placement ?? string.Empty),
            new(nameof(EFirebaseParamKey.fail_platform), errorInfo.ErrorFromType.ToString()),
            new(nameof(EFirebaseParamKey.fail_code), Inv.Str(errorInfo.ErrorCode)),
        };
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent(eventName.ToString(), ps.ToArray());
    }

    /// <summary>
    /// Paid impressions are logged under the shared name "ad_impression" whatever the ad family.
    /// The same amount goes out twice, as "value" and as "revenue", with the currency fixed to USD.
    /// </summary>
    public static void RevenuePaid(RevenuePaidInfo info)
    {
        if (!App.IsInitedFirebase) return;
        var ps = new List<Parameter>
        {
            new("ad_platform", AnalyticsSender.ADS_SDK_NAME),
            new("ad_source", info.NetworkName),
            new("ad_unit_name", info.AdUnitId),
            new("ad_format", info.NetworkPlacement),
            new("currency", "USD"),
            new("value", info.Revenue),
            new("revenue", info.Revenue),
        };
        AnalyticsSender.TryAppendUserPropertiesToFBParam(ps);
        AnalyticsServices.Firebase.LogEvent(AD_IMPRESSION, ps.ToArray());
    }

    /// <summary>
    /// Precondition: the caller has already checked App.IsInitedFirebase, as both handlers that
    /// call this do. The user properties are not added to this event.
    /// </summary>
    internal static void SendInvalidUnitIdEvent(RevenuePaidInfo info, string adType)
    {
        AnalyticsServices.Firebase.LogEvent(nameof(EFirebaseEvent.ad_impression_invalid),
            new Parameter("ad_platform", AnalyticsSender.ADS_SDK_NAME),
            new Parameter("ad_source", info.NetworkName),
            new Parameter("ad_unit_name", info.AdUnitId),
            new Parameter("ad_format", info.NetworkPlacement),
            new Parameter("ad_type", adType),
            new Parameter("currency", "USD"),
            new Parameter("value", info.Revenue),
            new Parameter("revenue", info.Revenue));
    }
}

/// <summary>
/// One ad family to Firebase: each operation becomes the family's event with an "action" and the
/// family's first-show flag, kept per install in a preference that reads 1 until the first show.
/// </summary>
public abstract class AdsEventHandler_FirebaseBase : IAdsEventHandler
{
    protected abstract EFirebaseEvent EventName { get; }
    /// <summary>
    /// Must differ between families, or one family's first show would clear another's flag.
    /// Changing a key on an existing install makes the flag read as first again.
    /// </summary>
    protected abstract string FirstKey { get; }
    /// <summary>
    /// Overriding this changes the action text sent by Show, while the trace label stays "Show" and
    /// a failed show still sends fail_show.
    /// </summary>
    protected virtual EFirebaseAction ShowAction => EFirebaseAction.show;
    protected virtual EFirebaseAction CompleteAction => EFirebaseAction.complete;

    /// <summary>
    /// Nothing is cached in the object: each read goes to Prefs, so two handler instances of one
    /// family see the same flag.
    /// </summary>
    private bool IsFirst
    {
        get => Prefs.GetInt(FirstKey, 1) == 1;
        set => Prefs.SetInt(FirstKey, value ? 1 : 0);
    }

    /// <summary>
    /// The trace methods are virtual so that a family can write its lines elsewhere or in another
    /// form without touching what is sent.
    /// </summary>
    protected virtual void TracePlacement(string op, string placement, bool isFirst) =>
        DebugLogger.Log(GetType().Name, op, string.Format("placement: {0},  isFirst: {1}", placement, Inv.Str(isFirst)));

    protected virtual void TraceFail(string op, string placement, ErrorInfo e) =>
        DebugLogger.Log(GetType().Name, op, string.Format("placement: {0},  {1}:{2}:{3}", placement, Inv.Str(e.ErrorCode), e.ErrorFromType, e.ErrorStr));

    protected virtual void TraceClick(string adUnitId) => DebugLogger.Log(GetType().Name, nameof(Click), "adUnitId: " + adUnitId);

    protected virtual void TraceRevenue(string op, string adUnitId, RevenuePaidInfo info) =>
        DebugLogger.Log(GetType().Name, op, string.Format("adUnitId: {0},  revenue: {1},  networkName: {2},  adUnitId: {3},  placement: {4}",
            adUnitId, Inv.Str(info.Revenue), info.NetworkName, info.AdUnitId, info.Placement));

    private void Send(string op, EFirebaseAction action, string placement)
    {
        // Read once, so that the trace line and the event carry the same flag.
        bool first = IsFirst;
        TracePlacement(op, placement, first);
        FirebaseHelper.SendEvent(EventName, action, placement, first);
    }

    private void Fail(string op, EFirebaseAction action, string placement, ErrorInfo e)
    {
        TraceFail(op, placement, e);
        FirebaseHelper.SendFailEvent(EventName, action, placement, e);
    }

    public void Load(string placement) => Send(nameof(Load), EFirebaseAction.load, placement);
    public void Loaded(string placement) => Send(nameof(Loaded), EFirebaseAction.loaded, placement);
    public void Prompt(string placement) => Send(nameof(Prompt), EFirebaseAction.prompt, placement);
    public void Start(string placement) => Send(nameof(Start), EFirebaseAction.start, placement);

    /// <summary>
    /// The event goes out before the flag is cleared, so the first show itself is sent with
    /// is_first 1; the other order would send 0. On a new install Load sends 1, Show sends 1, and
    /// the next Load sends 0. The flag is cleared even if the helper dropped the event.
    /// </summary>
    public void Show(string placement)
    {
        Send(nameof(Show), ShowAction, placement);
        IsFirst = false;
    }

    public void Complete(string placement) => Send(nameof(Complete), CompleteAction, placement);

    /// <summary>
    /// The ad unit id travels in the "placement" parameter here. A click that follows a Show finds
    /// the flag already cleared, so it sends is_first 0.
    /// </summary>
    public void Click(string adUnitId)
    {
        TraceClick(adUnitId);
        FirebaseHelper.SendEvent(EventName, EFirebaseAction.click, adUnitId, IsFirst);
    }

    public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), EFirebaseAction.fail_load, placement, errorInfo);
    public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), EFirebaseAction.fail_start, placement, errorInfo);
    public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), EFirebaseAction.fail_show, placement, errorInfo);
    public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), EFirebaseAction.fail_complete, placement, errorInfo);

    /// <summary>
    /// EventName plays no part here. The adUnitId argument is only traced, and the event takes its
    /// unit id from info.
    /// </summary>
    public void RevenuePaid(string adUnitId, RevenuePaidInfo info)
    {
        TraceRevenue(nameof(RevenuePaid), adUnitId, info);
        FirebaseHelper.RevenuePaid(info);
    }
}

public sealed class InterstitialEventHandler_Firebase : AdsEventHandler_FirebaseBase
{
    protected override EFirebaseEvent EventName => EFirebaseEvent.ad_interstitial;
    protected override string FirstKey => "av2_ieh_if";
    /// <summary>
    /// Show is reported with action "complete", so a query for "show" finds no events of this
    /// family.
    /// </summary>
    protected override EFirebaseAction ShowAction => EFirebaseAction.complete;

    /// <summary>
    /// The readiness check is made here because the helper's method has none, and it also
    /// suppresses the trace line.
    /// </summary>
    public void SendInvalidUnitIdEvent(RevenuePaidInfo info)
    {
        if (!App.IsInitedFirebase) return;
        TraceRevenue(nameof(SendInvalidUnitIdEvent), info.AdUnitId, info);
        FirebaseHelper.SendInvalidUnitIdEvent(info, "interstitial");
    }
}

public sealed class RewardedEventHandler_Firebase : AdsEventHandler_FirebaseBase
{
    protected override EFirebaseEvent EventName => EFirebaseEvent.ad_rewarded;
    protected override string FirstKey => "av2_reh_if";
    /// <summary>
    /// Complete is reported with action "click", the same text that Click sends. The two can be
    /// told apart by "placement", which holds the ad unit id for Click.
    /// </summary>
    protected override EFirebaseAction CompleteAction => EFirebaseAction.click;

    public void SendInvalidUnitIdEvent(RevenuePaidInfo info)
    {
        if (!App.IsInitedFirebase) return;
        TraceRevenue(nameof(SendInvalidUnitIdEvent), info.AdUnitId, info);
        // The ad_type text is "reward_video", which differs from the family's event name
        // "ad_rewarded".
        FirebaseHelper.SendInvalidUnitIdEvent(info, "reward_video");
    }
}

/// <summary>
/// Keeps the base actions, so Show sends "show" and Complete sends "complete".
/// </summary>
public sealed class BannerEventHandler_Firebase : AdsEventHandler_FirebaseBase
{
    protected override EFirebaseEvent EventName => EFirebaseEvent.ad_banner;
    protected override string FirstKey => "av2_beh_if";
}

public sealed class OpenAdEventHandler_Firebase : AdsEventHandler_FirebaseBase
{
    protected override EFirebaseEvent EventName => EFirebaseEvent.ad_openad;
    protected override string FirstKey => "av2_oaeh_if";
    protected override EFirebaseAction ShowAction => EFirebaseAction.complete;
}

/// <summary>The native-ad family to Firebase; its lines go to the engine log in every build.</summary>
public sealed class NativeAdEventHandler_Firebase : AdsEventHandler_FirebaseBase
{
    /// <summary>
    /// Leaves the bracket open for the operation name, so Load with placement "home" logs
    /// "[AnalyticsV2.NativeAdEventHandler_Firebase.Load] placement: home".
    /// </summary>
    private const string Prefix = "[AnalyticsV2.NativeAdEventHandler_Firebase.";

    protected override EFirebaseEvent EventName => EFirebaseEvent.ad_native;
    protected override string FirstKey => "av2_naeh_if";

    /// <summary>
    /// The first-show flag is left out of the line, but the event still carries it.
    /// </summary>
    protected override void TracePlacement(string op, string placement, bool isFirst) => Log.Info(Prefix + op + "] placement: " + placement);

    protected override void TraceFail(string op, string placement, ErrorInfo e) =>
        Log.Info(Prefix + op + "] " + string.Format("placement: {0},  errorFrom: {1},  errorCode: {2}", placement, e.ErrorFromType, Inv.Str(e.ErrorCode)));

    protected override void TraceClick(string adUnitId) => Log.Info(Prefix + "Click] adUnitId: " + adUnitId);

    protected override void TraceRevenue(string op, string adUnitId, RevenuePaidInfo info) => Log.Info(Prefix + op + "] placement: " + adUnitId);
}
