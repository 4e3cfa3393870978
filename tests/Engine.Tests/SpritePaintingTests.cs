/*
 * Checks that a texture with a paint callback or a SpritePainter behind it puts off its painting
 * until its pixels are needed, and that template builders run on demand and are reused. The
 * painting tests mostly start from Disc() and compare IsPaintPending before and after the step
 * that should do the work. Texture2D.TrackPending is a static switch: textures made while it is on
 * can be painted by PaintAllPending or by a thread inside PaintPendingUntil, so it is turned on
 * only around their creation. Templates are static as well and are reset in Dispose.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

// Code-drawn sprites paint their pixels when something first reads them (a backend's upload, a check).
public sealed class SpritePaintingTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Shapes are placed on a 0 to 100 canvas, not in pixels: pixel (20, 6) of 40 lies near (51,
    /// 16), about 34 from the centre and so inside the radius of 40.
    /// </summary>
    private static SpritePainter Disc() =>
        new SpritePainter(40, 40).Fill(SpritePainter.Circle(new Vector2(50, 50), 40), Color.Red);

    [Fact]
    public void A_painted_texture_waits_until_read_and_then_holds_every_fill_and_cut_in_order()
    {
        // The box takes half extents and spans 40 to 60. Pixel (23, 22), near (58, 56), is inside
        // it but too far from the centre for the cut of radius 5.
        SpritePainter p = Disc()
            .Fill(SpritePainter.Box(new Vector2(50, 50), new Vector2(10, 10)), Color.Blue)
            .Erase(SpritePainter.Circle(new Vector2(50, 50), 5));
        Texture2D t = p.ToTexture("Disc");

        // These checks must precede the first GetPixel, which runs the painter.
        Assert.True(t.IsPaintPending);
        Assert.Equal((40, 40), (t.Width, t.Height));
        Assert.Equal(0, t.Version);

        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(20, 6));     // the disc
        Assert.Equal(new Color32(0, 0, 255, 255), t.GetPixel(23, 22));    // the box over it
        Assert.Equal(0, t.GetPixel(20, 20).a);                            // cut through both
        Assert.Equal(0, t.GetPixel(1, 1).a);                              // outside the disc
        Assert.False(t.IsPaintPending);
        // The painter itself shows the same picture.
        for (int y = 0; y < 40; y++)
            for (int x = 0; x < 40; x++)
                Assert.Equal((Color32)p.GetPixel(x, y), t.GetPixel(x, y));
    }

    [Fact]
    public void Fills_made_after_a_texture_was_taken_reach_only_later_textures()
    {
        SpritePainter p = Disc();
        Texture2D before = p.ToTexture("Before");
        // Before is still unpainted here, so it must keep the shapes it was taken with; using the
        // painter's current list at paint time would turn it green.
        p.Fill(SpritePainter.Box(new Vector2(50, 50), new Vector2(50, 50)), Color.Green);
        Texture2D after = p.ToTexture("After");

        Assert.Equal(0, before.GetPixel(0, 0).a);
        Assert.Equal(new Color32(255, 0, 0, 255), before.GetPixel(20, 20));
        Assert.Equal(new Color32(0, 255, 0, 255), after.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), after.GetPixel(20, 20));
    }

    [Fact]
    public void Writes_to_a_pending_texture_land_on_its_painted_pixels()
    {
        Texture2D t = Disc().ToTexture("Disc");
        // The write has to paint first. If painting waited for the GetPixel below, it would wipe
        // this pixel, which lies outside the disc.
        t.SetPixel(0, 0, new Color32(1, 2, 3, 4));
        Assert.Equal(new Color32(1, 2, 3, 4), t.GetPixel(0, 0));
        Assert.Equal(new Color32(255, 0, 0, 255), t.GetPixel(20, 20));

        Texture2D resized = Disc().ToTexture("Resized");
        // Resize drops the pending disc and leaves 8 * 4 = 32 cleared pixels.
        resized.Resize(8, 4);
        Assert.False(resized.IsPaintPending);
        Assert.Equal(32, resized.Pixels.Length);
        Assert.All(resized.GetPixels32(), c => Assert.Equal(default, c));
    }

    [Fact]
    public void A_texture_read_from_many_threads_at_once_is_painted_once()
    {
        int calls = 0;
        var t = new Texture2D(64, 64, px =>
        {
            Interlocked.Increment(ref calls);
            // Holds the painting open so that other readers are likely to arrive midway; one that
            // did not wait would see unfilled pixels.
            Thread.Sleep(20);
            px.Fill(new Color32(9, 9, 9, 9));
        });
        var seen = new Color32[8];
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = seen.Length }, i => seen[i] = t.GetPixel(i, i));

        Assert.Equal(1, calls);
        Assert.All(seen, c => Assert.Equal(new Color32(9, 9, 9, 9), c));
    }

    [Fact]
    public void A_painter_that_fails_is_logged_once_and_leaves_what_it_painted()
    {
        using var log = new LogCapture();
        int calls = 0;
        var t = new Texture2D(4, 4, px =>
        {
            calls++;
            px[0] = new Color32(7, 7, 7, 255);
            throw new InvalidOperationException("broken shape");
        });

        // The first read runs the callback. Its exception goes to the log, not to this caller, and
        // the pixel written before the throw stays.
        Assert.Equal(new Color32(7, 7, 7, 255), t.GetPixel(0, 0));
        Assert.Equal(0, t.GetPixel(3, 3).a);
        // Another read must not retry the failed callback, or calls would be 2.
        _ = t.Pixels;
        Assert.Equal(1, calls);
        Assert.Single(log.Texts, m => m.Contains("broken shape", StringComparison.Ordinal));
    }

    [Fact]
    public void Listed_textures_are_painted_by_the_idle_pass_unless_it_is_cancelled()
    {
        Texture2D unlisted = Disc().ToTexture("Unlisted");
        Texture2D a, b, read;
        Texture2D.TrackPending = true;
        try
        {
            a = Disc().ToTexture("A");
            b = Disc().ToTexture("B");
            read = Disc().ToTexture("Read");
        }
        finally
        {
            // The switch is static and would otherwise stay on for whatever creates textures next.
            Texture2D.TrackPending = false;
        }
        read.EnsurePixels();

        using (var cancelled = new CancellationTokenSource())
        {
            cancelled.Cancel();
            Assert.Equal(0, Texture2D.PaintAllPending(cancelled.Token));
            Assert.True(a.IsPaintPending && b.IsPaintPending);
        }

        // A lower bound, because the pending list is static and may hold other textures than a and
        // b.
        Assert.True(Texture2D.PaintAllPending() >= 2);
        Assert.False(a.IsPaintPending || b.IsPaintPending);
        Assert.Equal(new Color32(255, 0, 0, 255), b.GetPixel(20, 20));
        Assert.True(unlisted.IsPaintPending);
    }
    [Fact]
    public void A_running_painter_paints_textures_listed_after_it_started_and_stops_when_cancelled()
    {
        using var stop = new CancellationTokenSource();
        // PaintPendingUntil occupies its thread until the token is cancelled. A background thread
        // cannot keep the process alive if it fails to stop.
        var painter = new Thread(() => Texture2D.PaintPendingUntil(stop.Token)) { IsBackground = true };
        painter.Start();
        Texture2D late;
        Texture2D.TrackPending = true;
        try { late = Disc().ToTexture("Late"); }
        finally { Texture2D.TrackPending = false; }
        // Painted by the painter, not by a read here.
        SpinWait.SpinUntil(() => !late.IsPaintPending, TimeSpan.FromSeconds(10));
        // The result of the wait is ignored, so a timeout shows up here.
        Assert.False(late.IsPaintPending);
        stop.Cancel();
        // Joining also keeps the token source from being disposed while the thread still uses it.
        Assert.True(painter.Join(TimeSpan.FromSeconds(10)), "the painter did not stop when cancelled");
        Assert.Equal(new Color32(255, 0, 0, 255), late.GetPixel(20, 20));
    }
}

public sealed class TemplateWarmupTests : IDisposable
{
    private readonly TestGame _game = new();

    public void Dispose()
    {
        Resources.ResetTemplates();
        _game.Dispose();
    }

    [Fact]
    public void A_prepared_template_is_built_once_and_is_the_one_a_later_load_clones()
    {
        int builds = 0;
        Resources.RegisterTemplate("Warm/Screen", () => { builds++; return new GameObject("Screen"); });
        // Registering only stores the builder; it has not run yet.
        Assert.False(Resources.IsTemplateBuilt("Warm/Screen"));
        Assert.Contains("Warm/Screen", Resources.TemplatePaths);
        Assert.True(Resources.PrepareTemplate("Warm/Screen"));
        // True means the template is ready, not that this call built it, so builds stays at 1.
        Assert.True(Resources.PrepareTemplate("Warm/Screen"));
        Assert.True(Resources.IsTemplateBuilt("Warm/Screen"));
        GameObject? loaded = Resources.Load<GameObject>("Warm/Screen");
        Assert.NotNull(loaded);
        Assert.Equal(1, builds);
        Assert.False(Resources.PrepareTemplate("Warm/Missing"));
        // A template registered again is built again on its next use.
        Resources.RegisterTemplate("Warm/Screen", () => { builds++; return new GameObject("Screen"); });
        // Registering the path again discards the built state, though the new builder has not run.
        Assert.False(Resources.IsTemplateBuilt("Warm/Screen"));
    }
}
