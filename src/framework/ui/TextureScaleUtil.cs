using Engine;

namespace Quillmark.Util;

/// <summary>
/// Resizes a texture in place by point sampling or bilinear filtering, spreading the rows over
/// several threads. The work state is class-wide, so resizes run one at a time.
/// </summary>
public static class TextureScaleUtil
{
    /// <summary>One row range: <see cref="Start"/> is the first row, <see cref="End"/> one past the last.</summary>
    public readonly struct ThreadData
    {
        public readonly int Start;
        public readonly int End;
        public ThreadData(int start, int end) { Start = start; End = end; }
    }

    private static Color[]? _textureColors;
    private static Color[]? _newColors;
    private static Vector2 _ratio;
    private static int _orgWidth;
    private static int _orgHeight;
    private static int _targetWidth;
    private static int _finishCount;
    private static object? _mutex;
    private static Exception? _failure;

    // Callers on other threads queue here, so the class-wide state is never shared by two resizes.
    private static readonly object s_oneAtATime = new();

    /// <summary>How the rows are spread over threads; one per processor unless a test installed its own.</summary>
    public static IScaleWorkers Workers { get; set; } = ProcessorScaleWorkers.Instance;

    internal static void ResetForTests() => Workers = ProcessorScaleWorkers.Instance;

    public static void ChangeScale(Texture2D? texture, int width, int height, bool useBilinear)
    {
        if (texture is null || texture.IsDestroyed)
        {
            Log.Error("[TextureScaleUtil.ChangeScale] 텍스쳐가 정상적이지 않습니다.");
            return;
        }
        if (width <= 0 || height <= 0)
        {
            Log.Error("[TextureScaleUtil.ChangeScale] " + (width <= 0 ? "width" : "height") + " 가 정상적이지 않습니다.");
            return;
        }
        Color32[] src = texture.GetPixels32();
        var colors = new Color[src.Length];
        for (int i = 0; i < src.Length; i++) colors[i] = src[i];
        Color[]? result = Scale(colors, texture.Width, texture.Height, width, height, useBilinear);
        if (result is null) return;
        var outPixels = new Color32[result.Length];
        for (int i = 0; i < result.Length; i++) outPixels[i] = result[i];
        texture.Resize(width, height);
        texture.SetPixels32(outPixels);
        texture.Apply();
    }

    /// <summary>
    /// Resizes a plain pixel array (row by row, bottom row first) of <paramref name="srcWidth"/> x
    /// <paramref name="srcHeight"/> to <paramref name="width"/> x <paramref name="height"/>. Null, with an
    /// error line, when the sizes do not fit or a worker failed.
    /// </summary>
    public static Color[]? Scale(Color[] source, int srcWidth, int srcHeight, int width, int height, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (width <= 0 || height <= 0)
        {
            Log.Error("[TextureScaleUtil.ChangeScale] " + (width <= 0 ? "width" : "height") + " 가 정상적이지 않습니다.");
            return null;
        }
        if (srcWidth <= 0 || srcHeight <= 0 || source.Length < srcWidth * srcHeight)
        {
            Log.Error("[TextureScaleUtil.ChangeScale] 텍스쳐가 정상적이지 않습니다.");
            return null;
        }
        lock (s_oneAtATime)
        {
            _textureColors = source;
            _newColors = new Color[width * height];
            _ratio = useBilinear
                ? new Vector2(1f / (width / (float)(srcWidth - 1)), 1f / (height / (float)(srcHeight - 1)))
                : new Vector2(srcWidth / (float)width, srcHeight / (float)height);
            _orgWidth = srcWidth;
            _orgHeight = srcHeight;
            _targetWidth = width;
            _failure = null;

            // Read once: every range of this resize answers to the same workers, whatever is installed meanwhile.
            IScaleWorkers spread = Workers;
            int workers = Math.Max(1, Math.Min(spread.MaxWorkers, Math.Min(Environment.ProcessorCount, height)));
            int slice = height / workers;
            _mutex ??= new object();

            if (workers == 1)
            {
                _finishCount = 1;
                RunCounted(new ThreadData(0, height), useBilinear, spread);
            }
            else
            {
                _finishCount = workers;
                var threads = new Thread[workers - 1];
                for (int i = 0; i < workers - 1; i++)
                {
                    var range = new ThreadData(slice * i, slice * (i + 1));
                    threads[i] = new Thread(() => RunCounted(range, useBilinear, spread)) { IsBackground = true, Name = "TextureScale" };
                    threads[i].Start();
                }
                Log.Info("Scaleing Process Begin.");
                RunCounted(new ThreadData(slice * (workers - 1), height), useBilinear, spread);
                // Every range counts itself off even when it fails, so this wait always ends.
                while (Volatile.Read(ref _finishCount) > 0) Thread.Sleep(1);
                Log.Info("Scaleing Process End.");
            }

            Color[] result = _newColors;
            Exception? failure = _failure;
            _textureColors = null;
            _newColors = null;
            _failure = null;
            if (failure is not null)
            {
                Log.Error("[TextureScaleUtil.ChangeScale] " + failure.Message);
                return null;
            }
            return result;
        }
    }

    private static void RunCounted(ThreadData range, bool bilinear, IScaleWorkers spread)
    {
        try
        {
            Run(range, bilinear, spread);
        }
        catch (Exception e)
        {
            lock (_mutex!) _failure ??= e;
        }
        finally
        {
            lock (_mutex!) _finishCount--;
        }
    }

    private static void Run(ThreadData range, bool bilinear, IScaleWorkers spread)
    {
        spread.BeforeRange(range);
        if (bilinear) BilinearScale(range);
        else PointScale(range);
    }

    private static void PointScale(ThreadData range)
    {
        Color[] src = _textureColors!, dst = _newColors!;
        for (int y = range.Start; y < range.End; y++)
        {
            int rowStart = (int)(_ratio.y * y) * _orgWidth;
            int w = _targetWidth;
            for (int x = 0; x < w; x++) dst[y * w + x] = src[(int)(rowStart + _ratio.x * x)];
        }
    }

    // Neighbours past the last row or column read the edge pixel, so a one-pixel-wide source works too.
    private static void BilinearScale(ThreadData range)
    {
        Color[] src = _textureColors!, dst = _newColors!;
        int lastX = _orgWidth - 1, lastY = _orgHeight - 1;
        for (int y = range.Start; y < range.End; y++)
        {
            int y0 = (int)MathF.Floor(_ratio.y * y);
            float fy = _ratio.y * y - y0;
            int r0 = Math.Min(y0, lastY) * _orgWidth;
            int r1 = Math.Min(y0 + 1, lastY) * _orgWidth;
            int w = _targetWidth;
            for (int x = 0; x < w; x++)
            {
                int x0 = (int)MathF.Floor(_ratio.x * x);
                float fx = _ratio.x * x - x0;
                int xa = Math.Min(x0, lastX), xb = Math.Min(x0 + 1, lastX);
                Color top = Lerp(src[r0 + xa], src[r0 + xb], fx);
                Color bottom = Lerp(src[r1 + xa], src[r1 + xb], fx);
                dst[y * w + x] = Lerp(top, bottom, fy);
            }
        }
    }

    private static Color Lerp(Color c1, Color c2, float t) =>
        new(c1.r + (c2.r - c1.r) * t, c1.g + (c2.g - c1.g) * t, c1.b + (c2.b - c1.b) * t, c1.a + (c2.a - c1.a) * t);
}
