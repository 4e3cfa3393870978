/*
 * Tests how UIParticle turns the particles of a ParticleSystem into UI quads. The first tests call
 * the static BuildQuad and SheetWindow with plain numbers; the later ones put a system and a
 * UIParticle on one node, step Game and read the mesh that Populate fills. The order of set-up
 * matters: the system is configured and any renderer added before UIParticle, which takes over the
 * stepping and picks up the renderer when it is added. Quad corners run bottom-left, top-left,
 * top-right, bottom-right, so the midpoint of corners 0 and 2 is the particle's centre.
 */
using Engine;
using Engine.UI;
using Quillmark.UI.Util;

namespace Vellicor.Tests.Widgets;

public sealed class UIParticleTests : WidgetTestBase
{
    /// <summary>
    /// A UV window holds left and bottom in x and y, and right and top in z and w.
    /// </summary>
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
        // Half the size on either side of (10, 20): x from 10 - 4 to 10 + 4, y from 20 - 2 to 20 +
        // 2.
        Assert.Equal(new[] { new Vector2(6, 18), new Vector2(6, 22), new Vector2(14, 22), new Vector2(14, 18) }, q.Select(v => v.Position));
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, q.Select(v => v.Uv));
    }

    /// <summary>
    /// The angles include a negative one and one beyond a full turn. The unequal sides of 8 and 2
    /// would reveal a rotation that stretches the quad or swaps its axes.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(400f)]
    public void A_rotated_non_square_particle_keeps_its_width_height_and_right_angles(float rotation)
    {
        Vector2[] p = Quad(new Vector2(8f, 2f), rotation);
        // Both edges start at the bottom-left corner, so their lengths are the height and the
        // width, and a zero dot product means a right angle between them.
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
        // The bounding box of the turned quad: 8 x 2 becomes 2 wide and 8 high.
        float w = p.Max(v => v.x) - p.Min(v => v.x), h = p.Max(v => v.y) - p.Min(v => v.y);
        Assert.Equal(2f, w, 3);
        Assert.Equal(8f, h, 3);
        // Clockwise on screen: the quad's right edge now points down.
        Vector2 right = (p[3] - p[0]).Normalized;
        // The bounding box would be the same for a turn either way; the sign of this direction
        // tells them apart.
        Assert.Equal(-1f, right.y, 3);
    }

    /// <summary>
    /// The age is 1 - remaining / life, and the frame is the age times the tile count, cut down:
    /// 0.8 x 4 = 3.2 gives frame 3.
    /// </summary>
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
        // Rows count from the top of the sheet while v grows upwards, so row 1 of 2 has its top at
        // 1 - 0.5 = 0.5 and its bottom at 0.
        Assert.Equal(1f - row * tileH, uv.w, 4);
        Assert.Equal(uv.x + tileW, uv.z, 4);
        Assert.Equal(uv.w - tileH, uv.y, 4);
    }

    [Fact]
    public void A_single_row_sheet_stays_on_its_row_and_a_zero_start_lifetime_gives_a_finite_window()
    {
        var sheet = new UIParticle.TextureSheetAnimation { Enabled = true, TilesX = 4, TilesY = 2, Mode = UIParticle.SheetMode.SingleRow, RowIndex = 1 };
        Vector4 uv = UIParticle.SheetWindow(0.5f, 1f, sheet); // frame 2 + 4 = 6: column 2, row 1
        // Column 2 of 4 spans 0.5 to 0.75, and the lower of the two rows spans 0 to 0.5.
        Assert.Equal(new Vector4(0.5f, 0f, 0.75f, 0.5f), uv);
        // Dividing 0 by 0 in floats gives NaN, which would spoil the vertices; the test asks for
        // finite numbers and fixes no particular frame.
        Vector4 z = UIParticle.SheetWindow(0f, 0f, sheet);
        Assert.True(float.IsFinite(z.x) && float.IsFinite(z.y) && float.IsFinite(z.z) && float.IsFinite(z.w));
    }

    /// <summary>
    /// Builds a system whose particles all come from one burst at time 0: the steady rate is zero
    /// and looping is off, so the count stays known until the 2 s lifetime runs out.
    /// </summary>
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
        // Added last, so that it wakes up on a system that is already configured.
        UIParticle ui = node.GameObject.AddComponent<UIParticle>();
        return (ui, ps);
    }

    [Fact]
    public void Every_live_particle_becomes_one_quad_with_the_whole_texture_and_the_component_steps_the_system()
    {
        var (ui, ps) = Burst(12);
        // Adding the component turns off the system's own stepping; otherwise both would advance
        // it and the effect would run too fast.
        Assert.False(ps.AutoStep);
        Game.Step(3);
        Assert.Equal(12, ps.ParticleCount);
        var mesh = new UiMesh();
        ui.Populate(mesh);
        Assert.Equal(12, mesh.QuadCount);
        // Index 2 of each group of four is the top-right corner, where the whole texture ends at
        // (1, 1).
        Assert.All(mesh.Vertices.Where((_, i) => i % 4 == 2), v => Assert.Equal(new Vector2(1f, 1f), v.Uv));
        Vector3 first = ps.Particles[0].Position;
        Vector2 centre = (mesh.Vertices[0].Position + mesh.Vertices[2].Position) / 2f;
        // Quads follow the order of the particles, so the first quad belongs to the first
        // particle.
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
        // The component does the stepping, so the system's clock stands still while it is
        // disabled.
        Assert.Equal(t, ps.Time);
        var mesh = new UiMesh();
        ui.Populate(mesh);
        // The particles have not expired, but a disabled component adds no quads for them.
        Assert.Equal(0, mesh.QuadCount);
        ui.Enabled = true;
        // 2.5 s outlasts the 2 s lifetime, and without looping no new burst replaces the
        // particles.
        Game.StepSeconds(2.5);
        Assert.Equal(0, ps.ParticleCount);
        ui.Replay();
        // Replay sets the system back to its start; the step after it lets the burst at time 0
        // fire again.
        Game.Step();
        Assert.Equal(5, ps.ParticleCount);
    }

    [Fact]
    public void A_particle_limit_raised_after_waking_keeps_the_old_buffer()
    {
        var (ui2, ps2) = Burst(30);
        // The buffer gets its length when the component wakes, and the test pins that a later
        // limit does not resize it.
        int before = ui2.BufferLength;
        ps2.MaxParticles = 5000;
        Game.Step(2);
        Assert.Equal(before, ui2.BufferLength);
        var mesh = new UiMesh();
        ui2.Populate(mesh);
        // The 30 live particles still fit into the old buffer, so all of them are drawn.
        Assert.Equal(30, mesh.QuadCount);
    }

    /// <summary>One still particle born at the node, which then moves; where does its quad land?</summary>
    [Theory]
    [InlineData("local", 0f, 0f)]           // carried along with the node
    [InlineData("world", -50f, 0f)]         // left behind where it was born
    [InlineData("custom", -50f, 30f)]       // follows the custom space, which moved up
    [InlineData("custom-none", 0f, 0f)]     // no custom transform: local space
    [InlineData("custom-self", 0f, 0f)]     // the node itself as the custom space: local space
    public void Particle_positions_are_read_in_their_simulation_space(string space, float x, float y)
    {
        Canvas canvas = PixelCanvas();
        RectTransform other = Node(canvas.Transform, "Space", new Vector2(10f, 10f));
        RectTransform node = Node(canvas.Transform, "FX", new Vector2(10f, 10f));
        ParticleSystem ps = node.GameObject.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0f;
        ps.RateOverTime = 0f;
        ps.StartLifetime = 5f;
        ps.Bursts = new List<ParticleBurst> { new(0f, 1) };
        (ps.SimulationSpace, ps.CustomSimulationSpace) = space switch
        {
            "world" => (ParticleSimulationSpace.World, null),
            "custom" => (ParticleSimulationSpace.Custom, other),
            "custom-none" => (ParticleSimulationSpace.Custom, null),
            "custom-self" => (ParticleSimulationSpace.Custom, node),
            _ => (ParticleSimulationSpace.Local, (Transform?)null),
        };
        UIParticle ui = node.GameObject.AddComponent<UIParticle>();
        // The particle has to be born before the nodes move; otherwise it would start at the new
        // place and the spaces could not be told apart.
        Game.Step();
        Assert.Equal(1, ps.ParticleCount);
        // The node goes 50 to the right and the other space 30 up. Seen from the node, a particle
        // left behind is at x = -50, and one carried by the other space is also 30 higher.
        node.Position += new Vector3(50f, 0f, 0f);
        other.Position += new Vector3(0f, 30f, 0f);

        var mesh = new UiMesh();
        // No step lies between the moves and this call, so Populate has to work from the current
        // transforms.
        ui.Populate(mesh);
        Vector2 centre = (mesh.Vertices[0].Position + mesh.Vertices[2].Position) / 2f;
        Assert.Equal(x, centre.x, 3);
        Assert.Equal(y, centre.y, 3);
        // The 3D drawers agree on where the particle is.
        Vector3 world = ps.ToWorld(ps.Particles[0]);
        // Takes the system's world position back into the node's space, where it can be compared
        // with the same expected values as the quad.
        Vector3 local = node.InverseTransformPoint(world);
        Assert.Equal(x, local.x, 3);
        Assert.Equal(y, local.y, 3);
    }

    [Theory]
    [InlineData(ParticleScalingMode.Shape, 2f)]
    [InlineData(ParticleScalingMode.Local, 1f)]
    [InlineData(ParticleScalingMode.Hierarchy, 1f)]
    public void The_shape_scaling_mode_divides_positions_by_the_canvas_scale(ParticleScalingMode mode, float divisor)
    {
        Canvas canvas = PixelCanvas();
        canvas.ReferenceResolution = new Vector2(270f, 480f);
        canvas.Fit(true);
        // Guards the premise: at a scale of 1 the three modes would give equal results and the
        // test would prove nothing.
        Assert.Equal(2f, canvas.ScaleFactor);
        RectTransform node = Node(canvas.Transform, "FX", new Vector2(10f, 10f));
        ParticleSystem ps = node.GameObject.AddComponent<ParticleSystem>();
        ps.Shape = ParticleShape.Point;
        ps.StartSpeed = 0f;
        ps.RateOverTime = 0f;
        ps.StartLifetime = 5f;
        ps.StartSize = 6f;
        // Gravity pulls the particle down a known way from the node.
        ps.GravityModifier = 10f;
        ps.Bursts = new List<ParticleBurst> { new(0f, 1) };
        ps.ScalingMode = mode;
        UIParticle ui = node.GameObject.AddComponent<UIParticle>();
        Game.Step(20);
        float fallen = ps.Particles[0].Position.y;
        // A fall close to zero would match with either divisor, so the distance is checked first.
        Assert.True(fallen < -1f, $"the particle fell only {fallen}");

        var mesh = new UiMesh();
        ui.Populate(mesh);
        Vector2 centre = (mesh.Vertices[0].Position + mesh.Vertices[2].Position) / 2f;
        // In Shape mode a fall of -4 would be drawn at -4 / 2 = -2; the other two modes draw it
        // unchanged.
        Assert.Equal(fallen / divisor, centre.y, 3);
        // Only the position is scaled, not the particle's size.
        Assert.Equal(6f, mesh.Vertices[2].Position.x - mesh.Vertices[0].Position.x, 3);
    }

    [Fact]
    public void The_system_renderer_is_switched_off_and_its_material_texture_is_drawn()
    {
        Canvas canvas = PixelCanvas();
        var sheet = new Texture2D(4, 4) { Name = "sheet" };
        RectTransform node = Node(canvas.Transform, "FX", new Vector2(10f, 10f));
        ParticleSystem ps = node.GameObject.AddComponent<ParticleSystem>();
        // Present before UIParticle is added, so the component can find it and switch it off; left
        // on, the particles would be drawn twice.
        ParticleSystemRenderer renderer = node.GameObject.AddComponent<ParticleSystemRenderer>();
        renderer.SharedMaterial = new Material("fx") { MainTexture = sheet };
        UIParticle ui = node.GameObject.AddComponent<UIParticle>();

        Assert.Same(renderer, ui.ParticleRenderer);
        Assert.False(renderer.Enabled);
        Assert.Same(sheet, ui.MainTexture);
        // The graphic has a material of its own; the renderer's is left as it was.
        Assert.NotNull(ui.Material);
        Assert.NotSame(renderer.SharedMaterial, ui.Material);

        // Without a renderer there is no material to take a texture from, so the graphic falls
        // back to the plain white one.
        RectTransform bare = Node(canvas.Transform, "Bare", new Vector2(10f, 10f));
        bare.GameObject.AddComponent<ParticleSystem>();
        UIParticle plain = bare.GameObject.AddComponent<UIParticle>();
        Assert.Null(plain.ParticleRenderer);
        Assert.Same(UiSprites.White.Texture, plain.MainTexture);
    }
}
