using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>One frame as the frame log saw it.</summary>
public readonly record struct FrameRecord(int Frame, double IntervalMs, long Bytes, int Gen0, int Gen1, int Gen2, string Screen, string Note = "");

/// <summary>
/// A per-frame log of a run: after each frame, one line with the wall-clock interval since the frame
/// before, the bytes the main thread allocated in it, the collections of each generation that ran in
/// it and what was on screen; at the end, a summary (<see cref="FrameLogSummary"/>). The log's own
/// work (describing the screen, writing the line) is left out of the next frame's bytes.
/// </summary>
public sealed class FrameLog : IDisposable
{
    private readonly TextWriter _writer;
    private readonly Func<string> _describe;
    private readonly Func<string>? _note;
    private readonly List<FrameRecord> _frames = new(4096);
    private readonly bool _ownsWriter;
    private long _lastTicks;
    private long _lastBytes;
    private int _gen0, _gen1, _gen2;
    private bool _started;
    private bool _summaryWritten;

    /// <param name="writer">Where the lines go.</param>
    /// <param name="describe">What is on screen (a screen or state name); asked once a frame.</param>
    /// <param name="ownsWriter">Close <paramref name="writer"/> with the log.</param>
    /// <param name="note">What else the frame did worth naming (uploads, first uses); "" for nothing.</param>
    public FrameLog(TextWriter writer, Func<string> describe, bool ownsWriter = false, Func<string>? note = null)
    {
        _writer = writer;
        _describe = describe;
        _ownsWriter = ownsWriter;
        _note = note;
    }

    /// <summary>A log written to <paramref name="path"/> (its folder is made when missing).</summary>
    public static FrameLog ToFile(string path, Func<string> describe, Func<string>? note = null)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        // A log grows line by line as the run goes, like the game's own log: a torn last line is harmless.
#pragma warning disable RS0030
        var writer = new StreamWriter(full, false, new UTF8Encoding(false), 1 << 16);
#pragma warning restore RS0030
        return new FrameLog(writer, describe, ownsWriter: true, note);
    }

    public IReadOnlyList<FrameRecord> Frames => _frames;

    /// <summary>Starts the clock and the counters; the first frame's interval runs from here.</summary>
    public void Start()
    {
        _writer.WriteLine("# frame  interval_ms  alloc_bytes  gc0 gc1 gc2  screen");
        _gen0 = GC.CollectionCount(0);
        _gen1 = GC.CollectionCount(1);
        _gen2 = GC.CollectionCount(2);
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = Stopwatch.GetTimestamp();
        _started = true;
    }

    /// <summary>Records the frame that just ended (call on the thread that runs the frames).</summary>
    public void AfterFrame(int frame)
    {
        if (!_started) Start();
        long now = Stopwatch.GetTimestamp();
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        var record = new FrameRecord(frame, Stopwatch.GetElapsedTime(_lastTicks, now).TotalMilliseconds, bytes - _lastBytes,
            g0 - _gen0, g1 - _gen1, g2 - _gen2, _describe(), _note?.Invoke() ?? string.Empty);
        _frames.Add(record);
        _writer.WriteLine(FormatLine(record));
        _gen0 = g0; _gen1 = g1; _gen2 = g2;
        // The description and the line are the log's work, not the next frame's.
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _lastTicks = Stopwatch.GetTimestamp();
    }

    public static string FormatLine(FrameRecord r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Frame,7} {r.IntervalMs,9:0.00} {r.Bytes,11} {r.Gen0,3} {r.Gen1,3} {r.Gen2,3}  {r.Screen}{(r.Note.Length > 0 ? "  | " + r.Note : "")}");

    /// <summary>Writes the summary once (median, p99, the worst frames, each screen and each change of screen).</summary>
    public FrameLogSummary WriteSummary()
    {
        var summary = new FrameLogSummary(_frames);
        if (!_summaryWritten)
        {
            _summaryWritten = true;
            _writer.WriteLine();
            foreach (string line in summary.Lines()) _writer.WriteLine("# " + line);
            _writer.Flush();
        }
        return summary;
    }

    public void Dispose()
    {
        WriteSummary();
        if (_ownsWriter) _writer.Dispose();
    }
}

/// <summary>
/// What a frame log adds up to: the frame time's median, 99th percentile and worst, the frames over a
/// 60 Hz and a 30 Hz budget, the worst frames with their screens, each screen's own figures, and each
/// change of screen with the worst frame of the change (the first frame of the new screen and the
/// <see cref="ChangeWindow"/> frames after it, where the first showing's work falls).
/// </summary>
public sealed class FrameLogSummary
{
    /// <summary>Frames after a change of screen that still count to the change.</summary>
    public const int ChangeWindow = 10;

    public const int WorstShown = 10;

    private readonly IReadOnlyList<FrameRecord> _frames;

    public FrameLogSummary(IReadOnlyList<FrameRecord> frames)
    {
        _frames = frames;
        All = Stats.Of(frames.Select(f => f.IntervalMs));
        Worst = frames.OrderByDescending(f => f.IntervalMs).ThenBy(f => f.Frame).Take(WorstShown).ToList();
        Screens = frames.GroupBy(f => f.Screen)
            .Select(g => (g.Key, Stats.Of(g.Select(f => f.IntervalMs))))
            .OrderByDescending(s => s.Item2.Count)
            .ToList();
        var changes = new List<ScreenChange>();
        for (int i = 1; i < frames.Count; i++)
        {
            if (frames[i].Screen == frames[i - 1].Screen) continue;
            int end = Math.Min(frames.Count, i + 1 + ChangeWindow);
            FrameRecord worst = frames[i];
            for (int j = i; j < end; j++)
            {
                if (j > i && frames[j].Screen != frames[i].Screen) break;
                if (frames[j].IntervalMs > worst.IntervalMs) worst = frames[j];
            }
            changes.Add(new ScreenChange(frames[i - 1].Screen, frames[i].Screen, frames[i].Frame, worst));
        }
        Changes = changes;
    }

    public Stats All { get; }
    public IReadOnlyList<FrameRecord> Worst { get; }
    public IReadOnlyList<(string Screen, Stats Stats)> Screens { get; }
    public IReadOnlyList<ScreenChange> Changes { get; }

    public readonly record struct ScreenChange(string From, string To, int Frame, FrameRecord Worst);

    public readonly record struct Stats(int Count, double Median, double P99, double Max, int Over18, int Over33)
    {
        public static Stats Of(IEnumerable<double> values)
        {
            double[] v = values.ToArray();
            if (v.Length == 0) return default;
            Array.Sort(v);
            return new Stats(v.Length, Percentile(v, 0.5), Percentile(v, 0.99), v[^1], v.Count(x => x > 18d), v.Count(x => x > 33d));
        }

        /// <summary>The nearest-rank percentile of sorted values.</summary>
        public static double Percentile(double[] sorted, double p)
        {
            int rank = (int)Math.Ceiling(p * sorted.Length);
            return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"{Count} frames, median {Median:0.0} ms, p99 {P99:0.0} ms, worst {Max:0.0} ms, {Over18} over 18 ms, {Over33} over 33 ms");
    }

    public IEnumerable<string> Lines()
    {
        var inv = CultureInfo.InvariantCulture;
        long bytes = _frames.Sum(f => f.Bytes);
        int gcs = _frames.Sum(f => f.Gen0);
        yield return $"summary: {All}; {bytes.ToString(inv)} bytes allocated, {gcs.ToString(inv)} gen-0 collections";
        yield return "worst frames:";
        foreach (FrameRecord f in Worst) yield return "  " + FrameLog.FormatLine(f);
        yield return "by screen:";
        foreach ((string screen, Stats s) in Screens) yield return $"  {screen}: {s}";
        yield return $"screen changes (worst of the first {ChangeWindow + 1} frames):";
        foreach (ScreenChange c in Changes)
            yield return string.Create(inv, $"  frame {c.Frame,7}: {c.From} -> {c.To}: {c.Worst.IntervalMs:0.0} ms at frame {c.Worst.Frame} ({c.Worst.Bytes} bytes{(c.Worst.Note.Length > 0 ? "; " + c.Worst.Note : "")})");
    }
}
