/*
 * Implements the analytics handler interfaces by formatting the arguments of each call and writing
 * them to the log with Log.Info. The ad families share one base that does all the formatting, and
 * each sealed class adds only its family name for the tag. The stage, custom, funnel, design,
 * resource and notification handlers stand alone, each with its own line layout. No handler keeps
 * state, so calls may come in any order and each one gives a single log entry.
 */
using Engine;

namespace Quillmark.Core.AnalyticsV2.Handlers;

/// <summary>Writes every ad event of one family to the log and sends nothing; kept for trying a family out by hand.</summary>
public abstract class AdsEventHandler_DummyBase : IAdsEventHandler
{
    /// <summary>
    /// Becomes part of the tag on every line, for example "[AnalyticsV2.Banner.Show]", which is how
    /// the families are told apart in the log.
    /// </summary>
    protected abstract string Family { get; }

    /// <summary>
    /// The colour markup closes before the text, so only the tag is coloured.
    /// </summary>
    private void Line(string op, string text) => Log.Info("<color=#88ff55>[AnalyticsV2." + Family + "." + op + "]</color> " + text);
    /// <summary>
    /// A failure with code 509 from MaxSdk and the text "no ad" ends in "509:MaxSdk:no ad". A
    /// default ErrorInfo ends in "0:Unknown:" because its text reads as empty.
    /// </summary>
    private void Fail(string op, string placement, ErrorInfo e) =>
        Line(op, string.Format("placement: {0},  {1}:{2}:{3}", placement, e.ErrorCode, e.ErrorFromType, e.ErrorStr));

    public void Load(string placement) => Line(nameof(Load), "placement: " + placement);
    public void FailedToLoad(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToLoad), placement, errorInfo);
    public void Loaded(string placement) => Line(nameof(Loaded), "placement: " + placement);
    public void Prompt(string placement) => Line(nameof(Prompt), "placement: " + placement);
    public void Start(string placement) => Line(nameof(Start), "placement: " + placement);
    public void FailedToStart(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToStart), placement, errorInfo);
    public void Show(string placement) => Line(nameof(Show), "placement: " + placement);
    public void FailedToShow(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToShow), placement, errorInfo);
    public void Complete(string placement) => Line(nameof(Complete), "placement: " + placement);
    public void FailedToComplete(string placement, ErrorInfo errorInfo) => Fail(nameof(FailedToComplete), placement, errorInfo);
    /// <summary>
    /// Labelled adUnitId and not placement, because the caller passes the ad unit here.
    /// </summary>
    public void Click(string adUnitId) => Line(nameof(Click), "adUnitId: " + adUnitId);
    /// <summary>
    /// Of the details in info only the revenue is written; the network and placement names are left
    /// out.
    /// </summary>
    public void RevenuePaid(string adUnitId, RevenuePaidInfo info) => Line(nameof(RevenuePaid), "adUnitId: " + adUnitId + ",  revenue: " + Inv.Str(info.Revenue));
}

public sealed class InterstitialEventHandler_Dummy : AdsEventHandler_DummyBase { protected override string Family => "Interstitial"; }
public sealed class RewardedEventHandler_Dummy : AdsEventHandler_DummyBase { protected override string Family => "Rewarded"; }
public sealed class BannerEventHanlder_Dummy : AdsEventHandler_DummyBase { protected override string Family => "Banner"; }
public sealed class NativeAdEventHandler_Dummy : AdsEventHandler_DummyBase { protected override string Family => "NativeAd"; }
public sealed class OpenAdEventHandler_Dummy : AdsEventHandler_DummyBase { protected override string Family => "OpenAd"; }

/// <summary>
/// Every overload hands its arguments to Line in parameter order and without labels, so a line has
/// to be read against the signature that produced it.
/// </summary>
public sealed class StageEventHandler_Dummy : IStageEventHandler
{
    /// <summary>
    /// Used for the stage lines only; the other handlers here carry their own prefix text.
    /// </summary>
    public const string LOG_PRIFIX = "<color=#ff8855>[AnalyticsV2]</color>";

    /// <summary>
    /// Joins the values with commas: StartStage(2, 5) gives "StartStage 2, 5" after the prefix. A
    /// null state name leaves an empty place in the list and does not throw.
    /// </summary>
    private static void Line(string op, params object[] args) => Log.Info(LOG_PRIFIX + " " + op + " " + string.Join(", ", args));

    public void StartStage(int stageId) => Line(nameof(StartStage), stageId);
    public void StartStage(int worldId, int stageId) => Line(nameof(StartStage), worldId, stageId);
    public void StartStage(int worldId, int stageId, string stateName) => Line(nameof(StartStage), worldId, stageId, stateName);
    public void StartStage(string stageType, int stageId) => Line(nameof(StartStage), stageType, stageId);
    public void StartStage(string worldType, int worldId, string stageType, int stageId) => Line(nameof(StartStage), worldType, worldId, stageType, stageId);
    public void StartStage(string worldType, int worldId, string stageType, int stageId, string stateName) => Line(nameof(StartStage), worldType, worldId, stageType, stageId, stateName);
    /// <summary>
    /// The score is always the last value. With plain integers the meaning depends on the count:
    /// CompleteStage(5, 300) is stage and score, while CompleteStage(2, 5, 300) is world, stage and
    /// score.
    /// </summary>
    public void CompleteStage(int stageId, int score) => Line(nameof(CompleteStage), stageId, score);
    public void CompleteStage(int worldId, int stageId, int score) => Line(nameof(CompleteStage), worldId, stageId, score);
    public void CompleteStage(int worldId, int stageId, string stateName, int score) => Line(nameof(CompleteStage), worldId, stageId, stateName, score);
    public void CompleteStage(string stageType, int stageId, int score) => Line(nameof(CompleteStage), stageType, stageId, score);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, int score) => Line(nameof(CompleteStage), worldType, worldId, stageType, stageId, score);
    public void CompleteStage(string worldType, int worldId, string stageType, int stageId, string stateName, int score) => Line(nameof(CompleteStage), worldType, worldId, stageType, stageId, stateName, score);
    /// <summary>
    /// The FailStage overloads take the same parameters as StartStage, with no score, so the
    /// operation name is what separates the two kinds of line.
    /// </summary>
    public void FailStage(int stageId) => Line(nameof(FailStage), stageId);
    public void FailStage(int worldId, int stageId) => Line(nameof(FailStage), worldId, stageId);
    public void FailStage(int worldId, int stageId, string stateName) => Line(nameof(FailStage), worldId, stageId, stateName);
    public void FailStage(string stageType, int stageId) => Line(nameof(FailStage), stageType, stageId);
    public void FailStage(string worldType, int worldId, string stageType, int stageId) => Line(nameof(FailStage), worldType, worldId, stageType, stageId);
    public void FailStage(string worldType, int worldId, string stageType, int stageId, string stateName) => Line(nameof(FailStage), worldType, worldId, stageType, stageId, stateName);
}

public sealed class CustomEventHandler_Dummy : ICustomEventHandler
{
    /// <summary>
    /// Writes only the event name. The three parameter lists are not read, so null or empty lists
    /// make no difference to the output.
    /// </summary>
    public void SendCustomEvent(string eventName, List<CustomEventStringParam>? stringParams, List<CustomEventLongParam>? longParams, List<CustomEventDoubleParam>? doubleParams) =>
        Log.Info("<color=ff8855>[Analytics]</color> SendCustomEvent\n" + eventName);
}

public sealed class FunnelEventHandler_Dummy : IFunnelEventHandler
{
    /// <summary>
    /// The line puts the event text between category and action, which is not the parameter order;
    /// keep this in mind when comparing a log line with its call.
    /// </summary>
    public void SendFunnelEvent(EFunnelCategory category, EFunnelAction action, string eventLog) =>
        Log.Info(string.Format("<color=ff8855>[Analytics]</color> SendFunnelEvent\n{0}:{1}:{2}", category, eventLog, action));
}

public sealed class DesignEventHandler_Dummy : IDesignEventHandler
{
    /// <summary>
    /// Joins the parts with colons on a second line, so SendEvent("shop", "open") shows "shop:open"
    /// below the heading.
    /// </summary>
    private static void Line(params object[] parts) => Log.Info("<color=ff8855>[Analytics]</color> SendEvent\n" + string.Join(":", parts));

    public void SendEvent(string eventName) => Line(eventName);
    /// <summary>
    /// A value becomes one more part at the end, so this overload writes two parts where the one
    /// above writes one. The other overloads with a value follow the same rule.
    /// </summary>
    public void SendEvent(string eventName, float eventValue) => Line(eventName, Inv.Str(eventValue));
    public void SendEvent(string category, string eventName) => Line(category, eventName);
    public void SendEvent(string category, string eventName, float eventValue) => Line(category, eventName, Inv.Str(eventValue));
    public void SendEvent(string mainCategory, string subCategory, string eventName) => Line(mainCategory, subCategory, eventName);
    public void SendEvent(string mainCategory, string subCategory, string eventName, float eventValue) => Line(mainCategory, subCategory, eventName, Inv.Str(eventValue));
    /// <summary>
    /// The category levels come first and the event name last, the same order as in the shorter
    /// overloads.
    /// </summary>
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName) => Line(mainCategory, subCategory1, subCategory2, eventName);
    public void SendEvent(string mainCategory, string subCategory1, string subCategory2, string eventName, float eventValue) =>
        Line(mainCategory, subCategory1, subCategory2, eventName, Inv.Str(eventValue));
}

public sealed class ResourceEventHandler_Dummy : IResourceEventHandler
{
    /// <summary>
    /// Source("coin", 50, "shop", "pack") writes "coin:50:shop:pack" on its second line. The amount
    /// keeps the sign it was given.
    /// </summary>
    public void Source(string currency, int amount, string placement, string itemId) =>
        Log.Info($"<color=ff8855>[Analytics]</color> Source\n{currency}:{amount}:{placement}:{itemId}");
    /// <summary>
    /// Uses the same layout as Source, so only the word in the heading shows the direction; the
    /// amount is not negated.
    /// </summary>
    public void Sink(string currency, int amount, string placement, string itemId) =>
        Log.Info($"<color=ff8855>[Analytics]</color> Sink\n{currency}:{amount}:{placement}:{itemId}");
}

public sealed class MobileNotificationEventHandler_Dummy : IMobileNotificationEventHandler
{
    /// <summary>
    /// Interpolation turns a null action or placement into empty text, so the colon is still
    /// written.
    /// </summary>
    public void Send(string action, string placement) => Log.Info($"<color=ff8855>[Analytics]</color> Send\n{action}:{placement}");
}
