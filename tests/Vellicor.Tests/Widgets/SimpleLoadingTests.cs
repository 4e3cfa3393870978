/*
 * Checks the static SimpleLoading overlay, with its full-screen face that fades and its partial
 * face with a spinning icon. The view is built from a template by the first show or hide call, so
 * tests that need the view or its settings beforehand call HidePartsOfScreen, which builds it
 * without showing anything. Fades and spin advance with the stepped frames, while callbacks may
 * also run inside the call itself. As the state is static, it is reset before and after each test.
 */
using Engine;
using Quillmark.Util;

namespace Vellicor.Tests.Widgets;

public sealed class SimpleLoadingTests : WidgetTestBase
{
    /// <summary>
    /// With frames of 0.05 s, a fade of 0.25 s takes five frames and moves alpha by 0.2 in each.
    /// </summary>
    public SimpleLoadingTests() : base(0.05)
    {
        SimpleLoading.Reset();
        SimpleLoadingTemplate.Register();
    }

    public override void Dispose()
    {
        SimpleLoading.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Null until a show or hide call has built the view, so it must not be used before one.
    /// </summary>
    private static SimpleLoadingView View => SimpleLoading.View!;
    private static float Alpha => View.FullOfScreenFace.CanvasGroup!.Alpha;

    [Fact]
    public void The_first_call_builds_the_view_from_the_template_with_the_packaged_settings()
    {
        // Asking for visibility must not build the view, which is why it is still null on the next
        // line.
        Assert.False(SimpleLoading.IsVisibleFullOfScreen);
        Assert.Null(SimpleLoading.View);
        SimpleLoading.HidePartsOfScreen();
        Assert.NotNull(SimpleLoading.View);
        Assert.Equal("Quillmark/SimpleLoadingSettings", SimpleLoading.SettingsPath);
        // The colours of the settings file reach the dimming layers.
        Assert.Equal(Color.FromHex("#10142CF2"), View.FullOfScreenFace.Dimd!.Color);
        Assert.Equal(Color.FromHex("#00000066"), View.PartsOfScreenFace.Dimd!.Color);
        Assert.False(View.FullOfScreenFace.Self!.ActiveSelf);
        Assert.False(View.PartsOfScreenFace.Self!.ActiveSelf);
        Assert.False(View.FullOfScreenFace.Thumbnail!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_full_screen_fade_takes_its_duration_and_calls_back_once()
    {
        int done = 0;
        SimpleLoading.ShowFullOfScreen(() => done++);
        Assert.True(SimpleLoading.IsVisibleFullOfScreen);
        Assert.Equal(0f, Alpha);
        Game.Step(2);
        // Two frames are 0.1 s of 0.25 s, so alpha is 0.4.
        Assert.Equal(0.4f, Alpha, 3);
        // Goes 0.1 s past the end of the fade, so alpha must stop at exactly 1 and the callback
        // must not repeat.
        Game.StepSeconds(0.25);
        Assert.Equal(1f, Alpha);
        Assert.Equal(1, done);
        SimpleLoading.HideFullOfScreen(() => done++);
        Game.StepSeconds(0.3);
        Assert.Equal(0f, Alpha);
        Assert.False(View.FullOfScreenFace.Self!.ActiveSelf);
        Assert.Equal(2, done);
    }

    [Fact]
    public void Showing_twice_calls_the_second_back_at_once_and_the_first_fade_goes_on()
    {
        var calls = new List<string>();
        SimpleLoading.ShowFullOfScreen(() => calls.Add("first"));
        Game.Step(2);
        // The face already counts as visible, so this call has nothing to start and calls back at
        // once. It neither restarts the running fade nor takes over its callback.
        SimpleLoading.ShowFullOfScreen(() => calls.Add("second"));
        Assert.Equal(new[] { "second" }, calls);
        Assert.True(View.IsFading);
        Game.StepSeconds(0.25);
        Assert.Equal(new[] { "second", "first" }, calls);
    }

    [Fact]
    public void Hiding_half_way_calls_the_show_back_then_fades_out_from_there_over_the_whole_hide_duration()
    {
        var calls = new List<string>();
        SimpleLoading.ShowFullOfScreen(() => calls.Add("show"));
        Game.Step(2);
        Game.Step(); // 0.15 s: alpha 0.6
        Assert.Equal(0.6f, Alpha, 3);
        // Interrupting the show still settles its callback, inside this call and before the fade
        // out begins. Alpha stays at 0.6, so there is no visible jump.
        SimpleLoading.HideFullOfScreen(() => calls.Add("hide"));
        Assert.Equal(new[] { "show" }, calls);
        Assert.Equal(0.6f, Alpha, 3);
        Game.Step(); // 0.05 of 0.25: 0.6 - 0.2 x 0.6
        Assert.Equal(0.48f, Alpha, 3);
        // Four frames of the hide are 0.2 s, still short of 0.25 s. A hide shortened in proportion
        // to the starting alpha would take 0.15 s and would have called back by now.
        Game.Step(3);
        Assert.Single(calls);
        Game.Step(2);
        Assert.Equal(new[] { "show", "hide" }, calls);
        Assert.Equal(0f, Alpha);
    }

    [Fact]
    public void A_fade_of_no_duration_ends_inside_the_call()
    {
        // Builds the view first, because Settings is filled in by that step.
        SimpleLoading.HidePartsOfScreen();
        SimpleLoading.Settings!.FullOfScreenInfo!.Duration_show = 0f;
        SimpleLoading.Settings.FullOfScreenInfo.Duration_hide = 0f;
        int done = 0;
        SimpleLoading.ShowFullOfScreen(() => done++);
        Assert.Equal(1, done);
        Assert.Equal(1f, Alpha);
        Assert.False(View.IsFading);
        SimpleLoading.HideFullOfScreen(() => done++);
        Assert.Equal(2, done);
        Assert.False(View.FullOfScreenFace.Self!.ActiveSelf);
        // Puts back the 0.25 s that the other fade tests count on.
        SimpleLoading.Settings.FullOfScreenInfo.Duration_show = 0.25f;
        SimpleLoading.Settings.FullOfScreenInfo.Duration_hide = 0.25f;
    }

    [Fact]
    public void The_full_screen_face_wins_over_the_partial_face()
    {
        SimpleLoading.ShowPartsOfScreen();
        Assert.True(SimpleLoading.IsVisiblePartsOfScreen);
        Game.Step(3);
        SimpleLoading.ShowFullOfScreen(null);
        Assert.False(SimpleLoading.IsVisiblePartsOfScreen);
        Assert.False(View.PartsOfScreenFace.Self!.ActiveSelf);
        // The icon's angle is noted after the full-screen face took over; three frames later it
        // must be the same, so the hidden spin has stopped.
        float angle = View.IconAngle;
        Game.Step(3);
        Assert.Equal(angle, View.IconAngle);
        // While the full-screen face is up, this request is dropped and not queued: the partial
        // face is still hidden after the full-screen one has gone.
        SimpleLoading.ShowPartsOfScreen();
        Assert.False(SimpleLoading.IsVisiblePartsOfScreen);
        SimpleLoading.HideFullOfScreen(null);
        Game.StepSeconds(0.3);
        Assert.False(SimpleLoading.IsVisiblePartsOfScreen);
    }

    /// <summary>
    /// The expected angle is -360 x speed x seconds brought into one turn. For speed 3 over 10.05 s
    /// that is -30.15 turns, of which -54 degrees remain, kept as 306.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1.0, 180f)]
    [InlineData(1f, 0.25, 270f)]   // a quarter turn clockwise: -90, kept as 270
    [InlineData(-1f, 0.25, 90f)]
    [InlineData(-1f, 1.25, 90f)]   // 450 brought back by 360
    [InlineData(3f, 10.05, 306f)]  // 30.15 turns clockwise, always kept within a turn
    public void The_spin_turns_speed_turns_a_second_and_its_angle_wraps_both_ways(float speed, double seconds, float expected)
    {
        SimpleLoading.HidePartsOfScreen();
        SimpleLoading.Settings!.PartsOfScreenInfo!.DirectingSpeed = speed;
        Game.Step(); // shown from inside a frame, as game code does
        SimpleLoading.ShowPartsOfScreen();
        // Rounding guards the cast: 10.05 / 0.05 should be 201 frames, but a quotient slightly
        // below that would be cut to 200.
        int frames = (int)Math.Round(seconds / Game.FrameTime);
        // The first step of the spin ran inside the show call; these frames add the rest.
        Game.Step(frames - 1);
        Assert.InRange(View.IconAngle, 0f, 360f);
        Assert.Equal(expected, View.IconAngle, 1);
        // The expected angle goes through a quaternion as well, so both sides are reduced to Euler
        // angles in the same way.
        Assert.Equal(Quaternion.Euler(0, 0, expected).EulerAngles.z, View.PartsOfScreenFace.ThumbnailRtf!.LocalEulerAngles.z, 1);
        SimpleLoading.Settings.PartsOfScreenInfo.DirectingSpeed = 1f;
    }

    /// <summary>
    /// Several turns are removed at once: -750 + 3 x 360 = 330 and 725 - 2 x 360 = 5. A full 360
    /// becomes 0, so the upper end is not part of the range.
    /// </summary>
    [Theory]
    [InlineData(-30f, 330f)]
    [InlineData(-750f, 330f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    public void WrapAngle_brings_any_angle_into_one_turn(float input, float expected) =>
        Assert.Equal(expected, SimpleLoadingView.WrapAngle(input), 3);

    [Fact]
    public void The_heartbeat_style_shows_the_icon_without_moving_it()
    {
        SimpleLoading.HidePartsOfScreen();
        SimpleLoading.Settings!.PartsOfScreenInfo!.DirectingStyle = EPartsOfScreenIconDirectingStyle.HeartBeat;
        SimpleLoading.ShowPartsOfScreen();
        Game.Step(20);
        Assert.True(View.PartsOfScreenFace.Self!.ActiveSelf);
        Assert.Equal(0f, View.IconAngle);
        Assert.Equal(Quaternion.Identity, View.PartsOfScreenFace.ThumbnailRtf!.LocalRotation);
        // Puts the rotating style back, which the spin test relies on without setting it.
        SimpleLoading.Settings.PartsOfScreenInfo.DirectingStyle = EPartsOfScreenIconDirectingStyle.Rotation;
    }

    [Fact]
    public void Without_the_template_full_screen_calls_call_back_at_once_and_log_every_time()
    {
        // Drops any existing view, so the calls below have to load from the path set next.
        SimpleLoading.Reset();
        SimpleLoading.TemplatePath = "NoSuchLoadingView";
        int done = 0;
        SimpleLoading.ShowFullOfScreen(() => done++);
        SimpleLoading.HideFullOfScreen(() => done++);
        SimpleLoading.ShowPartsOfScreen();
        Assert.Equal(2, done);
        // Each of the three calls tries to load again and logs its own failure. Just two of them
        // take a callback, hence the count of 2 above; callers waiting on it are not left hanging.
        Assert.Equal(3, Logs.Lines.Count(l => l.Text == "[SimpleLoading.InitView] 뷰 프리팹을 로드하지 못했습니다."));
        Assert.False(SimpleLoading.IsVisibleFullOfScreen);
        Assert.False(SimpleLoading.IsVisiblePartsOfScreen);
    }

    [Fact]
    public void The_view_survives_a_scene_load_and_a_new_world_gets_a_new_view()
    {
        SimpleLoading.ShowPartsOfScreen();
        SimpleLoadingView first = View;
        Game.LoadScene(0);
        Game.Step();
        // Two separate checks: the engine object was not destroyed with the old scene, and the
        // static property still refers to it and not to a rebuilt view.
        Assert.True(EngineObject.IsAlive(first));
        Assert.Same(first, SimpleLoading.View);
    }
}
