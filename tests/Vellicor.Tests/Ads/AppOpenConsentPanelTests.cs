/*
 * Drives three start-up pieces against simulated SDKs: the app open ad manager, the consent flow
 * and the ad test panel. Each test sets up the services, with an optional callback that scripts
 * how the simulated SDK answers, then steps the game by hand because loads, shows and forms finish
 * over later steps. Results are read from what the code leaves behind: recorded SDK calls, sent
 * analytics events, log lines and the open modal. Scripts have to be set before the call they
 * affect, and steps have to pass before its outcome is read.
 */
using Engine;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Sdk.Ads;
using Sdk.Consent;

namespace Vellicor.Tests.Ads;

public sealed class AppOpenTests : AdsTestBase
{
    [Fact]
    public void A_cold_start_ad_shows_reports_and_loads_the_next_after_close()
    {
        Services();
        AppOpenAdManager m = AppOpenAdManager.Instance;
        // Nothing is loaded yet, so this call must stop with a log line. The exact event list
        // checked below begins with Load, which shows that this attempt reports no event.
        m.ShowAdIfAvailable();
        Assert.True(Logs.Contains("STOP | is not ad available"));
        m.LoadAd();
        Assert.True(Game.StepUntil(() => m.IsAdAvailable, 20));
        m.ShowAdIfAvailable();
        // The repeated call arrives while the first show is under way. The single recorded Show
        // proves that it is ignored and not queued.
        m.ShowAdIfAvailable();
        Game.Step(2);
        Assert.True(m.IsShowingAd);
        Assert.Single(S.Recorder.Of(SimAppOpenSdk.Service), r => r.Op == "Show");
        CloseAd();
        Game.Step(2);
        Assert.False(m.IsShowingAd);
        // Compared before waiting for the next ad, so the list holds the events of one ad cycle
        // only.
        Assert.Equal(new[] { "AppOpen.Load(app_open)", "AppOpen.Show(app_open)", "AppOpen.Complete(app_open)" }, Names("AppOpen"));
        // The test does not call LoadAd again, so the ad that becomes available here was requested
        // by the close itself.
        Assert.True(Game.StepUntil(() => m.IsAdAvailable, 20));
        var paid = S.Recorder.Of("Adjust").Single(r => r.Op == "TrackAdRevenue");
        Assert.Equal("admob_sdk", paid.Name);
        // The recorder keeps parameters as text, so the value is parsed with the invariant culture
        // to read the decimal point the same way on every machine.
        Assert.Equal(0.025, double.Parse(paid.Param("revenue")!, System.Globalization.CultureInfo.InvariantCulture), 6);
        Assert.Equal("USD", paid.Param("currency"));
        Assert.Equal("APP_OPEN", paid.Param("adRevenuePlacement"));
    }

    [Fact]
    public void After_a_failed_first_load_no_app_open_ad_shows_that_run()
    {
        Services(c => c.Set("aoa.script", "fail:3:No fill."));
        AppOpenAdManager m = AppOpenAdManager.Instance;
        m.LoadAd();
        Game.Step(5);
        m.ShowAdIfAvailable();
        Game.Step(5);
        Assert.False(m.IsAdAvailable);
        Assert.Null(Modal);
        Assert.True(Logs.Contains("Failed to load ad. reason: No fill."));
        // One Load in total: neither the failure nor the later show attempt starts another within
        // these ten steps.
        Assert.Single(S.Recorder.Of(SimAppOpenSdk.Service), r => r.Op == "Load");
    }

    [Fact]
    public void A_show_failure_is_reported_with_its_message_and_loads_the_next()
    {
        // The script carries a code and a message, and both come back in the event:
        // "fail:0:expired" ends as "Admob, 0, expired".
        Services(c => c.Set("aoa.display.script", "fail:0:expired"));
        AppOpenAdManager m = AppOpenAdManager.Instance;
        m.LoadAd();
        Assert.True(Game.StepUntil(() => m.IsAdAvailable, 20));
        m.ShowAdIfAvailable();
        Game.Step(2);
        Assert.Contains("AppOpen.FailedToShow(app_open, Admob, 0, expired)", Names("AppOpen"));
        Assert.True(Game.StepUntil(() => m.IsAdAvailable, 20));
    }

    [Fact]
    public void A_paid_event_without_a_value_is_logged_as_an_error()
    {
        Services(c => c.Set("aoa.paidNull", true));
        AppOpenAdManager m = AppOpenAdManager.Instance;
        m.LoadAd();
        Assert.True(Game.StepUntil(() => m.IsAdAvailable, 20));
        m.ShowAdIfAvailable();
        Game.Step(2);
        Assert.True(Logs.Contains("value is null"));
        // The missing value must stop the revenue report altogether; no zero amount is sent in its
        // place.
        Assert.DoesNotContain(S.Recorder.Of("Adjust"), r => r.Op == "TrackAdRevenue");
    }
}

public sealed class ConsentFlowTests : AdsTestBase
{
    /// <summary>
    /// Returns how often the completion callback ran within ten steps. Callers compare it with 1,
    /// so a callback that is lost and one that fires twice both fail the test.
    /// </summary>
    private int RunFlow(Action? during = null)
    {
        int done = 0;
        UMPHelper.RunUMPProc(() => done++);
        for (int i = 0; i < 10; i++)
        {
            Game.Step();
            during?.Invoke();
        }
        return done;
    }

    private string[] Steps() => Sent.Where(e => e.Family == "Funnel").Select(e => e.Text).ToArray();

    [Fact]
    public void Outside_the_eea_no_form_and_the_seven_first_run_steps()
    {
        Services(c => c.Set("geography", "NotEEA"));
        Assert.Equal(1, RunFlow());
        Assert.Equal(new[] { "ump_0100_call_init", "ump_0110_call_update", "ump_0111_callback_update", "ump_0113_done_update", "ump_0200_callback_init", "ump_0220_canrequestads", "ump_0221_notrequired" }, Steps());
        Assert.True(UMPHelper.IsInited);
        Assert.True(UMPHelper.HasUserConsent);
        Assert.False(UMPHelper.IsFirst);
    }

    [Fact]
    public void An_offline_first_launch_ends_normally_and_the_second_launch_sends_nothing()
    {
        // A failed update swaps ump_0113_done_update for ump_0112_update_haserror and ends in
        // ump_0210_failed_init, yet the callback still runs once, so start-up is not held up.
        Services(c => c.Set("ump.update.script", "fail:network error").Set("geography", "NotEEA"));
        Assert.Equal(1, RunFlow());
        Assert.Equal(new[] { "ump_0100_call_init", "ump_0110_call_update", "ump_0111_callback_update", "ump_0112_update_haserror", "ump_0200_callback_init", "ump_0210_failed_init" }, Steps());
        Assert.True(Logs.Contains("Failed to get the consent info: network error"));
        Assert.False(UMPHelper.IsInited);
        Sent.Clear();
        // Stands for a second launch. The funnel stays silent afterwards, so the knowledge that a
        // first run took place has to survive this reset.
        UMPHelper.ResetForNewRun();
        Assert.Equal(1, RunFlow());
        Assert.Empty(Steps());
    }

    [Fact]
    public void The_publisher_configuration_failure_is_not_logged_as_an_error()
    {
        Services(c => c.Set("ump.update.script", "fail:Failed to read publisher's account configuration"));
        Assert.Equal(1, RunFlow());
        Assert.Equal(0, Logs.Count(LogType.Error));
    }

    [Theory]
    [InlineData("consent", true)]
    [InlineData("decline", false)]
    public void In_the_eea_the_form_is_answered_and_the_mediation_sdk_hears_the_answer(string button, bool consent)
    {
        Services(c => c.Set("geography", "EEA"));
        int done = 0;
        UMPHelper.RunUMPProc(() => done++);
        Assert.True(Game.StepUntil(() => Modal?.Kind == "consent", 20));
        // The callback must wait while the form is open; continuing earlier would start the ads
        // before the user has answered.
        Assert.Equal(0, done);
        S.Layer.Press(Modal!, button);
        Game.Step(3);
        Assert.Equal(1, done);
        // Both rows expect the same nine steps, decline included. Only HasUserConsent tells the
        // two answers apart.
        Assert.Equal(new[] { "ump_0100_call_init", "ump_0110_call_update", "ump_0111_callback_update", "ump_0113_done_update", "ump_0200_callback_init", "ump_0300_call_showpopup", "ump_0310_callback_shopopup", "ump_0330_isok", "ump_0331_obtained" }, Steps());
        Assert.Equal(consent, UMPHelper.HasUserConsent);
        // Booting comes after the answer, so the mediation SDK has to be given a choice made
        // before it started.
        Boot();
        Assert.Equal(consent, S.Mediation.HasUserConsent);
    }

    [Fact]
    public void A_form_that_cannot_load_reports_the_error_and_start_up_continues()
    {
        Services(c => c.Set("geography", "EEA").Set("ump.form.script", "fail:Form unavailable"));
        Assert.Equal(1, RunFlow());
        // Only the last three steps are compared, since the ones before the form are covered by
        // the tests above.
        Assert.Equal(new[] { "ump_0300_call_showpopup", "ump_0310_callback_shopopup", "ump_0320_haserror" }, Steps()[^3..]);
        Assert.True(Logs.Contains("Failed to load or show consent form"));
        Assert.False(UMPHelper.HasUserConsent);
    }

    [Fact]
    public void Developer_builds_reset_the_choice_and_ask_as_a_user_in_the_eea()
    {
        BuildSetting.OverrideDeveloperBuild(true);
        // The device is placed outside the EEA on purpose: the form can then appear only because
        // the developer build asks with debugGeography set to EEA.
        Services(c => c.Set("geography", "NotEEA"));
        UMPHelper.RunUMPProc(null);
        Assert.True(Game.StepUntil(() => Modal?.Kind == "consent", 20));
        var update = S.Recorder.Of(SimConsent.Service).Single(r => r.Op == "Update");
        Assert.Equal("EEA", update.Param("debugGeography"));
        Assert.Contains(S.Recorder.Of(SimConsent.Service), r => r.Op == "Reset");
    }
}

public sealed class AdTestPanelTests : AdsTestBase
{
    [Fact]
    public void One_panel_at_a_time_and_a_fresh_one_after_close()
    {
        AdTestUI.Create();
        AdTestUI? first = AdTestUI.Current;
        AdTestUI.Create();
        Assert.Same(first, AdTestUI.Current);
        Assert.Single(EngineObject.FindObjectsOfType<AdTestUI>());
        // Current is read one step after the close, so the test does not demand that the panel is
        // gone at once.
        first!.OnClose();
        Game.Step();
        Assert.Null(AdTestUI.Current);
        AdTestUI.Create();
        Assert.NotNull(AdTestUI.Current);
        Assert.NotSame(first, AdTestUI.Current);
    }

    [Fact]
    public void Requests_before_the_manager_starts_are_logged_as_disabled()
    {
        AdTestUI.Create();
        AdTestUI p = AdTestUI.Current!;
        p.OnShowInterstitial();
        p.OnShowRewardVideo();
        p.OnShowBanner();
        // Each entry puts its line break in front, so the text starts with one. Every request
        // writes two entries: the call and the refusal.
        Assert.Equal("\nAdManager.ShowInterstitial\nAdManager is disabled\nAdManager.ShowRewardedVideo\nAdManager is disabled\nAdManager.ShowBanner\nAdManager is disabled", p.LogText);
        p.OnClearLog();
        Assert.Equal(string.Empty, p.LogText);
    }

    [Fact]
    public void A_rewarded_video_closed_without_the_reward_logs_success_and_a_tap_plays_the_interstitial()
    {
        // Keeps the reward from being earned before the ad is closed two steps later, so the
        // result logged is that of an early close.
        Boot(c => c.Set("rv.rewardAfter", 100));
        AdTestUI.Create();
        AdTestUI p = AdTestUI.Current!;
        p.OnShowRewardVideo();
        Game.Step(2);
        CloseAd();
        Game.StepSeconds(1);
        Assert.EndsWith("AdManager.ShowRewardedVideo.onComplete : SUCCESS", p.LogText);
        Game.StepUntil(AdManager.IsInterstitialReady, 20);
        var button = p.Layout().Single(b => b.Id == "interstitial").Rect;
        // The layout measures y from the top and a tap measures it from the bottom, so y is
        // flipped: a centre at 100 on a screen 1920 high is tapped at 1820.
        Game.Tap(button.Center.x, Screen.Height - button.Center.y);
        Game.Step(3);
        Assert.Equal("interstitial", Modal?.Kind);
        CloseAd();
        Game.Step(3);
        Assert.EndsWith("AdManager.ShowInterstitial.onComplete : True", p.LogText);
    }
}
