using Engine;
using Engine.UI;
using Quillmark.UI.Util;

namespace Vellicor.Tests.Widgets;

public sealed class UIParticleTests : WidgetTestBase
{
    private static readonly Vector4 Whole = new(0f, 0f, 1f, 1f);

    private static Vector2[] Quad(Vector2 size, float rotation)
    {
        var q = new UiVertex[4];
        UIParticle.BuildQuad(q, new Vector2(10f, 20f), size, rotation, Whole, Color.White);
        return q.Select(v => v.Position).ToArray();
    }

    [Fact]
    public void An_unrotated_particle_spans_its_size_around_its_position_with_the_whole_texture()
    {
        var q = new UiVertex[4];
        UIParticle.BuildQuad(q, new Vector2(10f, 20f), new Vector2(8f, 4f), 0f, Whole, Color.White);
        Assert.Equal(new[] { new Vector2(6, 18), new Vector2(6, 22), new Vector2(14, 22), new Vector2(14, 18) }, q.Select(v => v.Position));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, q.Select(v => v.Uv));
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(400f)]
    public void A_rotated_non_square_particle_keeps_its_width_height_and_right_angles(float rotation)
    {
        Vector2[] p = Quad(new Vector2(8f, 2f), rotation);
        Vector2 up = p[1] - p[0], right = p[3] - p[0];
        Assert.Equal(2f, up.Magnitude, 3);
        Assert.Equal(8f, right.Magnitude, 3);
        Assert.Equal(0f, Vector2.Dot(up, right), 3);
        Assert.Equal(new Vector2(10f, 20f).x, (p[0] + p[2]).x / 2f, 3);
    }

    [Fact]
    public void A_quarter_turn_stands_a_wide_particle_on_its_end_clockwise()
    {
        Vector2[] p = Quad(new Vector2(8f, 2f), 90f);
        float w = p.Max(v => v.x) - p.Min(v => v.x), h = p.Max(v => v.y) - p.Min(v => v.y);
        Assert.Equal(2f, w, 3);
        Assert.Equal(8f, h, 3);
        // Clockwise on screen: the quad's right edge now points down.
        Vector2 right = (p[3] - p[0]).Normalized;
        Assert.Equal(-1f, right.y, 3);
    }

    [Theory]
    [InlineData(1.0f, 1f, 0, 0.5f, 0.5f)]    // age 0: first tile
    [InlineData(0.5f, 1f, 2, 0.5f, 0.5f)]  // age 0.5 of 4 tiles: frame 2 = column 0, row 1
    [InlineData(0.2f, 1f, 3, 0.5f, 0.5f)]  // age 0.8: frame 3
    public void The_sheet_window_follows_the_age_over_the_whole_sheet(float remaining, float life, int frame, float tileW, float tileH)
    {
        var sheet = new UIParticle.TextureSheetAnimation { Enabled = true, TilesX = 2, TilesY = 2 };
        Vector4 uv = UIParticle.SheetWindow(remaining, life, sheet);
        int column = frame % 2, row = frame / 2;
        Assert.Equal(column * tileW, uv.x, 4);
        Assert.Equal(1f - row * tileH, uv.w, 4);
        Assert.Equal(uv.x + tileW, uv.z, 4);
        Assert.Equal(uv.w - tileH, uv.y, 4);
    }

    [Fact]
    public void A_single_row_sheet_stays_on_its_row_and_a_zero_start_lifetime_gives_a_finite_window()
    {
        var sheet = new UIParticle.TextureSheetAnimation { Enabled = true, TilesX = 4, TilesY = 2, Mode = UIParticle.SheetMode.SingleRow, RowIndex = 1 };
        Vector4 uv = UIParticle.SheetWindow(0.5f, 1f, sheet); // frame 2 + 4 = 6: column 2, row 1
        Assert.Equal(new Vector4(0.5f, 0f, 0.75f, 0.5f), uv);
        Vector4 z = UIParticle.SheetWindow(0f, 0f, sheet);
        Assert.True(float.IsFinite(z.x) && float.IsFinite(z.y) && float.IsFinite(z.z) && float.IsFinite(z.w));
    }

    private (UIParticle Ui, ParticleSystem Ps) Burst(int count)
    {
        Canvas canvas = PixelCanvas();
        RectTransform node = Node(canvas.Transform, "FX", new Vector2(10f, 10f));
        ParticleSystem ps = node.GameObject.AddComponent<ParticleSystem>();
        ps.RateOverTime = 0f;
        ps.Bursts = new List<ParticleBurst> { new(0f, count) };
        ps.StartLifetime = 2f;
        ps.StartSize = 10f;
        ps.Loop = false;
        UIParticle ui = node.GameObject.AddComponent<UIParticle>();
        return (ui, ps);
    }

    [Fact]
    public void Every_live_particle_becomes_one_quad_with_the_whole_texture_and_the_component_steps_the_system()
    {
        var (ui, ps) = Burst(12);
        Assert.False(ps.AutoStep);
        Game.Step(3);
        Assert.Equal(12, ps.ParticleCount);
        var mesh = new UiMesh();
        ui.Populate(mesh);
        Assert.Equal(12, mesh.QuadCount);
        Assert.All(mesh.Vertices.Where((_, i) => i % 4 == 2), v => Assert.Equal(new Vector2(1f, 1f), v.Uv));
        Vector3 first = ps.Particles[0].Position;
        Vector2 centre = (mesh.Vertices[0].Position + mesh.Vertices[2].Position) / 2f;
        Assert.Equal(first.x, centre.x, 3);
        Assert.Equal(first.y, centre.y, 3);
    }

    [Fact]
    public void The_effect_freezes_while_the_component_is_disabled_and_replays_from_the_start()
    {
        var (ui, ps) = Burst(5);
        Game.Step(3);
        float t = ps.Time;
        ui.Enabled = false;
        Game.Step(10);
        Assert.Equal(t, ps.Time);
        var mesh = new UiMesh();
        ui.Populate(mesh);
        Assert.Equal(0, mesh.QuadCount);
        ui.Enabled = true;
        Game.StepSeconds(2.5);
        Assert.Equal(0, ps.ParticleCount);
        ui.Replay();
        Game.Step();
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void A_particle_limit_raised_after_waking_keeps_the_old_buffer()
    {
        var (ui2, ps2) = Burst(30);
        int before = ui2.BufferLength;
        ps2.MaxParticles = 5000;
        Game.Step(2);
        Assert.Equal(before, ui2.BufferLength);
        var mesh = new UiMesh();
        ui2.Populate(mesh);
        Assert.Equal(30, mesh.QuadCount);
    }
}
