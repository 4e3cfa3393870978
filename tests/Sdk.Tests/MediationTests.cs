/*
 * Runs the simulated ad mediation through its interstitial, rewarded, banner and MREC formats,
 * plus the header bidding services beside it. A test first calls Create with settings that script
 * the answers, then subscribes to events, then calls the format and moves time on with Game.Step
 * or StepSeconds. Most answers arrive during those steps, so the assertions between steps fix when
 * an event may come as well as which one. Outcomes are read from the event list, the overlay
 * layer, the state of the game world and the recorder.
 */
using Engine;
using Sdk.Ads;
using Sdk.Ui;

namespace Sdk.Tests;

public sealed class MediationTests : SimTestBase
{
    private const string Unit = "is-1";

    /// <summary>
    /// Flattens the format's events into one list of strings in order of arrival, so a test can
    /// compare a whole sequence at once. The list stays live and keeps growing after the return.
    /// Subscribe before the first Load or Show, since earlier events are not replayed into it.
    /// Errors carry their code, as in "failed:509".
    /// </summary>
    private (List<string> Events, IFullScreenAdFormat F) Watch(IFullScreenAdFormat f)
    {
        var ev = new List<string>();
        f.OnAdLoadedEvent += (u, _) => ev.Add("loaded");
        f.OnAdLoadFailedEvent += (u, e) => ev.Add("failed:" + e.Code);
        f.OnAdDisplayedEvent += (u, _) => ev.Add("displayed");
        f.OnAdDisplayFailedEvent += (u, e, _) => ev.Add("displayfailed:" + e.Code);
        f.OnAdRevenuePaidEvent += (u, a) => ev.Add("revenue:" + a.Revenue);
        f.OnAdClickedEvent += (u, _) => ev.Add("clicked");
        f.OnAdReceivedRewardEvent += (u, _, _) => ev.Add("reward");
        f.OnAdHiddenEvent += (u, _) => ev.Add("hidden");
        return (ev, f);
    }

    /// <summary>
    /// One script entry is used up per load. In the first row the third entry is a bare "fail",
    /// which answers with code 204, while "fail:509" gives its own code.
    /// </summary>
    [Theory]
    [InlineData("fill, fail:509, fail, fill", new[] { "loaded", "failed:509", "failed:204", "loaded" })]
    [InlineData("fail:-1000, fill", new[] { "failed:-1000", "loaded" })]
    public void Loads_answer_in_script_order_with_their_codes(string script, string[] expected)
    {
        // With no close delay the card can be closed two frames after it is shown, which the loop
        // below relies on.
        Create(c => c.Set("is.script", script).Set("is.closeDelay", 0.0));
        var (ev, f) = Watch(S.Mediation.Interstitial);
        foreach (string _ in expected)
        {
            f.Load(Unit);
            Game.Step(2);
            // A filled ad stays loaded; use it up so the next load is a real request.
            if (f.IsReady(Unit)) { f.Show(Unit, "p"); Game.Step(2); S.Layer.Press(S.Layer.TopModal!, "close"); Game.Step(2); }
        }
        // Showing the filled ads also adds display, revenue and hidden entries, so only load
        // answers are kept. A "displayfailed" entry would not match either prefix.
        Assert.Equal(expected, ev.Where(e => e.StartsWith("loaded") || e.StartsWith("failed")).ToArray());
    }

    [Fact]
    public void A_load_answers_after_its_latency_on_the_real_clock()
    {
        // The one-second latency counts only with zeroLatency off. At 0.9 seconds nothing may have
        // arrived; the further 0.2 brings the total to 1.1, just past it.
        Create(c => c.Set("zeroLatency", false).Set("loadLatency", 1.0));
        var (ev, f) = Watch(S.Mediation.Interstitial);
        f.Load(Unit);
        Game.StepSeconds(0.9);
        Assert.Empty(ev);
        Assert.False(f.IsReady(Unit));
        Game.StepSeconds(0.2);
        Assert.Equal(new[] { "loaded" }, ev);
    }

    [Fact]
    public void A_never_answered_load_stays_silent_and_blocks_reloads()
    {
        Create(c => c.Set("is.script", "never"));
        var (ev, f) = Watch(S.Mediation.Interstitial);
        f.Load(Unit);
        Game.Step(300);
        // The first request is still pending, so this one is dropped. No event reports that, which
        // is why the recorder's note is checked.
        f.Load(Unit);
        Game.Step(5);
        Assert.Empty(ev);
        Assert.Contains(Ops(SimMediation.Service), r => r.Op == "Interstitial.Load" && r.HasNote("ignored: loading"));
    }

    [Fact]
    public void Show_of_an_ad_that_is_not_ready_fails_with_the_not_ready_code()
    {
        Create();
        var (ev, f) = Watch(S.Mediation.Interstitial);
        f.Show(Unit, "lobby");
        // The failure is not raised inside Show; it comes with the next frame.
        Assert.Empty(ev);
        Game.Step();
        Assert.Equal(new[] { "displayfailed:" + AdErrorCodes.AdNotReady }, ev);
        Assert.Null(S.Layer.TopModal);
    }

    [Fact]
    public void Interstitial_shows_a_card_pauses_the_app_and_closes_only_after_the_delay()
    {
        Create(c => c.Set("is.closeDelay", 2.0));
        var (ev, f) = Watch(S.Mediation.Interstitial);
        var pauses = new List<bool>();
        // Collects the flag of each pause event: true when the card opens, false when it closes.
        Game.World.ApplicationPaused += pauses.Add;
        f.Load(Unit);
        Game.Step(2);
        f.Show(Unit, "stage_end");
        Assert.False(f.IsReady(Unit)); // used up by the show
        Game.Step();
        Assert.Equal(new[] { "loaded", "displayed", "revenue:0.003" }, ev);
        SimScreen card = S.Layer.TopModal!;
        // While the card is up, the layer holds the pointer and the scene is frozen. Both must be
        // released on close, or the game would stay without input.
        Assert.Same(S.Layer, Game.Input.PointerCapture);
        Assert.True(Game.World.FreezeScene);
        Assert.Equal(new[] { true }, pauses);
        // Only one frame of the two-second delay has passed, so close is refused. A click is
        // accepted at once and leaves the card open.
        Assert.False(S.Layer.Press(card, "close"));
        Assert.True(S.Layer.Press(card, "click"));
        Game.StepSeconds(2.0);
        // Tap the close button where it is drawn (pointer origin bottom-left).
        Rect close = S.Layer.ButtonsOf(card).Single(b => b.Id == "close").Rect;
        // Button rectangles measure y from the top, so the centre is flipped. On a screen 960
        // high, a button at y 20 with height 40 is tapped at 960 - 40 = 920.
        Game.Tap(close.x + close.width / 2, Screen.Height - (close.y + close.height / 2));
        Game.Step();
        Assert.Equal(new[] { "loaded", "displayed", "revenue:0.003", "clicked", "hidden" }, ev);
        Assert.Equal(new[] { true, false }, pauses);
        Assert.False(Game.World.FreezeScene);
        Assert.Null(Game.Input.PointerCapture);
        Assert.Contains(Ops(SimMediation.Service), r => r.Op == "Interstitial.OnAdDisplayed" && r.Param("placement") == "stage_end");
    }

    /// <summary>
    /// The reward is due after 5 seconds of watching: 6 seconds earns it, 3 does not.
    /// </summary>
    [Theory]
    [InlineData(6.0, true)]
    [InlineData(3.0, false)]
    public void Rewarded_earns_only_when_the_progress_bar_reaches_the_reward(double watchSeconds, bool earned)
    {
        Create(c => c.Set("rv.rewardAfter", 5.0));
        var (ev, f) = Watch(S.Mediation.Rewarded);
        f.Load("rv");
        Game.Step(2);
        f.Show("rv", "revive");
        Game.StepSeconds(watchSeconds);
        // Closing early must work too; it costs the reward, not the ability to leave.
        Assert.True(S.Layer.Press(S.Layer.TopModal!, "close"));
        Game.Step(2);
        Assert.Equal(earned, ev.Contains("reward"));
        Assert.Equal("hidden", ev[^1]);
        if (earned) Assert.True(ev.IndexOf("reward") < ev.IndexOf("hidden"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Headless_runs_close_rewarded_videos_by_script(bool grant)
    {
        Create(c => c.Set("autoResolve", true).Set("rv.autoCloseAfter", 0.5).Set("rv.grantReward", grant));
        var (ev, f) = Watch(S.Mediation.Rewarded);
        f.Load("rv");
        Game.Step(2);
        f.Show("rv", "p");
        // No button is pressed here: autoResolve closes the video after 0.5 seconds, and the step
        // limit keeps a missing close from hanging the test.
        Assert.True(Game.StepUntil(() => ev.Contains("hidden"), 120));
        Assert.Equal(grant, ev.Contains("reward"));
    }

    [Fact]
    public void A_scripted_display_failure_replaces_the_show()
    {
        // This script governs the display only, so the load before it still succeeds.
        Create(c => c.Set("rv.display.script", "fail:-23"));
        var (ev, f) = Watch(S.Mediation.Rewarded);
        f.Load("rv");
        Game.Step(2);
        f.Show("rv", "p");
        Game.Step();
        Assert.Equal(new[] { "loaded", "displayfailed:-23" }, ev);
        Assert.Null(S.Layer.TopModal);
        Assert.False(Game.World.FreezeScene);
    }

    [Fact]
    public void Banner_loads_refreshes_with_revenue_and_stops_when_destroyed()
    {
        Create(c => c.Set("zeroLatency", false).Set("banner.latency", 0.5).Set("bannerRefresh", 2.0));
        var loads = 0; var paid = 0;
        IAdViewFormat b = S.Mediation.Banner;
        b.OnAdLoadedEvent += (_, _) => loads++;
        b.OnAdRevenuePaidEvent += (_, _) => paid++;
        // Create starts the first load itself; there is no separate Load call.
        b.Create("bn", BannerPosition.TopCenter);
        Game.StepSeconds(0.6);
        Assert.Equal(1, loads);
        Assert.Equal(0, paid); // loaded but not on screen
        b.Show("bn");
        // Revenue is paid inside Show, before any further step.
        Assert.Equal(1, paid);
        Assert.Contains(S.Layer.Screens, s => s.Kind == "banner" && !s.IsModal);
        Assert.Null(Game.Input.PointerCapture);
        // 4.1 seconds hold two refresh periods of 2.0, so loads go from 1 to 3, and each refresh
        // on screen pays again.
        Game.StepSeconds(4.1);
        Assert.Equal(3, loads);
        Assert.Equal(3, paid);
        b.Destroy("bn");
        // Long enough for two more refreshes, so an unchanged count shows that Destroy ended them.
        Game.StepSeconds(5);
        Assert.Equal(3, loads);
        Assert.DoesNotContain(S.Layer.Screens, s => s.Kind == "banner");
    }

    /// <summary>
    /// In these rows the strip is the screen height divided by 12.8: 960 gives 75, 800 gives 62.5
    /// and 1280 gives 100. Insets are compared as (bottom, top).
    /// </summary>
    [Theory]
    [InlineData(540, 960, BannerPosition.BottomCenter, 75f, 0f)]
    [InlineData(1000, 800, BannerPosition.BottomCenter, 62.5f, 0f)]
    [InlineData(720, 1280, BannerPosition.TopCenter, 0f, 100f)]
    public void A_shown_banner_keeps_its_strip_from_the_game_and_gives_it_back_when_hidden(int w, int h, BannerPosition position, float bottom, float top)
    {
        Game.Backend.ScreenWidth = w;
        Game.Backend.ScreenHeight = h;
        Create(c => c.Set("zeroLatency", true));
        IAdViewFormat b = S.Mediation.Banner;
        b.Create("bn", position);
        Game.Step();
        // A banner that is created but not shown reserves nothing.
        Assert.Equal((0f, 0f), Screen.ReservedInsets);
        b.Show("bn");
        Game.Step();
        Assert.Equal((bottom, top), Screen.ReservedInsets);
        Rect layout = Screen.LayoutArea;
        Assert.Equal(h - bottom - top, layout.height, 3);
        b.Hide("bn");
        Assert.Equal((0f, 0f), Screen.ReservedInsets);
        // An MREC is a box the game places itself: it keeps no strip.
        S.Mediation.MRec.Create("mr", position);
        S.Mediation.MRec.Show("mr");
        Game.Step();
        Assert.Equal((0f, 0f), Screen.ReservedInsets);
    }

    [Fact]
    public void The_sdk_key_never_reaches_a_record_or_the_file()
    {
        // 86 characters long, which is the length the masked text in the file must report.
        const string key = "AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdEfGhIjKlMnOpQrStUvWxYz0123456789-_AbCdEfGhIj";
        Create(c => c.Set("recordFile", true));
        S.Mediation.SetSdkKey(key);
        // The key sits inside a longer value here, so masking has to find it within text and not
        // only as a whole parameter.
        S.Mediation.Interstitial.SetLocalExtraParameter("u", "echo", "prefix " + key);
        S.Mediation.InitializeSdk();
        Game.Step(3);
        string file = File.ReadAllText(S.Recorder.FilePath!);
        Assert.DoesNotContain(key, file);
        Assert.All(S.Recorder.All, r => Assert.DoesNotContain(key, string.Join(" ", r.Params.Select(p => p.Value)) + r.Note + r.Name));
        Assert.Contains("<hidden, 86 chars>", file);
        Assert.True(S.Mediation.IsInitialized);
    }

    [Fact]
    public void Header_bids_answer_by_script_and_pubmatic_is_recorded()
    {
        // Both bid requests draw from this one script in call order: the video bid takes "fill",
        // the banner bid "fail:3".
        Create(c => c.Set("bid.script", "fill, fail:3"));
        var got = new List<string>();
        S.Amazon.Initialize("app-id");
        S.Amazon.RequestVideoBid(320, 480, "slot-v", r => got.Add("ok:" + r.SlotId), e => got.Add("fail:" + e.Code));
        S.Amazon.RequestBannerBid(320, 50, "slot-b", r => got.Add("ok:" + r.SlotId), e => got.Add("fail:" + e.Code));
        Assert.Empty(got);
        Game.Step();
        Assert.Equal(new[] { "ok:slot-v", "fail:3" }, got);
        S.PubMatic.SetApplicationInfo("https://store.example/app");
        Assert.Equal("https://store.example/app", Ops(SimPubMatic.Service).Single().Param("storeUrl"));
    }
}
