using Engine;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>The code-made looks: palettes, thumbnails and the mesh sets, and their clamped look-ups.</summary>
public sealed class SkinsLookTests : SkinsTestBase
{
    [Theory]
    [InlineData(7, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void MeshLookUpsClampTheLevel(int level, int expectedIndex)
    {
        Mesh[] meshes = { new("a"), new("b"), new("c") };
        var go = new GameObject("MeshData");
        SkinMeshData data = go.AddComponent<SkinMeshData>();
        data.Setup(meshes, meshes, meshes);

        Assert.Same(meshes[expectedIndex], data.GetHeadMesh(level));
        Assert.Same(meshes[expectedIndex], data.GetBodyMesh(level));
        Assert.Same(meshes[expectedIndex], data.GetTailMesh(level));
    }

    [Fact]
    public void AnAssetWithoutMeshesGivesNoneInsteadOfThrowing()
    {
        var data = new GameObject("Empty").AddComponent<SkinMeshData>();
        Assert.Null(data.GetBodyMesh(2));
    }

    [Fact]
    public void EverySkinIsDressedFromItsPaths()
    {
        StandardSheets();
        SkinManager.Init();

        foreach (int id in new[] { 11, 12, 20, 30, 40 })
        {
            SkinItem item = SkinManager.GetSkinItem(id)!;
            Assert.NotNull(item.Material);
            Assert.NotNull(item.Thumbnail);
            Assert.NotNull(item.MeshData);
            Assert.Equal(SkinMeshFactory.LevelCount, item.MeshData!.HeadLevelCount);
        }
        // One shape's template is shared by the skins that name it.
        Assert.Same(Resources.Load<SkinMeshData>("Skin/Meshes/Spiky"), SkinManager.GetSkinItem(12)!.MeshData);
    }

    [Fact]
    public void PaletteCarriesTheColourTypeAndTheGradeAccent()
    {
        StandardSheets();
        SkinManager.Init();

        Texture2D palette = (Texture2D)SkinManager.GetSkinItem(40)!.Material!.MainTexture!;
        Color main = SkinPalette.ColorOf(EColorType.Purple);
        AssertClose(main, palette.GetPixel(3, 0));
        AssertClose(SkinPalette.AccentOf(ESkinGrade.Rare, main), palette.GetPixel(3, 2));
        Assert.Equal(FilterMode.Point, palette.FilterMode);

        // A rainbow skin's main row runs through different hues.
        Texture2D rainbow = (Texture2D)SkinManager.GetSkinItem(30)!.Material!.MainTexture!;
        Assert.NotEqual(rainbow.GetPixel(0, 0), rainbow.GetPixel(8, 0));
    }

    [Fact]
    public void APathThatNamesNoSkinOrShapeLeavesTheLookEmptyWithoutALogLine()
    {
        var row = new SkinData { id = 5, skin_material_path = "Skin/Materials/Skin_999", thumbnail_path = "", skin_mesh_path = "Skin/Meshes/Hexagon" };
        SkinAssets.Register();
        using LogCapture log = Log.Capture();

        var item = new SkinItem();
        item.Init(row);

        Assert.Null(item.Material);
        Assert.Null(item.Thumbnail);
        Assert.Null(item.MeshData);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("Classic")]
    [InlineData("Spiky")]
    [InlineData("Round")]
    [InlineData("Dragon")]
    [InlineData("Robot")]
    public void EachShapeBuildsSoundMeshesThatSampleOnlyPaletteRows(string shape)
    {
        var (head, body, tail) = SkinMeshFactory.Build(shape);
        float[] rows = Enumerable.Range(0, SkinPalette.Rows).Select(SkinPalette.RowV).ToArray();
        foreach (Mesh m in head.Concat(body).Concat(tail))
        {
            Assert.True(m.TriangleCount > 0, m.Name);
            Assert.All(m.Triangles, t => Assert.InRange(t, 0, m.VertexCount - 1));
            Assert.All(m.Normals, n => Assert.InRange(n.Magnitude, 0.99f, 1.01f));
            Assert.All(m.UV, uv => Assert.Contains(rows, v => MathF.Abs(v - uv.y) < 1e-5f));
            // About one unit across, so the snake's own scale decides its size.
            Assert.InRange(m.Bounds.Size.x, 0.5f, 1.6f);
        }
        Assert.True(head[3].TriangleCount > head[0].TriangleCount, "the top level should look grander than the first");
    }

    [Theory]
    [InlineData("Classic")]
    [InlineData("Spiky")]
    [InlineData("Round")]
    [InlineData("Dragon")]
    [InlineData("Robot")]
    public void EveryPartHasCoarserLevelsAndAHullThatKeepItsOuterShape(string shape)
    {
        var (head, body, tail) = SkinMeshFactory.Build(shape);
        foreach (Mesh full in head.Concat(body).Concat(tail))
        {
            MeshLod[] lods = full.Lods.ToArray();
            Assert.Equal(new[] { SkinMeshFactory.LowDetailPixels, SkinMeshFactory.MediumDetailPixels }, lods.Select(l => l.MaxPixels));
            Mesh low = lods[0].Mesh, medium = lods[1].Mesh;
            // Robot pieces are mostly boxes, which have no finer form; the round shapes must get lighter.
            Assert.True(medium.TriangleCount <= full.TriangleCount && low.TriangleCount <= medium.TriangleCount, full.Name);
            if (shape != "Robot") Assert.True(low.TriangleCount * 2 < full.TriangleCount, $"{full.Name}: {low.TriangleCount} of {full.TriangleCount}");
            foreach (Mesh m in new[] { full, medium, low })
            {
                // A coarser level is the same part: about the same size, so a switch does not jump.
                Assert.InRange(m.Bounds.Size.x, full.Bounds.Size.x * 0.85f, full.Bounds.Size.x * 1.05f);
                Assert.InRange(m.Bounds.Size.z, full.Bounds.Size.z * 0.85f, full.Bounds.Size.z * 1.05f);
                Mesh hull = m.OutlineHull ?? throw new Xunit.Sdk.XunitException(m.Name + " has no outline hull");
                Assert.True(hull.TriangleCount <= m.TriangleCount, m.Name);
                // Only pieces inside the main one are left out: the outline still runs around the whole part.
                Assert.True(Vector3.Distance(hull.Bounds.Min, m.Bounds.Min) < 0.05f && Vector3.Distance(hull.Bounds.Max, m.Bounds.Max) < 0.05f,
                    $"{m.Name}: hull {hull.Bounds.Min}..{hull.Bounds.Max}, mesh {m.Bounds.Min}..{m.Bounds.Max}");
            }
        }
        // The plain body's light patch sits inside its ball: its outline pass has no need of it.
        if (shape == "Classic") Assert.True(body[3].OutlineHull!.TriangleCount < body[3].TriangleCount);
    }

    /// <summary>
    /// The outline pass pushes each hull vertex out along its normal by the material's width, in the
    /// part's own space, then the snake's scale grows it. Where faces meet at one point (a spike's tip,
    /// a cone's rim, a box's edge) every vertex there must land on one point, or the faces part into
    /// shards and cracks that grow with the snake. The widths are the player's thin one, a rival's and a
    /// rival's doubled one (a boost); the scales reach past a level-240 rival's.
    /// </summary>
    [Theory]
    [InlineData("Classic")]
    [InlineData("Spiky")]
    [InlineData("Round")]
    [InlineData("Dragon")]
    [InlineData("Robot")]
    public void TheOutlineHullStaysClosedAtEveryDetailLevelWidthAndScale(string shape)
    {
        var (head, body, tail) = SkinMeshFactory.Build(shape);
        float[] widths = { SnakeBase_TimeAttack.PLAYER_OUTLINE_WIDTH * 0.6f, SnakeBase_TimeAttack.OTHER_OUTLINE_WIDTH, SnakeBase_TimeAttack.OTHER_OUTLINE_WIDTH * 2f };
        float[] scales = { 0.5f, 1f, 4f, 16f };
        foreach (Mesh full in head.Concat(body).Concat(tail))
        {
            foreach (Mesh m in full.Lods.ToArray().Select(l => l.Mesh).Append(full))
            {
                Mesh hull = m.OutlineHull!;
                Vector3[] v = hull.Vertices, n = hull.Normals;
                Assert.Equal(v.Length, n.Length);
                // The hull's points by position: each group must move as one.
                var groups = Enumerable.Range(0, v.Length).GroupBy(i => (MathF.Round(v[i].x, 4), MathF.Round(v[i].y, 4), MathF.Round(v[i].z, 4)));
                foreach (float width in widths)
                    foreach (float scale in scales)
                    {
                        float push = width * RenderService.OutlineUnit;
                        foreach (var g in groups)
                        {
                            Vector3 first = (v[g.First()] + n[g.First()] * push) * scale;
                            foreach (int i in g)
                            {
                                float gap = Vector3.Distance((v[i] + n[i] * push) * scale, first);
                                Assert.True(gap < 1e-4f * scale, $"{m.Name}: the outline parts by {gap:0.#####} at {v[i]} (width {width}, scale {scale})");
                            }
                        }
                    }
                Assert.All(n, x => Assert.InRange(x.Magnitude, 0.99f, 1.01f));
            }
        }
    }

    private static void AssertClose(Color expected, Color32 actual)
    {
        Color a = actual;
        Assert.InRange(MathF.Abs(expected.r - a.r), 0f, 0.01f);
        Assert.InRange(MathF.Abs(expected.g - a.g), 0f, 0.01f);
        Assert.InRange(MathF.Abs(expected.b - a.b), 0f, 0.01f);
    }
}

/// <summary>The packaged skin sheets: every skin gets a full look and the basic skin is on sale for nothing.</summary>
public sealed class SkinsShippedDataTests : StaticsTestBase
{
    public SkinsShippedDataTests()
    {
        Assert.True(LoadFrom(ShippedAssets));
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
    }

    [Fact]
    public void EveryShippedSkinHasAMaterialAThumbnailAndMeshes()
    {
        SkinManager.Init();

        Assert.Equal(SkinShop.GetBasicSkinID(), SkinManager.EquipSkinId);
        foreach (SkinData row in SkinData.SkinDataList)
        {
            SkinItem item = SkinManager.GetSkinItem(row.id)!;
            Assert.True(item.Material is not null && item.Thumbnail is not null && item.MeshData is not null, $"skin {row.id}");
        }
    }

    public override void Dispose()
    {
        SkinManager.ResetForTests();
        SkinShopManager.ResetForTests();
        base.Dispose();
    }
}
