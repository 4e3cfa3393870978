/*
 * Pins how AnimationCurve evaluates between and beyond its keys, orders them, goes through JSON
 * and is cloned with a component. Curves are evaluated directly and no frames are stepped.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class AnimCurveTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.75f, 0.5f)]
    [InlineData(2f, 0f)]
    public void Linear_segments_interpolate_and_clamp(float time, float expected)
    {
        // The keys form a triangle: 0.25 is halfway up and 0.75 halfway down, so both give 0.5.
        // Times -1 and 2 take the nearest end key's value, 0.
        AnimationCurve c = CurveFactory.Linear((0f, 0f), (0.5f, 1f), (1f, 0f));
        Assert.Equal(3, c.Length);
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Flat_tangents_ease_in_and_out_and_steps_hold()
    {
        AnimationCurve ease = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        // A cubic with flat ends follows 3t² - 2t³, which is 0.028 at 0.1 and 0.972 at 0.9.
        Assert.True(ease.Evaluate(0.1f) < 0.1f);
        Assert.True(ease.Evaluate(0.9f) > 0.9f);

        AnimationCurve step = AnimationCurve.Stepped((0f, 1f), (0.5f, 0f));
        Assert.Equal(1f, step.Evaluate(0.49f));
        // The new value applies from the key's own time, not just after it.
        Assert.Equal(0f, step.Evaluate(0.5f));
    }

    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f)]
    [InlineData(WrapMode.ClampForever, 1.25f, 1f)]
    [InlineData(WrapMode.Loop, -0.25f, 0.75f)]
    public void Wrap_modes_continue_the_curve(WrapMode mode, float time, float expected)
    {
        AnimationCurve c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // Both modes are set because -0.25 lies before the first key and 1.25 after the last. Loop
        // turns them into 0.75 and 0.25; PingPong runs 1.25 back to 0.75.
        c.PreWrapMode = mode;
        c.PostWrapMode = mode;
        Assert.Equal(expected, c.Evaluate(time), 4);
    }

    [Fact]
    public void Keys_stay_sorted_and_duplicates_are_refused()
    {
        var c = new AnimationCurve();
        Assert.Equal(0f, c.Evaluate(3f));
        Assert.Equal(0, c.AddKey(1f, 5f));
        // AddKey returns the index where the key landed, and time 0 sorts before 1.
        Assert.Equal(0, c.AddKey(0f, 2f));
        Assert.Equal(-1, c.AddKey(1f, 9f));
        Assert.Equal(new[] { 0f, 1f }, c.Keys.Select(k => k.time));
        c.RemoveKey(0);
        // Only the key at time 1 is left; reading 5 also shows that the refused 9 did not replace
        // it.
        Assert.Equal(5f, c.Evaluate(-10f));
    }

    [Fact]
    public void Json_round_trip_keeps_keys_and_wrap_modes_and_broken_input_gives_null()
    {
        AnimationCurve c = CurveFactory.Linear((0f, 0f), (0.3f, 1.2f), (1f, 1f));
        c.PostWrapMode = WrapMode.PingPong;
        AnimationCurve? back = AnimationCurve.FromJson(c.ToJson());
        Assert.NotNull(back);
        Assert.Equal(c.Keys, back!.Keys);
        Assert.Equal(WrapMode.PingPong, back.PostWrapMode);

        using var log = Log.Capture();
        Assert.Null(AnimationCurve.FromJson("{not json"));
        Assert.Null(AnimationCurve.FromJson("{\"keys\": 3}"));
        // A bare array serves as the key list. The entry whose time is text is skipped with a
        // warning and its neighbours are kept.
        AnimationCurve? partial = AnimationCurve.FromJson("[{\"time\":0,\"value\":1},{\"time\":\"x\"},{\"time\":1,\"value\":3}]");
        Assert.Equal(2, partial!.Length);
        Assert.Equal(2, log.Count(LogType.Error));
        Assert.Equal(1, log.Count(LogType.Warning));
    }

    [Fact]
    public void A_curve_field_is_copied_when_its_component_is_cloned()
    {
        var go = new GameObject("A");
        var holder = go.AddComponent<CurveHolder>();
        holder.Curve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        GameObject copy = EngineObject.Instantiate(go);
        var copyHolder = copy.GetComponent<CurveHolder>()!;
        // The curve object itself must be duplicated, or the key added below would appear in the
        // original too.
        Assert.NotSame(holder.Curve, copyHolder.Curve);
        copyHolder.Curve!.AddKey(0.5f, 5f);
        Assert.Equal(2, holder.Curve.Length);
    }

    public sealed class CurveHolder : Behaviour
    {
        public AnimationCurve? Curve;
    }
}
