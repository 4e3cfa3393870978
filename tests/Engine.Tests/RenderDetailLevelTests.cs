using Engine.Testing;

namespace Engine.Tests;

/// <summary>Coarser meshes by on-screen size: the choice itself, its checks, and what the cull puts in the frame.</summary>
public sealed class RenderDetailLevelTests : IDisposable
{
    private readonly TestGame _game = new(width: 540, height: 960);
    private readonly RenderService _render;
    private readonly Camera _cam;
    private readonly Mesh _full = MeshBuilder.Sphere(0.5f, 12, 9);
    private readonly Mesh _medium = MeshBuilder.Sphere(0.5f, 10, 6);
    private readonly Mesh _low = MeshBuilder.Sphere(0.5f, 7, 4);

    public RenderDetailLevelTests()
    {
        _render = _game.World.GetService<RenderService>();
        var go = new GameObject("Cam") { Tag = "MainCamera" };
        _cam = go.AddComponent<Camera>();
        _cam.OrthographicSize = 10f; // 960 pixels over 20 units: 48 pixels a unit
        go.Transform.Position = new Vector3(0, 0, -20);
        // Given out of order on purpose: the mesh keeps them smallest first.
        _full.SetLods(new MeshLod(_medium, 64f), new MeshLod(_low, 28f));
    }

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData(0f, "low")]
    [InlineData(28f, "low")]
    [InlineData(28.5f, "medium")]
    [InlineData(64f, "medium")]
    [InlineData(64.5f, "full")]
    [InlineData(5000f, "full")]
    [InlineData(float.PositiveInfinity, "full")]
    [InlineData(float.NaN, "full")]
    public void TheCoarsestLevelThatStillCoversTheSizeIsChosen(float pixels, string expected)
    {
        Mesh chosen = _full.SelectLod(pixels);
        Mesh want = expected switch { "low" => _low, "medium" => _medium, _ => _full };
        Assert.Same(want, chosen);
        Assert.Equal(new[] { 28f, 64f }, _full.Lods.ToArray().Select(l => l.MaxPixels));
    }

    [Fact]
    public void BadLevelsAreRefusedAndLeaveTheOldOnes()
    {
        Assert.Throws<ArgumentException>(() => _full.SetLods(new MeshLod(_full, 10f)));
        Assert.Throws<ArgumentException>(() => _full.SetLods(new MeshLod(null!, 10f)));
        Assert.Throws<ArgumentException>(() => _full.SetLods(new MeshLod(_low, 0f)));
        Assert.Throws<ArgumentException>(() => _full.SetLods(new MeshLod(_low, float.NaN)));
        Assert.Throws<ArgumentException>(() => _full.SetLods(new MeshLod(_low, float.PositiveInfinity)));
        Assert.Same(_low, _full.SelectLod(10f));
        _full.SetLods();
        Assert.False(_full.HasLods);
        Assert.Same(_full, _full.SelectLod(1f));
    }

    private MeshRenderer Ball(Vector3 at, float scale)
    {
        var go = new GameObject("Ball", typeof(MeshFilter), typeof(MeshRenderer));
        go.GetComponent<MeshFilter>()!.SharedMesh = _full;
        MeshRenderer r = go.GetComponent<MeshRenderer>()!;
        r.SharedMaterial = Shared;
        go.Transform.Position = at;
        go.Transform.LocalScale = Vector3.One * scale;
        return r;
    }

    private static readonly Material Shared = new() { OutlineEnabled = true, OutlineWidth = 1f };

    private Dictionary<Mesh, int> CullCounts()
    {
        var frame = new RenderFrame();
        _render.Cull(_cam, frame);
        return frame.Opaque.ToDictionary(b => b.Mesh, b => b.Count);
    }

    [Fact]
    public void EachRendererDrawsTheLevelOfItsOwnSizeOnScreenAndBatchesWithItsKind()
    {
        // At 48 pixels a unit the unit sphere spans 48 pixels: 0.5 of it is 24 (low), 1 is 48 (medium), 2 is 96 (full).
        Ball(new Vector3(-5, 0, 0), 0.5f);
        Ball(new Vector3(-4, 0, 0), 0.5f);
        Ball(new Vector3(0, 0, 0), 1f);
        Ball(new Vector3(5, 0, 0), 2f);
        Dictionary<Mesh, int> counts = CullCounts();
        Assert.Equal(2, counts[_low]);
        Assert.Equal(1, counts[_medium]);
        Assert.Equal(1, counts[_full]);

        // Zooming out shrinks everything on screen: at 24 pixels a unit even the largest is medium.
        _cam.OrthographicSize = 20f;
        counts = CullCounts();
        Assert.Equal(3, counts[_low]);
        Assert.Equal(1, counts[_medium]);
        Assert.False(counts.ContainsKey(_full));
    }

    [Fact]
    public void APerspectiveCameraJudgesSizeByDistance()
    {
        _cam.Orthographic = false;
        _cam.FieldOfView = 60f;
        // tan(30 degrees) * depth is half the view: at depth 10 a pixel is about 0.012 units, at depth 60 about 0.072.
        Ball(new Vector3(0, 0, -10), 1f);  // depth 10: about 83 pixels
        Ball(new Vector3(0, 0, 40), 1f);   // depth 60: about 14 pixels
        Dictionary<Mesh, int> counts = CullCounts();
        Assert.Equal(1, counts[_full]);
        Assert.Equal(1, counts[_low]);
    }

    [Fact]
    public void AZeroScaleDrawsFullDetailEverywhere()
    {
        Ball(Vector3.Zero, 0.5f);
        Ball(new Vector3(3, 0, 0), 1f);
        _render.Settings.LodScale = 0f;
        Dictionary<Mesh, int> counts = CullCounts();
        Assert.Equal(2, Assert.Single(counts).Value);
        Assert.True(counts.ContainsKey(_full));

        // A bad value means full detail too, rather than a division by nothing.
        _render.Settings.LodScale = float.NaN;
        Assert.Equal(0f, _render.Settings.LodScale);
        _render.Settings.LodScale = 0.5f;
        counts = CullCounts();
        Assert.Equal(2, counts[_low]);
    }

    [Fact]
    public void ARendererThatKeepsFullDetailIsNeverDrawnCoarserAndBatchesApart()
    {
        MeshRenderer kept = Ball(new Vector3(-5, 0, 0), 0.5f);
        Ball(new Vector3(-4, 0, 0), 0.5f);
        kept.KeepsFullDetail = true;
        Dictionary<Mesh, int> counts = CullCounts();
        Assert.Equal(1, counts[_full]);
        Assert.Equal(1, counts[_low]);

        // Given back to the rule, it is judged by its size again.
        kept.KeepsFullDetail = false;
        Assert.Equal(2, Assert.Single(CullCounts()).Value);
    }
}
