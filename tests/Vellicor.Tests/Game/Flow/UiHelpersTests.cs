/*
 * Checks four small screen and scene components by stepping a headless game and reading the
 * positions, anchors and timers they leave behind. The highlighter tests build their panel and
 * light through one helper with fixed timings, while the others add their component to a bare
 * object. Screen insets and other static state outlive a test, so they are reset around each one.
 */
using Engine;
using Engine.Testing;
using Engine.UI;

namespace Vellicor.Tests.Game;

/// <summary>The highlight sweep, the safe-area fit, the drifting decoration and the turning camera.</summary>
public sealed class UiHelpersTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before a constructor's body, so the game already exists when the
    /// static state is reset.
    /// </summary>
    public UiHelpersTests() => StaticState.ResetForTests();

    private const float Dt = 1f / 60f;
    private readonly TestGame _game = new();

    public void Dispose()
    {
        Screen.SafeAreaInsets = default;
        StaticState.ResetForTests();
        _game.Dispose();
    }

    /// <summary>
    /// One full sweep takes a second: 0.25 of delay, 0.5 of movement from -100 to 100, and 0.25 of
    /// delay at the end. The light starts at x 40, so being moved to -100 is visible, and its y of
    /// 25 has to survive.
    /// </summary>
    private static (UIHighliter Highliter, RectTransform Light) Highlighter(bool active = true, bool onStart = false)
    {
        RectTransform panel = UiFactory.Node("Panel", null);
        if (!active) panel.GameObject.SetActive(false);
        RectTransform light = UiFactory.Node("Light", panel);
        light.AnchoredPosition = new Vector2(40f, 25f);
        UIHighliter h = panel.GameObject.AddComponent<UIHighliter>();
        h.Light = light;
        h.HighlightXPosRange = new Vector2(-100f, 100f);
        h.HighlightDuration = 0.5f;
        h.StartDelayTime = 0.25f;
        h.EndDelayTime = 0.25f;
        h.OnStartDo = onStart;
        return (h, light);
    }

    [Fact]
    public void StartPutsTheLightAtTheStartXKeepingItsY()
    {
        var (_, light) = Highlighter();
        _game.Step();
        Assert.Equal(new Vector2(-100f, 25f), light.AnchoredPosition);
    }

    [Fact]
    public void AHighlightOnAnInactiveObjectStartsNothing()
    {
        var (h, light) = Highlighter(active: false);
        // Asked for while the object is inactive, the sweep must be dropped and not kept for
        // later: the 60 frames after activation would be enough to show it.
        h.Do_Highlight(false);
        h.GameObject.SetActive(true);
        _game.Step(60);
        // Only the start placement happened: no sweep moved the light on.
        Assert.Equal(new Vector2(-100f, 25f), light.AnchoredPosition);
    }

    [Fact]
    public void ASweepWaitsMovesAlongTheCurveAndEndsWhereItStarted()
    {
        var (h, light) = Highlighter();
        _game.Step();
        light.AnchoredPosition = new Vector2(-100f, 25f);
        h.Do_Highlight(false);

        Assert.Equal(-100f, light.AnchoredPosition.x);
        // The delay of 0.25 and half of the 0.5 second movement put the light near 0. The range of
        // 10 either way leaves room for a frame, which moves it by about 6.7.
        _game.StepSeconds(0.25 + 0.25);
        Assert.InRange(light.AnchoredPosition.x, -10f, 10f); // halfway along a linear curve
        // At 0.8 seconds the movement is over and the end delay still runs, so the light rests at
        // 100; at 1.1 seconds it is back at the start.
        _game.StepSeconds(0.3);
        Assert.Equal(100f, light.AnchoredPosition.x, 3);
        _game.StepSeconds(0.3);
        Assert.Equal(new Vector2(-100f, 25f), light.AnchoredPosition);
    }

    [Fact]
    public void ALoopingSweepKeepsGoingAndALoopWithoutAnyTimeDoesNotFreeze()
    {
        var (h, light) = Highlighter(onStart: true);
        _game.Step();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            _game.Step();
            // Positions are sorted into steps of 50, so -2, 0 and 2 stand for the start, the
            // middle and the end of the sweep.
            seen.Add((int)MathF.Round(light.AnchoredPosition.x / 50f));
        }
        Assert.Contains(-2, seen);
        Assert.Contains(2, seen);
        Assert.Contains(0, seen);

        h.StopAllCoroutines();
        // With all three times at zero a loop has nothing to wait for and would spin inside one
        // frame unless it yields by itself. Three steps that return and count three frames show
        // that it does.
        h.HighlightDuration = 0f;
        h.StartDelayTime = 0f;
        h.EndDelayTime = 0f;
        int before = Time.FrameCount;
        h.Do_Highlight(true);
        _game.Step(3);
        Assert.Equal(before + 3, Time.FrameCount);
    }

    /// <summary>
    /// Insets are left, bottom, right, top in pixels, turned into anchor fractions of a 540 by 960
    /// screen: 27 / 540 gives a left anchor of 0.05, and 1 - 54 / 540 a right anchor of 0.9.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, 1f)]
    [InlineData(0f, 60f, 0f, 96f, 0f, 0.0625f, 1f, 0.9f)]
    [InlineData(27f, 0f, 54f, 0f, 0.05f, 0f, 0.9f, 1f)]
    public void CanvasAreaFitsTheSafeArea(float l, float b, float r, float t, float minX, float minY, float maxX, float maxY)
    {
        Screen.SafeAreaInsets = (l, b, r, t);
        RectTransform rect = UiFactory.Node("Area", null);
        // No frame is stepped afterwards, so the fit has to happen while the component is being
        // added, with the insets already set.
        rect.GameObject.AddComponent<CanvasResolution>();

        Assert.Equal(minX, rect.AnchorMin.x, 4);
        Assert.Equal(minY, rect.AnchorMin.y, 4);
        Assert.Equal(maxX, rect.AnchorMax.x, 4);
        Assert.Equal(maxY, rect.AnchorMax.y, 4);
    }

    [Fact]
    public void EveryEnablingDrawsValuesInTheirRanges()
    {
        RectTransform rect = UiFactory.Node("Snow", null);
        RectTFTranslator d = rect.GameObject.AddComponent<RectTFTranslator>();
        for (int i = 0; i < 300; i++)
        {
            // Disabling clears Initiated, which makes the next enabling draw new values; 300
            // rounds give a value out of range many chances to appear.
            d.Enabled = false;
            Assert.False(d.Initiated);
            d.Enabled = true;
            Assert.True(d.Initiated);
            Assert.InRange(d.Speed, 10f, 40f);
            Assert.InRange(d.LoopTime, 1f, 10f);
            Assert.InRange(d.MinDirection.x, -3f, -0.1f);
            Assert.InRange(d.MaxDirection.x, 0.1f, 3f);
            Assert.InRange(d.MinDirection.y, -5f, -3f);
            Assert.InRange(d.MaxDirection.y, -5f, -3f);
        }
    }

    [Fact]
    public void ADecorationDriftsDownEveryFrameAndKeepsItsClockAcrossEnablings()
    {
        RectTransform rect = UiFactory.Node("Leaf", null);
        RectTFTranslator d = rect.GameObject.AddComponent<RectTFTranslator>();
        d.RectTf = rect;
        float y = rect.AnchoredPosition.y;
        for (int i = 0; i < 400; i++)
        {
            _game.Step();
            Assert.True(rect.AnchoredPosition.y < y, $"frame {i} moved up or stood");
            y = rect.AnchoredPosition.y;
            // The clock may pass LoopTime by one frame, since it only starts over on the frame
            // after.
            Assert.InRange(d.Elapsed, 0f, d.LoopTime + Dt * 1.01f);
        }
        float elapsed = d.Elapsed;
        d.Enabled = false;
        _game.Step(10);
        Assert.Equal(y, rect.AnchoredPosition.y);
        d.Enabled = true;
        // Read after enabling, because that draws a new LoopTime while the clock is kept. A clock
        // of 4.2 against a new loop of 3 starts over and reads one frame; against a loop of 6 it
        // simply goes on.
        float loop = d.LoopTime;
        _game.Step();
        float expected = elapsed > loop ? Dt : elapsed + Dt;
        Assert.Equal(expected, d.Elapsed, 4);
    }

    [Fact]
    public void CameraMovementTurnsAroundTheWorldOriginAt75DegreesASecond()
    {
        var go = new GameObject("Orbit");
        go.Transform.Position = new Vector3(10f, 4f, 0f);
        go.AddComponent<CameraMovement>();

        _game.Step(60);

        // Sixty frames of a sixtieth make one second, so the start point is turned by 75 degrees
        // about the up axis and keeps its height of 4.
        Vector3 expected = Quaternion.AngleAxis(75f, Vector3.Up) * new Vector3(10f, 4f, 0f);
        Assert.True((expected - go.Transform.Position).Magnitude < 1e-3f, go.Transform.Position.ToString());
        Assert.Equal(75f, go.Transform.EulerAngles.y, 2);

        Time.TimeScale = 0f;
        _game.Step(10);
        // Restored before the assertion, so that a failure there does not leave time standing
        // still.
        Time.TimeScale = 1f;
        Assert.True((expected - go.Transform.Position).Magnitude < 1e-3f);
    }
}
