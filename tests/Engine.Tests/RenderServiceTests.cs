/*
 * Checks what RenderService.Cull collects for a camera: batches of instances, visibility flags,
 * draw order, labels and particle systems, along with camera choice and material copying. The
 * first class sets up a game with one tagged orthographic camera; its tests place objects, call
 * Cull and read the resulting frame. The second class needs no game and examines vertices,
 * indices, normals and pixels of generated meshes and textures directly.
 */
using Engine.Testing;

namespace Engine.Tests;

public sealed class RenderServiceTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    private readonly RenderService _render;
    private readonly Camera _cam;

    public RenderServiceTests()
    {
        _render = _game.World.GetService<RenderService>();
        var go = new GameObject("Cam") { Tag = "MainCamera" };
        _cam = go.AddComponent<Camera>();
        // The view is 20 units tall and, at 540 by 960 pixels, 11.25 wide, so x runs from about
        // -5.6 to 5.6. Positions in the tests are chosen against these limits.
        _cam.OrthographicSize = 10f;
        go.Transform.Position = new Vector3(0, 0, -20);
    }

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Sets the shared mesh and shared material, so balls made with the same arguments can fall
    /// into one batch. Going through Material instead would give the renderer a copy of its own and
    /// split it off.
    /// </summary>
    private static MeshRenderer Ball(Material m, Vector3 at, PrimitiveType type = PrimitiveType.Sphere)
    {
        var go = new GameObject("Ball", typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(type);
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = m;
        go.Transform.Position = at;
        return r;
    }

    /// <summary>
    /// Fills a new frame on each call, so a test can change the scene and cull again without
    /// counting earlier batches.
    /// </summary>
    private RenderFrame Cull()
    {
        var frame = new RenderFrame();
        _render.Cull(_cam, frame);
        return frame;
    }

    [Fact]
    public void SharedMaterialAndMeshMakeOneInstancedBatchOfWhatTheCameraSees()
    {
        var m = new Material { Color = Color.Red };
        // A grid of ten columns and five rows, x from -5 to 4 and y from -2 to 2, which lies
        // inside the view.
        var inside = Enumerable.Range(0, 50).Select(i => Ball(m, new Vector3(i % 10 - 5, i / 10 - 2, 0))).ToList();
        MeshRenderer outside = Ball(m, new Vector3(40, 0, 0));
        // The camera stands at z -20 and looks towards positive z, so this ball is ten units
        // behind it.
        MeshRenderer behind = Ball(m, new Vector3(0, 0, -30));
        RenderFrame f = Cull();
        DrawBatch b = Assert.Single(f.Opaque);
        Assert.Equal(50, b.Count);
        Assert.All(inside, r => Assert.True(r.IsVisible));
        Assert.False(outside.IsVisible);
        Assert.False(behind.IsVisible);
        // The count covers the two rejected renderers as well as the 50 drawn ones.
        Assert.Equal(52, f.RenderersConsidered);
    }

    [Fact]
    public void ColourOverridesMeshesAndNonInstancedMaterialsSplitBatches()
    {
        var m = new Material();
        Ball(m, Vector3.Zero);
        Ball(m, Vector3.One);
        Ball(m, Vector3.Left).ColorOverride = Color.Blue;
        Ball(m, Vector3.Right).ColorOverride = Color.Blue;
        Ball(m, Vector3.Up, PrimitiveType.Cube);
        // Without instancing, two balls with the same mesh and material still make two batches of
        // one.
        var solo = new Material { EnableInstancing = false };
        Ball(solo, Vector3.Down);
        Ball(solo, Vector3.Down * 2f);
        RenderFrame f = Cull();
        var counts = f.Opaque.Select(b => (b.Mesh.Name, b.Color == Color.Blue, b.Material.EnableInstancing, b.Count)).OrderBy(x => x.ToString()).ToList();
        // The five are: two plain spheres together, two blue spheres together, the cube, and the
        // two balls without instancing apart.
        Assert.Equal(5, f.Opaque.Count);
        Assert.Contains(("Sphere", false, true, 2), counts);
        Assert.Contains(("Sphere", true, true, 2), counts);
        Assert.Contains(("Cube", false, true, 1), counts);
        Assert.Equal(2, counts.Count(c => !c.EnableInstancing && c.Count == 1));
    }

    [Fact]
    public void HiddenDisabledAndDestroyedRenderersAreNotDrawn()
    {
        var m = new Material();
        MeshRenderer a = Ball(m, Vector3.Zero), b = Ball(m, Vector3.One), c = Ball(m, Vector3.Left), d = Ball(m, Vector3.Right);
        a.GameObject.SetActive(false);
        b.Enabled = false;
        EngineObject.Destroy(c.GameObject);
        // Only d is left to draw. The index still holds four, since being inactive, disabled or
        // marked for destruction does not remove a renderer from it straight away.
        Assert.Equal(1, Cull().Instances);
        Assert.Equal(4, _render.RendererCount);
        _game.Step(); // the destroyed one leaves the index at the end of the frame
        Assert.Equal(3, _render.RendererCount);
        a.GameObject.SetActive(true);
        // Reactivating a brings it back beside d, while b stays out because its own Enabled flag
        // is still false.
        Assert.Equal(2, Cull().Instances);
        Assert.True(d.IsVisible);
    }

    [Fact]
    public void ClonesOfATemplateAreIndexed()
    {
        var m = new Material();
        GameObject template;
        // Objects made inside the asset scope stay out of the renderer index, as the count of 0
        // after it shows. That lets a template exist without being drawn.
        using (_game.World.AssetScope())
        {
            template = new GameObject("Seg", typeof(MeshFilter), typeof(MeshRenderer));
            template.GetComponent<MeshFilter>()!.SharedMesh = Mesh.GetPrimitive(PrimitiveType.Sphere);
            template.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        }
        Assert.Equal(0, _render.RendererCount);
        // The clones are made outside the scope, so they enter the index on Instantiate, with no
        // frame step needed.
        for (int i = 0; i < 3; i++) EngineObject.Instantiate(template).Transform.Position = new Vector3(i, 0, 0);
        Assert.Equal(3, _render.RendererCount);
        DrawBatch b = Assert.Single(Cull().Opaque);
        Assert.Equal(3, b.Count);
    }

    [Fact]
    public void ReadingMaterialGivesARendererItsOwnCopy()
    {
        var shared = new Material { Color = Color.Green, OutlineEnabled = true, OutlineWidth = 0.6f };
        MeshRenderer a = Ball(shared, Vector3.Zero), b = Ball(shared, Vector3.One);
        // Reading Material replaces the renderer's shared material with a copy of its own, so the
        // colour goes to that copy while b and the shared material keep the old one.
        a.Material.SetColor(Material.OutlineColorProperty, Color.Red);
        Assert.NotSame(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Black, shared.OutlineColor);
        // The copy starts with the values of the material it came from.
        Assert.Equal(0.6f, a.Material.OutlineWidth);
        // A second read returns the same copy. If it made a new one, changes set through the
        // property would be lost.
        Assert.Same(a.Material, a.Material);
        // A clone of a renderer with its own material does not share that copy with the original.
        MeshRenderer clone = EngineObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        Assert.NotSame(a.SharedMaterial, clone.SharedMaterial);
        Assert.Equal(Color.Red, clone.SharedMaterial!.OutlineColor);
    }

    [Fact]
    public void MaterialRejectsNonFiniteFloats()
    {
        var m = new Material { OutlineWidth = 0.5f };
        using var log = Log.Capture();
        // The NaN is dropped with a log entry that names the property, and the width keeps its
        // earlier 0.5.
        m.SetFloat(Material.OutlineWidthProperty, float.NaN);
        Assert.Equal(0.5f, m.OutlineWidth);
        Assert.True(log.Contains("_OutlineWidth"));
    }

    [Fact]
    public void TransparentBatchesDrawFarToNear()
    {
        // Two separate materials keep the balls in separate batches and let the assertion tell
        // them apart.
        var near = new Material { Transparent = true };
        var far = new Material { Transparent = true };
        // The near ball is added first, at depth 15 against 50, so an order of insertion would
        // fail the check.
        Ball(near, new Vector3(0, 0, -5));
        Ball(far, new Vector3(0, 0, 30));
        RenderFrame f = Cull();
        Assert.Equal(new[] { far, near }, f.Transparent.Select(b => b.Material));
    }

    [Fact]
    public void LabelsAndParticlesOutsideTheViewAreSkipped()
    {
        TextLabel Label(Vector3 at)
        {
            var go = new GameObject("L");
            go.Transform.Position = at;
            TextLabel t = go.AddComponent<TextLabel>();
            t.Text = "Lv1";
            return t;
        }
        TextLabel seen = Label(Vector3.Zero);
        Label(new Vector3(100, 0, 0));
        Label(Vector3.Up).Text = ""; // nothing to draw
        var psGo = new GameObject("Fx");
        ParticleSystem ps = psGo.AddComponent<ParticleSystem>();
        // Emit works without Play, and live particles are enough for the system to enter the
        // frame.
        ps.Emit(5);
        RenderFrame f = Cull();
        Assert.Equal(seen, Assert.Single(f.Labels));
        Assert.Single(f.ParticleSystems);
        psGo.Transform.Position = new Vector3(0, 500, 0);
        ps.Clear();
        ps.Emit(5);
        Assert.Empty(Cull().ParticleSystems);

        // A system drawn by a UI graphic stays out of the 3D frame.
        psGo.Transform.Position = Vector3.Zero;
        // The particles emitted up at y 500 move back with their object, so the system is in view
        // again without a new Emit.
        Assert.Single(Cull().ParticleSystems);
        ps.DrawnInScene = false;
        Assert.Empty(Cull().ParticleSystems);
    }

    [Fact]
    public void MainCameraPrefersTheTaggedScreenCamera()
    {
        // An untagged camera that draws to the screen: not chosen while the tagged one is enabled,
        // but the fallback once it is not.
        var other = new GameObject("Other").AddComponent<Camera>();
        other.Depth = -5f;
        // This camera has the tag but draws into a texture, so it is passed over as main camera
        // even when it is the only enabled one with the tag.
        var preview = new GameObject("Preview") { Tag = "MainCamera" }.AddComponent<Camera>();
        preview.TargetTexture = new RenderTexture(64, 64);
        Assert.Same(_cam, Camera.Main);
        _cam.Enabled = false;
        Assert.Same(other, Camera.Main);
        // The width comes from the 64 pixel target, not from the 540 pixel screen.
        Assert.Equal(64, preview.PixelWidth);
        Assert.Same(preview, _render.ActiveCameras()[0]); // render targets draw first
    }
}

public sealed class RenderMeshTests
{
    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    [InlineData(PrimitiveType.Cube)]
    [InlineData(PrimitiveType.Cone)]
    public void ClosedPrimitivesWindClockwiseSeenFromOutside(PrimitiveType type)
    {
        Mesh m = Mesh.GetPrimitive(type);
        Vector3 centre = m.Bounds.center;
        // Guards the loop below, which would pass without checking anything on an empty mesh.
        Assert.True(m.TriangleCount > 4);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            // For vertices in clockwise order seen from outside, this cross product points outward
            // in the engine's left-handed axes.
            Vector3 face = Vector3.Cross(b - a, c - a);
            // From the centre of the bounds to the middle of the triangle. This serves as the
            // outward direction because these shapes are convex; it would not do for a mesh with
            // hollows.
            Vector3 outward = (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{type}: triangle {i / 3} faces inward");
        }
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Magnitude, 3));
    }

    [Fact]
    public void PlaneFacesUpAndSpansItsSize()
    {
        Mesh m = MeshBuilder.Plane(8f, 4f, 2, 2);
        Assert.Equal(new Vector3(8f, 0f, 4f), m.Bounds.Size);
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            Vector3 a = m.Vertices[m.Triangles[i]], b = m.Vertices[m.Triangles[i + 1]], c = m.Vertices[m.Triangles[i + 2]];
            // A positive y means the triangle faces up, by the same winding rule as for the closed
            // shapes.
            Assert.True(Vector3.Cross(b - a, c - a).y > 0f);
        }
    }

    [Fact]
    public void CustomGeometryIsCheckedAndBoundsFollowIt()
    {
        var m = new Mesh();
        // Index 2 points past the two vertices given.
        Assert.Throws<ArgumentException>(() => m.SetGeometry(new[] { Vector3.Zero, Vector3.One }, new[] { 0, 1, 2 }));
        // The indices are in range here, but two of them do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.SetGeometry(new[] { Vector3.Zero, Vector3.One, Vector3.Up }, new[] { 0, 1 }));
        int before = m.Version;
        Mesh tri = MeshBuilder.FromTriangles(new[] { Vector3.Zero, Vector3.Up * 2f, Vector3.Right * 4f });
        Assert.Equal(new Vector3(4f, 2f, 0f), tri.Bounds.Size);
        // The edges (0, 2, 0) and (4, 0, 0) have the cross product (0, 0, -8), which normalises to
        // Back.
        Assert.Equal(Vector3.Back, tri.Normals[0]);
        m.SetGeometry(new[] { Vector3.Zero, Vector3.Up, Vector3.Right }, new[] { 0, 1, 2 });
        Assert.True(m.Version > before);
    }

    [Fact]
    public void BandGradientStacksBandsBottomToTopAndBlendsAcross()
    {
        // Eight rows shared by two bands give rows 0 to 3 to the black to white blend and rows 4
        // to 7 to red.
        Texture2D t = Texture2D.CreateBandGradient(5, 8, new[] { new[] { Color.Black, Color.White }, new[] { Color.Red } });
        Assert.Equal(new Color32(0, 0, 0, 255), t.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 255, 255, 255), t.GetPixel(4, 3));
        // The middle of five pixels is halfway across, and half of 255 rounds up to 128.
        Assert.Equal((byte)128, t.GetPixel(2, 1).r);
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(2, 7));
        Assert.Equal(TextureWrapMode.Repeat, t.WrapMode);
    }
}
