/*
 * Checks widgets that drive a node's scale, rotation or texture window from a few settings. Each
 * test builds a node, adds the widget, sets its fields and then steps the game, so the fields are
 * in place before the widget's first frame. Expected values are worked out from the parent's size,
 * the speed and the elapsed time. Looping widgets are sampled after each frame, since their
 * extremes and pauses may fall on any of them.
 */
using Engine;
using Engine.UI;
using Quillmark.UI;
using Quillmark.UI.Util;
using Mode = Quillmark.UI.UISimpleRectMatchScaler.EMatchMode;

namespace Vellicor.Tests.Widgets;

public sealed class LayoutWidgetTests : WidgetTestBase
{
    [Theory]
    [InlineData(Mode.Width, 100f, 50f, 2f)]     // 200 / 100
    [InlineData(Mode.Height, 100f, 50f, 6f)]    // 300 / 50
    [InlineData(Mode.Expand, 100f, 50f, 2f)]    // w - pw = -100 not < h - ph = -250: width decides
    [InlineData(Mode.Expand, 100f, 250f, 1.2f)] // -100 < -50: height decides, 300 / 250
    public void The_rect_match_scaler_scales_once_by_the_deciding_axis(Mode mode, float w, float h, float expected)
    {
        Canvas canvas = PixelCanvas();
        RectTransform parent = Node(canvas.Transform, "Frame", new Vector2(200f, 300f));
        RectTransform child = Node(parent, "Picture", new Vector2(w, h));
        child.GameObject.AddComponent<UISimpleRectMatchScaler>().MatchMode = mode;
        Game.Step();
        Assert.Equal(expected, child.LocalScale.x, 4);
        Assert.Equal(expected, child.LocalScale.y, 4);
        // Overwrites the result on purpose: if the scaler ran every frame, the three frames that
        // follow would bring the computed scale back.
        child.LocalScale = Vector3.One;
        Game.Step(3);
        Assert.Equal(Vector3.One, child.LocalScale);
    }

    /// <summary>
    /// Each row has a zero on the axis its mode would divide by, such as 200 / 0 for Width. The
    /// scaler must leave the scale at one rather than write an infinite value, and its log line
    /// must name the node.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f, Mode.Width)]
    [InlineData(100f, 0f, Mode.Height)]
    [InlineData(0f, 0f, Mode.Expand)]
    public void A_rectangle_of_zero_size_is_refused_with_a_line_and_keeps_its_scale(float w, float h, Mode mode)
    {
        Canvas canvas = PixelCanvas();
        RectTransform parent = Node(canvas.Transform, "Frame", new Vector2(200f, 300f));
        RectTransform child = Node(parent, "Empty", new Vector2(w, h));
        child.GameObject.AddComponent<UISimpleRectMatchScaler>().MatchMode = mode;
        Game.Step();
        Assert.Equal(Vector3.One, child.LocalScale);
        Assert.True(Logs.Contains("[UISimpleRectMatchScaler.Start]"));
        Assert.True(Logs.Contains("Empty"));
    }

    [Fact]
    public void A_rect_match_scaler_without_a_parent_logs_its_node_name()
    {
        // The object is never attached to a canvas, so there is no parent rectangle to measure
        // against.
        var go = new GameObject("Orphan", typeof(RectTransform));
        go.AddComponent<UISimpleRectMatchScaler>();
        Game.Step();
        Assert.Contains(Logs.Lines, l => l.Text.Contains("[UISimpleRectMatchScaler.Start] ") && l.Text.EndsWith("Orphan"));
    }

    /// <summary>
    /// The angle is speed times seconds brought into one turn: 300 x 1.5 = 450, less 360, gives 90,
    /// while -90 gains 360 and becomes 270.
    /// </summary>
    [Theory]
    [InlineData(90f, 1.0, 90f)]
    [InlineData(300f, 1.5, 90f)]   // 450 -> 90
    [InlineData(-90f, 1.0, 270f)]  // -90 -> 270
    public void The_rotation_widget_keeps_its_angle_between_0_and_360(float speed, double seconds, float expected)
    {
        var go = new GameObject("Spin", typeof(RectTransform));
        go.AddComponent<UISimpleRotation>().RotationSpeed = speed;
        Game.StepSeconds(seconds);
        UISimpleRotation r = go.GetComponent<UISimpleRotation>()!;
        Assert.Equal(expected, r.Angle, 1);
        Assert.Equal(expected, go.Transform.LocalEulerAngles.z, 1);
    }

    [Fact]
    public void A_flowing_raw_image_moves_its_texture_window_by_speed_times_game_time()
    {
        var go = new GameObject("Flow", typeof(RectTransform));
        RawImage raw = go.AddComponent<RawImage>();
        raw.UvRect = new Rect(0.5f, 0f, 2f, 1f);
        FlowingRawImage flow = go.AddComponent<FlowingRawImage>();
        flow.RawImage = raw;
        Game.StepSeconds(2.0);
        // The flow speed is not set here, so the expected 0.2 rests on the widget's default of 0.1
        // per second over two seconds. It is subtracted from x and added to y, starting from the
        // window's own offset, and the window's size must not change.
        Assert.Equal(0.5f - 0.2f, raw.UvRect.x, 3);
        Assert.Equal(0.2f, raw.UvRect.y, 3);
        Assert.Equal(2f, raw.UvRect.width);
    }

    [Fact]
    public void A_pulse_scaler_without_a_curve_leaves_the_node_alone_and_with_one_pulses_between_its_factors()
    {
        var go = new GameObject("Pulse", typeof(RectTransform));
        go.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        UISimpleScaler s = go.AddComponent<UISimpleScaler>();
        s.MinScale = 1f;
        s.MaxScale = 1.5f;
        // No curve is set yet, so ten frames must leave the scale untouched.
        Game.Step(10);
        Assert.Equal(new Vector3(2f, 2f, 1f), go.Transform.LocalScale);
        // The curve runs from 0 to 1 and back, which maps to factors 1 to 1.5. They multiply the
        // node's own scale of 2, so x swings between 2 and 3.
        s.ScaleCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
        float lo = float.MaxValue, hi = 0f;
        for (int i = 0; i < 120; i++) { Game.Step(); lo = MathF.Min(lo, go.Transform.LocalScale.x); hi = MathF.Max(hi, go.Transform.LocalScale.x); }
        Assert.Equal(2f, lo, 1);
        Assert.Equal(3f, hi, 1);
    }

    /// <summary>
    /// A zero in either bound switches the pause off, even if the other bound is positive. Equal
    /// bounds of 0.5 leave no random spread and give a fixed pause.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, false)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.5f, 0.5f, true)]
    public void A_pulse_with_a_zero_interval_bound_never_pauses(float min, float max, bool pauses)
    {
        var go = new GameObject("Beat", typeof(RectTransform));
        UISimpleScalerWithInterval s = go.AddComponent<UISimpleScalerWithInterval>();
        s.ScaleCurve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(0.5f, 2f), new Keyframe(1f, 1f));
        s.ScalingDuration = 0.5f;
        s.IntervalMin = min;
        s.IntervalMax = max;
        bool sawPause = false;
        // The state is collected over all frames, because a pause may have come and gone before
        // the last one.
        for (int i = 0; i < 120; i++) { Game.Step(); sawPause |= s.State == UISimpleScalerWithInterval.EState.Interval; }
        Assert.Equal(pauses, sawPause);
    }
}
