/*
 * Checks how SafeAreaFitter turns the screen's safe area into anchors. Fitter builds a node with
 * the widget on a canvas of its own, and Anchors reads the result back as fractions of the parent.
 * Nothing is applied until the game steps, so tests set the insets and screen size first and then
 * run a frame. The later tests cover when the anchors are written again: after a screen change,
 * and on the first late update of a newly enabled fitter.
 */
using Engine;
using Engine.UI;
using Quillmark.UI.Util;
using Area = Quillmark.UI.Util.SafeAreaFitter.AreaType;

namespace Vellicor.Tests.Widgets;

public sealed class SafeAreaFitterTests : WidgetTestBase
{
    private SafeAreaFitter Fitter(Area type, bool outer)
    {
        Canvas canvas = PixelCanvas();
        RectTransform rt = Node(canvas.Transform, "Fitted", Vector2.Zero);
        SafeAreaFitter f = rt.GameObject.AddComponent<SafeAreaFitter>();
        f.type = type;
        f.isOuter = outer;
        return f;
    }

    private static (Vector2 Min, Vector2 Max) Anchors(SafeAreaFitter f)
    {
        var rt = (RectTransform)f.Transform;
        return (rt.AnchorMin, rt.AnchorMax);
    }

    // Screen 540 x 960 with insets left 54, bottom 48, right 27, top 96:
    // ratios min (0.1, 0.05), max (0.95, 0.9).
    [Theory]
    [InlineData(Area.Vertical, false, 0f, 0.05f, 1f, 0.9f)]
    [InlineData(Area.Horizontal, false, 0.1f, 0f, 0.95f, 1f)]
    [InlineData(Area.Top, false, 0f, 0f, 1f, 0.9f)]
    [InlineData(Area.Left | Area.Bottom, false, 0.1f, 0.05f, 1f, 1f)]
    [InlineData(Area.None, false, 0f, 0f, 1f, 1f)]
    [InlineData(Area.Top, true, 0f, 0.9f, 1f, 1f)]
    [InlineData(Area.Bottom, true, 0f, 0f, 1f, 0.05f)]
    [InlineData(Area.Left, true, 0f, 0f, 0.1f, 1f)]
    [InlineData(Area.Right | Area.Vertical, true, 0.95f, 0.05f, 1f, 0.9f)]
    [InlineData(Area.Horizontal | Area.Vertical, true, 0.1f, 0.05f, 0.95f, 0.9f)]
    public void Anchors_follow_the_safe_area_edges_the_type_names(Area type, bool outer, float x0, float y0, float x1, float y1)
    {
        // The ratios are 54/540 = 0.1, 48/960 = 0.05, (540 - 27)/540 = 0.95 and (960 - 96)/960 =
        // 0.9. An inner fitter moves just the named edges inwards. A single outer edge gives the
        // band between that screen edge and the safe area, so Top spans y from 0.9 to 1.
        Screen.SafeAreaInsets = (54f, 48f, 27f, 96f);
        SafeAreaFitter f = Fitter(type, outer);
        Game.Step();
        var (min, max) = Anchors(f);
        Assert.Equal(x0, min.x, 4);
        Assert.Equal(y0, min.y, 4);
        Assert.Equal(x1, max.x, 4);
        Assert.Equal(y1, max.y, 4);
    }

    [Fact]
    public void A_full_screen_safe_area_covers_the_parent_inside_and_collapses_an_outer_top_band()
    {
        SafeAreaFitter inner = Fitter(Area.Vertical | Area.Horizontal, false);
        SafeAreaFitter outerTop = Fitter(Area.Top, true);
        Game.Step();
        Assert.Equal((Vector2.Zero, Vector2.One), Anchors(inner));
        var (min, max) = Anchors(outerTop);
        // With no inset the safe area's top is at 1, so the outer band runs from 1 to 1 and has no
        // height.
        Assert.Equal(1f, min.y, 5);
        Assert.Equal(1f, max.y, 5);
        Assert.Equal(0f, ((RectTransform)outerTop.Transform).Size.y, 3);
    }

    [Fact]
    public void A_rotation_of_the_device_re_applies_every_fitter_once_and_only_then()
    {
        SafeAreaFitter a = Fitter(Area.Vertical, false);
        SafeAreaFitter b = Fitter(Area.Top, true);
        Game.Step();
        var rta = (RectTransform)a.Transform;
        // Written by someone else: kept while nothing changes.
        rta.AnchorMin = new Vector2(0.3f, 0.3f);
        // Three frames without a screen change must not restore the fitter's own value, which
        // shows that it does not write on every frame.
        Game.Step(3);
        Assert.Equal(new Vector2(0.3f, 0.3f), rta.AnchorMin);

        // Landscape with a notch on the left.
        Game.Backend.ScreenWidth = 960;
        Game.Backend.ScreenHeight = 540;
        // Size and insets change together before the single step. The new ratios are 27/540 = 0.05
        // at the bottom and (540 - 54)/540 = 0.9 at the top, and the foreign 0.3 is replaced on
        // both axes.
        Screen.SafeAreaInsets = (0f, 27f, 0f, 54f);
        Game.Step();
        Assert.Equal(new Vector2(0f, 0.05f), rta.AnchorMin);
        Assert.Equal(0.9f, ((RectTransform)b.Transform).AnchorMin.y, 4);
    }

    [Fact]
    public void A_fitter_enabled_after_the_last_change_still_applies_on_its_first_late_update()
    {
        Screen.SafeAreaInsets = (0f, 96f, 0f, 96f);
        SafeAreaFitter early = Fitter(Area.Vertical, false);
        Game.Step(5);
        SafeAreaFitter late = Fitter(Area.Vertical, false);
        // Disabled before any frame has run, so the anchors keep the 0.5 the node was created
        // with.
        late.Enabled = false;
        Game.Step(5);
        Assert.Equal(new Vector2(0.5f, 0.5f), Anchors(late).Min);
        late.Enabled = true;
        // The screen has not changed since the insets were set, so a fitter that waited for a
        // change would stay at 0.5. The expected values are 96/960 = 0.1 and 1 - 0.1 = 0.9.
        Game.Step();
        Assert.Equal(0.1f, Anchors(late).Min.y, 4);
        Assert.Equal(0.9f, Anchors(late).Max.y, 4);
        Assert.Equal(Anchors(early), Anchors(late));
    }
}
