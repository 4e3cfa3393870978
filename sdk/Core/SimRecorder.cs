using Engine;

namespace Sdk;

/// <summary>
/// Keeps every call into the stand-ins: in memory (tests), as JSON lines under the data folder
/// (<see cref="FilePath"/>, appended at the end of each frame) and for the developer overlay.
/// Thread-safe: the analytics dependency check answers from a worker thread.
/// </summary>
public sealed class SimRecorder
{
    public const string RelativeFile = "sim/records.jsonl";

    private readonly object _lock = new();
    private readonly List<SimRecord> _all = new();
    private readonly List<string> _pendingLines = new();
    private readonly HashSet<string> _secrets = new(StringComparer.Ordinal);
    private readonly Func<double> _realTime;
    private volatile int _frame;
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;

    public SimRecorder(Func<double> realTime, bool writeFile)
    {
        _realTime = realTime;
        WriteFile = writeFile;
    }

    /// <summary>When false, records stay in memory only.</summary>
    public bool WriteFile { get; set; }

    /// <summary>Where the JSON lines go; null when the data folder cannot hold it.</summary>
    public string? FilePath => Storage.Resolve(RelativeFile);

    public event Action<SimRecord>? Recorded;

    public IReadOnlyList<SimRecord> All
    {
        get { lock (_lock) return _all.ToList(); }
    }

    public int Count { get { lock (_lock) return _all.Count; } }

    /// <summary>
    /// The most records kept in memory: a long session makes calls without end, and the file holds
    /// them all anyway. Past it, the oldest quarter goes in one step.
    /// </summary>
    public const int MaxInMemory = 20_000;

    public void Clear() { lock (_lock) _all.Clear(); }

    public IEnumerable<SimRecord> Of(string service) => All.Where(r => r.Service == service);

    public IEnumerable<SimRecord> Find(string service, string op) => All.Where(r => r.Service == service && r.Op == op);

    /// <summary>The frame stamped on records made from other threads.</summary>
    internal void SetFrame(int frame) => _frame = frame;

    /// <summary>Registers a secret so that it is scrubbed wherever it would appear in a record.</summary>
    public void AddSecret(string? secret)
    {
        if (string.IsNullOrEmpty(secret) || secret.Length < 4) return;
        lock (_lock) _secrets.Add(secret);
    }

    public static string Mask(string? secret) =>
        string.IsNullOrEmpty(secret) ? "<empty>" : $"<hidden, {secret.Length} chars>";

    public SimRecord Add(string service, string op, string name = "", string note = "", params SimParam[] ps)
    {
        SimRecord rec;
        lock (_lock)
        {
            var clean = new SimParam[ps.Length];
            for (int i = 0; i < ps.Length; i++)
                clean[i] = ps[i].Kind == SimParamKind.Secret ? ps[i] : ps[i] with { Value = Scrub(ps[i].Value) };
            int frame = Environment.CurrentManagedThreadId == _mainThreadId ? Time.FrameCount : _frame;
            rec = new SimRecord(_realTime(), frame, service, op, Scrub(name), clean, Scrub(note));
            if (_all.Count >= MaxInMemory) _all.RemoveRange(0, MaxInMemory / 4);
            _all.Add(rec);
            if (WriteFile) _pendingLines.Add(rec.ToJsonLine());
        }
        Recorded?.Invoke(rec);
        return rec;
    }

    private string Scrub(string text)
    {
        foreach (string s in _secrets)
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, Mask(s), StringComparison.Ordinal);
        return text;
    }

    /// <summary>Above this size the file is moved aside to "records.1.jsonl" at the first write of a run.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    private bool _checkedSize;

    /// <summary>Appends the records made since the last flush to the JSON-lines file.</summary>
    public void Flush()
    {
        string[] lines;
        lock (_lock)
        {
            if (_pendingLines.Count == 0) return;
            lines = _pendingLines.ToArray();
            _pendingLines.Clear();
        }
        string? path = FilePath;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!_checkedSize)
            {
                // One run's records are appended to the last ones: keep the file from growing without end.
                _checkedSize = true;
                var info = new FileInfo(path);
                if (info.Exists && info.Length > MaxFileBytes) File.Move(path, Path.ChangeExtension(path, ".1.jsonl"), true);
            }
            // An append-only record, like the log: writing it whole again for every line would cost
            // more than the line, and a torn last line loses only that line.
#pragma warning disable RS0030
            File.AppendAllLines(path, lines);
#pragma warning restore RS0030
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Sdk.SimRecorder] could not append to {path}: {e.Message}");
        }
    }
}
