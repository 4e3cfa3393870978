namespace Sdk;

/// <summary>
/// Delivers the stand-ins' answers on the main thread, once a frame, on the real clock: by due time,
/// then by the order they were scheduled. Work scheduled during a pump runs at the next pump at the
/// earliest, so a chain of answers spreads over frames as the real services' callbacks do.
/// </summary>
public sealed class SimScheduler
{
    private readonly IPlatformClock _clock;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private bool _pumping;
    private readonly Queue<Action> _posted = new();
    private readonly object _postLock = new();
    private long _seq;
    private long _pumpNumber;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    private sealed record Entry(double Due, long Seq, long NotBeforePump, Action Run, string Label)
    {
        public bool Cancelled { get; set; }
    }

    public SimScheduler(IPlatformClock clock) => _clock = clock;

    /// <summary>Set by a zero-latency configuration: every delay counts as 0.</summary>
    public bool ZeroLatency { get; set; }

    public int PendingCount => _entries.Count(e => !e.Cancelled);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread after <paramref name="seconds"/> of real time (next pump at the earliest).</summary>
    public IDisposable After(double seconds, Action action, string label = "")
    {
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        if (ZeroLatency) seconds = 0;
        var e = new Entry(_clock.RealSeconds + seconds, _seq++, _pumpNumber + 1, action, label);
        _entries.Add(e);
        return new Cancel(e);
    }

    /// <summary>Queues work from any thread for the next pump.</summary>
    public void Post(Action action)
    {
        lock (_postLock) _posted.Enqueue(action);
    }

    private sealed class Cancel(Entry e) : IDisposable
    {
        public void Dispose() => e.Cancelled = true;
    }

    /// <summary>Runs what is due. Called once a frame, before the scene updates.</summary>
    public void Pump()
    {
        _pumpNumber++;
        while (true)
        {
            Action? posted = null;
            lock (_postLock) if (_posted.Count > 0) posted = _posted.Dequeue();
            if (posted is null) break;
            Run(posted, "posted");
        }
        double now = _clock.RealSeconds;
        // Most frames nothing is due: look before touching anything, and reuse the list of what is.
        List<Entry> due = _pumping ? new List<Entry>() : _due;
        due.Clear();
        int keep = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Cancelled) continue;
            if (e.Due <= now + 1e-9 && e.NotBeforePump <= _pumpNumber) due.Add(e);
            else _entries[keep++] = e;
        }
        _entries.RemoveRange(keep, _entries.Count - keep);
        if (due.Count == 0) return;
        due.Sort(DueOrder.Instance);
        bool outer = !_pumping;
        _pumping = true;
        try
        {
            foreach (Entry e in due)
                if (!e.Cancelled) Run(e.Run, e.Label);
        }
        finally
        {
            if (outer) _pumping = false;
            due.Clear();
        }
    }

    private sealed class DueOrder : IComparer<Entry>
    {
        public static readonly DueOrder Instance = new();

        public int Compare(Entry? x, Entry? y)
        {
            int c = x!.Due.CompareTo(y!.Due);
            return c != 0 ? c : x.Seq.CompareTo(y.Seq);
        }
    }

    private static void Run(Action a, string label)
    {
        try { a(); }
        catch (Exception ex)
        {
            Engine.Log.Exception(ex);
            Engine.Log.Warning($"[Sdk.SimScheduler] an answer ({label}) threw; later answers still run.");
        }
    }
}
