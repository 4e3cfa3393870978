/*
 * Tests how the lobby manager turns idle time into an interstitial request. PlayTimer starts two
 * loops, one for the time since the last ad and one that drives the countdown, and StopTimer ends
 * both. The standard sheet gives a 2 second delay and a 3 second countdown, so a cycle takes 5
 * seconds and most tests watch for 5.6. Requests pile up in the held adapter, and a test answers
 * them by hand to see what the manager does next. Watch steps the frames and the wall clock
 * together.
 */
using Engine;
using Quillmark.Ads;
using Quillmark.BuildTools;
using Quillmark.Core;
using Quillmark.Statics;
using Vellicor.InterstitialAds;
using Vellicor.Tests.Ads;

namespace Vellicor.Tests.Game;

/// <summary>
/// The lobby's idle interstitial over the real ads facade and ad manager, with an adapter that holds
/// each interstitial until the test answers it. Frames are 0.1 s; the wall clock moves with <c>Pass</c>.
/// </summary>
public sealed class LobbyAdsTests : AdsTestBase
{
    private readonly HeldAdapter _held = new();

    public LobbyAdsTests()
    {
        Services();
        // The factory is set before Init, so that the ad manager starts with the held adapter.
        AdManager.AdapterFactory = new HeldAdapterFactory(_held);
        AdManager.Init(null);
        Quillmark.Core.Loader.SetLoaded();
        LobbyInterstitalManager.RoutineHost = null;
        Lobby(on: "1", delay: "2", countdown: "3");
    }

    public override void Dispose()
    {
        Quillmark.Core.Loader.SetLoaded(false);
        LobbyInterstitalManager.RoutineHost = null;
        // One test registers a template without the view component, so the proper one is put back
        // here.
        LobbyInterstitialCountdownView.RegisterTemplate(replace: true);
        DataBase.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Replaces the whole remote sheet with these three values. It must run before PlayTimer for a
    /// test to see them.
    /// </summary>
    private static void Lobby(string on, string delay, string countdown)
    {
        DataBase.ResetForTests();
        DataBase.Parse<RemoteConfig>($$"""
            [{"key":"key","value":"value"},
             {"key":"IS_LOBBY_ON","value":"{{on}}"},
             {"key":"IS_LOBBY_CNTDN_DELAY","value":"{{delay}}"},
             {"key":"IS_LOBBY_CNTDN","value":"{{countdown}}"}]
            """);
    }

    /// <summary>Steps <paramref name="seconds"/> of frames, noting each frame's state and shown text.</summary>
    private List<(CountdownInst.EState State, int Number, string Text)> Watch(LobbyInterstitalManager m, double seconds)
    {
        var frames = new List<(CountdownInst.EState, int, string)>();
        // Rounding matters because a quotient such as 5.6 / 0.1 may land just under the whole
        // number, and a plain cast would lose a frame.
        int n = (int)Math.Round(seconds / Game.FrameTime);
        for (int i = 0; i < n; i++)
        {
            // The clock moves ahead of the step, so the frame already sees the new time.
            Now = Now.AddSeconds(Game.FrameTime);
            Game.Step();
            // Without a countdown or view, a frame is noted as None, 0 and empty text, so tests
            // with the feature off can use the same list.
            frames.Add((m.Countdown?.CurState ?? CountdownInst.EState.None, m.Countdown?.Countdown ?? 0, m.View?.Text ?? ""));
        }
        return frames;
    }

    /// <summary>
    /// Leaving the number out counts frames of the state whatever number they hold.
    /// </summary>
    private static int Count(IEnumerable<(CountdownInst.EState State, int Number, string Text)> f, CountdownInst.EState s, int? number = null) =>
        f.Count(x => x.State == s && (number is null || x.Number == number));

    [Fact]
    public void Idle_lobby_waits_silently_then_counts_three_two_one_and_asks_for_the_lobby_interstitial()
    {
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        List<(CountdownInst.EState State, int Number, string Text)> f = Watch(m, 5.6);

        // The 2 second delay is about 20 of the first 22 frames, with one frame of tolerance
        // either way. Each number then lasts a second, or about ten frames.
        Assert.InRange(Count(f.Take(22), CountdownInst.EState.Delay), 19, 21);
        foreach (int n in new[] { 3, 2, 1 }) Assert.InRange(Count(f, CountdownInst.EState.Countdown, n), 9, 11);
        Assert.Equal(0, Count(f, CountdownInst.EState.Countdown, 0));
        // The numbers come in order, and the view shows the one the countdown holds.
        int[] order = f.Where(x => x.State == CountdownInst.EState.Countdown).Select(x => x.Number).Distinct().ToArray();
        Assert.Equal(new[] { 3, 2, 1 }, order);
        Assert.Contains(f, x => x.Text == "ADS IN 2");

        Assert.Single(_held.Interstitials);
        Assert.Equal("Lobby_Idle", _held.Interstitials[0].Placement);
        // The ad has been requested but not answered, so the manager still counts as playing.
        Assert.True(m.IsPlaying);
        Assert.True(Logs.Contains("[Quillmark.CountdownInst.Co_Cycle] call evtCompleteCountdown"));
    }

    [Fact]
    public void The_view_is_shown_only_during_the_countdown_and_a_touch_hides_it_and_starts_from_the_delay()
    {
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        // Three seconds are past the delay and about one second into the countdown.
        Watch(m, 3.0);
        Assert.Equal(CountdownInst.EState.Countdown, m.Countdown!.CurState);
        Assert.Equal(LobbyInterstitialCountdownView.EState.Show, m.View!.ShownState);

        Game.PointerDown(270, 480);
        List<(CountdownInst.EState State, int Number, string Text)> held = Watch(m, 1.0);
        // The first frame is skipped because it may still carry the state from before the touch
        // was seen.
        Assert.All(held.Skip(1), x => Assert.Equal(CountdownInst.EState.Delay, x.State));
        Assert.Equal(LobbyInterstitialCountdownView.EState.Hide, m.View.ShownState);
        Game.PointerUp();

        // Counted from the release, a complete delay and countdown follow, which shows that the
        // touch cost the earlier progress.
        List<(CountdownInst.EState State, int Number, string Text)> after = Watch(m, 5.6);
        Assert.InRange(Count(after.Take(22), CountdownInst.EState.Delay), 19, 21);
        Assert.Single(_held.Interstitials);
    }

    [Fact]
    public void A_held_key_also_keeps_the_countdown_at_its_start()
    {
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Game.KeyDown(KeyCode.Space);
        // Eight seconds would be enough for a whole cycle if the key did not keep resetting it.
        List<(CountdownInst.EState State, int Number, string Text)> f = Watch(m, 8);
        Assert.Equal(0, Count(f, CountdownInst.EState.Countdown));
        Game.KeyUp(KeyCode.Space);
        Watch(m, 5.6);
        Assert.Single(_held.Interstitials);
    }

    /// <summary>
    /// The last ad was 30 seconds ago and the interval is 60. After 29 more seconds the total is 59
    /// and nothing may count down. The interval ends about a second later, and the 5 second cycle
    /// then fits into the following 7 seconds.
    /// </summary>
    [Fact]
    public void Entering_soon_after_an_ad_waits_until_the_interval_has_passed_on_the_wall_clock()
    {
        Remote[AdsRemoteConfig.IS_INTERVAL] = "60";
        User.LastAdTime = Now.AddSeconds(-30);
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Assert.InRange(m.ElapsedDeltaTime, 29.9, 30.2);

        List<(CountdownInst.EState State, int Number, string Text)> early = Watch(m, 29);
        Assert.Equal(0, Count(early, CountdownInst.EState.Countdown));
        Assert.Empty(_held.Interstitials);

        List<(CountdownInst.EState State, int Number, string Text)> later = Watch(m, 7);
        Assert.True(Count(later, CountdownInst.EState.Countdown) > 0);
        Assert.Single(_held.Interstitials);
    }

    [Fact]
    public void After_an_idle_interstitial_the_next_countdown_needs_a_full_interval_of_lobby_time()
    {
        Remote[AdsRemoteConfig.IS_INTERVAL] = "10";
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Watch(m, 5.6);
        Assert.Single(_held.Interstitials);

        // The answer closes the request and sets the elapsed time back to nearly zero.
        _held.Interstitials[0].Answer(true);
        Game.Step();
        Assert.False(m.IsPlaying);
        Assert.True(m.ElapsedDeltaTime < 0.5);

        // The interval of 10 seconds and the 2 second delay put the next countdown at about 12
        // seconds, just after this watch. The following 6 seconds reach its end at about 15, hence
        // a second request.
        List<(CountdownInst.EState State, int Number, string Text)> rest = Watch(m, 11.5);
        Assert.Equal(0, Count(rest, CountdownInst.EState.Countdown));
        List<(CountdownInst.EState State, int Number, string Text)> next = Watch(m, 6);
        Assert.True(Count(next, CountdownInst.EState.Countdown) > 0);
        Assert.Equal(2, _held.Interstitials.Count);
    }

    /// <summary>
    /// The callback arrives while the request is still being made, so the manager must be ready for
    /// a new cycle at that moment. About 10.8 seconds in total hold two completed cycles of 5
    /// seconds, though the adapter receives no request.
    /// </summary>
    [Fact]
    public void A_refusal_answered_within_the_request_starts_the_next_countdown()
    {
        // The exposure rules refuse at once: the facade answers inside the request.
        Remote[AdsRemoteConfig.IS_ON] = "0";
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Watch(m, 5.6);
        Assert.Empty(_held.Interstitials);
        Assert.False(m.IsPlaying);
        Assert.True(m.Countdown!.CurState is CountdownInst.EState.Delay or CountdownInst.EState.Countdown);
        Watch(m, 5.2);
        Assert.Equal(2, Logs.Lines.Count(l => l.Text.Contains("call evtCompleteCountdown")));
    }

    [Fact]
    public void An_answer_that_comes_after_the_lobby_hid_does_not_start_a_countdown_outside_the_lobby()
    {
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Watch(m, 5.6);
        // The lobby is left while the ad is still open, so the answer below reaches a stopped
        // manager and must not start a cycle.
        m.StopTimer();
        _held.Interstitials[0].Answer(true);
        List<(CountdownInst.EState State, int Number, string Text)> f = Watch(m, 8);
        Assert.All(f, x => Assert.Equal(CountdownInst.EState.None, x.State));
        Assert.Single(_held.Interstitials);

        // Coming back to the lobby works as usual and leads to the second request.
        m.PlayTimer();
        Watch(m, 5.6);
        Assert.Equal(2, _held.Interstitials.Count);
    }

    /// <summary>
    /// While the loader is not finished, the countdown is held as it is by input. Marking it loaded
    /// lets a full cycle run without another PlayTimer.
    /// </summary>
    [Fact]
    public void An_unfinished_start_up_keeps_the_countdown_at_its_start()
    {
        Quillmark.Core.Loader.SetLoaded(false);
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Assert.Equal(0, Count(Watch(m, 8), CountdownInst.EState.Countdown));
        Quillmark.Core.Loader.SetLoaded();
        Watch(m, 5.6);
        Assert.Single(_held.Interstitials);
    }

    [Fact]
    public void Stopping_hides_the_view_and_stops_both_loops()
    {
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Watch(m, 3);
        m.StopTimer();
        Watch(m, 6);
        Assert.Equal(CountdownInst.EState.None, m.Countdown!.CurState);
        Assert.Equal(LobbyInterstitialCountdownView.EState.Hide, m.View!.ShownState);
        Assert.Empty(_held.Interstitials);
        // An unchanged value after another second proves that the elapsed-time loop has stopped
        // too, not just the countdown.
        double elapsed = m.ElapsedDeltaTime;
        Watch(m, 1);
        Assert.Equal(elapsed, m.ElapsedDeltaTime);
    }

    /// <summary>
    /// With the deploy-all flag off, the remote value is ignored and the feature runs even on 0.
    /// With it on, 1 enables the feature, while 0 and unreadable text switch it off.
    /// </summary>
    [Theory]
    [InlineData(true, "0", false)]
    [InlineData(true, "1", true)]
    [InlineData(false, "0", true)]
    [InlineData(true, "junk", false)]
    public void The_remote_switch_turns_the_feature_off_only_in_deploy_all_builds(bool deployAll, string on, bool runs)
    {
        BuildSetting.Reset(new BuildSettingAsset { _isDeployAll = deployAll, _interstitial_aos = IsUnit, _max_sdk_key = new string('k', 86) });
        Lobby(on, "2", "3");
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Watch(m, 5.6);
        Assert.Equal(runs ? 1 : 0, _held.Interstitials.Count);
        // A feature that is off creates no countdown at all, and both PlayTimer and StopTimer log
        // that they did nothing.
        Assert.Equal(runs, m.Countdown is not null);
        Assert.Equal(!runs, Logs.Contains("[Quillmark.LobbyInterstitalManager.PlayTimer] 로비 Idle 인터스티셜 기능이 꺼져있습니다."));
        m.StopTimer();
        Assert.Equal(!runs, Logs.Contains("[Quillmark.LobbyInterstitalManager.StopTimer] 로비 Idle 인터스티셜 기능이 꺼져있습니다."));
    }

    [Fact]
    public void A_missing_view_template_is_logged_and_the_countdown_still_asks_for_the_ad()
    {
        // The path still yields an object, but one without the view component, so View stays null.
        // The cycle must not depend on it.
        Resources.RegisterTemplate(LobbyInterstitalManager.VIEW_PATH, () => new GameObject("NotAView"));
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Assert.Null(m.View);
        Assert.True(Logs.Contains("[Quillmark.LobbyInterstitalManager.CreateView]"));
        Watch(m, 5.6);
        Assert.Single(_held.Interstitials);
    }

    [Fact]
    public void The_view_is_made_once_and_survives_a_scene_load()
    {
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        LobbyInterstitialCountdownView? first = m.View;
        Assert.NotNull(first);
        m.StopTimer();
        // The view is not destroyed with the old scene, and the second PlayTimer takes it up again
        // instead of making another.
        Game.LoadScene(0);
        Game.Step();
        m.PlayTimer();
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(first, m.View);
    }

    [Fact]
    public void Countdowns_run_on_the_application_host_when_one_is_set()
    {
        int started = 0;
        // The host counts the routines and passes them to the current world, so they still run.
        // One PlayTimer hands over two, one for each loop.
        LobbyInterstitalManager.RoutineHost = r => { started++; return World.Current.StartRoutine(r); };
        var m = new LobbyInterstitalManager();
        m.PlayTimer();
        Assert.Equal(2, started);
        Watch(m, 5.6);
        Assert.Single(_held.Interstitials);
    }
}
