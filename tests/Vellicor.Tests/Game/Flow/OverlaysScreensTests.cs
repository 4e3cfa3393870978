/*
 * Checks the overlays that BaseUI hands out through static getters, then the fade and the two
 * countdowns of CountDownView. Each test gets a new OverlaysFixture, which resets the static state
 * and registers the templates, so no overlay is carried over from the test before. Time moves only
 * when a test steps the game, in frames of a sixteenth of a second. A test starts an effect with a
 * callback that counts or records, steps to just before or just past the deadline, and reads the
 * view there, so a changed duration in the views also changes the sums here.
 */
using Engine;
using Engine.UI;
using Vellicor.UI;

namespace Vellicor.Tests.Game;

/// <summary>The overlay getters, the fade and both countdowns.</summary>
public sealed class OverlaysScreensTests : OverlaysFixture
{
    [Fact]
    public void Each_overlay_is_made_once_and_kept_across_scene_loads()
    {
        HUDView? hud = BaseUI.HUDView;
        FadeView? fade = BaseUI.FadeView;
        CountDownView? countDown = BaseUI.CountDownView;
        NationSelectView? nation = BaseUI.NationSelectView;
        Assert.NotNull(hud);
        Assert.NotNull(fade);
        Assert.NotNull(countDown);
        Assert.NotNull(nation);

        Game.LoadScene(0);
        Game.Step(2);
        Assert.Same(hud, BaseUI.HUDView);
        Assert.Same(fade, BaseUI.FadeView);
        Assert.Same(countDown, BaseUI.CountDownView);
        Assert.Same(nation, BaseUI.NationSelectView);
        // Assert.Same compares references only, and a reference to a destroyed object still equals
        // itself, so being alive needs its own check.
        Assert.True(EngineObject.IsAlive(countDown));
        // The countdown overlay is initialised on creation: both groups hidden.
        Assert.False(countDown!.IsStartShown);
        Assert.False(countDown.IsAdShown);
    }

    /// <summary>
    /// Each row holds the template path, a fragment of the expected log text and its level. The
    /// fragments are matched exactly as written, capitals included. A missing fade is logged as
    /// Info, the other three as Error.
    /// </summary>
    public static TheoryData<string, string, LogType> MissingTemplates => new()
    {
        { BaseUI.PATH_HUD_VIEW, "HUDVIew UI/HUDView에 프리팹이 없습니다.", LogType.Error },
        { BaseUI.PATH_COUNTDOWN_VIEW, "UI/CountDownView에 프리팹이 없습니다.", LogType.Error },
        { BaseUI.PATH_FADE_VIEW, "FadeView UI/FadeView에 프리팹이 없습니다.", LogType.Info },
        { BaseUI.PATH_NATION_SELECT_VIEW, "Nation/NationSelectView에 프리팹이 없습니다.", LogType.Error },
    };

    /// <summary>
    /// Turns a path from the table into a read of the matching getter. Any other path falls through
    /// to NationSelectView, so a new row in MissingTemplates needs its own arm here or it would
    /// test the wrong overlay.
    /// </summary>
    private static Component? Read(string path) => path switch
    {
        BaseUI.PATH_HUD_VIEW => BaseUI.HUDView,
        BaseUI.PATH_COUNTDOWN_VIEW => BaseUI.CountDownView,
        BaseUI.PATH_FADE_VIEW => BaseUI.FadeView,
        _ => BaseUI.NationSelectView,
    };

    [Theory]
    [MemberData(nameof(MissingTemplates))]
    public void A_missing_template_logs_reads_as_null_and_the_next_read_tries_again(string path, string message, LogType level)
    {
        // The replacement template does load but carries only a RectTransform, so the getter finds
        // no view component on it and has to report null.
        Resources.RegisterTemplate(path, () => new GameObject("Empty", typeof(RectTransform)));
        using (LogCapture logs = Log.Capture())
        {
            Assert.Null(Read(path));
            Assert.Contains(logs.Lines, l => l.Text.Contains(message) && l.Type == level);
        }
        // With the real template back, the second read succeeds only if the getter did not
        // remember the earlier null.
        OverlayTemplates.Register(replace: true);
        Assert.NotNull(Read(path));
    }

    // ---------- fade ----------

    [Fact]
    public void Fading_in_goes_black_linearly_and_calls_back_once()
    {
        FadeView fade = BaseUI.FadeView!;
        int done = 0;
        fade.DoFade(1f, true, () => done++);
        Assert.Equal(0f, fade.Alpha);
        Game.StepSeconds(0.5f);
        // Halfway through a one-second fade a linear alpha is about 0.5; the margin of 0.1 covers
        // a frame or so either way.
        Assert.InRange(fade.Alpha, 0.4f, 0.6f);
        Assert.Equal(0, done);
        Game.StepSeconds(0.6f);
        Assert.Equal(1f, fade.Alpha);
        Assert.Equal(1, done);
        // Another second past the end shows that the callback is not repeated.
        Game.StepSeconds(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Fading_out_starts_black_and_clears_slowly_at_first()
    {
        FadeView fade = BaseUI.FadeView!;
        fade.DoFade(1f, false, null);
        Assert.Equal(1f, fade.Alpha);
        Game.StepSeconds(0.5f);
        // A linear fade would read about 0.5 at this point. Staying above 0.9 at half time shows
        // that the clearing is eased and does most of its work late.
        Assert.True(fade.Alpha > 0.9f, $"alpha {fade.Alpha}");
        Game.StepSeconds(0.6f);
        Assert.Equal(0f, fade.Alpha);
    }

    /// <summary>
    /// Timeline: the slow clear runs from 0 to 1 s, the quick black from 0.25 to 0.55 s. At 0.65 s
    /// the screen is black, and when the clear ends at 1 s it still calls back but must not touch
    /// the alpha, which stays 1.
    /// </summary>
    [Fact]
    public void A_newer_fade_decides_the_colour_while_the_older_still_calls_back()
    {
        FadeView fade = BaseUI.FadeView!;
        var order = new List<string>();
        fade.DoFade(1f, false, () => order.Add("slow clear"));
        Game.StepSeconds(0.25f);
        fade.DoFade(0.3f, true, () => order.Add("quick black"));
        Game.StepSeconds(0.4f);
        Assert.Equal(1f, fade.Alpha);
        Game.StepSeconds(1f);
        Assert.Equal(new[] { "quick black", "slow clear" }, order);
        Assert.Equal(1f, fade.Alpha);
    }

    [Fact]
    public void The_fade_never_takes_a_press()
    {
        FadeView fade = BaseUI.FadeView!;
        // An image with RaycastTarget off is skipped when a press is resolved, so the press
        // reaches whatever lies under the fade.
        Assert.All(fade.GetComponentsInChildren<Image>(), i => Assert.False(i.RaycastTarget));
    }

    // ---------- ad countdown ----------

    [Fact]
    public void The_ad_countdown_reads_each_second_and_ends_after_five()
    {
        CountDownView view = BaseUI.CountDownView!;
        int done = 0;
        view.Show_AD(() => done++);
        Assert.True(view.IsAdShown);
        // Holds the moment at which each number was first seen. TryAdd ignores later frames
        // showing the same number, so the first time stays.
        var shownAt = new Dictionary<string, float>();
        float elapsed = 0f;
        shownAt[view.SecondText] = 0f;
        // Steps frame by frame until the callback comes. The limit of 10 s ends the loop if it
        // never does, and the asserts below then fail instead of the test hanging.
        while (done == 0 && elapsed < 10f)
        {
            Game.Step();
            elapsed += Dt;
            // The frame that calls back has already hidden the countdown, so its text is left out
            // of the record.
            if (done == 0) shownAt.TryAdd(view.SecondText, elapsed);
            // "3" is on show from 2 s to 3 s of 5, which is 2/5 to 3/5 of the way, so the fill
            // lies between 0.4 and 0.6 whether it grows or shrinks.
            if (done == 0 && view.SecondText == "3") Assert.InRange(view.ProgressFill, 0.4f, 0.6f);
        }
        Assert.Equal(1, done);
        // Five seconds are exactly 80 frames of 1/16 s, so the sum carries no rounding error.
        Assert.Equal(5f, elapsed, 3);
        Assert.Equal(new[] { "5", "4", "3", "2", "1" }, shownAt.Keys);
        // Each number stays for about a second.
        Assert.Equal(1f, shownAt["4"], 1);
        // Both sides are rounded to one decimal, so a change only one frame late, at 2.0625 s,
        // would read 2.1 and fail.
        Assert.Equal(2f, shownAt["3"], 1);
        Assert.Equal(4f, shownAt["1"], 1);
        Assert.False(view.IsAdShown);
        Assert.False(view.IsAdCountingDown);
        Game.StepSeconds(1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_second_ad_countdown_while_one_runs_changes_nothing()
    {
        CountDownView view = BaseUI.CountDownView!;
        int first = 0, second = 0;
        view.Show_AD(() => first++);
        Game.StepSeconds(2f);
        view.Show_AD(() => second++);
        // Two of the five seconds are gone, so the text is 3; a restart would have put it back to
        // 5.
        Assert.Equal("3", view.SecondText);
        Game.StepSeconds(3.5f);
        Assert.Equal(1, first);
        Assert.Equal(0, second);
    }

    [Fact]
    public void Hiding_the_ad_countdown_stops_it_without_the_callback_and_a_new_one_may_start()
    {
        CountDownView view = BaseUI.CountDownView!;
        int first = 0, second = 0;
        view.Show_AD(() => first++);
        Game.StepSeconds(2f);
        view.Hide_AD();
        Assert.False(view.IsAdShown);
        // Counting on from the 2 s before the hide, this reaches 6 s, past the point where the
        // first countdown would have called back.
        Game.StepSeconds(4f);
        Assert.Equal(0, first);

        view.Show_AD(() => second++);
        Assert.Equal("5", view.SecondText);
        Game.StepSeconds(5.2f);
        Assert.Equal(1, second);
    }

    [Fact]
    public void An_ad_countdown_cut_off_by_hiding_the_overlay_does_not_block_the_next()
    {
        CountDownView view = BaseUI.CountDownView!;
        int done = 0;
        view.Show_AD(() => done++);
        Game.Step(3);
        // Switching the object off cuts the running countdown short without going through Hide_AD.
        // The view must notice this, or it would take the dead run for a live one and ignore the
        // next Show_AD.
        view.GameObject.SetActive(false);
        view.GameObject.SetActive(true);
        view.Show_AD(() => done++);
        Assert.True(view.IsAdCountingDown);
        Game.StepSeconds(5.2f);
        // Both calls raise the same counter, so 1 means that just one of the two runs reached its
        // end.
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_ad_countdown_calls_back_while_it_still_runs_and_only_then_hides_and_forgets_its_routine()
    {
        CountDownView view = BaseUI.CountDownView!;
        var seen = new List<(bool counting, bool shown)>();
        // The callback reads the view's state at the moment it is called. One entry of (true,
        // true) proves both that it ran once and that hiding and clearing come after it.
        view.Show_AD(() => seen.Add((view.IsAdCountingDown, view.IsAdShown)));
        Game.StepSeconds(5.2f);
        Assert.Equal(new[] { (true, true) }, seen);
        Assert.False(view.IsAdCountingDown);
        Assert.False(view.IsAdShown);
    }

    [Fact]
    public void An_ad_countdown_asked_of_a_switched_off_overlay_still_runs_and_calls_back()
    {
        CountDownView view = BaseUI.CountDownView!;
        // The overlay is off before the request, so Show_AD has to make the countdown able to run
        // by itself; nothing in the test switches the object on again.
        view.GameObject.SetActive(false);
        int done = 0;
        view.Show_AD(() => done++);
        Assert.True(view.IsAdCountingDown);
        Assert.True(view.IsAdShown);
        Game.StepSeconds(4f);
        Assert.Equal(0, done);
        Game.StepSeconds(1.2f);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The callback runs while the old countdown still counts as running, yet a Show_AD made from
    /// inside it must be accepted, and the clean-up of the finished run must not hide the new one.
    /// The first round ends at 5 s and the second near 10 s, inside the two waits of 5.2 s.
    /// </summary>
    [Fact]
    public void The_ad_countdown_callback_may_start_the_next_countdown()
    {
        CountDownView view = BaseUI.CountDownView!;
        int rounds = 0;
        void Next()
        {
            rounds++;
            if (rounds < 2) view.Show_AD(Next);
        }
        view.Show_AD(Next);
        Game.StepSeconds(5.2f);
        Assert.Equal(1, rounds);
        Assert.True(view.IsAdShown);
        Game.StepSeconds(5.2f);
        Assert.Equal(2, rounds);
        Assert.False(view.IsAdShown);
    }

    // ---------- start countdown ----------

    [Fact]
    public void The_start_countdown_calls_back_when_its_clip_ends_and_then_hides()
    {
        CountDownView view = BaseUI.CountDownView!;
        int done = 0;
        view.Show_Start(() => done++);
        Assert.True(view.IsStartShown);
        // Stops 0.3 s before the clip ends; the next wait of 0.5 s then goes 0.2 s past it.
        Game.StepSeconds(OverlayTemplates.StartCountdownLength - 0.3f);
        Assert.Equal(0, done);
        Assert.True(view.IsStartShown);
        Game.StepSeconds(0.5f);
        Assert.Equal(1, done);
        Assert.False(view.IsStartShown);
        Game.StepSeconds(4f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_new_start_countdown_replaces_the_old_callback_and_plays_from_the_top()
    {
        CountDownView view = BaseUI.CountDownView!;
        int old = 0, fresh = 0;
        view.Show_Start(() => old++);
        Game.StepSeconds(2f);
        view.Show_Start(() => fresh++);
        // By now 2 s plus the length less 0.3 s have passed since the first call. Had the clip not
        // gone back to its start, it would have ended already and fresh would be 1.
        Game.StepSeconds(OverlayTemplates.StartCountdownLength - 0.3f);
        Assert.Equal(0, fresh);
        Game.StepSeconds(0.5f);
        Assert.Equal(0, old);
        Assert.Equal(1, fresh);
    }

    [Fact]
    public void Hiding_the_start_countdown_early_never_calls_back()
    {
        CountDownView view = BaseUI.CountDownView!;
        int done = 0;
        view.Show_Start(() => done++);
        Game.StepSeconds(1f);
        view.Hide_Start();
        Game.StepSeconds(5f);
        Assert.Equal(0, done);
    }
}
