/*
 * Drives AdManager and its mediation adapter in a headless game and checks which answer a show
 * request gets, at what moment and how often. A test normally calls Boot, with scripted load
 * results where it needs them, sends requests and then steps frames or seconds so that loads,
 * closes and time-outs can happen. Callbacks add to lists or counters, so an early or repeated
 * answer fails an assertion. CloseAd ends the ad on screen, while Sent and the recorder hold the
 * analytics events and the simulated service calls to compare. With waitForAds false, the test
 * must step the start-up frames itself.
 */
using Engine;
using Quillmark.Core.AnalyticsV2;
using Quillmark.Ads;
using Quillmark.Core;
using Sdk.Ads;

namespace Vellicor.Tests.Ads;

/// <summary>The gated and ungated paths through the manager and the mediation adapter, on the stand-ins.</summary>
public sealed class AdManagerFlowTests : AdsTestBase
{
    [Fact]
    public void A_shown_gated_interstitial_walks_the_funnel_in_order_and_answers_once_after_close()
    {
        Boot();
        // Drops the events of start-up loading, so that ad[0] below is the first event of this
        // request.
        Sent.Clear();
        int calls = 0;
        // The null placement is reported as "levelend", as the Start and Show events below expect.
        AdManager.ShowInterstitialByCondition(() => calls++, null);
        Game.Step(2);
        Assert.Equal("interstitial", Modal?.Kind);
        Assert.Equal(0, calls);
        CloseAd();
        Game.Step(3);
        Assert.Equal(1, calls);
        Assert.Equal(new[]
        {
            "ADFN_ISC_S", "ADFN_ISC_1_CHECK", "ADFN_ISC_2_ON", "ADFN_ISC_3_LV", "ADFN_ISC_4_INTER", "ADFN_ISC_5_N_N",
            "ADFN_ISC_6_TRY", "ADFN_ISC_7_CALLBACK", "ADFN_ISC_8_ID", "ADFN_ISC_9_READY", "ADFN_ISC_10_CALL", "ADFN_ISC_E",
        }, Funnel());
        string[] ad = Names("Interstitial");
        Assert.Equal("Interstitial.Start(levelend)", ad[0]);
        Assert.Contains("Interstitial.RevenuePaid(" + IsUnit + ")", ad);
        Assert.Equal("Interstitial.Show(levelend)", ad[^1]);
        // The close is the last full-screen ad, and the next interstitial is loading.
        Assert.Equal(Now, User.LastAdTime);
        Game.Step(2);
        Assert.True(AdManager.IsInterstitialReady());
    }

    [Fact]
    public void A_disabled_manager_sends_only_the_first_step_and_answers_at_once()
    {
        // Boot is not called, so there is no manager to serve the requests. No frame is stepped
        // either: the answers must come inside the calls.
        int calls = 0;
        AdManager.ShowInterstitialByCondition(() => calls++, "x");
        Assert.Equal(1, calls);
        Assert.Equal(new[] { "ADFN_ISC_S" }, Funnel());
        bool? shown = null;
        AdManager.ShowInterstitial(r => shown = r, "x", true, 30);
        AdManager.Code? code = null;
        AdManager.ShowRewardedVideo(c => code = c, "x", true, 5);
        Assert.False(shown);
        Assert.Equal(AdManager.Code.FAIL, code);
        Assert.True(Logs.Contains("[Quillmark.Admanager.ShowRewardedVideo] STOP | placement: x, error singleton"));
    }

    [Fact]
    public void A_refused_request_answers_inside_the_call_and_asks_for_a_load_when_none_is_ready()
    {
        // The first load fails and the reload is due only after 2 seconds. Two frames are 0.2
        // seconds, so the load recorded after the Clear below comes from the refused request and
        // not from the back-off timer.
        Boot(c => c.Set("is.script", "fail, fill"), waitForAds: false);
        Game.Step(2);
        Assert.False(AdManager.IsInterstitialReady());
        // Remote values are read at request time, so switching interstitials off after Boot still
        // makes the gate refuse.
        Remote[AdsRemoteConfig.IS_ON] = "0";
        int calls = 0;
        S.Recorder.Clear();
        AdManager.ShowInterstitialByCondition(() => calls++, "lobby");
        Assert.Equal(1, calls);
        Assert.Contains(S.Recorder.Of(SimMediation.Service), r => r.Op == "Interstitial.Load");
    }

    [Fact]
    public void A_wait_without_a_load_answers_false_at_five_seconds_even_when_thirty_were_asked()
    {
        Boot(c => c.Set("is.script", "never"), waitForAds: false);
        Game.Step(2);
        var answers = new List<bool>();
        // Asks for 30 seconds, but the wait is capped at 5: no answer at 4.8 seconds, one at 5.2.
        // The last 30 seconds go past the requested time to catch a second answer.
        AdManager.ShowInterstitial(answers.Add, "p", true, 30);
        Game.StepSeconds(4.8);
        Assert.Empty(answers);
        Game.StepSeconds(0.4);
        Assert.Equal(new[] { false }, answers);
        Game.StepSeconds(30);
        Assert.Single(answers);
    }

    [Fact]
    public void A_load_that_arrives_during_the_wait_is_shown_and_answers_once_on_close()
    {
        // Real but short delays: start-up and the first load take 0.05 seconds each, so the
        // failure has already happened when 0.3 seconds are over.
        Boot(c => c.Set("is.script", "fail, fill").Set("zeroLatency", false).Set("initDelay", 0.05).Set("is.loadLatency", 0.05), waitForAds: false);
        var answers = new List<bool>();
        // The first load fails at start; the back-off reload arrives after 2 seconds, inside the wait.
        Game.StepSeconds(0.3);
        AdManager.ShowInterstitial(answers.Add, "p", true, 5);
        Assert.True(Game.StepUntil(() => Modal is not null, 60));
        Assert.Empty(answers);
        // Six seconds with the ad open are longer than the 5-second wait, so a wait timer left
        // running would answer here. Only the close may answer.
        Game.StepSeconds(6);
        Assert.Empty(answers);
        CloseAd();
        Game.Step(3);
        Assert.Equal(new[] { true }, answers);
    }

    [Fact]
    public void Interstitial_load_failures_back_off_two_four_eight_seconds_and_a_fill_resets_the_count()
    {
        // Loads are expected at about 0, 2, 6 and 14 seconds after the first. The fill at 14 ends
        // the retries, so 20 seconds must hold exactly four loads.
        Boot(c => c.Set("is.script", "fail, fail, fail, fill"), waitForAds: false);
        Game.StepSeconds(20);
        double[] loads = S.Recorder.Of(SimMediation.Service).Where(r => r.Op == "Interstitial.Load").Select(r => r.RealTime).ToArray();
        Assert.Equal(4, loads.Length);
        // Pairs each load with the next one and subtracts. Rounding to whole seconds absorbs the
        // drift of 0.1-second frames.
        double[] gaps = loads.Zip(loads.Skip(1), (a, b) => b - a).ToArray();
        Assert.Equal(new[] { 2.0, 4.0, 8.0 }, gaps.Select(g => Math.Round(g)).ToArray());
        Assert.True(AdManager.IsInterstitialReady());
        var adapter = (Quillmark.Ads.Adapter.ApplovinAdapter)AdManager.Adapter!;
        Assert.Equal(0, adapter.RetryAttempt);
        // One FailedToLoad event per failed load; a scripted "fail" without a number is reported
        // as code 204.
        Assert.Equal(3, Sent.Count(e => e.Op == "FailedToLoad" && e.Family == "Interstitial" && e.Error!.Value.ErrorFromType == EErrorFromType.MaxSdk && e.Error.Value.ErrorCode == 204));
    }

    [Fact]
    public void The_back_off_stops_growing_at_sixty_four_seconds()
    {
        Boot(c => c.Set("is.script", string.Join(",", Enumerable.Repeat("fail", 8))), waitForAds: false);
        // Eight loads have seven gaps, 190 seconds in total. The 5 extra seconds cover frame drift
        // and stay well short of the next 64-second gap, so no ninth load gets in.
        Game.StepSeconds(2 + 4 + 8 + 16 + 32 + 64 + 64 + 5);
        double[] loads = S.Recorder.Of(SimMediation.Service).Where(r => r.Op == "Interstitial.Load").Select(r => r.RealTime).ToArray();
        double[] gaps = loads.Zip(loads.Skip(1), (a, b) => Math.Round(b - a)).ToArray();
        Assert.Equal(new[] { 2.0, 4, 8, 16, 32, 64, 64 }, gaps);
    }

    [Fact]
    public void Rewarded_load_failures_retry_every_five_seconds()
    {
        // Unlike interstitials, the delay does not grow: loads come at about 0, 5, 10 and 15
        // seconds, and the fill at 15 stops them.
        Boot(c => c.Set("rv.script", "fail, fail, fail, fill"), waitForAds: false);
        Game.StepSeconds(20);
        double[] loads = S.Recorder.Of(SimMediation.Service).Where(r => r.Op == "Rewarded.Load").Select(r => r.RealTime).ToArray();
        Assert.Equal(4, loads.Length);
        Assert.Equal(new[] { 5.0, 5, 5 }, loads.Zip(loads.Skip(1), (a, b) => Math.Round(b - a)).ToArray());
        Assert.True(AdManager.IsRewardedAdReady());
    }

    [Theory]
    [InlineData(true, AdManager.Code.REWARED)]
    [InlineData(false, AdManager.Code.SUCCESS)]
    public void A_rewarded_video_answers_half_a_second_after_close(bool watchToReward, AdManager.Code expected)
    {
        // The five frames before the close last 0.5 seconds. A reward due at 0.2 is therefore
        // earned, and one due at 100 is not, which turns the answer into SUCCESS: watched and
        // closed, but without a reward.
        Boot(c => c.Set("rv.rewardAfter", watchToReward ? 0.2 : 100));
        Sent.Clear();
        var codes = new List<AdManager.Code>();
        AdManager.ShowRewardedVideo(codes.Add, "revive", true, 5);
        Game.Step(5);
        Assert.Equal("rewarded", Modal?.Kind);
        CloseAd();
        // Three frames are 0.3 seconds, still inside the half-second delay; the next 0.5 seconds
        // go past it.
        Game.Step(3);
        Assert.Empty(codes);
        Game.StepSeconds(0.5);
        Assert.Equal(new[] { expected }, codes);
        Assert.Equal(watchToReward, Names("RewardedVideo").Contains("RewardedVideo.Complete(revive)"));
        Assert.Equal("RewardedVideo.Show(revive)", Names("RewardedVideo")[0]);
        Assert.Equal(Now, User.LastAdTime);
    }

    [Fact]
    public void A_rewarded_wait_without_a_video_answers_time_out_after_the_wait()
    {
        Boot(c => c.Set("rv.script", "never"), waitForAds: false);
        Game.Step(2);
        var codes = new List<AdManager.Code>();
        AdManager.ShowRewardedVideo(codes.Add, "boost", true, 5);
        Game.StepSeconds(4.8);
        Assert.Empty(codes);
        Game.StepSeconds(0.4);
        Assert.Equal(new[] { AdManager.Code.TIME_OUT }, codes);
        // A time-out is not an SDK error, so the event carries Unknown and 0 instead of an SDK
        // code.
        Assert.Contains("RewardedVideo.FailedToShow(boost, Unknown, 0, )", Names("RewardedVideo"));
    }

    [Fact]
    public void A_rewarded_request_without_wait_or_video_answers_load_fail()
    {
        Boot(c => c.Set("rv.script", "never"), waitForAds: false);
        Game.Step(2);
        var codes = new List<AdManager.Code>();
        // With wait false the missing video is reported within two frames as LOAD_FAIL; TIME_OUT
        // is the answer when a wait runs out.
        AdManager.ShowRewardedVideo(codes.Add, "boost", false, 5);
        Game.Step(2);
        Assert.Equal(new[] { AdManager.Code.LOAD_FAIL }, codes);
    }

    [Fact]
    public void Overlapping_requests_each_get_exactly_one_answer()
    {
        Boot();
        var first = new List<bool>();
        var second = new List<bool>();
        var rewarded = new List<AdManager.Code>();
        AdManager.ShowInterstitial(first.Add, "a", true, 5);
        AdManager.ShowInterstitial(second.Add, "b", true, 5);
        Game.Step(2);
        AdManager.ShowRewardedVideo(rewarded.Add, "c", true, 5);
        Game.Step(2);
        // The scene is frozen under the ads; every answer arrives once they close.
        CloseAd();
        Game.Step(2);
        // CloseAd asserts that an ad is on screen, so this second call also proves that the
        // rewarded video opened after the interstitial had closed.
        CloseAd();
        Game.StepSeconds(2);
        Assert.Equal(new[] { true }, first);
        Assert.Equal(new[] { false }, second);
        // The rewarded request came while the interstitial was on: it still gets its one answer.
        Assert.Single(rewarded);
    }

    [Fact]
    public void An_interstitial_request_while_a_rewarded_video_is_pending_gets_false()
    {
        Boot();
        var codes = new List<AdManager.Code>();
        AdManager.ShowRewardedVideo(codes.Add, "r", true, 5);
        Game.Step(2);
        var answers = new List<bool>();
        // Refused because of the pending video, even though Boot had loaded an interstitial.
        AdManager.ShowInterstitial(answers.Add, "i", false, 5);
        Assert.Empty(answers);
        // The answer reaches the caller from the manager's frame, which resumes once the video closes.
        CloseAd();
        Game.Step(2);
        Assert.Equal(new[] { false }, answers);
    }

    [Fact]
    public void A_second_rewarded_request_while_one_is_in_flight_is_refused_and_the_first_keeps_its_answer()
    {
        Boot();
        var first = new List<AdManager.Code>();
        var second = new List<AdManager.Code>();
        AdManager.ShowRewardedVideo(first.Add, "a", true, 5);
        AdManager.ShowRewardedVideo(second.Add, "b", true, 5);
        // Half a second is longer than the 0.3-second reward time set in Services, so the first
        // request earns its reward before the close.
        Game.StepSeconds(0.5);
        CloseAd();
        Game.StepSeconds(1);
        Assert.Equal(new[] { AdManager.Code.FAIL }, second);
        Assert.Equal(new[] { AdManager.Code.REWARED }, first);
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_the_next_results_still_arrive()
    {
        Boot(c => c.Set("rv.script", "never"), waitForAds: false);
        Game.Step(2);
        int thrown = 0;
        var later = new List<AdManager.Code>();
        // The exception must be caught and logged where results are handed out; otherwise it would
        // leave the frame loop and fail this test.
        AdManager.ShowRewardedVideo(_ => { thrown++; throw new InvalidOperationException("game bug"); }, "a", false, 5);
        Game.Step(3);
        AdManager.ShowRewardedVideo(later.Add, "b", false, 5);
        Game.Step(3);
        Assert.Equal(1, thrown);
        Assert.Equal(new[] { AdManager.Code.LOAD_FAIL }, later);
        Assert.True(Logs.Contains("the caller's handler threw"));
    }

    [Fact]
    public void In_a_frame_with_both_results_the_rewarded_one_runs_first()
    {
        Boot(c => c.Set("rv.script", "never").Set("is.script", "never"), waitForAds: false);
        Game.Step(2);
        var order = new List<string>();
        // The interstitial is requested first on purpose: the expected order "rv", "is" then shows
        // that the order of handing out results decides, not the order of requests.
        AdManager.ShowInterstitial(_ => order.Add("is"), "i", false, 5);
        AdManager.ShowRewardedVideo(_ => order.Add("rv"), "r", false, 5);
        Game.Step(2);
        Assert.Equal(new[] { "rv", "is" }, order);
    }

    [Fact]
    public void A_display_failure_answers_false_and_load_fail_with_the_sdk_code()
    {
        // Both ads load normally, as Boot waits for them, and fail only when they are displayed.
        Boot(c => c.Set("is.display.script", "fail:-23").Set("rv.display.script", "fail:-23"));
        var shown = new List<bool>();
        var codes = new List<AdManager.Code>();
        AdManager.ShowInterstitial(shown.Add, "i", false, 5);
        Game.Step(3);
        AdManager.ShowRewardedVideo(codes.Add, "r", false, 5);
        Game.Step(3);
        Assert.Equal(new[] { false }, shown);
        // The rewarded path answers LOAD_FAIL for a display failure too, so callers cannot tell
        // the two apart by code. The analytics event keeps the SDK's -23.
        Assert.Equal(new[] { AdManager.Code.LOAD_FAIL }, codes);
        Assert.Contains("Interstitial.FailedToShow(i, MaxSdk, -23, )", Names("Interstitial"));
        Assert.Contains("RewardedVideo.FailedToShow(r, MaxSdk, -23, )", Names("RewardedVideo"));
    }

    [Fact]
    public void Start_up_hands_the_store_address_and_the_sdk_key_from_the_build_settings()
    {
        Boot();
        Assert.Equal("https://play.google.com/store/apps/details?id=" + Application.Identifier, S.PubMatic.StoreUrl);
        var mediation = (SimMediation)S.Mediation;
        // The key comes from the build settings that the base class constructor fills in before
        // any service starts.
        Assert.True(mediation.HasSdkKey);
        // A second Init must stop with a log line and leave the SDK initialised once, which the
        // recorder confirms.
        AdManager.Init(null);
        Assert.True(Logs.Contains("[Quillmark.Admanager.Init] Stop. already inited"));
        Assert.Single(S.Recorder.Of(SimMediation.Service), r => r.Op == "InitializeSdk");
    }
}
