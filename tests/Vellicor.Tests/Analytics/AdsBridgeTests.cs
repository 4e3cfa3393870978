/*
 * Checks that calls made on AdsAnalytics come out as service events once
 * AdsAnalyticsBridge.Install has run. The test starts analytics, installs the bridge, raises an
 * interstitial show, a funnel step and a failed load, and compares the complete event list, so the
 * order across services is fixed as well as the fields.
 */
using Quillmark.Core.AnalyticsV2;
using Quillmark.Ads;

namespace Vellicor.Tests.Analytics;

/// <summary>Advertising's analytics calls reach the services through the sender's families.</summary>
public sealed class AdsBridgeTests : AnalyticsTestBase
{
    public override void Dispose()
    {
        // Forward is static, so a target left in it would carry over into later tests.
        AdsAnalytics.Forward = null;
        base.Dispose();
    }

    [Fact]
    public void AdEventsAndFunnelStepsReachTheServices()
    {
        StartAnalytics();
        AdsAnalyticsBridge.Install();
        AdsAnalytics.Interstitial.Show("levelend");
        AdsAnalytics.Custom(EInterstitialAdsFunnel.ADFN_ISC_S);
        AdsAnalytics.Interstitial.FailedToLoad("levelend", EErrorFromType.MaxSdk, 204, "no fill");
        // The failed load reaches GameAnalytics as FailedShow with reason Unknown; Firebase and
        // ByteBrew keep code 204, and Adjust gets nothing.
        Assert.Equal(new[]
        {
            "GameAnalytics.NewAdEvent Show type=Interstitial sdkName=applovin placement=levelend",
            "Firebase.LogEvent ad_interstitial action=complete placement=levelend is_first=1",
            "Adjust.TrackEvent vai001",
            "Adjust.TrackEvent vii001",
            "ByteBrew.TrackAdEvent Interstitial location=levelend",
            "ByteBrew.NewCustomEvent ad_is action=Show placement=levelend",
            "Firebase.LogEvent ADFN_ISC_S",
            "ByteBrew.NewCustomEvent ADFN_ISC_S",
            "GameAnalytics.NewAdEvent FailedShow type=Interstitial sdkName=applovin placement=levelend noAdReason=Unknown",
            "Firebase.LogEvent ad_interstitial action=fail_load placement=levelend fail_platform=MaxSdk fail_code=204",
            "ByteBrew.NewCustomEvent ad_is action=FailedToLoad placement=levelend error_type=MaxSdk error_code=204 error_str=no fill",
        }, Events());
    }
}
