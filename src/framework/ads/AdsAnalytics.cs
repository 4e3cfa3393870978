using Engine;
using Quillmark.Core.AnalyticsV2;

namespace Quillmark.Ads;

/// <summary>One analytics call of advertising, as made: the family ("Interstitial", "RewardedVideo", "Banner", "AppOpen", "Custom", "Funnel"), the operation and its text argument.</summary>
public sealed record AdsAnalyticsEvent(string Family, string Op, string Text, ErrorInfo? Error = null, RevenuePaidInfo? Revenue = null)
{
    public override string ToString() => Error is { } e
        ? $"{Family}.{Op}({Text}, {e.ErrorFromType}, {e.ErrorCode}, {e.ErrorStr})"
        : $"{Family}.{Op}({Text})";
}

/// <summary>
/// Every analytics send of advertising goes through here. The application core sets
/// <see cref="Forward"/> to hand each call to the analytics sender; observers (tests, the ad test
/// panel) listen on <see cref="Sent"/>. A failing receiver is logged and never breaks the ad path.
/// </summary>
public static class AdsAnalytics
{
    public static Action<AdsAnalyticsEvent>? Forward { get; set; }

    public static event Action<AdsAnalyticsEvent>? Sent;

    public static readonly AdsEventFamily Interstitial = new("Interstitial");
    public static readonly AdsEventFamily RewardedVideo = new("RewardedVideo");
    public static readonly AdsEventFamily Banner = new("Banner");
    public static readonly AdsEventFamily AppOpen = new("AppOpen");

    /// <summary>A custom event without parameters, named after an interstitial funnel step.</summary>
    public static void Custom(EInterstitialAdsFunnel step) => Send(new AdsAnalyticsEvent("Custom", "Send", step.ToString()));

    /// <summary>A funnel event of category Normal and action Start.</summary>
    public static void Funnel(string text) => Send(new AdsAnalyticsEvent("Funnel", "Normal.Start", text));

    internal static void Send(AdsAnalyticsEvent e)
    {
        try { Forward?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex); }
        try { Sent?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal static void ResetObservers()
    {
        Sent = null;
        Forward = null;
    }
}

/// <summary>One ad event family of the analytics sender.</summary>
public sealed class AdsEventFamily(string name)
{
    public string Name { get; } = name;

    public void Prompt(string placement) => Op("Prompt", placement);
    public void Load(string placement) => Op("Load", placement);
    public void Start(string placement) => Op("Start", placement);
    public void Show(string placement) => Op("Show", placement);
    public void Complete(string placement) => Op("Complete", placement);
    public void Click(string adUnitId) => Op("Click", adUnitId);

    public void FailedToLoad(string placement, EErrorFromType from, int errorCode, string errorStr) =>
        AdsAnalytics.Send(new AdsAnalyticsEvent(Name, "FailedToLoad", placement ?? string.Empty, new ErrorInfo(from, errorCode, errorStr ?? string.Empty)));

    public void FailedToShow(string placement, EErrorFromType from, int errorCode, string errorStr) =>
        FailedToShow(placement, new ErrorInfo(from, errorCode, errorStr ?? string.Empty));

    public void FailedToShow(string placement, ErrorInfo error) =>
        AdsAnalytics.Send(new AdsAnalyticsEvent(Name, "FailedToShow", placement ?? string.Empty, error));

    public void RevenuePaid(string adUnitId, RevenuePaidInfo info) =>
        AdsAnalytics.Send(new AdsAnalyticsEvent(Name, "RevenuePaid", adUnitId ?? string.Empty, Revenue: info));

    private void Op(string op, string text) => AdsAnalytics.Send(new AdsAnalyticsEvent(Name, op, text ?? string.Empty));
}
