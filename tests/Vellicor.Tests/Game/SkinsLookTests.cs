/*
 * Checks that skins get their materials, thumbnails and meshes, and that the generated palettes
 * and meshes keep the limits the look depends on. SkinsLookTests works on the small sheets from
 * StandardSheets, or calls SkinMeshFactory directly to examine the geometry. SkinsShippedDataTests
 * loads the packaged sheets instead and walks through their rows. In both, the sheets have to be
 * loaded before SkinManager.Init, and skins are then fetched with GetSkinItem.
 */
using Engine;
using Quillmark.Statics;
using Vellicor.Skin;

namespace Vellicor.Tests.Game;

/// <summary>The code-made looks: palettes, thumbnails and the mesh sets, and their clamped look-ups.</summary>
public sealed class SkinsLookTests : SkinsTestBase
{
    /// <summary>
    /// With three meshes the valid indexes are 0 to 2, so level 7 gives the last mesh and level -1
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, 0)]
    public void MeshLookUpsClampTheLevel(int level, int expectedIndex)
    {
        // One array serves as head, body and tail, so a single expected index fits the three
        // look-ups.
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
        // Setup is deliberately not called, so the component has no meshes to clamp to and the
        // look-up has to return null.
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
            // Ties the loaded template to the factory: both must agree on the number of levels.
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
        // Skin 40 is expected to be a purple skin of grade Rare. Row 0 of its palette holds the
        // main colour and row 2 the accent derived from that colour and the grade.
        Color main = SkinPalette.ColorOf(EColorType.Purple);
        AssertClose(main, palette.GetPixel(3, 0));
        AssertClose(SkinPalette.AccentOf(ESkinGrade.Rare, main), palette.GetPixel(3, 2));
        // Point filtering keeps neighbouring palette rows from blending into each other.
        Assert.Equal(FilterMode.Point, palette.FilterMode);

        // A rainbow skin's main row runs through different hues.
        Texture2D rainbow = (Texture2D)SkinManager.GetSkinItem(30)!.Material!.MainTexture!;
        // Columns 0 and 8 of the same row must differ; a row of one plain colour would give equal
        // pixels.
        Assert.NotEqual(rainbow.GetPixel(0, 0), rainbow.GetPixel(8, 0));
    }

    [Fact]
    public void APathThatNamesNoSkinOrShapeLeavesTheLookEmptyWithoutALogLine()
    {
        // Each path misses in its own way: a skin number without a skin, an empty string and an
        // unknown shape name. The row goes straight to SkinItem.Init, so no sheet is needed.
        var row = new SkinData { id = 5, skin_material_path = "Skin/Materials/Skin_999", thumbnail_path = "", skin_mesh_path = "Skin/Meshes/Hexagon" };
        // Registered before the capture starts, so the log check covers just the item's own
        // look-ups.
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
        // The v coordinate of each palette row. Every vertex must match one of them within
        // 0.00001, so none samples between rows.
        float[] rows = Enumerable.Range(0, SkinPalette.Rows).Select(SkinPalette.RowV).ToArray();
        foreach (Mesh m in head.Concat(body).Concat(tail))
        {
            Assert.True(m.TriangleCount > 0, m.Name);
            // Triangle entries index the vertex list, so the highest allowed value is VertexCount
            // - 1.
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
            // Fixes both the number of coarser levels and their order, lowest detail first; the
            // indexing on the next line relies on it.
            Assert.Equal(new[] { SkinMeshFactory.LowDetailPixels, SkinMeshFactory.MediumDetailPixels }, lods.Select(l => l.MaxPixels));
            Mesh low = lods[0].Mesh, medium = lods[1].Mesh;
            // Robot pieces are mostly boxes, which have no finer form; the round shapes must get lighter.
            Assert.True(medium.TriangleCount <= full.TriangleCount && low.TriangleCount <= medium.TriangleCount, full.Name);
            // The lowest level must have less than half the triangles: a full mesh of 400 allows
            // at most 199.
            if (shape != "Robot") Assert.True(low.TriangleCount * 2 < full.TriangleCount, $"{full.Name}: {low.TriangleCount} of {full.TriangleCount}");
            // The full mesh passes the size checks by definition; it is included so that its
            // outline hull is checked as well.
            foreach (Mesh m in new[] { full, medium, low })
            {
                // A coarser level is the same part: about the same size, so a switch does not jump.
                Assert.InRange(m.Bounds.Size.x, full.Bounds.Size.x * 0.85f, full.Bounds.Size.x * 1.05f);
                Assert.InRange(m.Bounds.Size.z, full.Bounds.Size.z * 0.85f, full.Bounds.Size.z * 1.05f);
                // A mesh may have no hull, in which case there is nothing to compare. Where one
                // exists it must have fewer triangles than its mesh, yet reach the same bounds.
                if (m.OutlineHull is not { } hull) continue;
                Assert.True(hull.TriangleCount < m.TriangleCount, m.Name);
                // Only pieces inside the main one are left out: the outline still runs around the whole part.
                Assert.True(Vector3.Distance(hull.Bounds.Min, m.Bounds.Min) < 0.05f && Vector3.Distance(hull.Bounds.Max, m.Bounds.Max) < 0.05f,
                    $"{m.Name}: hull {hull.Bounds.Min}..{hull.Bounds.Max}, mesh {m.Bounds.Min}..{m.Bounds.Max}");
            }
        }
        // The plain body's light patch sits inside its ball: its outline pass has no need of it.
        if (shape == "Classic") Assert.NotNull(body[3].OutlineHull);
    }

    /// <summary>
    /// The palette stores 8-bit channels, so a colour can shift by up to 1/255, about 0.004, when
    /// stored; the 0.01 tolerance allows for that. Alpha is not compared.
    /// </summary>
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
    /// <summary>
    /// The managers are static, so they are cleared after the sheets load, and Init then starts
    /// without skins left from another test.
    /// </summary>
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

        // With nothing chosen by a player, Init must equip the basic skin.
        Assert.Equal(SkinShop.GetBasicSkinID(), SkinManager.EquipSkinId);
        foreach (SkinData row in SkinData.SkinDataList)
        {
            SkinItem item = SkinManager.GetSkinItem(row.id)!;
            // The three checks share one assertion so that a failure names the skin id.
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
