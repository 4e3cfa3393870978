namespace Engine;

/// <summary>
/// Things a frame did for the first time that a frame log should name beside it (a template built,
/// a screen's sprites painted). Off (the default), a note costs a flag test and nothing is kept.
/// </summary>
public static class FrameNotes
{
    private static readonly List<string> s_notes = new();

    public static bool Enabled { get; set; }

    public static void Add(string note)
    {
        if (!Enabled) return;
        lock (s_notes) s_notes.Add(note);
    }

    /// <summary>
    /// Times a span of a frame's work (<c>using var _ = FrameNotes.Span("field set-up");</c>) and notes it
    /// when it took at least <paramref name="minMilliseconds"/>. Off, it starts no clock and keeps nothing.
    /// </summary>
    public static SpanTimer Span(string name, double minMilliseconds = 0.5) =>
        Enabled ? new SpanTimer(name, minMilliseconds, System.Diagnostics.Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread()) : default;

    public readonly struct SpanTimer : IDisposable
    {
        private readonly string? _name;
        private readonly double _min;
        private readonly long _started;
        private readonly long _allocated;

        internal SpanTimer(string name, double min, long started, long allocated)
        {
            _name = name;
            _min = min;
            _started = started;
            _allocated = allocated;
        }

        public void Dispose()
        {
            if (_name is null) return;
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(_started).TotalMilliseconds;
            if (ms < _min) return;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - _allocated;
            Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{_name} {ms:0.0} ms {bytes / 1024} KB"));
        }
    }

    /// <summary>The notes since the last call, joined ("" when none), and starts again.</summary>
    public static string Take()
    {
        lock (s_notes)
        {
            if (s_notes.Count == 0) return string.Empty;
            string all = string.Join("; ", s_notes);
            s_notes.Clear();
            return all;
        }
    }
}
