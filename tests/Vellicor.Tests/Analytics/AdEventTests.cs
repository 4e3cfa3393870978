/*
 * Checks which line each analytics service receives for every kind of ad event. A test calls an
 * event object on AnalyticsSender, which passes the call to one handler per service, and the
 * recorded lines are compared as text, in order. GameAnalytics comes first, then Firebase, Adjust
 * and ByteBrew, and a service with nothing to say for an event is absent. First-show flags,
 * impression counters and the state of an open rewarded video carry over between calls, so the
 * order of calls within a test shapes the expected lines.
 */
using Quillmark.Core;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Core.AnalyticsV2.Handlers;

namespace Vellicor.Tests.Analytics;

public sealed class AdEventTests : AnalyticsTestBase
{
    /// <summary>
    /// The arguments are the network, ad unit, placement, network placement and revenue, as the
    /// ByteBrew revenue line below shows by name.
    /// </summary>
    private static readonly RevenuePaidInfo IsRevenue = new("SimNetwork", "sim-is-aos", "levelend", "sim-np-1", 0.003);

    /// <summary>
    /// xUnit creates a new instance for each test, so analytics is started afresh before every one.
    /// </summary>
    public AdEventTests() => StartAnalytics();

    [Fact]
    public void An_interstitial_from_a_failed_load_to_its_click_reaches_the_services_in_handler_order()
    {
        var ads = AnalyticsSender.AdsInterstitialEvent;
        // The code is translated only for GameAnalytics, where 509 becomes NoFill. Firebase and
        // ByteBrew receive the platform and the number as they are.
        ads.FailedToLoad("levelend", EErrorFromType.MaxSdk, 509, "");
        ads.Prompt("levelend");
        ads.Start("levelend");
        // This call clears Firebase's first-show flag, but only after its own line is built:
        // prompt, start and show carry is_first=1 and the later click carries 0. Firebase uses its
        // own word for the step, so Show goes out as action=complete.
        ads.Show("levelend");
        ads.RevenuePaid("sim-is-aos", IsRevenue);
        // The click is given the ad unit id, not the placement, and that id is what appears under
        // placement in the GameAnalytics and Firebase lines.
        ads.Click("sim-is-aos");
        AssertLines(new[]
        {
            "GameAnalytics.NewAdEvent FailedShow type=Interstitial sdkName=applovin placement=levelend noAdReason=NoFill",
            "Firebase.LogEvent ad_interstitial action=fail_load placement=levelend fail_platform=MaxSdk fail_code=509",
            "ByteBrew.NewCustomEvent ad_is action=FailedToLoad placement=levelend error_type=MaxSdk error_code=509 error_str=",
            "Firebase.LogEvent ad_interstitial action=prompt placement=levelend is_first=1",
            "ByteBrew.NewCustomEvent ad_is action=Prompt placement=levelend",
            "Firebase.LogEvent ad_interstitial action=start placement=levelend is_first=1",
            "ByteBrew.NewCustomEvent ad_is action=Start placement=levelend",
            "GameAnalytics.NewAdEvent Show type=Interstitial sdkName=applovin placement=levelend",
            "Firebase.LogEvent ad_interstitial action=complete placement=levelend is_first=1",
            "Adjust.TrackEvent vai001",
            "Adjust.TrackEvent vii001",
            "ByteBrew.TrackAdEvent Interstitial location=levelend",
            "ByteBrew.NewCustomEvent ad_is action=Show placement=levelend",
            "Firebase.LogEvent ad_impression ad_platform=applovin ad_source=SimNetwork ad_unit_name=sim-is-aos ad_format=sim-np-1 currency=USD value=0.003 revenue=0.003",
            "Adjust.TrackAdRevenue applovin_max_sdk revenue=0.003 currency=USD adRevenueNetwork=SimNetwork adRevenueUnit=sim-is-aos adRevenuePlacement=levelend",
            "ByteBrew.NewCustomEvent ad_is action=RevenuePaid unit_id=sim-is-aos placement=levelend network_name=SimNetwork network_placement=sim-np-1 revenue=0.003",
            "GameAnalytics.NewAdEvent Clicked type=Interstitial sdkName=applovin placement=sim-is-aos",
            "Firebase.LogEvent ad_interstitial action=click placement=sim-is-aos is_first=0",
            "ByteBrew.NewCustomEvent ad_is action=Click unit_id=sim-is-aos",
        }, Events());
    }

    [Fact]
    public void A_rewarded_video_reported_by_both_ad_layers_counts_once_and_reports_how_long_it_was_up()
    {
        var rv = AnalyticsSender.AdsRewardedVideoEvent;
        rv.Show("InGame_Revive");
        // Two ad layers report the same video. The repeat must be dropped by placement, or the
        // counters and the Adjust milestones would run twice.
        rv.Show("InGame_Revive");
        // GameAnalytics gets its Show only once the video ends, because the line carries the time
        // it was up: 2.0 seconds becomes duration=2000.
        Game.StepSeconds(2.0);
        rv.Complete("InGame_Revive");
        rv.Complete("InGame_Revive");
        AssertLines(new[]
        {
            "Firebase.LogEvent ad_rewarded action=show placement=InGame_Revive is_first=1",
            "Adjust.TrackEvent vai001",
            "Adjust.TrackEvent vri001",
            "ByteBrew.NewCustomEvent ad_rv action=Show placement=InGame_Revive",
            "GameAnalytics.NewAdEvent Show type=RewardedVideo sdkName=applovin placement=InGame_Revive duration=2000",
            "GameAnalytics.NewAdEvent RewardReceived type=RewardedVideo sdkName=applovin placement=InGame_Revive",
            "Firebase.LogEvent ad_rewarded action=click placement=InGame_Revive is_first=0",
            "ByteBrew.TrackAdEvent Reward location=InGame_Revive",
            "ByteBrew.NewCustomEvent ad_rv action=Complete placement=InGame_Revive",
        }, Events());
        // The order is all impressions, interstitials, rewarded videos. One video raises the first
        // and the last by one, despite the double report.
        Assert.Equal((1, 0, 1), (User.AdImpressionCount, User.IsImpressionCount, User.RvImpressionCount));
    }

    [Fact]
    public void A_rewarded_video_closed_without_reward_reports_its_show_then_the_failure_once()
    {
        var rv = AnalyticsSender.AdsRewardedVideoEvent;
        rv.Show("Shadow_Reward");
        Game.StepSeconds(1.0);
        // A close without reward arrives as a failure to show. It also ends the video, so
        // GameAnalytics first sends the delayed Show with duration=1000 and then the failure.
        rv.FailedToShow("Shadow_Reward", EErrorFromType.Unknown, 0, "");
        rv.FailedToShow("Shadow_Reward", EErrorFromType.Unknown, 0, "");
        // The filter leaves out what was sent at the moment of showing, already covered above. The
        // GameAnalytics Show line stays because it does not contain "action=Show".
        AssertLines(new[]
        {
            "GameAnalytics.NewAdEvent Show type=RewardedVideo sdkName=applovin placement=Shadow_Reward duration=1000",
            "GameAnalytics.NewAdEvent FailedShow type=RewardedVideo sdkName=applovin placement=Shadow_Reward noAdReason=Unknown",
            "Firebase.LogEvent ad_rewarded action=fail_show placement=Shadow_Reward fail_platform=Unknown fail_code=0",
            "ByteBrew.NewCustomEvent ad_rv action=FailedToShow placement=Shadow_Reward error_type=Unknown error_code=0 error_str=",
        }, Events().Where(l => !l.StartsWith("Adjust") && !l.Contains("action=Show") && !l.Contains("action=show")));
        // The next video of the same placement is a new one.
        rv.Show("Shadow_Reward");
        // The failure closed the first video, so the same placement counts again. Without that end
        // it would be taken for a repeat.
        Assert.Equal(2, User.RvImpressionCount);
    }

    [Fact]
    public void A_banner_shows_without_GameAnalytics_or_Adjust_and_its_click_and_revenue_go_out()
    {
        var banner = AnalyticsSender.AdsBannerEvent;
        banner.Show("sim-banner-aos");
        banner.Click("sim-banner-aos");
        // The empty placement is still written, as "placement=" with nothing after it, in both the
        // Adjust and the ByteBrew line.
        banner.RevenuePaid("sim-banner-aos", new RevenuePaidInfo("SimNetwork", "sim-banner-aos", "", "sim-np-3", 0.0003));
        AssertLines(new[]
        {
            "Firebase.LogEvent ad_banner action=show placement=sim-banner-aos is_first=1",
            "ByteBrew.NewCustomEvent ad_bn action=Show placement=sim-banner-aos",
            "GameAnalytics.NewAdEvent Clicked type=Banner sdkName=applovin placement=sim-banner-aos",
            "Firebase.LogEvent ad_banner action=click placement=sim-banner-aos is_first=0",
            "ByteBrew.NewCustomEvent ad_bn action=Click unit_id=sim-banner-aos",
            "Firebase.LogEvent ad_impression ad_platform=applovin ad_source=SimNetwork ad_unit_name=sim-banner-aos ad_format=sim-np-3 currency=USD value=0.0003 revenue=0.0003",
            "Adjust.TrackAdRevenue applovin_max_sdk revenue=0.0003 currency=USD adRevenueNetwork=SimNetwork adRevenueUnit=sim-banner-aos adRevenuePlacement=",
            "ByteBrew.NewCustomEvent ad_bn action=RevenuePaid unit_id=sim-banner-aos placement= network_name=SimNetwork network_placement=sim-np-3 revenue=0.0003",
        }, Events());
        // Banners stay out of the impression counters, which is why showing one triggers no Adjust
        // milestone.
        Assert.Equal(0, User.AdImpressionCount);
    }

    [Fact]
    public void The_app_open_ad_reports_to_Firebase_and_ByteBrew_with_its_own_first_show_flag()
    {
        var open = AnalyticsSender.AdsAppOpen;
        open.Load("app_open");
        open.Show("app_open");
        // Takes a ready-made error record. Its message reaches only ByteBrew; Firebase gets the
        // platform and the code.
        open.FailedToShow("app_open", new ErrorInfo(EErrorFromType.Admob, 0, "no fill"));
        // Sent after the app open ad was shown and still marked is_first=1, so each ad kind keeps
        // a flag of its own.
        AnalyticsSender.AdsInterstitialEvent.Prompt("levelend");
        AssertLines(new[]
        {
            "Firebase.LogEvent ad_openad action=load placement=app_open is_first=1",
            "ByteBrew.NewCustomEvent ad_op action=Load placement=app_open",
            "Firebase.LogEvent ad_openad action=complete placement=app_open is_first=1",
            "ByteBrew.TrackAdEvent Interstitial location=app_open",
            "ByteBrew.NewCustomEvent ad_op action=Show placement=app_open",
            "Firebase.LogEvent ad_openad action=fail_show placement=app_open fail_platform=Admob fail_code=0",
            "ByteBrew.NewCustomEvent ad_op action=FailedToShow placement=app_open error_type=Admob error_code=0 error_str=no fill",
            "Firebase.LogEvent ad_interstitial action=prompt placement=levelend is_first=1",
            "ByteBrew.NewCustomEvent ad_is action=Prompt placement=levelend",
        }, Events());
    }

    [Fact]
    public void An_interstitial_shown_before_Firebase_is_ready_sends_nothing_there_and_still_clears_the_flag()
    {
        App.IsInitedFirebase = false;
        // Firebase receives nothing here, but the flag is cleared all the same. The prompt that
        // follows, with Firebase ready, therefore reports is_first=0.
        AnalyticsSender.AdsInterstitialEvent.Show("levelend");
        App.IsInitedFirebase = true;
        AnalyticsSender.AdsInterstitialEvent.Prompt("levelend");
        Assert.Equal(new[] { "Firebase.LogEvent ad_interstitial action=prompt placement=levelend is_first=0" }, Events().Where(l => l.StartsWith("Firebase")));
    }

    [Fact]
    public void Impression_milestones_follow_the_counters_and_only_counts_with_a_row_are_tracked()
    {
        var perShow = new List<string[]>();
        // Clears the recorder before each show, so every entry in the list holds the milestones of
        // that one show.
        void Shown(Action show)
        {
            S.Recorder.Clear();
            show();
            perShow.Add(Events().Where(l => l.StartsWith("Adjust.TrackEvent")).Select(l => l["Adjust.TrackEvent ".Length..]).ToArray());
        }
        Shown(() => AnalyticsSender.AdsInterstitialEvent.Show("levelend"));
        Shown(() => AnalyticsSender.AdsInterstitialEvent.Show("levelend"));
        Shown(() => AnalyticsSender.AdsInterstitialEvent.Show("levelend"));
        // Complete has to follow each Show. Without it the second Money_x2 would count as a repeat
        // of the first and the total would stop at 4.
        Shown(() => { AnalyticsSender.AdsRewardedVideoEvent.Show("Money_x2"); AnalyticsSender.AdsRewardedVideoEvent.Complete("Money_x2"); });
        Shown(() => { AnalyticsSender.AdsRewardedVideoEvent.Show("Money_x2"); AnalyticsSender.AdsRewardedVideoEvent.Complete("Money_x2"); });
        // The running totals are 1 to 5. The first show hits the total and interstitial
        // milestones, the second has no row, and the third hits total 3. The fourth is the first
        // rewarded video but total 4 has no row, and the fifth hits total 5 while a second
        // rewarded video has none.
        Assert.Equal(new[]
        {
            new[] { "vai001", "vii001" },
            Array.Empty<string>(),
            new[] { "vai003" },
            new[] { "vri001" },
            new[] { "vai005" },
        }, perShow);

        // The counters were saved with every impression.
        User.ResetForNewRun();
        User.Init();
        Assert.Equal((5, 3, 2), (User.AdImpressionCount, User.IsImpressionCount, User.RvImpressionCount));
    }

    /// <summary>
    /// The mapping holds only for MaxSdk codes: 509 is NoFill there and Unknown from Admob. 508 and
    /// 510 share a reason while 509 between them has its own, so a range check would have to leave
    /// it out. Codes with no match, negative ones included, fall back to Unknown.
    /// </summary>
    [Theory]
    [InlineData(EErrorFromType.MaxSdk, 508, "InternalError")]
    [InlineData(EErrorFromType.MaxSdk, 510, "InternalError")]
    [InlineData(EErrorFromType.MaxSdk, 509, "NoFill")]
    [InlineData(EErrorFromType.MaxSdk, 520, "Offline")]
    [InlineData(EErrorFromType.MaxSdk, 524, "UnableToPrecache")]
    [InlineData(EErrorFromType.MaxSdk, 526, "UnableToPrecache")]
    [InlineData(EErrorFromType.MaxSdk, 1022, "InvalidRequest")]
    [InlineData(EErrorFromType.MaxSdk, 1037, "InvalidRequest")]
    [InlineData(EErrorFromType.MaxSdk, 204, "Unknown")]
    [InlineData(EErrorFromType.MaxSdk, -24, "Unknown")]
    [InlineData(EErrorFromType.Admob, 509, "Unknown")]
    [InlineData(EErrorFromType.Unknown, 520, "Unknown")]
    public void Ad_failures_map_to_the_GameAnalytics_no_ad_reason(EErrorFromType from, int code, string reason) =>
        Assert.Equal(reason, GameAnalyticHelper.GetAdError(new ErrorInfo(from, code, "x")).ToString());

    [Fact]
    public void The_delegator_builds_one_error_record_from_the_parts()
    {
        // Called without a message, which reaches ByteBrew as an empty error_str. All three
        // services must agree on the platform and the code because they work from the same record.
        AnalyticsSender.AdsInterstitialEvent.FailedToStart("levelend", EErrorFromType.MaxSdk, 520);
        AssertLines(new[]
        {
            "GameAnalytics.NewAdEvent FailedShow type=Interstitial sdkName=applovin placement=levelend noAdReason=Offline",
            "Firebase.LogEvent ad_interstitial action=fail_start placement=levelend fail_platform=MaxSdk fail_code=520",
            "ByteBrew.NewCustomEvent ad_is action=FailedToStart placement=levelend error_type=MaxSdk error_code=520 error_str=",
        }, Events());
    }

    [Fact]
    public void Native_ads_become_design_events_and_log_in_every_build()
    {
        // Opened before the events are sent, since the handlers write their log lines during the
        // calls.
        using var log = Engine.Log.Capture();
        AnalyticsSender.NativeAdEvent.Show("billboard");
        AnalyticsSender.NativeAdEvent.FailedToLoad("billboard", new ErrorInfo(EErrorFromType.MaxSdk, 509, "x"));
        // GameAnalytics gets a design event whose name is built from the step and the placement.
        // The error code does not fit in that name, so only Firebase and the log carry it.
        AssertLines(new[]
        {
            "GameAnalytics.NewDesignEvent NativeAd:Show:billboard",
            "Firebase.LogEvent ad_native action=show placement=billboard is_first=1",
            "GameAnalytics.NewDesignEvent NativeAd:FailedToLoad:billboard",
            "Firebase.LogEvent ad_native action=fail_load placement=billboard fail_platform=MaxSdk fail_code=509",
        }, Events());
        Assert.True(log.Contains("[AnalyticsV2.NativeAdEventHandler_GameAnalytics.FailedToLoad] placement: billboard,  errorFrom: MaxSdk,  errorCode: 509"));
        Assert.True(log.Contains("[AnalyticsV2.NativeAdEventHandler_Firebase.Show] placement: billboard"));
    }
}
