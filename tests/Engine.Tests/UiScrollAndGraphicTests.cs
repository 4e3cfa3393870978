/*
 * Checks scroll view motion and the meshes and draw commands made for images. The scroll tests
 * share MakeList, which gives 600 units of travel, and Drag, which replays a pointer gesture over
 * several steps. The image tests call Populate through Mesh and measure the result without
 * rendering, so vertex positions are in the image's own units around its centre. One unit is half
 * a pixel on screen, so pointer distances double when they reach the content.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiScrollAndGraphicTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    private static readonly Vector2 Centre = new(270f, 480f);

    /// <summary>A vertical list: 400-unit viewport, 10 items of 100 units (1000 units of content).</summary>
    private ScrollRect MakeList(ScrollMovement movement)
    {
        Canvas c = UiFactory.Canvas("C");
        // The requested height of 424 leaves a 400-unit viewport, and zero spacing keeps the
        // content at exactly 10 * 100 units.
        ScrollRect sr = UiFactory.ScrollView(c.Transform, new Vector2(400f, 424f), vertical: true, background: UiPalette.Inset, spacing: 0f);
        sr.MovementType = movement;
        for (int i = 0; i < 10; i++) UiFactory.Node("Item" + i, sr.Content!).SizeDelta = new Vector2(300f, 100f);
        // The item heights reach the content's size when layout runs, so the list must be stepped
        // before a test scrolls it.
        _game.Step();
        return sr;
    }

    /// <summary>
    /// Moves from one screen point to the other in equal parts, one per game step, so the view sees
    /// a gesture with speed rather than a jump. With zero steps the pointer would be released where
    /// it was pressed.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        _game.PointerDown(from.x, from.y);
        _game.Step();
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the division from truncating to 0 before the last step.
            Vector2 p = Vector2.Lerp(from, to, i / (float)steps);
            _game.PointerMove(p.x, p.y);
            _game.Step();
        }
        _game.PointerUp();
        _game.Step();
    }

    [Fact]
    public void NormalisedPositionRoundTripsAndMapsToTheEnds()
    {
        ScrollRect sr = MakeList(ScrollMovement.Clamped);
        Assert.Equal(1000f, sr.Content!.Size.y);
        Assert.Equal(1f, sr.VerticalNormalizedPosition, 3);   // starts at the top
        sr.VerticalNormalizedPosition = 0f;
        Assert.Equal(600f, sr.Content.AnchoredPosition.y, 2);  // 1000 - 400 hidden below
        // The normalised value runs from 1 at the top to 0 at the bottom, so the offset is (1 -
        // 0.25) * 600 = 450.
        sr.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(0.25f, sr.VerticalNormalizedPosition, 3);
        Assert.Equal(450f, sr.Content.AnchoredPosition.y, 2);
    }

    [Fact]
    public void ClampedViewNeverPassesItsEnds_ElasticOneSpringsBack()
    {
        ScrollRect clamped = MakeList(ScrollMovement.Clamped);
        // Drag down at the top: the content wants to go below its start.
        Drag(Centre, Centre - new Vector2(0f, 150f));
        Assert.Equal(0f, clamped.Content!.AnchoredPosition.y, 2);
        Drag(Centre, Centre + new Vector2(0f, 600f));   // 1200 units up, more than the 600 hidden
        // The extra second lets any leftover motion play out, so the end must hold after the
        // release as well as during the drag.
        _game.StepSeconds(1);
        Assert.Equal(600f, clamped.Content.AnchoredPosition.y, 2);
        Assert.Equal(0f, clamped.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ElasticOverDragRubberBandsThenReturns()
    {
        ScrollRect sr = MakeList(ScrollMovement.Elastic);
        _game.PointerDown(Centre.x, Centre.y);
        _game.Step();
        _game.PointerMove(Centre.x, Centre.y - 100f); // 200 units down, past the top
        _game.Step();
        float y = sr.Content!.AnchoredPosition.y;
        // Negative means the content was pulled below its start. Following the pointer fully would
        // give -200, so a value in between shows resistance.
        Assert.True(y < 0f && y > -200f, $"rubber band should resist: {y}");
        _game.PointerUp();
        _game.StepSeconds(1.5);
        Assert.Equal(0f, sr.Content.AnchoredPosition.y, 1);
    }

    [Fact]
    public void InertiaCarriesTheContentAfterAFlickAndDecays()
    {
        ScrollRect sr = MakeList(ScrollMovement.Elastic);
        var begins = new List<string>();
        sr.OnBeginDragEvent.AddListener(_ => begins.Add("begin"));
        sr.OnEndDragEvent.AddListener(_ => begins.Add("end"));
        // 100 pixels move the content by about 200 of its 600 units, which leaves room for it to
        // glide on after the release.
        Drag(Centre, Centre + new Vector2(0f, 100f), steps: 4);
        Assert.Equal(new[] { "begin", "end" }, begins);
        float afterRelease = sr.Content!.AnchoredPosition.y;
        Assert.True(sr.Velocity.y > 0f);
        _game.Step(10);
        Assert.True(sr.Content.AnchoredPosition.y > afterRelease);
        _game.StepSeconds(5);
        // The speed must reach exactly zero, not merely become small, so motion really ends.
        Assert.Equal(0f, sr.Velocity.y);
        Assert.InRange(sr.Content.AnchoredPosition.y, -0.01f, 600.01f);
    }

    [Fact]
    public void MouseWheelScrollsAndSwappingContentResetsMotion()
    {
        ScrollRect sr = MakeList(ScrollMovement.Elastic);
        _game.PointerMove(Centre.x, Centre.y);
        _game.Input.AddScroll(new Vector2(0f, -2f));
        _game.Step();
        // A negative wheel value moves the content up, towards the later items, by the sensitivity
        // for each unit of scroll.
        Assert.Equal(2f * sr.ScrollSensitivity, sr.Content!.AnchoredPosition.y, 2);
        // The view is elastic, yet the wheel does not overshoot as a drag does.
        _game.Input.AddScroll(new Vector2(0f, 50f));   // far past the top: held at the end
        _game.Step();
        Assert.Equal(0f, sr.Content.AnchoredPosition.y, 2);

        // Gives the view a speed to lose, so that the zero after the content swap means something.
        sr.Velocity = new Vector2(0f, 500f);
        RectTransform other = UiFactory.Node("Other", sr.Viewport!);
        sr.Content = other;
        Assert.Equal(Vector2.Zero, sr.Velocity);
        Assert.Same(other, sr.Content);
    }

    private Image MakeImage(Vector2 size)
    {
        Canvas c = UiFactory.Canvas("C");
        Image img = UiFactory.Image(c.Transform, "I", Color.White);
        ((RectTransform)img.Transform).SizeDelta = size;
        return img;
    }

    private static UiMesh Mesh(Image img)
    {
        var m = new UiMesh();
        img.Populate(m);
        return m;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(FillMethod.Horizontal, 1, 0.8f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f)]
    [InlineData(FillMethod.Vertical, 1, 0f)]
    [InlineData(FillMethod.Radial360, 2, 0.25f)]
    [InlineData(FillMethod.Radial360, 0, 0.125f)]
    [InlineData(FillMethod.Radial360, 1, 0.375f)] // radial fills sweep by angle: whole octants hold equal area
    [InlineData(FillMethod.Radial360, 3, 1f)]
    public void FilledImageCoversTheFilledFraction(FillMethod method, int origin, float amount)
    {
        Image img = MakeImage(new Vector2(200f, 100f));
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        // Areas are in square units: 0.3 of 200 x 100 is 6000. A radial eighth is a triangle with
        // legs 100 and 50, or 2500, which is exactly one eighth of the whole.
        Assert.Equal(200f * 100f * amount, Mesh(img).Area(), 1);
    }

    [Theory]
    [InlineData(true, 1f, 1f)]    // clockwise from the top: the top-right quarter
    [InlineData(false, -1f, 1f)]  // counter-clockwise from the top: the top-left quarter
    public void RadialQuarterFromTheTopCoversOneCornerQuadrant(bool clockwise, float sx, float sy)
    {
        Image img = MakeImage(new Vector2(200f, 100f));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigin.RadialTop;
        img.FillClockwise = clockwise;
        img.FillAmount = 0.25f;
        UiMesh m = Mesh(img);
        Assert.All(m.Vertices, v =>
        {
            // Multiplying by the expected sign lets one comparison cover both directions; vertices
            // on the axes are within the tolerance.
            Assert.True(v.Position.x * sx >= -0.01f, $"x {v.Position.x}");
            Assert.True(v.Position.y * sy >= -0.01f, $"y {v.Position.y}");
            // Texture coordinates follow the position across the rectangle.
            Assert.Equal((v.Position.x + 100f) / 200f, v.Uv.x, 3);
        });
        Assert.Equal(5000f, m.Area(), 1);
    }

    [Fact]
    public void FillAmountIsClampedAndHorizontalFillCropsTheTexture()
    {
        Image img = MakeImage(new Vector2(200f, 100f));
        img.FillAmount = 1.7f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        Assert.Equal(0f, img.FillAmount);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = FillOrigin.Right;
        img.FillAmount = 0.25f;
        UiMesh m = Mesh(img);
        Assert.Equal(4, m.Vertices.Count);
        // A quarter filled from the right keeps x from 50 to 100 and the matching last quarter of
        // the texture, so the picture is cropped and not squeezed.
        Assert.Equal(0.75f, m.Vertices.Min(v => v.Uv.x), 4);
        Assert.Equal(50f, m.Vertices.Min(v => v.Position.x), 3);
    }

    [Fact]
    public void SlicedImageKeepsCornersAndShrinksThemWhenTooSmall()
    {
        Image img = MakeImage(new Vector2(300f, 200f));
        img.Sprite = UiSprites.RoundedRect(30);   // border 31 each side
        img.Type = ImageType.Sliced;
        UiMesh m = Mesh(img);
        // Three columns by three rows. The column edges are at 150 and 150 - 31 = 119 on both
        // sides of the centre.
        Assert.Equal(9, m.QuadCount);
        var xs = m.Vertices.Select(v => v.Position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -150f, -119f, 119f, 150f }, xs);
        Assert.Equal(300f * 200f, m.Area(), 1);

        ((RectTransform)img.Transform).SizeDelta = new Vector2(40f, 200f);
        // Two borders need 62 units but 40 are there, so each shrinks to 20. Both inner edges fall
        // on 0, which leaves three distinct positions instead of four.
        xs = Mesh(img).Vertices.Select(v => v.Position.x).Distinct().OrderBy(x => x).ToArray();
        Assert.Equal(new[] { -20f, 0f, 20f }, xs); // the two corners meet in the middle
    }

    [Fact]
    public void DrawListCarriesAlphaFromGroupsAndClipFromMasks()
    {
        Canvas c = UiFactory.Canvas("C");
        RectTransform mask = UiFactory.Node("Mask", c.Transform).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100f, 100f));
        mask.GameObject.AddComponent<RectMask>();
        mask.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image img = UiFactory.Image(mask, "I", Color.White);
        ((RectTransform)img.Transform).SizeDelta = new Vector2(400f, 400f);
        var list = new UiDrawList();
        _game.World.GetService<UiSystem>().BuildDrawList(list);
        // The mask node has no graphic of its own, so the image is the one thing drawn.
        UiDrawCommand cmd = Assert.Single(list.Commands);
        Assert.True(cmd.HasClip);
        // The clip is in screen pixels: 100 units are 50 pixels around (270, 480), starting at 245
        // and 455.
        Assert.Equal(new Rect(245f, 455f, 50f, 50f), cmd.Clip);
        // White has alpha 255, and half of that, 127.5, is rounded up to 128.
        Assert.All(list.Vertices, v => Assert.Equal(128, v.Color.a));
    }
}
