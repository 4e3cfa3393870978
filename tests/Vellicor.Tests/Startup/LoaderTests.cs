/*
 * Steps the loading screen and the start-up behind it frame by frame, and checks timers, error
 * messages and the handling of a return from the background. A test sets its scripted answers for
 * consent, ads or the ad manager, calls Launch, then steps until a log line or flag shows the
 * stage it wants. The difference between the frames of two log lines, times Game.FrameTime, gives
 * a duration. Other tests hold initialisation back, break a sheet in a copied asset folder, or
 * raise pauses.
 */
using Engine;
using Engine.UI;
using Quillmark.Core;
using Quillmark.Statics;

namespace Vellicor.Tests.Startup;

public sealed class LoaderTimingTests : StartupTestBase
{
    /// <summary>
    /// The tests find the loader's stages by the text of its log lines, so rewording one of those
    /// lines breaks them.
    /// </summary>
    private const string L = "[Quillmark.Loader.CO_Loading] ";

    /// <summary>Holds initialisation at the consent step until the bar has waited <paramref name="seconds"/>.</summary>
    private Loader InitialiseAfterBarWaited(double seconds)
    {
        // With consent unanswered, initialisation cannot finish until ConsentDone is called below,
        // so the test decides how long the bar waits.
        ConsentAnswersAtOnce = false;
        Launch();
        Assert.True(Game.StepUntil(() => Logged(L + "Proc. Bar Show"), 600));
        Loader loader = LiveLoader!;
        // The bar's first frame already counts: the gauge starts at its start width and grows from there.
        Assert.InRange(loader.LoadingTimer, Loader.LOADING_TIME - 0.02f, Loader.LOADING_TIME);
        Assert.InRange(loader._loadingGauge!.SizeDelta.x, Loader.GAUGE_START_WIDTH, Loader.GAUGE_START_WIDTH + 3f);
        Game.StepSeconds(seconds);
        ConsentDone!();
        // Returning at the scene request lets the caller read LoadingTimer as the time left when
        // the ad waits begin.
        Assert.True(Game.StepUntil(() => loader.GameSceneRequested, 600));
        return loader;
    }

    // The logos fade into the bar: at no frame of the fade are both nearly gone, which a player sees as
    // the screen going dark for a moment.
    [Fact]
    public void The_logos_fade_into_the_bar_without_an_empty_screen_between()
    {
        ConsentAnswersAtOnce = false;
        Launch();
        Assert.True(Game.StepUntil(() => Logged(L + "Proc. UI Alpha Directing"), 600));
        Loader loader = LiveLoader!;
        // Follows whichever of the two logo groups is active, since the fade has to be measured on
        // the one being shown.
        CanvasGroup logos = loader._logoQuillmarkOnly._canvasGroup!.GameObject.ActiveSelf ? loader._logoQuillmarkOnly._canvasGroup! : loader._logoWithParnter._canvasGroup!;
        int frames = 0;
        while (!Logged(L + "Proc. Bar Show") && frames++ < 600)
        {
            float bar = loader._bar!.ActiveSelf ? CanvasGroup.Evaluate(loader._bar.Transform).Alpha : 0f;
            // A cross-fade at half way gives 0.5 + 0.5 = 1 and passes; logos at 0.1 with the bar
            // still inactive give 0.1 and fail.
            Assert.True(logos.Alpha + bar >= 0.9f, $"frame {frames} of the fade: logos {logos.Alpha}, bar {bar}");
            Game.Step();
        }
        Assert.True(loader._bar!.ActiveSelf);
        Assert.Equal(1f, CanvasGroup.Evaluate(loader._bar.Transform).Alpha, 3);
        ConsentDone!();
    }

    [Fact]
    public void After_a_two_second_wait_an_ad_at_one_second_leaves_the_interstitial_wait_the_rest_of_the_five_seconds()
    {
        Loader loader = InitialiseAfterBarWaited(2.0);
        float left = loader.LoadingTimer;
        // Two of the five seconds are used up by the wait, and the frames initialisation still
        // needs after consent take a little more, so just under three should remain.
        Assert.InRange(left, 2.0f, 3.0f);
        float gaugeFull = 808f;
        // The gauge grows in proportion to the time used: with 2.5 of 5 seconds left it stands
        // half way between the start width and 808.
        float expected = Loader.GAUGE_START_WIDTH + (gaugeFull - Loader.GAUGE_START_WIDTH) * (1f - left / Loader.LOADING_TIME);
        Assert.Equal(expected, loader._loadingGauge!.SizeDelta.x, 0);

        int sceneFrame = FrameOf(L + "Proc. APP_OPEN_ADS");
        Game.StepSeconds(1.0);
        // The ad arrives one second into the first wait and ends it; the second wait then runs
        // until the loading timer is used up.
        AppOpenAvailable = true;
        Assert.True(Game.StepUntil(() => Logged(L + "Proc. finish timer"), 600));
        int finish = FrameOf(L + "Proc. finish timer");
        // Both waits together last exactly what was left of the loading timer; the ad timer keeps the rest of its seven seconds.
        Assert.InRange((finish - sceneFrame) * Game.FrameTime, left - 0.05, left + 0.05);
        // With 2.8 seconds left at the scene request, for example, the ad timer should stop near 7
        // - 2.8 = 4.2 seconds.
        Assert.InRange(loader.AdTimer, Loader.AD_WAIT_TIME - left - 0.05f, Loader.AD_WAIT_TIME - left + 0.05f);
        Assert.True(loader.LoadingTimer <= 0f);
        Assert.True(Game.StepUntil(() => Loader.IsDone, 60));
        Assert.Equal(gaugeFull, loader._loadingGauge!.SizeDelta.x, 2);
        Assert.Equal(1, Game.World.ActiveSceneIndex);
    }

    [Fact]
    public void After_a_wait_of_five_seconds_or_more_both_ad_waits_are_skipped_and_the_finish_is_immediate()
    {
        InitialiseAfterBarWaited(6.0);
        Assert.True(Game.StepUntil(() => Logged(L + "End."), 60));
        int scene = FrameOf(L + "Proc. APP_OPEN_ADS");
        // Equal frame numbers mean that neither wait gave up a single frame; the finish then takes
        // exactly one.
        Assert.Equal(scene, FrameOf(L + "Proc. AD_MONETIZATION"));
        Assert.Equal(scene, FrameOf(L + "Proc. finish timer"));
        Assert.Equal(scene + 1, FrameOf(L + "End."));
    }

    [Fact]
    public void Ready_ads_end_the_waits_at_once_and_the_finish_runs_the_gauge_out_five_times_faster()
    {
        // Both flags are set before the helper launches the app, so each wait finds its ad ready
        // on its first check.
        AppOpenAvailable = true;
        InterstitialReady = true;
        Loader loader = InitialiseAfterBarWaited(1.0);
        float left = loader.LoadingTimer;
        Assert.True(Game.StepUntil(() => Logged(L + "End."), 600));
        int scene = FrameOf(L + "Proc. APP_OPEN_ADS");
        Assert.Equal(scene, FrameOf(L + "Proc. finish timer"));
        double finishSeconds = (FrameOf(L + "End.") - scene) * Game.FrameTime;
        // With 3.9 seconds left, the finish should take about 3.9 / 5 = 0.78 seconds.
        Assert.InRange(finishSeconds, left / 5 - 0.04, left / 5 + 0.05);
    }

    [Fact]
    public void The_developer_key_opens_the_ad_test_panel_only_in_developer_builds()
    {
        Launch();
        Game.Step(2);
        Game.PressKey(Loader.AD_TEST_KEY);
        Assert.DoesNotContain(("adtest.create", ""), Events);
        // The build flag changes between two presses of the same key, so the panel event can only
        // be put down to the flag.
        Quillmark.BuildTools.BuildSetting.OverrideDeveloperBuild(true);
        Game.PressKey(Loader.AD_TEST_KEY);
        Assert.Contains(("adtest.create", ""), Events);
    }
}

public sealed class LoaderInitialisationErrorTests : StartupTestBase
{
    [Fact]
    public void The_loader_says_so_when_the_app_has_not_initialised_within_thirty_seconds_and_still_goes_on_later()
    {
        Action? adManagerDone = null;
        // Keeps the callback without calling it, which holds initialisation at the ad manager
        // until the test releases it.
        Services.InitAdManager = done => adManagerDone = done;
        Launch();
        Game.StepSeconds(34);
        Loader loader = LiveLoader!;
        Assert.True(loader._errorPanel!.ActiveSelf);
        Assert.Contains("longer than usual", loader._errorText!.Text);
        Assert.Single(Lines, l => l.Type == LogType.Error && l.Text.Contains("30 seconds", StringComparison.Ordinal));
        Assert.False(loader.GameSceneRequested);

        // The late answer must hide the error panel and let loading continue, so the message is a
        // notice and not a final state.
        adManagerDone!();
        Assert.True(Game.StepUntil(() => loader.GameSceneRequested, 600));
        Assert.False(loader._errorPanel.ActiveSelf);
    }

    [Fact]
    public void Before_thirty_seconds_there_is_no_message()
    {
        AdManagerAnswers = false;
        Launch();
        // Marks the lower side of the limit: thirty seconds of stepping from the launch leave the
        // panel hidden, while the test above expects it by thirty-four.
        Game.StepSeconds(30);
        Assert.False(LiveLoader!._errorPanel!.ActiveSelf);
    }
}

public sealed class StaticDataFailureTests : StartupTestBase
{
    private readonly string _assets;

    public StaticDataFailureTests()
    {
        // Works on a copy, so the shipped sheets stay intact while one of them is broken.
        _assets = Path.Combine(Game.DataDir, "assets");
        string statics = Path.Combine(_assets, "text", "statics");
        Directory.CreateDirectory(statics);
        foreach (string f in Directory.GetFiles(Path.Combine(ShippedAssets, "text", "statics"))) File.Copy(f, Path.Combine(statics, Path.GetFileName(f)));
        string broken = Directory.GetFiles(statics, "RemoteConfig_*.json").Single();
        // The text ends right after a "value" key, so it is not complete JSON and cannot be
        // parsed.
        File.WriteAllText(broken, "[{\"id\": \"\", \"key\": \"\"}, {\"key\": \"IS_ON\", \"value\": ");
        Directory.CreateDirectory(Path.Combine(_assets, "Quillmark"));
        File.Copy(Path.Combine(ShippedAssets, "Quillmark", "UpdateNotifySettings.json"), Path.Combine(_assets, "Quillmark", "UpdateNotifySettings.json"));
        Resources.Root = _assets;
    }

    [Fact]
    public void A_broken_sheet_stops_the_start_up_with_its_name_on_screen_and_asks_a_headless_run_to_quit()
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.StartupError is not null, 200));
        Game.Step(3);
        Assert.Contains("RemoteConfig", App.StartupError);
        Assert.False(App.IsInitialized);
        // The audio step must not begin, which shows that the start-up stopped at the sheet
        // instead of logging the error and going on.
        Assert.False(Logged("[Quillmark.App.Start] Proc AudioManager. Begin"));
        Assert.True(Game.World.QuitRequested);
        Loader loader = LiveLoader!;
        Game.StepSeconds(3);
        float timer = loader.LoadingTimer;
        Game.StepSeconds(1);
        // Two readings a second apart are equal, so the loading timer has stopped.
        Assert.Equal(timer, loader.LoadingTimer);
        Assert.True(loader._errorPanel!.ActiveSelf);
        Assert.Contains("RemoteConfig", loader._errorText!.Text);
        Assert.False(DataBase.Initialized);
    }
}

public sealed class ResumeTests : StartupTestBase
{
    private int Activations => S.Recorder.Find("Facebook", "ActivateApp").Count();

    /// <summary>
    /// The limit itself does not count: 5.0 seconds away leaves the count unchanged, 5.2 adds one.
    /// </summary>
    [Theory]
    [InlineData(5.0, false)]
    [InlineData(4.0, false)]
    [InlineData(5.2, true)]
    [InlineData(120.0, true)]
    public void A_return_after_more_than_five_seconds_reactivates_the_social_sdk(double away, bool reactivated)
    {
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        Game.Step(10);
        int before = Activations;
        // Only the clock moves between pause and return, with no frame stepped, so the absence
        // lasts exactly the given seconds.
        Game.World.RaiseApplicationPause(true);
        ((Sdk.SimClock)S.Clock).Advance(away);
        Game.World.RaiseApplicationPause(false);
        Game.Step();
        Assert.Equal(before + (reactivated ? 1 : 0), Activations);
        Assert.True(Logged("[Quillmark.App.OnApplicationPause] Begin. pauseStatus: True"));
        Assert.True(Logged("[Quillmark.App.OnApplicationPause] Begin. pauseStatus: False"));
    }

    [Fact]
    public void A_return_before_the_app_is_initialised_does_nothing_but_log()
    {
        // Withheld consent keeps the app uninitialised, so even sixty seconds away must not
        // activate the SDK.
        ConsentAnswersAtOnce = false;
        Launch();
        Game.Step(5);
        S.SendToBackground(60);
        Game.Step(2);
        Assert.Equal(0, Activations);
        Assert.True(Logged("[Quillmark.App.OnApplicationPause] End"));
    }

    [Fact]
    public void A_long_absence_asks_for_the_pause_interstitial_only_when_the_ad_manager_allows_it()
    {
        var asked = new List<string>();
        Services.ShowInterstitialByCondition = (cb, placement) => asked.Add(placement);
        Services.SendInterstitialPrompt = placement => asked.Add("prompt:" + placement);
        bool enabled = false;
        Services.IsPauseAdEnabled = () => enabled;
        Launch();
        Assert.True(Game.StepUntil(() => App.IsInitialized, 600));
        // Three absences separate the two conditions: 100 seconds with the ad disabled and 60 with
        // it enabled ask for nothing, while 91 with it enabled sends the prompt and then asks for
        // the ad.
        S.SendToBackground(100);
        Game.Step(2);
        Assert.Empty(asked);
        enabled = true;
        S.SendToBackground(60);
        Game.Step(2);
        Assert.Empty(asked);
        S.SendToBackground(91);
        Game.Step(2);
        Assert.Equal(new[] { "prompt:paused", "paused" }, asked);
    }
}
