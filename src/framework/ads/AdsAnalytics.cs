using Engine;

namespace Quillmark.Ads;

/// <summary>Where an ad failure came from.</summary>
public enum AdErrorFrom { Unknown = 0, MaxSdk = 1, Admob = 2 }

/// <summary>An ad failure's record: origin, the SDK's code and its text.</summary>
public readonly record struct AdErrorRecord(AdErrorFrom From, int Code, string Text);

/// <summary>An impression's revenue, from the SDK's impression data.</summary>
public readonly record struct AdRevenueRecord(string NetworkName, string AdUnitId, string Placement, string NetworkPlacement, double Revenue);

/// <summary>The steps of the gated interstitial path; each name is sent as a custom event without parameters.</summary>
public enum InterstitialFunnelStep
{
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

/// <summary>One analytics call of advertising, as made: the family ("Interstitial", "RewardedVideo", "Banner", "AppOpen", "Custom", "Funnel"), the operation and its text argument.</summary>
public sealed record AdsAnalyticsEvent(string Family, string Op, string Text, AdErrorRecord? Error = null, AdRevenueRecord? Revenue = null)
{
    public override string ToString() => Error is { } e
        ? $"{Family}.{Op}({Text}, {e.From}, {e.Code}, {e.Text})"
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
    public static void Custom(InterstitialFunnelStep step) => Send(new AdsAnalyticsEvent("Custom", "Send", step.ToString()));

    /// <summary>A funnel event of category Normal and action Start.</summary>
    public static void Funnel(string text) => Send(new AdsAnalyticsEvent("Funnel", "Normal.Start", text));

    internal static void Send(AdsAnalyticsEvent e)
    {
        try { Forward?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex); }
        try { Sent?.Invoke(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    internal static void ResetObservers() => Sent = null;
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

    public void FailedToLoad(string placement, AdErrorFrom from, int errorCode, string errorStr) =>
        AdsAnalytics.Send(new AdsAnalyticsEvent(Name, "FailedToLoad", placement ?? string.Empty, new AdErrorRecord(from, errorCode, errorStr ?? string.Empty)));

    public void FailedToShow(string placement, AdErrorFrom from, int errorCode, string errorStr) =>
        FailedToShow(placement, new AdErrorRecord(from, errorCode, errorStr ?? string.Empty));

    public void FailedToShow(string placement, AdErrorRecord error) =>
        AdsAnalytics.Send(new AdsAnalyticsEvent(Name, "FailedToShow", placement ?? string.Empty, error));

    public void RevenuePaid(string adUnitId, AdRevenueRecord info) =>
        AdsAnalytics.Send(new AdsAnalyticsEvent(Name, "RevenuePaid", adUnitId ?? string.Empty, Revenue: info));

    private void Op(string op, string text) => AdsAnalytics.Send(new AdsAnalyticsEvent(Name, op, text ?? string.Empty));
}
