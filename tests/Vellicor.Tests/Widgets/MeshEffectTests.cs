/*
 * Checks the UIGradient and SpriteFlip mesh effects by comparing vertices. Picture makes a white
 * image of a given size and pivot, and Mesh builds its geometry with whatever effects it carries
 * at that moment. A test usually builds the plain mesh first, then adds or changes an effect and
 * builds again, so that the two lists can be compared vertex by vertex.
 */
using Engine;
using Engine.UI;
using Quillmark.UI.Util;

namespace Vellicor.Tests.Widgets;

public sealed class MeshEffectTests : WidgetTestBase
{
    private static Image Picture(Vector2 size, Vector2 pivot)
    {
        Canvas canvas = PixelCanvas();
        RectTransform rt = Node(canvas.Transform, "Pic", size);
        // Vertex positions are measured from the pivot. A centred pivot puts them symmetrically
        // around zero, and an off-centre one exposes effects that confuse the pivot with the
        // rectangle's centre.
        rt.Pivot = pivot;
        Image img = rt.GameObject.AddComponent<Image>();
        img.Color = Color.White;
        return img;
    }

    /// <summary>
    /// Fills a new UiMesh on each call, so a later build does not overwrite vertices taken from an
    /// earlier one.
    /// </summary>
    private static UiMesh Mesh(Graphic g)
    {
        var m = new UiMesh();
        g.BuildMesh(m);
        return m;
    }

    [Fact]
    public void A_gradient_at_angle_0_runs_from_colour_2_at_the_bottom_to_colour_1_at_the_top()
    {
        Image img = Picture(new Vector2(200f, 100f), new Vector2(0.5f, 0.5f));
        img.GameObject.AddComponent<UIGradient>().Set(Color.Red, Color.Blue);
        foreach (UiVertex v in Mesh(img).Vertices)
        {
            // With the pivot in the centre the corners lie at y = 50 and y = -50, so the sign
            // alone tells top from bottom.
            Color expected = v.Position.y > 0 ? Color.Red : Color.Blue;
            Assert.Equal((Color32)expected, v.Color);
        }
    }

    [Fact]
    public void A_gradient_of_equal_colours_multiplies_and_a_white_one_changes_nothing()
    {
        Image img = Picture(new Vector2(80f, 60f), new Vector2(0.2f, 0.7f));
        img.Color = new Color(0.5f, 1f, 1f, 1f);
        UIGradient g = img.GameObject.AddComponent<UIGradient>();
        g.Angle = 37f;
        // Set has not been called yet, so this build uses the gradient's default colours, which
        // must act as white: multiplying by them leaves every vertex as it is, whatever the angle.
        List<UiVertex> white = Mesh(img).Vertices.ToList();
        g.Enabled = false;
        Assert.Equal(Mesh(img).Vertices, white);
        g.Enabled = true;
        g.Set(new Color(1f, 0.5f, 1f, 1f), new Color(1f, 0.5f, 1f, 1f));
        // The image colour (0.5, 1, 1) times the gradient colour (1, 0.5, 1) gives (0.5, 0.5, 1).
        Assert.All(Mesh(img).Vertices, v => Assert.Equal((Color32)new Color(0.5f, 0.5f, 1f, 1f), v.Color));
    }

    /// <summary>
    /// The sign survives as with the C# remainder operator: 400 % 360 is 40 and -400 % 360 is -40,
    /// not 320.
    /// </summary>
    [Theory]
    [InlineData(400f, 40f)]
    [InlineData(-400f, -40f)]
    [InlineData(90f, 90f)]
    public void The_gradient_angle_keeps_the_remainder_of_a_turn_with_its_sign(float set, float expected)
    {
        UIGradient g = Picture(new Vector2(10f, 10f), Vector2.Zero).GameObject.AddComponent<UIGradient>();
        g.Angle = set;
        Assert.Equal(expected, g.Angle, 3);
        // A pivot above the range is clamped to 1.
        g.Pivot = 3f;
        Assert.Equal(1f, g.Pivot);
    }

    [Fact]
    public void Flipping_both_axes_mirrors_through_the_centre_and_keeps_the_vertex_order()
    {
        // This pivot puts the rectangle at x from -30 to 70, with its centre at 20. A vertex at
        // -30 must land on 2 x 20 + 30 = 70; mirroring about the pivot would give 30.
        Image img = Picture(new Vector2(100f, 50f), new Vector2(0.3f, 0.6f));
        List<UiVertex> plain = Mesh(img).Vertices.ToList();
        img.GameObject.AddComponent<SpriteFlip>().Set(true, true);
        List<UiVertex> flipped = Mesh(img).Vertices;
        Rect r = img.RectTransform.Rect;
        Vector2 c = r.Center;
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.Equal(2f * c.x - plain[i].Position.x, flipped[i].Position.x, 3);
            Assert.Equal(2f * c.y - plain[i].Position.y, flipped[i].Position.y, 3);
            Assert.Equal(plain[i].Uv, flipped[i].Uv);
        }
    }

    /// <summary>
    /// Mirroring one axis turns a quad's winding round. Reversing the vertex order turns it back,
    /// so vertex 0 of the result is the mirrored vertex 3, still with its own texture coordinate.
    /// </summary>
    [Fact]
    public void A_single_mirror_reverses_each_quad_so_it_keeps_its_winding()
    {
        Image img = Picture(new Vector2(100f, 50f), new Vector2(0.5f, 0.5f));
        List<UiVertex> plain = Mesh(img).Vertices.ToList();
        img.GameObject.AddComponent<SpriteFlip>().Horizontal = true;
        List<UiVertex> flipped = Mesh(img).Vertices;
        // Cross product of the edges from the first vertex to the second and third; its sign tells
        // which way the quad turns.
        static float Winding(IReadOnlyList<UiVertex> q) =>
            (q[1].Position.x - q[0].Position.x) * (q[2].Position.y - q[0].Position.y) - (q[1].Position.y - q[0].Position.y) * (q[2].Position.x - q[0].Position.x);
        Assert.Equal(MathF.Sign(Winding(plain)), MathF.Sign(Winding(flipped)));
        Assert.Equal(-plain[3].Position.x, flipped[0].Position.x, 3);
        Assert.Equal(plain[3].Uv, flipped[0].Uv);
    }

    [Fact]
    public void Laying_a_graphic_on_its_side_turns_it_a_quarter_and_stretches_it_over_the_same_rectangle()
    {
        Image img = Picture(new Vector2(200f, 100f), new Vector2(0.5f, 0.5f));
        List<UiVertex> plain = Mesh(img).Vertices.ToList();
        img.GameObject.AddComponent<SpriteFlip>().IsLay = true;
        List<UiVertex> laid = Mesh(img).Vertices;
        for (int i = 0; i < plain.Count; i++)
        {
            // (x, y) -> (-y, x), then x doubled and y halved (w / h = 2).
            Assert.Equal(-plain[i].Position.y * 2f, laid[i].Position.x, 3);
            // For example the corner (-100, -50) becomes (50, -100) by the quarter turn and (100,
            // -50) after stretching, which is again a corner of the 200 by 100 rectangle.
            Assert.Equal(plain[i].Position.x / 2f, laid[i].Position.y, 3);
        }
        Assert.Equal(200f, laid.Max(v => v.Position.x) - laid.Min(v => v.Position.x), 3);
        Assert.Equal(100f, laid.Max(v => v.Position.y) - laid.Min(v => v.Position.y), 3);
    }
}
