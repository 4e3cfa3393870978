/*
 * Checks canvas scaling and the placement of rectangles against positions worked out by hand. A
 * RectTransform is described in canvas units relative to its parent's anchors, while WorldRect is
 * in screen pixels with the origin at the bottom left, so most expectations multiply units by the
 * canvas scale. Tests that change the window size or insets, or rely on layout groups, step the
 * game before reading results; plain anchor changes are read back at once.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiLayoutTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Allows for float rounding in chained scale and anchor arithmetic, and reports both values on
    /// failure.
    /// </summary>
    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    private static void NearRect(Rect expected, Rect actual)
    {
        Near(expected.x, actual.x); Near(expected.y, actual.y);
        Near(expected.width, actual.width); Near(expected.height, actual.height);
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]    // 1080 x 1920 reference at half size
    [InlineData(1080, 1920, 0f, 1f)]
    [InlineData(1080, 960, 0f, 1f)]     // match width
    [InlineData(1080, 960, 1f, 0.5f)]   // match height
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // the logarithmic blend of 1 and 0.5
    public void CanvasScaleMatchesWidthOrHeight(int w, int h, float match, float expected)
    {
        // The width ratio is w / 1080 and the height ratio h / 1920; match 0 takes the first, 1
        // the second. In between, the logarithms are blended: for 1 and 0.5 at match 0.5 that is 2
        // to the power of (0 - 1) / 2, or 0.7071.
        Near(expected, Canvas.ComputeScale(CanvasScaleMode.ScaleWithScreenSize, new Vector2(1080, 1920), match, w, h), 0.0001f);
    }

    [Theory]
    [InlineData(1920, 1080, ScreenMatchMode.Expand, 0.5625f)]   // landscape: the full height stays visible
    [InlineData(1920, 1080, ScreenMatchMode.Shrink, 1.7777778f)]
    [InlineData(540, 1920, ScreenMatchMode.Expand, 0.5f)]
    public void ExpandKeepsTheReferenceVisibleAndShrinkFillsTheWindow(int w, int h, ScreenMatchMode mode, float expected)
    {
        // Expand takes the smaller ratio and Shrink the larger: 1920 x 1080 gives 1.7778 across
        // and 0.5625 up. The match value of 0 has no say here, or the first case would return the
        // width ratio.
        Near(expected, Canvas.ComputeScale(CanvasScaleMode.ScaleWithScreenSize, new Vector2(1080, 1920), 0f, w, h, mode), 0.0001f);
    }

    // Every window the host allows, portrait, square and landscape, before and after a resize, with and
    // without a banner's strip: the whole portrait reference stays inside the window above the strip,
    // centred across, and a bottom control sits on the strip's edge, not under it.
    [Theory]
    [InlineData(540, 960, 0f)]
    [InlineData(720, 1280, 0f)]
    [InlineData(1000, 800, 0f)]
    [InlineData(1000, 800, 83f)]
    [InlineData(540, 960, 75f)]
    [InlineData(100, 8192, 0f)]
    [InlineData(8192, 100, 0f)]
    [InlineData(1920, 1080, 150f)]
    [InlineData(300, 2400, 40f)]
    public void TheReferenceStaysWholeAndCentredAboveTheReservedStrip(int w, int h, float strip)
    {
        Canvas canvas = UiFactory.Canvas("C");
        RectTransform column = UiFactory.Node("Column", canvas.Transform);
        // The column has exactly the reference size, so its world rectangle shows where the
        // reference lands in the window.
        column.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 1920f));
        RectTransform bottom = UiFactory.Node("Bottom", canvas.Transform);
        // Placed by its bottom edge, it sits 40 units above the bottom of the usable area.
        bottom.Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(400f, 80f));

        // A first fit without a strip makes the second step a real resize rather than an initial
        // layout.
        _game.Backend.ScreenWidth = 540;
        _game.Backend.ScreenHeight = 960;
        _game.Step();
        _game.Backend.ScreenWidth = w;
        _game.Backend.ScreenHeight = h;
        // The first value is the strip at the bottom, in pixels. For 1000 x 800 with 83 reserved,
        // 717 pixels remain, so the scale is min(1000 / 1080, 717 / 1920) = 0.3734 and the column
        // is about 403 x 717 pixels.
        Screen.ReservedInsets = (strip, 0f);
        _game.Step();

        Rect r = column.WorldRect;
        const float tol = 0.05f;
        Assert.True(r.XMin >= -tol && r.XMax <= w + tol, $"{w}x{h}: the reference spans x {r.XMin}..{r.XMax}");
        Assert.True(r.YMin >= strip - tol && r.YMax <= h + tol, $"{w}x{h}: the reference spans y {r.YMin}..{r.YMax} over a {strip} px strip");
        Near(w / 2f, (r.XMin + r.XMax) / 2f, 0.05f);
        // It fills the window along one side: nothing is shrunk more than it must be.
        Assert.True(MathF.Abs(r.width - w) < 0.05f || MathF.Abs(r.height - (h - strip)) < 0.05f, $"{w}x{h}: {r}");
        // The strip is in pixels and is not scaled, but the 40-unit gap is: 83 + 40 * 0.3734 is
        // about 97.9 in the example above.
        Near(strip + 40f * canvas.ScaleFactor, bottom.WorldRect.YMin, 0.05f);

        // The strip going away gives the room back.
        Screen.ReservedInsets = default;
        _game.Step();
        Near(40f * canvas.ScaleFactor, bottom.WorldRect.YMin, 0.05f);
    }

    // Parent is the 1080 x 1920 canvas. Expected screen rect (pixels, origin bottom-left) at scale 0.5.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 200f, 100f, 220f, 455f, 100f, 50f)]       // centred
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 40f, -60f, 200f, 100f, 20f, 880f, 100f, 50f)]                 // top-left corner, inset
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -40f, 60f, 200f, 100f, 420f, 30f, 100f, 50f)]                 // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -100f, -200f, 25f, 50f, 490f, 860f)]             // stretched with margins
    [InlineData(0f, 0.5f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 300f, 0f, 480f, 540f, 150f)]               // a band above the middle
    public void AnchorsAndPivotPlaceTheRect(float aminx, float aminy, float amaxx, float amaxy, float px, float py,
        float posx, float posy, float sdx, float sdy, float ex, float ey, float ew, float eh)
    {
        Canvas canvas = UiFactory.Canvas("C");
        RectTransform rt = UiFactory.Node("N", canvas.Transform);
        rt.AnchorMin = new Vector2(aminx, aminy);
        rt.AnchorMax = new Vector2(amaxx, amaxy);
        rt.Pivot = new Vector2(px, py);
        // The position is the pivot's offset from the anchor. In the top-left case the pivot lies
        // at (40, 1860) units, so the rectangle's bottom is at 1760 units, or 880 pixels.
        rt.AnchoredPosition = new Vector2(posx, posy);
        // The size is added to the span between the anchors. The stretched case gives 1080 - 100
        // by 1920 - 200 units, or 490 x 860 pixels; with point anchors the span is zero and this
        // is the size itself.
        rt.SizeDelta = new Vector2(sdx, sdy);
        NearRect(new Rect(ex, ey, ew, eh), rt.WorldRect);
    }

    [Fact]
    public void OffsetsAgreeWithAnchoredPositionAndSize()
    {
        Canvas canvas = UiFactory.Canvas("C");
        RectTransform rt = UiFactory.Node("N", canvas.Transform);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(10f, 20f);
        // The size delta is OffsetMax minus OffsetMin: -30 - 10 = -40 and -40 - 20 = -60. Setting
        // this corner must leave the one set before it in place, which the checks below confirm.
        rt.OffsetMax = new Vector2(-30f, -40f);
        Assert.Equal(new Vector2(-40f, -60f), rt.SizeDelta);
        Assert.Equal(new Vector2(10f, 20f), rt.OffsetMin);
        Assert.Equal(new Vector2(-30f, -40f), rt.OffsetMax);
        // 1080 x 1920 canvas at half scale: 10..1050 by 20..1880 canvas units.
        NearRect(new Rect(5f, 10f, 520f, 930f), rt.WorldRect);
    }

    [Fact]
    public void ResizedWindowRefitsCanvasAndChildrenFollowTheirAnchors()
    {
        // Matching by width matters for the landscape step at the end: 1080 / 1080 keeps the scale
        // at 1, where fitting the whole reference would give 0.5.
        Canvas canvas = UiFactory.Canvas("C", matchWidthOrHeight: 0f);
        RectTransform stretched = UiFactory.Node("S", canvas.Transform);
        stretched.Stretch(20, 20, 20, 20);
        RectTransform corner = UiFactory.Node("K", canvas.Transform).Place(new Vector2(1f, 1f), new Vector2(-10f, -10f), new Vector2(100f, 100f));
        _game.Step();
        NearRect(new Rect(10f, 10f, 520f, 940f), stretched.WorldRect);

        _game.Backend.ScreenWidth = 1080;
        _game.Backend.ScreenHeight = 1920;
        _game.Step();
        Assert.Equal(1f, canvas.ScaleFactor);
        NearRect(new Rect(20f, 20f, 1040f, 1880f), stretched.WorldRect);
        // At scale 1 the corner box ends 10 pixels short of the top right: 1080 - 10 - 100 = 970
        // and 1920 - 10 - 100 = 1810.
        NearRect(new Rect(970f, 1810f, 100f, 100f), corner.WorldRect);
        Assert.Equal(new Vector2(-10f, -10f), corner.AnchoredPosition);

        // A landscape window, matched by width: the canvas grows taller in units instead.
        _game.Backend.ScreenWidth = 1080;
        _game.Backend.ScreenHeight = 960;
        _game.Step();
        Assert.Equal(new Vector2(1080f, 960f), canvas.RectTransform.Size);
        NearRect(new Rect(970f, 850f, 100f, 100f), corner.WorldRect);
    }

    [Fact]
    public void MovingThroughTheTransformReadsBackAsAnchoredPositionAndSurvivesAParentResize()
    {
        Canvas canvas = UiFactory.Canvas("C");
        RectTransform panel = UiFactory.Node("P", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 400f));
        // Anchored and pivoted at the panel's bottom-left corner, so its anchored position is its
        // distance from that corner.
        RectTransform child = UiFactory.Node("C", panel).Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(50f, 50f));
        // World position of the child is screen pixels; move it 30 pixels right (60 canvas units).
        Vector3 p = child.Position;
        child.Position = p + new Vector3(30f, 0f, 0f);
        Assert.Equal(new Vector2(60f, 0f), child.AnchoredPosition);
        // The panel grows about its centre, so its left edge moves from 170 to 120 pixels and
        // takes the child along.
        panel.SizeDelta = new Vector2(600f, 400f);
        // Still 60 units right of the (moved) bottom-left anchor.
        Assert.Equal(new Vector2(60f, 0f), child.AnchoredPosition);
        Near((540f / 2f - 150f) + 30f, child.WorldRect.x);
    }

    [Fact]
    public void RotationAndScaleTurnWorldCorners()
    {
        Canvas canvas = UiFactory.Canvas("C");
        RectTransform rt = UiFactory.Node("N", canvas.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 100f));
        rt.ZRotation = 90f;
        rt.LocalScale = new Vector3(2f, 2f, 1f);
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // 200 x 100 units, doubled, at half canvas scale: 200 x 100 pixels, turned on its side around the centre.
        Rect r = rt.WorldRect;
        NearRect(new Rect(270f - 50f, 480f - 100f, 100f, 200f), r);
        // The turned shape reaches 100 pixels up and 50 across, so a point 90 above the centre is
        // inside and one 90 to the right is not. Without the rotation the two answers would swap.
        Assert.True(rt.ContainsScreenPoint(new Vector2(270f, 570f)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(360f, 480f)));
    }

    [Fact]
    public void SafeAreaFollowsInsets()
    {
        Canvas canvas = UiFactory.Canvas("C");
        // The second value is the bottom inset and the fourth the top one, in pixels: 960 - 30 -
        // 60 leaves a height of 870.
        Screen.SafeAreaInsets = (0f, 30f, 0f, 60f);
        RectTransform safe = UiFactory.Node("Safe", canvas.Transform);
        safe.GameObject.AddComponent<SafeArea>();
        _game.Step();
        NearRect(new Rect(0f, 30f, 540f, 870f), safe.WorldRect);
        Screen.SafeAreaInsets = default;
        _game.Step();
        NearRect(new Rect(0f, 0f, 540f, 960f), safe.WorldRect);
    }

    [Fact]
    public void LayoutGroupsPlaceChildrenAndFitContent()
    {
        Canvas canvas = UiFactory.Canvas("C");
        // The height of 10 is a placeholder that FitContent replaces with the height of the
        // children, spacing and padding.
        RectTransform col = UiFactory.Node("Col", canvas.Transform).Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(400f, 10f));
        var v = col.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new RectOffset(10, 10, 20, 30);
        v.Spacing = 5f;
        v.FitContent = true;
        // Replaces the items' own width of 50 with the column's inner width, 400 - 10 - 10 = 380.
        v.ChildControlWidth = true;
        for (int i = 0; i < 3; i++) UiFactory.Node("I" + i, col).SizeDelta = new Vector2(50f, 100f);
        var hidden = UiFactory.Node("Hidden", col);
        // An inactive child takes up neither height nor spacing, so the fitted height is 20 + 300
        // + 10 + 30 = 360.
        hidden.GameObject.SetActive(false);
        _game.Step();
        Assert.Equal(20f + 3 * 100f + 2 * 5f + 30f, col.Size.y);
        var first = (RectTransform)col.GetChild(0);
        var third = (RectTransform)col.GetChild(2);
        Assert.Equal(380f, first.Size.x);
        // Third item: 20 top padding + 2 * (100 + 5) below the column's top edge.
        Near(col.WorldRect.YMax - (20f + 210f) * 0.5f, third.WorldRect.YMax);

        RectTransform grid = UiFactory.Node("Grid", canvas.Transform).Place(new Vector2(0f, 1f), Vector2.Zero, new Vector2(330f, 500f));
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(100f, 100f);
        g.Spacing = new Vector2(10f, 10f);
        for (int i = 0; i < 7; i++) UiFactory.Node("G" + i, grid);
        _game.Step();
        // Three cells and two gaps need 320 of the 330 units; a fourth column would need 430.
        Assert.Equal(3, g.Columns(7));
        // Cells fill row by row: index 6 starts the third row, 2 * 110 = 220 units down, and index
        // 4 is the middle cell of the second row.
        var seventh = (RectTransform)grid.GetChild(6);
        var fifth = (RectTransform)grid.GetChild(4);
        Near(grid.WorldRect.XMin, seventh.WorldRect.XMin);
        Near(grid.WorldRect.XMin + 110f * 0.5f, fifth.WorldRect.XMin);
        Near(grid.WorldRect.YMax - 220f * 0.5f, seventh.WorldRect.YMax);
    }
}
