/*
 * Routes each advertising analytics event to the matching delegator of the analytics sender.
 * Install puts Forward into AdsAnalytics.Forward, so events raised before that call do not reach
 * the sender through here. Forward picks the receiver by Family and then the delegator method by
 * Op; a name it does not know is logged and dropped, not thrown.
 */
using Engine;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Core.AnalyticsV2.Delegator;
using Quillmark.Core.AnalyticsV2.Handlers;

namespace Quillmark.Ads;

/// <summary>Hands every analytics call of advertising to the analytics sender's family delegators.</summary>
public static class AdsAnalyticsBridge
{
    /// <summary>
    /// Assigns the receiver instead of adding one, so a repeated call does not double the sends.
    /// </summary>
    public static void Install() => AdsAnalytics.Forward = Forward;

    public static void Forward(AdsAnalyticsEvent e)
    {
        switch (e.Family)
        {
            // These two families have senders of their own and return before the delegator lookup;
            // Op is not read for them.
            case "Custom":
                AnalyticsSender.CustomEvent.Send(e.Text);
                return;
            case "Funnel":
                AnalyticsSender.FunnelEvent.SendFunnelEvent(EFunnelCategory.Normal, EFunnelAction.Start, e.Text);
                return;
        }
        AdsEventDelegator? family = e.Family switch
        {
            "Interstitial" => AnalyticsSender.AdsInterstitialEvent,
            "RewardedVideo" => AnalyticsSender.AdsRewardedVideoEvent,
            "Banner" => AnalyticsSender.AdsBannerEvent,
            "AppOpen" => AnalyticsSender.AdsAppOpen,
            _ => null,
        };
        if (family is null)
        {
            Log.Error($"[AdsAnalyticsBridge] unknown ad event family: {e.Family}");
            return;
        }
        switch (e.Op)
        {
            case "Prompt": family.Prompt(e.Text); break;
            case "Load": family.Load(e.Text); break;
            case "Start": family.Start(e.Text); break;
            case "Show": family.Show(e.Text); break;
            case "Complete": family.Complete(e.Text); break;
            case "Click": family.Click(e.Text); break;
            case "FailedToLoad": family.FailedToLoad(e.Text, e.Error ?? default); break;
            case "FailedToShow": family.FailedToShow(e.Text, e.Error ?? default); break;
            case "RevenuePaid":
                // A revenue event that carries no RevenuePaidInfo is dropped without a log line.
                if (e.Revenue is { } r) family.RevenuePaid(e.Text, r);
                break;
            default:
                Log.Error($"[AdsAnalyticsBridge] unknown ad event: {e.Family}.{e.Op}");
                break;
        }
    }
}
