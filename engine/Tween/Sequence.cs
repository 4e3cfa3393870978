namespace Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline: appended one after another, joined to start
/// with the last one added, or inserted at a time. The sequence drives its tweens (they leave the
/// service's list) and can itself loop, pause, restart and keep itself alive after completing.
/// Its layout is fixed once it starts playing.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly record struct Entry(float At, Tween? Tween, Action? Callback);

    private readonly List<Entry> _entries = new();
    private float _lastAddedAt;
    private int _lastLoop = -1;
    private float _lastTime = -1f;

    internal Sequence()
    {
        Ease = Ease.Linear;
    }

    public int Count => _entries.Count;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween);

    /// <summary>Adds a tween starting together with the last tween, interval or callback added.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAddedAt, tween);

    /// <summary>Adds a tween at a time of the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanAdd()) return this;
        if (ReferenceEquals(tween, this) || tween._parent is not null || tween._started || !tween.IsActive)
        {
            Log.Warning("[Sequence.Insert] a tween can join one sequence, before it starts; it is not added.");
            return this;
        }
        if (tween.Loops < 0)
        {
            Log.Warning("[Sequence.Insert] endless loops cannot be nested; the tween plays once.");
            tween.Loops = 1;
        }
        atTime = float.IsFinite(atTime) ? MathF.Max(0f, atTime) : 0f;
        tween._service?.Remove(tween);
        tween._service = null;
        tween._parent = this;
        _entries.Add(new Entry(atTime, tween, null));
        _lastAddedAt = atTime;
        Duration = MathF.Max(Duration, atTime + tween.FullDuration);
        return this;
    }

    /// <summary>Adds a pause at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanAdd()) return this;
        _lastAddedAt = Duration;
        Duration += float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f;
        return this;
    }

    /// <summary>Calls back when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    public Sequence JoinCallback(Action callback) => InsertCallback(_lastAddedAt, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!CanAdd()) return this;
        atTime = float.IsFinite(atTime) ? MathF.Max(0f, atTime) : 0f;
        _entries.Add(new Entry(atTime, null, callback));
        _lastAddedAt = atTime;
        Duration = MathF.Max(Duration, atTime);
        return this;
    }

    private bool CanAdd()
    {
        if (_started || !IsActive)
        {
            Log.Warning("[Sequence] a sequence cannot change once it has started.");
            return false;
        }
        return true;
    }

    internal override void RenderPass(int loopIndex, float passT, bool rewinding)
    {
        if (rewinding)
        {
            // Back to the start without callbacks, last entries first so earlier ones win.
            for (int i = _entries.Count - 1; i >= 0; i--)
            {
                Tween? t = _entries[i].Tween;
                if (t is null || !t._started) continue;
                t.RewindInternal();
                t.Uncomplete();
            }
            _lastLoop = -1;
            _lastTime = -1f;
            return;
        }
        bool reversed = LoopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        float eased = EaseValue(passT);
        float time = (reversed ? 1f - eased : eased) * Duration;
        if (_lastLoop >= 0 && loopIndex != _lastLoop)
        {
            // Finish the pass that was left, then begin the new one.
            bool wasReversed = LoopType == LoopType.Yoyo && (_lastLoop & 1) == 1;
            MoveTo(wasReversed ? 0f : Duration);
            if (LoopType != LoopType.Yoyo)
            {
                for (int i = _entries.Count - 1; i >= 0; i--)
                {
                    Tween? t = _entries[i].Tween;
                    if (t is null || !t._started) continue;
                    t.RewindInternal();
                    t.Uncomplete();
                }
                _lastTime = -1f;
            }
        }
        _lastLoop = loopIndex;
        MoveTo(time);
    }

    /// <summary>Moves the timeline from the last time to <paramref name="time"/>, rendering tweens and firing callbacks crossed.</summary>
    private void MoveTo(float time)
    {
        float from = _lastTime;
        bool forward = time >= from;
        int n = _entries.Count;
        for (int k = 0; k < n; k++)
        {
            int i = forward ? k : n - 1 - k;
            Entry e = _entries[i];
            if (e.Callback is { } cb)
            {
                bool crossed = forward ? (e.At > from && e.At <= time) : (e.At < from && e.At >= time);
                if (crossed) cb();
                if (!IsActive) return;
                continue;
            }
            Tween t = e.Tween!;
            if (!t.IsActive) continue;
            if (!t.TargetsAlive) { t.KillInternal(); continue; }
            float local = time - e.At;
            if (local < 0f && !t._started) continue;
            float target = Math.Clamp(local, 0f, t.FullDuration);
            if (t.IsComplete && target >= t.FullDuration) continue;
            if (target < t.FullDuration && t.IsComplete) t.Uncomplete();
            t._elapsed = target;
            t.Render();
            if (!IsActive) return;
        }
        _lastTime = time;
    }
}
