namespace Engine;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Clamp, Repeat }

/// <summary>
/// A texture kept as pixels in memory (row 0 at the bottom). Headless code reads and writes the
/// pixels; a drawing backend uploads them when <see cref="Version"/> changes.
/// </summary>
public class Texture2D : Texture
{
    private volatile Color32[]? _pixels;
    private Action<Span<Color32>>? _paint;
    private readonly object _paintLock = new();

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    /// <summary>
    /// A texture whose pixels are painted by <paramref name="paint"/> the first time anything reads or
    /// writes them (a backend uploading it, a test reading a pixel). Screens build many code-drawn
    /// sprites that are not on screen yet; they cost nothing until drawn. <paramref name="paint"/> must
    /// depend only on what it captured: it may run later, once, on whichever thread reads first.
    /// </summary>
    public Texture2D(int width, int height, Action<Span<Color32>> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        ArgumentNullException.ThrowIfNull(paint);
        Width = width;
        Height = height;
        _paint = paint;
        Interlocked.Increment(ref s_unpainted);
        if (TrackPending)
        {
            s_pending.Enqueue(new WeakReference<Texture2D>(this));
            s_pendingSignal.Release();
        }
    }

    private static readonly SemaphoreSlim s_pendingSignal = new(0);

    /// <summary>
    /// Paints listed textures as they come, until <paramref name="cancel"/> is set: a host's background
    /// painter, so the sprites of a screen built ahead are painted before it is shown.
    /// </summary>
    public static void PaintPendingUntil(CancellationToken cancel)
    {
        try
        {
            while (!cancel.IsCancellationRequested)
            {
                PaintAllPending(cancel);
                s_pendingSignal.Wait(cancel);
            }
        }
        catch (OperationCanceledException) { }
    }

    private static readonly System.Collections.Concurrent.ConcurrentQueue<WeakReference<Texture2D>> s_pending = new();
    private static int s_unpainted;
    private static int s_mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Marks the calling thread as the one that runs the frames (paints there are named in frame notes).</summary>
    public static void MarkMainThread() => s_mainThread = Environment.CurrentManagedThreadId;

    /// <summary>How many textures made with a deferred painter have not been painted (so far, in this process).</summary>
    public static int UnpaintedCount => Volatile.Read(ref s_unpainted);

    /// <summary>
    /// When set, textures made from then on with a deferred painter are listed for
    /// <see cref="PaintAllPending"/>. Off by default: headless runs paint only what they read.
    /// </summary>
    public static bool TrackPending { get; set; }

    /// <summary>
    /// Paints the listed textures that nothing has needed yet, oldest first, until the list is empty
    /// or <paramref name="cancel"/> is set; safe beside the main thread (each texture paints once).
    /// A host runs it in the background once its first screen is up, so a screen opened later does not
    /// wait for its sprites. Returns how many it painted.
    /// </summary>
    public static int PaintAllPending(CancellationToken cancel = default)
    {
        int painted = 0;
        while (!cancel.IsCancellationRequested && s_pending.TryDequeue(out WeakReference<Texture2D>? entry))
        {
            if (!entry.TryGetTarget(out Texture2D? t) || !t.IsPaintPending || t.IsDestroyed) continue;
            t.EnsurePixels();
            painted++;
        }
        return painted;
    }

    /// <summary>The render target a drawing backend shows in this texture's place (see <see cref="RenderTexture.View"/>).</summary>
    public RenderTexture? ShownTarget { get; internal init; }

    /// <summary>Whether the pixels are still to be painted (nothing has needed them yet).</summary>
    public bool IsPaintPending => _pixels is null;

    /// <summary>Paints the pixels now if they are still pending.</summary>
    public void EnsurePixels() => _ = Px;

    private Color32[] Px => _pixels ?? PaintNow();

    private Color32[] PaintNow()
    {
        lock (_paintLock)
        {
            if (_pixels is { } done) return done;
            var px = new Color32[Width * Height];
            Action<Span<Color32>> paint = _paint!;
            _paint = null;
            Interlocked.Decrement(ref s_unpainted);
            // A painter that fails leaves what it painted so far rather than failing every draw after.
            long started = System.Diagnostics.Stopwatch.GetTimestamp();
            try { paint(px); }
            catch (Exception e) { Log.Exception(e); }
            _pixels = px;
            if (FrameNotes.Enabled && Environment.CurrentManagedThreadId == s_mainThread)
                FrameNotes.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"painted {Name} {Width}x{Height} in {System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds:0.0} ms"));
            return px;
        }
    }

    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when it changes.</summary>
    public int Version { get; private set; }

    public Color32 GetPixel(int x, int y) => Px[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Px[y * Width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])Px.Clone();

    public void SetPixels32(Color32[] pixels)
    {
        Color32[] px = Px;
        if (pixels.Length != px.Length) throw new ArgumentException("Pixel count does not match the texture size.", nameof(pixels));
        Array.Copy(pixels, px, pixels.Length);
    }

    /// <summary>Direct access to the pixel buffer (row-major, bottom row first).</summary>
    public Span<Color32> Pixels => Px;

    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        lock (_paintLock)
        {
            Width = width;
            Height = height;
            if (_paint is not null) Interlocked.Decrement(ref s_unpainted);
            _paint = null;
            _pixels = new Color32[width * height];
        }
        Version++;
    }

    public void Apply() => Version++;

    /// <summary>
    /// A texture of horizontal colour bands stacked bottom to top, each blended left to right
    /// through its colours: the field's ground gradient.
    /// </summary>
    public static Texture2D CreateBandGradient(int width, int height, IReadOnlyList<Color[]> bands)
    {
        if (bands.Count == 0) throw new ArgumentException("A gradient needs at least one band.", nameof(bands));
        var tex = new Texture2D(width, height) { WrapMode = TextureWrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        Color32[] px = tex.Px;
        for (int y = 0; y < height; y++)
        {
            Color[] band = bands[Math.Min(bands.Count - 1, y * bands.Count / height)];
            for (int x = 0; x < width; x++)
            {
                float t = width == 1 ? 0f : x / (float)(width - 1);
                Color c;
                if (band.Length == 1) c = band[0];
                else
                {
                    float f = t * (band.Length - 1);
                    int i = Math.Min((int)f, band.Length - 2);
                    c = Color.Lerp(band[i], band[i + 1], f - i);
                }
                px[y * width + x] = c;
            }
        }
        tex.Apply();
        return tex;
    }
}
