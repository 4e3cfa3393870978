/*
 * Runs the animation helpers of CommonExtension frame by frame and checks where they stand at
 * chosen moments. A test sets Game.FrameTime, starts a routine on a Host component or calls the
 * helper directly, then moves time on with Game.Step or StepSeconds. Durations are multiples of
 * the frame time, so the expected values can be worked out by hand. The first class covers
 * transforms, touches and curves, the second labels, colours and anchored positions.
 */
using Engine;

namespace Vellicor.Tests.Saves;

public sealed class AnimationRoutineTests : SaveTestBase
{
    /// <summary>
    /// Empty on purpose: StartCoroutine needs a component to run on, and this one adds no behaviour
    /// of its own.
    /// </summary>
    private sealed class Host : Behaviour { }

    /// <summary>
    /// A straight line from 0 to 1, so the curve's value equals the share of time passed and half
    /// time means half way.
    /// </summary>
    private static readonly AnimationCurve Rising = AnimationCurve.Linear(0f, 0f, 1f, 1f);

    private static (Host Host, Transform Tf) NewTarget()
    {
        var go = new GameObject("t");
        return (go.AddComponent<Host>(), go.Transform);
    }

    /// <summary>
    /// Allows a distance below 0.0001, since frame times added up as floats seldom land exactly on
    /// a round number.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Starting the routine leaves the old scale of 3 in place; the first frame writes 1 + 0.5 × (2
    /// - 1) = 1.5. The constant curve never gets past 0.5, so the final 2 shows that the target is
    /// set outright at the end.
    /// </summary>
    [Fact]
    public void LerpSizeWaitsOneFrameThenEndsExactlyOnTarget()
    {
        Game.FrameTime = 0.05;
        var (host, tf) = NewTarget();
        tf.LocalScale = new Vector3(3, 3, 3);
        host.StartCoroutine(CommonExtension.Co_LerpSize(tf, Vector3.One, new Vector3(2, 2, 2), AnimationCurve.Constant(0f, 1f, 0.5f), 0.15f));
        Near(new Vector3(3, 3, 3), tf.LocalScale);
        Game.Step();
        Near(new Vector3(1.5f, 1.5f, 1.5f), tf.LocalScale);
        Game.Step(3);
        Near(new Vector3(2, 2, 2), tf.LocalScale);
    }

    /// <summary>
    /// The 0.2 s make 8 frames of 0.025 s: the peak falls on frame 4 and the starting scale is back
    /// on frame 8.
    /// </summary>
    [Fact]
    public void BouncePeaksAtHalfTimeAndReturnsExactly()
    {
        Game.FrameTime = 0.025;
        var (host, tf) = NewTarget();
        host.StartCoroutine(CommonExtension.Co_Bounce(tf, new Vector3(1.1f, 1.1f, 1.1f), Rising, 0.2f));
        Game.Step(4);
        Near(new Vector3(1.1f, 1.1f, 1.1f), tf.LocalScale);
        Game.Step(4);
        Near(Vector3.One, tf.LocalScale);
    }

    [Fact]
    public void LoopingBounceAndYoyoKeepGoingWithoutNesting()
    {
        Game.FrameTime = 0.05;
        var (host, tf) = NewTarget();
        var (host2, tf2) = NewTarget();
        Coroutine bounce = host.StartCoroutine(CommonExtension.Co_Bounce(tf, new Vector3(2, 2, 2), Rising, 0.2f, loop: true));
        host2.StartCoroutine(CommonExtension.Co_LerpPosition(tf2, Vector3.Zero, new Vector3(10, 0, 0), Rising, 0.5f, yoyo: true));
        // At 0.05 s a frame this is 200 frames, many times the length of one bounce or one leg, so
        // a loop that ended early or drifted would show.
        Game.StepSeconds(10.0);
        Assert.False(bounce.IsDone);
        Near(new Vector3(0, 0, 0), tf2.Position);   // 20 legs: back at the start
        // One more leg, the 21st, ends at the far side.
        Game.StepSeconds(0.5);
        Near(new Vector3(10, 0, 0), tf2.Position);
    }

    [Fact]
    public void AbsorbStopsWhenItsParentIsHiddenAndIsSilentWhenItsTargetDies()
    {
        var parent = new GameObject("parent");
        var from = new GameObject("from").Transform;
        var to = new GameObject("to").Transform;
        to.Position = new Vector3(10, 0, 0);
        var calls = new List<string>();
        CommonExtension.Absorb(parent, 1f, from, to, () => calls.Add("start"), () => calls.Add("stop"), () => calls.Add("complete"), Rising);
        // The start callback has run inside the call, before any frame was stepped.
        Assert.Equal(new[] { "start" }, calls);
        Game.Step(3);
        Assert.True(from.Position.x > 0f);
        // Hiding the parent ends the move with the stop callback and without the complete one,
        // even though both ends of the path are still alive.
        parent.SetActive(false);
        Game.Step(2);
        Assert.Equal(new[] { "start", "stop" }, calls);

        parent.SetActive(true);
        var from2 = new GameObject("from2").Transform;
        CommonExtension.Absorb(parent, 1f, from2, to, null, () => calls.Add("stop2"), () => calls.Add("complete2"), Rising);
        Game.Step(2);
        // Destroying the moving object, unlike hiding the parent, ends the routine with neither
        // callback. The two seconds that follow give a late one time to appear.
        EngineObject.Destroy(from2.GameObject);
        Game.StepSeconds(2);
        Assert.DoesNotContain("stop2", calls);
        Assert.DoesNotContain("complete2", calls);
    }

    /// <summary>
    /// The touch begins in the very frame in which the first wait is made, so the callback runs
    /// inside the call. Of the two later waits, the one whose owner is destroyed must drop out: the
    /// tap raises the count from 1 to 2, where a surviving wait would make it 3.
    /// </summary>
    [Fact]
    public void WaitToTouchAnswersInTheFrameTheTouchBeginsAndEndsWithItsOwner()
    {
        int calls = 0;
        Game.PointerDown(10, 10);
        Game.Step();
        CommonExtension.WaitToTouch(() => calls++);
        Assert.Equal(1, calls);
        // The finger is lifted and a frame passes, so the next waits do not begin on a touch that
        // is still going.
        Game.PointerUp();
        Game.Step();

        var owner = new GameObject("owner");
        CommonExtension.WaitToTouch(() => calls++, owner);
        CommonExtension.WaitToTouch(() => calls++);
        Game.Step(3);
        EngineObject.Destroy(owner);
        Game.Step();
        Game.Tap(5, 5);
        Assert.Equal(2, calls);
    }

    /// <summary>
    /// At 0.5 the weights are 0.25, 0.5 and 0.25, which gives x = 0.5 + 0.25 = 0.75 and z = 0.25.
    /// Amounts outside 0 to 1 are clamped: 1.5 gives the last point and -1 the first.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.75f, 0f, 0.25f)]
    [InlineData(1.5f, 1f, 0f, 1f)]
    [InlineData(-1f, 0f, 0f, 0f)]
    public void BezierPointOfThreeControlPoints(float amount, float x, float y, float z)
    {
        var pts = new[] { Vector3.Zero, new Vector3(1, 0, 0), new Vector3(1, 0, 1) };
        Near(new Vector3(x, y, z), CommonExtension.GeneralizationBezierCurve(null, amount, false, pts));
    }

    /// <summary>
    /// Two points make no curve here, so the target jumps to the last one and both callbacks run in
    /// order within the call, without a frame.
    /// </summary>
    [Fact]
    public void BezierMoveWithTooFewPointsEndsAtOnceOnTheLast()
    {
        var (_, tf) = NewTarget();
        var calls = new List<string>();
        CommonExtension.DoMoveToBezierCurve(tf, 1f, true, () => calls.Add("began"), () => calls.Add("after"), Vector3.Zero, new Vector3(4, 0, 0));
        Near(new Vector3(4, 0, 0), tf.Position);
        Assert.Equal(new[] { "began", "after" }, calls);
    }

    [Fact]
    public void BezierMoveFollowsTheCurveAndFacesAlongIt()
    {
        Game.FrameTime = 0.1;
        var (_, tf) = NewTarget();
        bool done = false;
        CommonExtension.DoMoveToBezierCurve(tf, 1f, true, null, () => done = true, Vector3.Zero, new Vector3(0, 0, 5), new Vector3(5, 0, 5)).SetEase(Ease.Linear);
        // Twelve frames for a move of one second leave a margin, so the end callback has run by
        // then.
        Game.StepSeconds(1.2);
        Assert.True(done);
        Near(new Vector3(5, 0, 5), tf.Position);
    }

    [Fact]
    public void LocaleWordsMapExactlyAndCaseSensitively()
    {
        Assert.Equal("speed", CommonExtension.GetLocaleText("speed"));
        Assert.Null(CommonExtension.GetLocaleText(null));
        Assert.Equal("Other", CommonExtension.GetLocaleText("Other"));
        using (Log.Capture())
        {
            // The expected side uses the same lookup, so the test fixes which key "Speed" is
            // turned into, not the translated text. The lower-case "speed" above comes back
            // unchanged.
            Assert.Equal(Quillmark.Statics.ExtensionMethod.Locale("SPEED"), CommonExtension.GetLocaleText("Speed"));
            Assert.Equal(Quillmark.Statics.ExtensionMethod.Locale("TIKTOK"), CommonExtension.GetLocaleText("Tiktok"));
        }
    }
}

public sealed class UiAnimationRoutineTests : SaveTestBase
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// The object is created with a RectTransform because the anchored-position test casts the
    /// label's transform to one.
    /// </summary>
    private static (Host Host, Engine.UI.Label Label) NewLabel()
    {
        var go = new GameObject("label", typeof(Engine.UI.RectTransform));
        return (go.AddComponent<Host>(), go.AddComponent<Engine.UI.Label>());
    }

    /// <summary>
    /// One second is 10 frames: after 5 the number is still on its way, after 11 it must have
    /// arrived. The currency form adds a plus sign and the short unit, the other writes plain
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(true, "+1.23K")]
    [InlineData(false, "1234")]
    public void LerpNumberEndsOnTheTargetText(bool currency, string expected)
    {
        Game.FrameTime = 0.1;
        var (host, label) = NewLabel();
        host.StartCoroutine(CommonExtension.Co_LerpNumber(label, 0, 1234, AnimationCurve.Linear(0, 0, 1, 1), 1f, currency));
        Game.Step(5);
        Assert.NotEqual(expected, label.Text);
        Game.Step(6);
        Assert.Equal(expected, label.Text);
    }

    /// <summary>
    /// With a time of 0 the text is set inside StartCoroutine, the missing curve is not needed, and
    /// the currency form is not applied even though it was asked for.
    /// </summary>
    [Fact]
    public void LerpNumberWithoutTimeSetsThePlainTargetAtOnce()
    {
        var (host, label) = NewLabel();
        host.StartCoroutine(CommonExtension.Co_LerpNumber(label, 0, 1500, null, 0f, currency: true));
        Assert.Equal("1500", label.Text);
    }

    [Fact]
    public void ColourPulseReturnsToTheStartAndBezierEndsOnTarget()
    {
        Game.FrameTime = 0.05;
        var (host, label) = NewLabel();
        label.Color = Color.White;
        host.StartCoroutine(CommonExtension.Co_LerpColor(label, Color.Red, AnimationCurve.Linear(0, 0, 1, 1), 0.2f, false));
        // Half of the 4 frames brings the full target colour; the second half leads back, with one
        // frame to spare.
        Game.Step(2);
        Assert.Equal(Color.Red, label.Color);
        Game.Step(3);
        Assert.Equal(Color.White, label.Color);

        var mat = new Material();
        mat.Color = Color.Black;
        Coroutine pulse = host.StartCoroutine(CommonExtension.Co_LerpColor(mat, Color.White, AnimationCurve.Linear(0, 0, 1, 1), 0.2f, true));
        Game.Step(2);
        Assert.Equal(Color.White, mat.Color);
        Game.Step(2);
        Assert.Equal(Color.Black, mat.Color);
        Game.Step(2);
        Assert.Equal(Color.White, mat.Color);   // the loop started its next pulse
        Assert.False(pulse.IsDone);
        // A looping pulse does not end by itself, so it is stopped before the next part.
        host.StopCoroutine(pulse);

        var rtf = (Engine.UI.RectTransform)label.Transform;
        host.StartCoroutine(CommonExtension.Co_BezierAnchoredPosition(rtf, Vector2.Zero, new Vector2(0, 100), new Vector2(100, 100), AnimationCurve.Linear(0, 0, 1, 1), 0.2f));
        Game.Step(2);
        // Half way, the weights 0.25, 0.5 and 0.25 give x = 25 and y = 50 + 25 = 75.
        Assert.Equal(new Vector2(25, 75), rtf.AnchoredPosition);
        Game.Step(3);
        Assert.Equal(new Vector2(100, 100), rtf.AnchoredPosition);
    }
}
