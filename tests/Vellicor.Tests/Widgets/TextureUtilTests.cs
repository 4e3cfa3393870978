/*
 * Covers the resizing of pixel arrays and textures, the PNG writer and the saving of screenshots.
 * The resize tests call TextureScaleUtil.Scale for raw pixels or ChangeScale for a texture in
 * place, often after ScriptedScaleWorkers.Install has fixed the number of workers or made a row
 * range fail. The worker provider is static state, so Dispose puts the processor-based one back
 * after each test. Pixel arrays are stored with the bottom row first, while PNG rows run from the
 * top, and DecodePng turns them round so that both can be compared directly.
 */
using Engine;
using Quillmark.Util;

namespace Vellicor.Tests.Widgets;

public sealed class TextureUtilTests : WidgetTestBase
{
    public override void Dispose()
    {
        // Without this, a scripted worker count or a throwing range hook would carry over into
        // whichever test resizes next.
        TextureScaleUtil.Workers = ProcessorScaleWorkers.Instance;
        base.Dispose();
    }

    /// <summary>
    /// The fixed seed makes the pixels the same on each run, so a mismatch can be reproduced.
    /// </summary>
    private static Color[] Random(int n, int seed)
    {
        var r = new System.Random(seed);
        var c = new Color[n];
        for (int i = 0; i < n; i++) c[i] = new Color((float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble(), (float)r.NextDouble());
        return c;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_point_resize_to_the_same_size_copies_the_pixels_unchanged(int workers)
    {
        // Five rows do not divide evenly by four workers, so the second case also covers ranges of
        // unequal length.
        ScriptedScaleWorkers.Install(workers);
        Color[] src = Random(7 * 5, 3);
        Color[]? dst = TextureScaleUtil.Scale(src, 7, 5, 7, 5, false);
        Assert.Equal(src, dst);
    }

    [Fact]
    public void A_point_downscale_takes_every_other_pixel_of_every_other_row()
    {
        // 4 x 4, value = index; rows bottom first.
        var src = new Color[16];
        for (int i = 0; i < 16; i++) src[i] = new Color(i / 16f, 0f, 0f, 1f);
        Color[] dst = TextureScaleUtil.Scale(src, 4, 4, 2, 2, false)!;
        // The ratio is 4 / 2 = 2, so target (x, y) reads source (2x, 2y): indices 0, 2, 8 and 10.
        // Multiplying by 16 turns the red channel back into the index.
        Assert.Equal(new[] { 0f, 2f, 8f, 10f }, dst.Select(c => MathF.Round(c.r * 16f)).ToArray());
    }

    [Fact]
    public void A_bilinear_upscale_blends_between_the_source_pixels()
    {
        // Two columns, black and white: target x steps by (2 - 1) / 4.
        var src = new[] { Color.Black, Color.White, Color.Black, Color.White };
        Color[] dst = TextureScaleUtil.Scale(src, 2, 2, 4, 2, true)!;
        float[] row = dst.Take(4).Select(c => c.r).ToArray();
        // The step divides by the target width, so the last column stops at 0.75 and does not
        // reach pure white.
        Assert.Equal(new[] { 0f, 0.25f, 0.5f, 0.75f }, row);
        Assert.Equal(row, dst.Skip(4).Select(c => c.r).ToArray());
    }

    [Fact]
    public void Rows_split_over_several_workers_give_the_one_worker_result_and_log_begin_and_end()
    {
        Color[] src = Random(33 * 21, 9);
        ScriptedScaleWorkers.Install(1);
        Color[] one = TextureScaleUtil.Scale(src, 33, 21, 50, 37, true)!;
        // A single worker has nothing to split and logs no begin line, which is checked before the
        // second run adds its own lines.
        Assert.False(Logs.Contains("Scaleing Process Begin."));
        // 37 target rows over six workers leave a remainder; a row skipped or done wrongly at a
        // range border would break the equality below.
        ScriptedScaleWorkers.Install(6);
        Color[] many = TextureScaleUtil.Scale(src, 33, 21, 50, 37, true)!;
        Assert.Equal(one, many);
        // The log lines are demanded only with more than one processor, while the pixel result
        // must match on any machine.
        if (Environment.ProcessorCount > 1)
        {
            Assert.True(Logs.Contains("Scaleing Process Begin."));
            Assert.True(Logs.Contains("Scaleing Process End."));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_failing_worker_ends_the_wait_and_leaves_the_texture_unchanged(int workers)
    {
        // The first range fails: on a worker thread with several workers, on the caller with one.
        ScriptedScaleWorkers.Install(workers).Range = r => { if (r.Start == 0) throw new InvalidOperationException("row range broke"); };
        var tex = new Texture2D(8, 8);
        tex.SetPixel(3, 3, new Color32(1, 2, 3, 4));
        // Starts as a non-null array, so the null check below proves that Scale returned null and
        // not merely that nothing was assigned.
        Color[]? result = new Color[1];
        // The resize runs on its own thread so that a wait that never ends fails the Join after
        // ten seconds; as a background thread it cannot keep the test process alive.
        var caller = new Thread(() => result = TextureScaleUtil.Scale(new Color[64], 8, 8, 16, 16, true)) { IsBackground = true };
        caller.Start();
        Assert.True(caller.Join(TimeSpan.FromSeconds(10)), "the resize wait hung");
        Assert.Null(result);
        // The failing hook is still installed, so this resize breaks as well and must leave both
        // size and pixels alone.
        TextureScaleUtil.ChangeScale(tex, 16, 16, false);
        Assert.Equal((8, 8), (tex.Width, tex.Height));
        Assert.Equal(new Color32(1, 2, 3, 4), tex.GetPixel(3, 3));
        Assert.True(Logs.Contains("row range broke"));
    }

    [Fact]
    public void A_one_row_target_uses_one_worker_and_logs_nothing()
    {
        // Work is split by rows, so a target one row high gives a single range even though eight
        // workers are on offer.
        ScriptedScaleWorkers.Install(8);
        Assert.NotNull(TextureScaleUtil.Scale(Random(16, 1), 4, 4, 9, 1, false));
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void A_one_pixel_wide_source_resizes_bilinearly_without_reading_past_its_edge()
    {
        var src = new[] { Color.Red, Color.Blue };
        // The horizontal step is (1 - 1) / 3 = 0. An unclamped right-hand neighbour of the first
        // pixel would be index 1, the blue pixel of the next row, so pure red in the first target
        // row shows that the edge holds.
        Color[] dst = TextureScaleUtil.Scale(src, 1, 2, 3, 4, true)!;
        Assert.All(dst.Take(3), c => Assert.Equal(Color.Red, c));
        Assert.Equal(12, dst.Length);
    }

    [Theory]
    [InlineData(0, 5, "width 가 정상적이지 않습니다.")]
    [InlineData(5, 0, "height 가 정상적이지 않습니다.")]
    [InlineData(-1, 5, "width 가 정상적이지 않습니다.")]
    public void A_zero_size_is_refused_and_leaves_the_texture_unchanged(int w, int h, string line)
    {
        var tex = new Texture2D(3, 2);
        tex.SetPixel(1, 1, new Color32(10, 20, 30, 255));
        TextureScaleUtil.ChangeScale(tex, w, h, false);
        Assert.Equal(3, tex.Width);
        Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixel(1, 1));
        Assert.True(Logs.Contains("[TextureScaleUtil.ChangeScale] " + line));
        // A null texture is answered with a log line and not with an exception.
        TextureScaleUtil.ChangeScale(null, 4, 4, true);
        Assert.True(Logs.Contains("[TextureScaleUtil.ChangeScale] 텍스쳐가 정상적이지 않습니다."));
    }

    [Fact]
    public void ChangeScale_resizes_a_texture_in_place()
    {
        var tex = new Texture2D(2, 2);
        tex.SetPixels32(new Color32[] { new(0, 0, 0, 255), new(255, 255, 255, 255), new(0, 0, 0, 255), new(255, 255, 255, 255) });
        int version = tex.Version;
        TextureScaleUtil.ChangeScale(tex, 4, 1, false);
        Assert.Equal((4, 1), (tex.Width, tex.Height));
        // Across, the ratio is 2 / 4 = 0.5, so x reads columns 0, 0.5, 1 and 1.5, cut down to 0,
        // 0, 1 and 1. The single target row reads source row 0.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, tex.GetPixels32().Select(c => c.r).ToArray());
        // The version must go up, so that code comparing versions can notice that the pixels
        // changed.
        Assert.True(tex.Version > version);
    }

    /// <summary>
    /// Decodes with a separate library, so an error in the writer is not cancelled out by a
    /// matching error in a reader of its own.
    /// </summary>
    private static (int W, int H, Color32[] Pixels) DecodePng(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png.Take(8).ToArray());
        StbImageSharp.ImageResult image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        int w = image.Width, h = image.Height;
        var px = new Color32[w * h];
        for (int row = 0; row < h; row++)
        {
            // With h = 2, PNG row 0 lands in y = 1 and PNG row 1 in y = 0.
            int y = h - 1 - row; // PNG rows top first
            for (int x = 0; x < w; x++)
            {
                int o = (row * w + x) * 4;
                px[y * w + x] = new Color32(image.Data[o], image.Data[o + 1], image.Data[o + 2], image.Data[o + 3]);
            }
        }
        return (w, h, px);
    }

    [Fact]
    public void The_png_writer_round_trips_the_pixels_with_the_bottom_row_last()
    {
        // The first three pixels are the bottom row. The blue one has alpha 0 and must keep its
        // colour, so the writer may not multiply colour by alpha or drop hidden pixels.
        var px = new Color32[] { new(255, 0, 0, 255), new(0, 255, 0, 128), new(0, 0, 255, 0), new(9, 8, 7, 6), new(1, 2, 3, 4), new(50, 60, 70, 80) };
        var (w, h, back) = DecodePng(PngFile.Encode(px, 3, 2));
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(px, back);
    }

    /// <summary>
    /// A trailing slash on the folder is dropped, and .png is added unless the name already ends
    /// with it; my.png.bak merely contains it and so gets the ending.
    /// </summary>
    [Theory]
    [InlineData("shots", "frame", "shots/frame.png")]
    [InlineData("shots/", "frame", "shots/frame.png")]
    [InlineData("a/b", "my.png.bak", "a/b/my.png.bak")]
    [InlineData("shots", "x.png", "shots/x.png")]
    public void A_screenshot_lands_in_the_data_folder_under_a_checked_name(string folder, string name, string expected)
    {
        var tex = new Texture2D(2048, 1);
        string? full = ScreenShotUtil.SaveTexture(folder, name, tex);
        Assert.Equal(Path.Combine(Game.DataDir, expected), full);
        Assert.True(File.Exists(full));
        Assert.True(Logs.Contains("<color=#00ff55>화면 저장을 완료했습니다.</color>\n" + folder.TrimEnd('/') + "/" + Path.GetFileName(expected)));
        Assert.DoesNotContain("//", Logs.Lines.Last(l => l.Text.Contains("화면 저장")).Text);
    }

    [Theory]
    [InlineData("", "x", "[ScreenShotUtil.SaveScene] 폴더 경로가 정상적이지 않습니다.")]
    [InlineData("../outside", "x", "[ScreenShotUtil.SaveScene] 폴더 경로가 정상적이지 않습니다.")]
    [InlineData("/tmp", "x", "[ScreenShotUtil.SaveScene] 폴더 경로가 정상적이지 않습니다.")]
    [InlineData("shots", "", "[ScreenShotUtil.SaveScene] 파일 이름이 지정되지 않았습니다.")]
    [InlineData("shots", "../../evil", "[ScreenShotUtil.SaveScene] 파일 이름이 정상적이지 않습니다")]
    [InlineData("shots", "sub/evil", "[ScreenShotUtil.SaveScene] 파일 이름이 정상적이지 않습니다")]
    public void A_folder_or_name_that_would_leave_the_data_folder_is_refused(string folder, string name, string line)
    {
        Assert.Null(ScreenShotUtil.SaveTexture(folder, name, new Texture2D(4, 4)));
        Assert.True(Logs.Contains(line));
        // The refusal must come before any writing: no image in the data folder, and no folder
        // created beside it by the "../outside" case.
        Assert.Empty(Directory.GetFiles(Game.DataDir, "*.png", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(Path.Combine(Path.GetDirectoryName(Game.DataDir)!, "outside")));
    }

    [Fact]
    public void A_small_screenshot_is_softened_bilinearly_at_its_own_size()
    {
        var tex = new Texture2D(4, 1);
        tex.SetPixels32(new Color32[] { new(0, 0, 0, 255), new(255, 255, 255, 255), new(0, 0, 0, 255), new(255, 255, 255, 255) });
        string full = ScreenShotUtil.SaveTexture("shots", "soft", tex)!;
        var (w, h, px) = DecodePng(File.ReadAllBytes(full));
        // The source is 0, 255, 0, 255, so the blends are 0, 191.25, 127.5 and 63.75, which round
        // to the bytes below.
        Assert.Equal((4, 1), (w, h));
        // x steps by 3 / 4: 0, 0.75, 1.5, 2.25 of the source.
        Assert.Equal(new byte[] { 0, 191, 128, 64 }, px.Select(c => c.r).ToArray());
    }
}
