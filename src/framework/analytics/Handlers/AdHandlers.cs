/*
 * Turns the steps of an ad's life, from load to paid revenue, into reports for GameAnalytics,
 * Adjust and ByteBrew. Shared behaviour sits mostly in one base class per service, and the sealed
 * family classes supply the ad type or event name and override the operations that differ. The
 * SDKs are reached through AnalyticsServices. Two kinds of state carry over between calls: the set
 * of rewarded shows still open, and the impression counters in User that the Adjust handlers raise
 * and save. For rewarded videos on GameAnalytics, Show must precede the outcome call, or no show
 * is reported.
 */
using Engine;
using Sdk.Analytics;
using static Quillmark.Core.AnalyticsV2.AdjustEventSettings;

namespace Quillmark.Core.AnalyticsV2.Handlers;

/// <summary>The GameAnalytics no-ad reason of an ad failure.</summary>
public static class GameAnalyticHelper
{
    /// <summary>
    /// The code table applies to MAX codes alone, so a failure from Admob or an unknown source
    /// gives Unknown whatever its number is.
    /// </summary>
    public static GAAdError GetAdError(ErrorInfo info) =>
        info.ErrorFromType == EErrorFromType.MaxSdk ? _GetAdError_FromMax(info) : GAAdError.Unknown;

    /// <summary>
    /// Several codes can share one reason: 1022, 1023, 1036 and 1037 all become InvalidRequest. A
    /// code that is not listed, 0 included, falls through to Unknown instead of throwing.
    /// </summary>
    private static GAAdError _GetAdError_FromMax(ErrorInfo info) => info.ErrorCode switch
    {
        508 or 510 => GAAdError.InternalError,
        509 => GAAdError.NoFill,
        520 => GAAdError.Offline,
        524 or 526 => GAAdError.UnableToPrecache,
        1022 or 1023 or 1036 or 1037 => GAAdError.InvalidRequest,
        _ => GAAdError.Unknown,
    };
}

/// <summary>An ad family's own GameAnalytics ad events; the base sends nothing, each family picks its operations.</summary>
public abstract class AdsEventHandler_GameAnalyticsBase : IAdsEventHandler
{
    protected HashSet<string>? _adIdSet;

    /// <summary>
    /// Supplied by each family and attached to every ad event it sends, so the shared methods need
    /// no family checks.
    /// </summary>
    protected abstract GAAdType AdType { get; }

    /// <summary>
    /// Looked up on each use and not stored, so a handler can be constructed without touching the
    /// service.
    /// </summary>
    protected IGameAnalytics GA => AnalyticsServices.GameAnalytics;

    /// <summary>
    /// GetType() gives the concrete class, so a line written by this base still names the family,
    /// for example BannerEventHandler_GameAnalytics.
    /// </summary>
    protected void Trace(string op, string text) => DebugLogger.Log(GetType().Name, op, text);

    /// <summary>
    /// A null placement goes out as empty text. Click uses the same path but passes an ad unit id
    /// in the placement position.
    /// </summary>
    protected void SendAd(GAAdAction action, string placement) => GA.NewAdEvent(action, AdType, AnalyticsSender.ADS_SDK_NAME, placement ?? string.Empty);

    /// <summary>
    /// Every failure sent from here has the action FailedShow, whichever operation failed; the
    /// operation name, raw code and error text appear only in the trace. A MaxSdk failure with code
    /// 509, for example, is sent with the reason NoFill.
    /// </summary>
    protected void SendFail(string op, string placement, ErrorInfo e)
    {
        Trace(op, string.Format("placement: {0},  {1}:{2}:{3}", placement, Inv.Str(e.ErrorCode), e.ErrorFromType, e.ErrorStr));
        GA.NewAdEvent(GAAdAction.FailedShow, AdType, AnalyticsSender.ADS_SDK_NAME, placement ?? string.Empty, GameAnalyticHelper.GetAdError(e));
    }

    /// <summary>
    /// Load, Prompt, Start, Complete and FailedToComplete stay silent until a family overrides
    /// them; Loaded, Show, Click and the other failures are sent by this base.
    /// </summary>
    public virtual void Load(string placement) { }
    public virtual void Prompt(string placement) { }
    public virtual void Start(string placement) { }

    public virtual void Loaded(string placement)
    {
        Trace(nameof(Loaded), "placement: " + placement);
        SendAd(GAAdAction.Loaded, placement);
    }

    public virtual void Show(string placement)
    {
        Trace(nameof(Show), "placement: " + placement);
        SendAd(GAAdAction.Show, placement);
    }

    public virtual void Complete(string placement) { }

    /// <summary>
    /// The event carries the ad unit id, not a placement, so clicks cannot be matched to shows by
    /// that field.
    /// </summary>
    public virtual void Click(string adUnitId)
    {
        Trace(nameof(Click), "adUnitId: " + adUnitId);
        SendAd(GAAdAction.Clicked, adUnitId);
    }

    public virtual void FailedToLoad(string placement, ErrorInfo errorInfo) => SendFail(nameof(FailedToLoad), placement, errorInfo);
    public virtual void FailedToStart(string placement, ErrorInfo errorInfo) => SendFail(nameof(FailedToStart), placement, errorInfo);
    public virtual void FailedToShow(string placement, ErrorInfo errorInfo) => SendFail(nameof(FailedToShow), placement, errorInfo);
    public virtual void FailedToComplete(string placement, ErrorInfo errorInfo) { }

    /// <summary>
    /// Traces the unit id only; no revenue is passed to GameAnalytics here.
    /// </summary>
    public virtual void RevenuePaid(string adUnitId, RevenuePaidInfo info) => Trace(nameof(RevenuePaid), "adUnitId: " + adUnitId);
}

public sealed class InterstitialEventHandler_GameAnalytics : AdsEventHandler_GameAnalyticsBase
{
    protected override GAAdType AdType => GAAdType.Interstitial;
}

/// <summary>
/// Rewarded videos to GameAnalytics. The show is timed: the timer keyed by the placement starts when
/// the video is shown and stops when its outcome arrives, and the show is reported then with the time
/// the video was up (a timer stopped at once would always report 0).
/// </summary>
public sealed class RewardedEventHandler_GameAnalytics : AdsEventHandler_GameAnalyticsBase
{
    /// <summary>
    /// Holds the placements whose show has begun and has no outcome yet. Ordinal comparison keeps
    /// names that differ only in case apart.
    /// </summary>
    private readonly HashSet<string> _timed = new(StringComparer.Ordinal);

    protected override GAAdType AdType => GAAdType.RewardedVideo;

    /// <summary>
    /// Does not call the base, which would send the Show event at once; EndShow sends it later with
    /// the duration. A repeated Show for a placement still open adds no second entry but calls
    /// StartTimer again.
    /// </summary>
    public override void Show(string placement)
    {
        string key = placement ?? string.Empty;
        Trace(nameof(Show), "placement: " + key);
        _timed.Add(key);
        GA.StartTimer(key);
    }

    /// <summary>Reports the open show of the placement, if any, with its duration.</summary>
    private void EndShow(string placement)
    {
        // Must be normalised exactly as in Show, so that a null placement finds the entry and the
        // timer stored under empty text.
        string key = placement ?? string.Empty;
        // Remove returns false when no show is open. An outcome without a Show therefore never
        // reaches StopTimer, and a second outcome does not report the same show again.
        if (!_timed.Remove(key)) return;
        long duration = GA.StopTimer(key);
        GA.NewAdEvent(GAAdAction.Show, AdType, AnalyticsSender.ADS_SDK_NAME, key, duration);
    }

    public override void Complete(string placement)
    {
        Trace(nameof(Complete), "placement: " + placement);
        // Runs before the reward event so that Show precedes RewardReceived. The reward is sent
        // even when no show was open.
        EndShow(placement);
        SendAd(GAAdAction.RewardReceived, placement);
    }

    public override void FailedToShow(string placement, ErrorInfo errorInfo)
    {
        // If the placement was being timed, this sends Show with its duration before the
        // FailedShow event. Without it the placement would stay in the set and a later outcome
        // would report a stale show.
        EndShow(placement);
        base.FailedToShow(placement, errorInfo);
    }

    /// <summary>
    /// The base ignores this operation, so the failure is sent directly through SendFail after the
    /// open show is closed.
    /// </summary>
    public override void FailedToComplete(string placement, ErrorInfo errorInfo)
    {
        EndShow(placement);
        SendFail(nameof(FailedToComplete), placement, errorInfo);
    }

    /// <summary>
    /// The empty override stops both the trace and the Clicked event of the base for rewarded
    /// videos.
    /// </summary>
    public override void Click(string adUnitId) { }
}

public sealed class BannerEventHandler_GameAnalytics : AdsEventHandler_GameAnalyticsBase
{
    protected override GAAdType AdType => GAAdType.Banner;
    /// <summary>
    /// Suppresses the base's Show event and trace; Loaded, Click and the load, start and show
    /// failures are still sent for banners.
    /// </summary>
    public override void Show(string placement) { }
}

/// <summary>Native ads become GameAnalytics design events "NativeAd:operation:argument"; lines go to the log in every build.</summary>
public sealed class NativeAdEventHandler_GameAnalytics : IAdsEventHandler
{
    private static void Line(string op, string text) => Log.Info("[AnalyticsV2.NativeAdEventHandler_GameAnalytics." + op + "] " + text);

    /// <summary>
    /// Show at the placement flag gives "NativeAd:Show:flag". A null argument leaves the last part
    /// empty, and a colon inside the argument would add another part.
    /// </summary>
    private static void Design(string op, string arg) => AnalyticsServices.GameAnalytics.NewDesignEvent("NativeAd:" + op + ":" + arg);

    private static void Plain(string op, string placement)
    {
        Line(op, "placement: " + placement);
        Design(op, placement);
    }

    /// <summary>
    /// The error source and code reach only the log. In the design event a failure is recognisable
    /// by its operation name alone, as in "NativeAd:FailedToLoad:flag".
    /// </summary>
    private static void Fail(string op, string placement, ErrorInfo e)
    {
        Line(op, string.Format("placement: {0},  errorFrom: {1},  errorCode: {2}", placement, e.ErrorFromType, Inv.Str(e.ErrorCode)));
        Design(op, placement);
    }

    public void Load(string placement) => Plain(nameof(Load), placement);
    public void Loaded(string placement) => Plain(nameof(Loaded), placement);
    public void Prompt(string placement) => Plain(nameof(Prompt), placement);
    public void Start(string placement) => Plain(nameof(Start), placement);
    public void Show(string placement) => Plain(nameof(Show), placement);
    public void Complete(string placement) => Plain(nameof(Complete), placement);

    /// <summary>
    /// The third part of the event is the ad unit id here, where most other operations put the
    /// placement.
    /// </summary>
    public void Click(string adUnitId)
    {
        Line(nameof(Click), "adUnitId: " + adUnitId);
        Design(nameof(Click), adUnitId);
    }

    public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), placement, errorInfo);
    public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), placement, errorInfo);
    public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), placement, errorInfo);
    public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), placement, errorInfo);
    /// <summary>
    /// Sends the ad unit id as the argument; the amount and network details in info are neither
    /// logged nor sent.
    /// </summary>
    public void RevenuePaid(string adUnitId, RevenuePaidInfo info) => Plain(nameof(RevenuePaid), adUnitId);
}

/// <summary>Ad revenue to Adjust; the interstitial and rewarded families also count impressions toward the milestones.</summary>
public abstract class AdsEventHandler_AdjustBase : IAdsEventHandler
{
    protected void Trace(string op, string text) => DebugLogger.Log(GetType().Name, op, text);

    /// <summary>
    /// The operations start out empty, so a family reports revenue alone unless it overrides one of
    /// them.
    /// </summary>
    public virtual void Load(string placement) { }
    public virtual void FailedToLoad(string placement, ErrorInfo errorInfo) { }
    public virtual void Loaded(string placement) { }
    public virtual void Prompt(string placement) { }
    public virtual void Start(string placement) { }
    public virtual void FailedToStart(string placement, ErrorInfo errorInfo) { }
    public virtual void Show(string placement) { }
    public virtual void FailedToShow(string placement, ErrorInfo errorInfo) { }
    public virtual void Complete(string placement) { }
    public virtual void FailedToComplete(string placement, ErrorInfo errorInfo) { }
    public virtual void Click(string adUnitId) { }

    public virtual void RevenuePaid(string adUnitId, RevenuePaidInfo info)
    {
        Trace(nameof(RevenuePaid), string.Format("adUnitId: {0},  revenue: {1},  networkName: {2},  adUnitId: {3},  placement: {4}",
            adUnitId, Inv.Str(info.Revenue), info.NetworkName, info.AdUnitId, info.Placement));
        // The source string names AppLovin MAX for every family. The text read from info is never
        // null, so missing details are set as empty text.
        var revenue = new AdjustAdRevenue("applovin_max_sdk")
        {
            AdRevenueNetwork = info.NetworkName,
            AdRevenueUnit = info.AdUnitId,
            AdRevenuePlacement = info.Placement,
        };
        // The amount is passed on without conversion or a range check, so it must already be in US
        // dollars.
        revenue.SetRevenue(info.Revenue, "USD");
        AnalyticsServices.Adjust.TrackAdRevenue(revenue);
    }

    /// <summary>Counts one shown impression in the user record, saves it, then looks up the total and the family's milestone.</summary>
    protected void CountImpression(string placement, ESpecificValueStyle ownStyle, Func<int> raiseOwn)
    {
        // The trace says Show because the family overrides of Show are what call this method.
        Trace(nameof(Show), "placement: " + placement);
        User.AdImpressionCount += 1;
        // The delegate raises the family's own counter and returns the new value, since a +=
        // expression yields the result it assigned.
        int own = raiseOwn();
        // One save after both increments stores them together, and it comes before the events so
        // the counts do not depend on sending.
        User.Save();
        // One show can send two events. If it is the 10th impression overall and the 4th of its
        // family, 10 is looked up under AdImpression_All and 4 under the family's style.
        TrySendImpressionEvent(ESpecificValueStyle.AdImpression_All, User.AdImpressionCount);
        TrySendImpressionEvent(ownStyle, own);
    }

    protected void TrySendImpressionEvent(ESpecificValueStyle valueStyle, int value)
    {
        // No trace or event follows unless the settings give a non-empty token for this style and
        // count, so a call may do nothing.
        if (!Instance.TryGetSpecificEventToken(valueStyle, ESpecificActionStyle.Allways, value, out string token) || string.IsNullOrEmpty(token)) return;
        Trace(nameof(TrySendImpressionEvent), string.Format("valueStyle: {0},  value: {1}", valueStyle, Inv.Str(value)));
        AnalyticsServices.Adjust.TrackEvent(new AdjustEvent(token));
    }
}

public sealed class InterstitialEventHandler_Adjust : AdsEventHandler_AdjustBase
{
    /// <summary>
    /// Adds a trace line only; nothing goes to Adjust at this step.
    /// </summary>
    public override void Start(string placement) => Trace(nameof(Start), "placement: " + placement);

    public override void Show(string placement) =>
        CountImpression(placement, ESpecificValueStyle.AdImpression_Interstitial, () => User.IsImpressionCount += 1);
}

public sealed class RewardedEventHandler_Adjust : AdsEventHandler_AdjustBase
{
    /// <summary>
    /// Counting happens at Show, so a video that is shown but never completed still counts.
    /// </summary>
    public override void Show(string placement) =>
        CountImpression(placement, ESpecificValueStyle.AdImpression_RewardedVideo, () => User.RvImpressionCount += 1);
}

/// <summary>
/// Uses the base unchanged: banner revenue is reported, but banner shows do not raise
/// User.AdImpressionCount.
/// </summary>
public sealed class BannerEventHandler_Adjust : AdsEventHandler_AdjustBase { }

/// <summary>Every ad operation as one ByteBrew custom event named after the family; some also as ByteBrew ad events.</summary>
public abstract class AdsEventHandler_ByteBrewBase : IAdsEventHandler
{
    /// <summary>
    /// One name covers all operations of a family; the "action" entry of each event tells them
    /// apart.
    /// </summary>
    protected abstract string EventName { get; }

    protected IByteBrew BB => AnalyticsServices.ByteBrew;

    /// <summary>
    /// A Loaded call for an interstitial at flag becomes "ad_is" with action Loaded and placement
    /// flag. Null placements are replaced so the dictionary holds no null value.
    /// </summary>
    private void Plain(string op, string placement) =>
        BB.NewCustomEvent(EventName, new Dictionary<string, string> { ["action"] = op, ["placement"] = placement ?? string.Empty });

    /// <summary>
    /// Adds the failure's source, code and text to the plain entries; for a MAX failure error_type
    /// is "MaxSdk", the enum member's name.
    /// </summary>
    private void Fail(string op, string placement, ErrorInfo e) =>
        BB.NewCustomEvent(EventName, new Dictionary<string, string>
        {
            ["action"] = op,
            ["placement"] = placement ?? string.Empty,
            ["error_type"] = e.ErrorFromType.ToString(),
            ["error_code"] = Inv.Str(e.ErrorCode),
            ["error_str"] = e.ErrorStr,
        });

    /// <summary>
    /// These are virtual so that a family can add a ByteBrew ad event; clicks, failures and revenue
    /// are not, and behave alike for every family.
    /// </summary>
    public virtual void Load(string placement) => Plain(nameof(Load), placement);
    public virtual void Loaded(string placement) => Plain(nameof(Loaded), placement);
    public virtual void Prompt(string placement) => Plain(nameof(Prompt), placement);
    public virtual void Start(string placement) => Plain(nameof(Start), placement);
    public virtual void Show(string placement) => Plain(nameof(Show), placement);
    public virtual void Complete(string placement) => Plain(nameof(Complete), placement);

    /// <summary>
    /// Sends "unit_id" in place of "placement", since a click brings no placement.
    /// </summary>
    public void Click(string adUnitId) =>
        BB.NewCustomEvent(EventName, new Dictionary<string, string> { ["action"] = nameof(Click), ["unit_id"] = adUnitId ?? string.Empty });

    public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), placement, errorInfo);
    public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), placement, errorInfo);
    public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), placement, errorInfo);
    public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), placement, errorInfo);

    /// <summary>
    /// The unit id comes from the argument and not from info.AdUnitId. Revenue is turned into text
    /// because the dictionary takes only strings.
    /// </summary>
    public void RevenuePaid(string adUnitId, RevenuePaidInfo info) =>
        BB.NewCustomEvent(EventName, new Dictionary<string, string>
        {
            ["action"] = nameof(RevenuePaid),
            ["unit_id"] = adUnitId ?? string.Empty,
            ["placement"] = info.Placement,
            ["network_name"] = info.NetworkName,
            ["network_placement"] = info.NetworkPlacement,
            ["revenue"] = Inv.Str(info.Revenue),
        });
}

public sealed class InterstitialEventHandler_ByteBrew : AdsEventHandler_ByteBrewBase
{
    protected override string EventName => "ad_is";

    /// <summary>
    /// Sends the ad event and then, through the base, the custom event; dropping the base call
    /// would lose Show from "ad_is".
    /// </summary>
    public override void Show(string placement)
    {
        string p = placement ?? string.Empty;
        BB.TrackAdEvent(ByteBrewAdTypes.Interstitial, p);
        base.Show(p);
    }
}

public sealed class RewardedEventHandler_ByteBrew : AdsEventHandler_ByteBrewBase
{
    protected override string EventName => "ad_rv";

    /// <summary>
    /// The Reward ad event is tied to completion, so an unfinished video sends only its custom
    /// events.
    /// </summary>
    public override void Complete(string placement)
    {
        string p = placement ?? string.Empty;
        BB.TrackAdEvent(ByteBrewAdTypes.Reward, p);
        base.Complete(p);
    }
}

/// <summary>
/// Sends custom events only; no banner operation calls TrackAdEvent.
/// </summary>
public sealed class BannerEventHandler_ByteBrew : AdsEventHandler_ByteBrewBase
{
    protected override string EventName => "ad_bn";
}

public sealed class OpenAdEventHandler_ByteBrew : AdsEventHandler_ByteBrewBase
{
    protected override string EventName => "ad_op";

    public override void Show(string placement)
    {
        string p = placement ?? string.Empty;
        // Open ads are tracked under the Interstitial ad type, so only the custom event name
        // "ad_op" separates them from interstitials.
        BB.TrackAdEvent(ByteBrewAdTypes.Interstitial, p);
        base.Show(p);
    }
}
