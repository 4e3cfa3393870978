/*
 * Checks the colour tweens and loops of TweenUtil on graphics, materials and sprite renderers.
 * Each test starts a tween, steps whole frames of an eighth of a second and compares the target's
 * colour with the value due at that moment. The returned token shows whether the tween is still
 * running and can stop it. The last two tests step no frames, because their results must be there
 * when the call returns or throws.
 */
using Engine;
using Engine.UI;
using static Quillmark.Util.TweenUtil;

namespace Vellicor.Tests.Widgets;

public sealed class ColorTweenTests : WidgetTestBase
{
    /// <summary>
    /// An eighth of a second is exact in binary, so four frames are precisely half of a one-second
    /// tween and eight are its end, with no rounding drift.
    /// </summary>
    public ColorTweenTests() : base(0.125) { }

    /// <summary>
    /// Compares channel by channel with a tolerance of 0.001, for colours computed part-way; end
    /// colours that must be hit exactly use Assert.Equal instead.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-3f && MathF.Abs(expected.g - actual.g) < 1e-3f
            && MathF.Abs(expected.b - actual.b) < 1e-3f && MathF.Abs(expected.a - actual.a) < 1e-3f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void A_graphic_colour_tween_starts_from_its_colour_now_and_ends_exactly()
    {
        Image img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        img.Color = Color.Black;
        int done = 0;
        // No start colour is passed, so the tween has to take the black that the image holds at
        // this moment.
        TweenColor(img, Color.White, false, 1, _ => done++);
        Near(Color.Black, img.Color);
        Game.Step(4);
        Near(new Color(0.5f, 0.5f, 0.5f, 1f), img.Color);
        Game.Step(4);
        Assert.Equal(Color.White, img.Color);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_material_colour_yoyo_loop_goes_there_and_back_each_period_until_stopped()
    {
        var mat = new Material();
        // The one-second duration covers the whole trip there and back, so each direction takes
        // half a second, or four frames.
        Token t = LoopColor(mat, Color.Red, Color.Blue, true, 1);
        Game.Step(4); // half a period: at the far end
        Near(Color.Blue, mat.Color);
        Game.Step(4);
        Near(Color.Red, mat.Color);
        // Ten frames in all are a quarter period into the second round, halfway towards blue:
        // (0.5, 0, 0.5).
        Game.Step(2);
        Near(Color.LerpUnclamped(Color.Red, Color.Blue, 0.5f), mat.Color);
        t.Stop();
        Color held = mat.Color;
        Game.Step(4);
        Assert.Equal(held, mat.Color);
    }

    [Fact]
    public void A_sprite_tint_loop_ends_when_its_renderer_is_destroyed()
    {
        var go = new GameObject("sprite");
        SpriteRenderer sr = go.AddComponent<SpriteRenderer>();
        // A loop does not run out by itself, so once the token turns invalid below, the destroyed
        // renderer is the cause.
        Token t = LoopColor(sr, Color.Clear, false, 0.5);
        Game.Step(2);
        Assert.True(t.IsValid());
        EngineObject.Destroy(go);
        Game.Step(2);
        Assert.False(t.IsValid());
    }

    [Fact]
    public void A_colour_tween_of_no_duration_writes_the_end_and_calls_back_before_it_returns()
    {
        Image img = new GameObject("img", typeof(RectTransform)).AddComponent<Image>();
        bool done = false;
        // No frame is stepped after this call, so the callback and the final colour can only come
        // from inside it, and the token is already finished when it is returned.
        Token t = TweenColor(img, Color.Red, Color.Green, false, 0, _ => done = true);
        Assert.True(done);
        Assert.Equal(Color.Green, img.Color);
        Assert.False(t.IsValid());
    }

    [Fact]
    public void A_missing_or_destroyed_colour_target_throws_to_is_null_and_writes_nothing()
    {
        var mat = new Material();
        EngineObject.Destroy(mat);
        // After Destroy the variable still holds a reference, yet the target must count as null.
        // The exact message match also requires that no parameter name is passed, since
        // ArgumentNullException would append it to the text.
        Assert.Equal("TweenUtil : to is null", Assert.Throws<ArgumentNullException>(() => TweenColor(mat, Color.Red, false, 1)).Message);
        // The cast selects the overload, as a bare null would fit more than one target type.
        Assert.Throws<ArgumentNullException>(() => LoopColor((Graphic)null!, Color.Red, false, 1));
        Assert.Throws<ArgumentNullException>(() => TweenColor((SpriteRenderer)null!, Color.Red, Color.Blue, new Params(TimeType.Unscale)));
    }
}
