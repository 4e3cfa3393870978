/*
 * Checks AdsHelper, the layer the game calls on top of AdManager, and its effect on the app-open
 * ad shown when the app resumes. Most request tests use Held, whose adapter records requests and
 * answers only when the test calls Answer, so late, overlapping and missing answers can be staged
 * exactly. Others use Boot and real simulated ads. The lock flags in AdsHelper.Paused are the
 * shared state: a request sets its flag, its answer clears it, and a set flag keeps the app-open
 * ad away on resume.
 */
using Engine;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Tarnlift.Ads;

namespace Vellicor.Tests.Ads;

/// <summary>The facade: the 30-second time-out, single answers, the rewarded guard, skips and the resume watcher.</summary>
public sealed class AdsHelperTests : AdsTestBase
{
    private HeldAdapter Held()
    {
        // The factory has to be in place before Init so that requests reach the held adapter. Boot
        // is not used because no simulated ad has to load.
        Services();
        var held = new HeldAdapter();
        AdManager.AdapterFactory = new HeldAdapterFactory(held);
        AdManager.Init(null);
        return held;
    }

    [Fact]
    public void An_unanswered_interstitial_releases_the_game_after_thirty_seconds_and_keeps_the_lock_until_the_answer()
    {
        HeldAdapter held = Held();
        int done = 0;
        AdsHelper.Interstitial.Show(EInterstitialPlacement.TimeAttack_End, () => done++);
        Assert.Single(held.Interstitials);
        Game.StepSeconds(29.8);
        Assert.Equal(0, done);
        Game.StepSeconds(0.4);
        Assert.Equal(1, done);
        // The time-out only lets the game go on. The ad may still be on screen, so the lock stays
        // until the adapter answers, and that late answer must not call the callback again.
        Assert.Equal(AdsHelper.Paused.ELockPlacement.AdsInterstitial, AdsHelper.Paused.LockPlacements);
        held.Interstitials[0].Answer(true);
        Game.Step(2);
        Assert.Equal(1, done);
        Assert.Equal(AdsHelper.Paused.ELockPlacement.None, AdsHelper.Paused.LockPlacements);
        Assert.Equal("Interstitial.Prompt(TimeAttack_End)", Names("Interstitial")[0]);
    }

    [Fact]
    public void Overlapping_interstitials_each_get_one_answer_and_neither_time_out_fires_late()
    {
        HeldAdapter held = Held();
        var done = new List<string>();
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Infinite_End, () => done.Add("first"));
        // Spaces the requests, so their time-outs would fall due at 30 and 40 seconds after the
        // first one.
        Pass(10);
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Team_End, () => done.Add("second"));
        Assert.Equal(2, held.Interstitials.Count);
        held.Interstitials[0].Answer(true);
        Game.Step(2);
        Assert.Equal(new[] { "first" }, done);
        // The first answer must not free the lock, because the second request is still open.
        Assert.Equal(AdsHelper.Paused.ELockPlacement.AdsInterstitial, AdsHelper.Paused.LockPlacements);
        held.Interstitials[1].Answer(false);
        Game.Step(2);
        // Runs past both deadlines to show that an answered request no longer has a live time-out.
        Game.StepSeconds(40);
        Assert.Equal(new[] { "first", "second" }, done);
        Assert.Equal(AdsHelper.Paused.ELockPlacement.None, AdsHelper.Paused.LockPlacements);
    }

    [Fact]
    public void A_refused_interstitial_answers_inside_the_call_and_releases_the_lock()
    {
        Boot();
        Remote[AdsRemoteConfig.IS_ON] = "0";
        int done = 0;
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Lobby_Idle, () => done++);
        Assert.Equal(1, done);
        Assert.Equal(AdsHelper.Paused.ELockPlacement.None, AdsHelper.Paused.LockPlacements);
        // Goes past the 30-second time-out, which would make done 2 if the refused request had
        // left it running.
        Game.StepSeconds(31);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Two_rewarded_taps_show_one_video_and_the_second_callback_never_runs()
    {
        Boot();
        var answers = new List<string>();
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Money_x2, r => answers.Add("a:" + r));
        // Dropped without a callback and without analytics, so callers cannot rely on getting an
        // answer for a tap during a running video.
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Boost_Coins, r => answers.Add("b:" + r));
        Game.StepSeconds(0.5);
        CloseAd();
        // Covers the half second that the manager waits after a close before it answers.
        Game.StepSeconds(1.5);
        Assert.Equal(new[] { "a:True" }, answers);
        Assert.True(User.IsRewardShown);
        Assert.False(AdsHelper.RewardedVideo.IsShowing);
        // One video shown through AdsHelper is expected to give two Complete events; anything that
        // counts them must allow for this.
        Assert.Equal(2, Names("RewardedVideo").Count(n => n == "RewardedVideo.Complete(Money_x2)"));
        Assert.DoesNotContain(Sent, e => e.Text == "Boost_Coins");
    }

    [Fact]
    public void A_rewarded_callback_that_throws_still_clears_the_showing_flag()
    {
        HeldAdapter held = Held();
        int calls = 0;
        // If the exception skipped the clean-up, IsShowing would stay true and later videos would
        // be refused.
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.InGame_Revive, _ => { calls++; throw new InvalidOperationException("game bug"); });
        held.Rewarded[0].Answer(AdManager.Code.SUCCESS);
        Game.Step(2);
        Assert.Equal(1, calls);
        Assert.False(AdsHelper.RewardedVideo.IsShowing);
        Assert.Equal(AdsHelper.Paused.ELockPlacement.None, AdsHelper.Paused.LockPlacements);
        Assert.True(Logs.Contains("the game's callback threw"));
    }

    [Fact]
    public void A_rewarded_video_started_from_a_rewarded_callback_is_refused()
    {
        HeldAdapter held = Held();
        var inner = new List<bool>();
        // The inner call runs while the outer callback is still active, so IsShowing must be
        // cleared after the callback returns and not before it.
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Skin_Reward, _ => AdsHelper.RewardedVideo.Show(ERewardedPlacement.Skin_Reward, inner.Add));
        held.Rewarded[0].Answer(AdManager.Code.REWARED);
        Game.Step(2);
        Assert.Single(held.Rewarded);
        Assert.Empty(inner);
    }

    /// <summary>
    /// SUCCESS is in this list because it means the video was closed without a reward; REWARED
    /// alone answers true.
    /// </summary>
    [Theory]
    [InlineData(AdManager.Code.SUCCESS)]
    [InlineData(AdManager.Code.TIME_OUT)]
    [InlineData(AdManager.Code.LOAD_FAIL)]
    [InlineData(AdManager.Code.FAIL)]
    public void Any_code_but_rewarded_answers_false(AdManager.Code code)
    {
        HeldAdapter held = Held();
        var answers = new List<bool>();
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Upgrade_Level, answers.Add);
        held.Rewarded[0].Answer(code);
        Game.Step(2);
        Assert.Equal(new[] { false }, answers);
        // The event is sent for SUCCESS as well, so it stands for "no reward given" and not only
        // for a technical failure.
        Assert.Contains("RewardedVideo.FailedToShow(Upgrade_Level, Unknown, 0, )", Names("RewardedVideo"));
    }

    [Fact]
    public void Developer_skips_answer_at_once_without_analytics_and_only_in_developer_builds()
    {
        HeldAdapter held = Held();
        Prefs.SetInt(AdsHelper.SkipRewardedPrefKey, 1);
        Prefs.SetInt(AdsHelper.SkipInterstitialPrefKey, 1);
        var answers = new List<bool>();
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Boost_Speed, answers.Add);
        Assert.Single(held.Rewarded); // a release build ignores the keys
        BuildSetting.OverrideDeveloperBuild(true);
        // Finishes the first video, which gives the false in answers. Without this, the next Show
        // would be refused as an overlapping request before the skip could be seen.
        held.Rewarded[0].Answer(AdManager.Code.SUCCESS);
        Game.Step(2);
        Sent.Clear();
        AdsHelper.RewardedVideo.Show(ERewardedPlacement.Boost_Speed, answers.Add);
        int done = 0;
        AdsHelper.Interstitial.Show(EInterstitialPlacement.Team_Play, () => done++);
        Assert.Equal(new[] { false, true }, answers);
        Assert.Equal(1, done);
        Assert.Empty(Sent);
        Assert.Single(held.Rewarded);
        Assert.Empty(held.Interstitials);
    }

    [Fact]
    public void The_banner_shows_only_after_load()
    {
        Boot();
        AdsHelper.Banner.Show();
        Assert.True(Logs.Contains("[AdsHelper_Banner.Show] 초기화 되지 않았습니다."));
        Assert.False(AdsHelper.Banner.IsVisibled);
        AdsHelper.Banner.Load(EBannerPosition.Top);
        // The second Load is ignored: one banner is created and it keeps the top position.
        AdsHelper.Banner.Load(EBannerPosition.Bottom);
        AdsHelper.Banner.Show();
        Game.Step(3);
        Assert.True(AdsHelper.Banner.IsVisibled);
        Assert.True(S.Mediation.Banner.IsShowing(BannerUnit));
        Assert.Equal("TopCenter", S.Recorder.Of("Mediation").Single(r => r.Op == "Banner.Create").Param("position"));
        Assert.Contains("Banner.Show(" + BannerUnit + ")", Names("Banner"));
    }

    // ---------------- app-open ad on resume ----------------

    private void BootWithAppOpen()
    {
        // AdManager is not started, so the app-open ad is the only full-screen ad that can appear
        // in these tests.
        Services();
        AppOpenAdManager.Instance.LoadAd();
        Assert.True(Game.StepUntil(() => AppOpenAdManager.Instance.IsAdAvailable, 20));
        AdsHelper.Paused.Init();
    }

    private void Background(double seconds)
    {
        // Time away passes on the wall clock alone, with no frames stepped, so the interval has to
        // be measured with the clock and not with game time.
        Game.World.RaiseApplicationPause(true);
        Now = Now.AddSeconds(seconds);
        Game.World.RaiseApplicationPause(false);
        Game.Step(2);
    }

    /// <summary>
    /// A missing PD_ON counts as off. Without PD_INTERVAL the limit is 5 seconds, inclusive: 4.9
    /// shows nothing and 5.0 shows the ad. A remote value of 30 replaces it, so 20 is too short and
    /// 31 is enough.
    /// </summary>
    [Theory]
    [InlineData(null, null, 60.0, false)]
    [InlineData("0", null, 60.0, false)]
    [InlineData("1", null, 4.9, false)]
    [InlineData("1", null, 5.0, true)]
    [InlineData("1", "30", 20.0, false)]
    [InlineData("1", "30", 31.0, true)]
    public void Coming_back_from_the_background_shows_an_app_open_ad_after_the_interval(string? pdOn, string? pdInterval, double away, bool shows)
    {
        if (pdOn is not null) Remote[AdsRemoteConfig.PD_ON] = pdOn;
        if (pdInterval is not null) Remote[AdsRemoteConfig.PD_INTERVAL] = pdInterval;
        BootWithAppOpen();
        Background(away);
        Assert.Equal(shows, Modal?.Kind == "appopen");
        if (!AdsHelper.Paused.IsEnabled) Assert.True(Logs.Contains("Paused 광고가 비활성화 되어있습니다."));
    }

    [Fact]
    public void No_app_open_ad_while_a_full_screen_request_is_in_flight()
    {
        Remote[AdsRemoteConfig.PD_ON] = "1";
        BootWithAppOpen();
        // Sets the flag by hand, as a running rewarded request would.
        AdsHelper.Paused.SetLock(AdsHelper.Paused.ELockPlacement.AdsRewardedVideo, true);
        Background(60);
        Assert.Null(Modal);
        Assert.True(Logs.Contains("현재 상태가 AdsRewardedVideo로 Paused 광고 시청이 금지되어있습니다."));
        AdsHelper.Paused.SetLock(AdsHelper.Paused.ELockPlacement.AdsRewardedVideo, false);
        // The same absence with the flag cleared does show the ad, which proves that the lock
        // alone held it back before.
        Background(60);
        Assert.Equal("appopen", Modal?.Kind);
    }
}
