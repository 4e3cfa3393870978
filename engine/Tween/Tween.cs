namespace Engine;

/// <summary>
/// A running interpolation over time: a value tween (<see cref="Tweener{T}"/>), a
/// <see cref="Sequence"/> of tweens, or a delayed call. Tweens start by themselves and are stepped
/// once per frame by the world's <see cref="TweenService"/>; one created during a frame starts
/// advancing in the next. A completed tween is killed unless auto-kill is off. A tween whose
/// target or owner object is destroyed ends silently: no completion callback.
/// </summary>
public abstract partial class Tween
{
    internal TweenService? _service;
    internal Sequence? _parent;
    internal int _createdFrame;
    internal float _elapsed;
    internal bool _started;
    internal int _completedLoops;
    private bool _complete;
    private bool _killed;

    internal Action? _onStart, _onUpdate, _onComplete, _onStepComplete, _onKill, _onPause, _onPlay;

    protected Tween() { }

    /// <summary>The object this tween animates (kill by target; ends when an engine object target is destroyed).</summary>
    public object? Target { get; internal set; }

    /// <summary>Any key to find or kill a group of tweens.</summary>
    public object? Id { get; internal set; }

    /// <summary>An object the tween lives with: it ends silently when the owner is destroyed.</summary>
    public EngineObject? Owner { get; internal set; }

    /// <summary>Seconds of one pass (without delay and loops).</summary>
    public float Duration { get; protected set; }

    public float Delay { get; internal set; }

    /// <summary>Number of passes; -1 loops without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    public Ease Ease { get; internal set; } = Ease.OutQuad;
    internal AnimationCurve? _easeCurve;
    internal float _overshoot = Easing.DefaultOvershoot;
    internal float _period = Easing.DefaultPeriod;

    public bool AutoKill { get; internal set; } = true;

    /// <summary>Runs on unscaled time, so it goes on while the time scale is 0.</summary>
    public bool IsUnscaled { get; internal set; }

    /// <summary>False once killed.</summary>
    public bool IsActive => !_killed;

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete => _complete;

    /// <summary>True when the tween belongs to a sequence, which drives it.</summary>
    public bool IsNested => _parent is not null;

    public int CompletedLoops => _completedLoops;

    /// <summary>Delay plus every pass; infinity for endless loops.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Loops;

    /// <summary>Seconds played, delay included.</summary>
    public float Elapsed => _elapsed;

    /// <summary>Progress of the current pass, 0 to 1.</summary>
    public float ElapsedPercentage
    {
        get
        {
            if (Duration <= 0f) return _complete ? 1f : 0f;
            float pos = MathF.Max(0f, _elapsed - Delay);
            if (_complete) return 1f;
            return (pos - MathF.Floor(pos / Duration) * Duration) / Duration;
        }
    }

    // ---------- control ----------

    public void Play()
    {
        if (!Controllable("Play")) return;
        if (IsPlaying) return;
        IsPlaying = true;
        Invoke(_onPlay);
    }

    public void Pause()
    {
        if (!Controllable("Pause")) return;
        if (!IsPlaying) return;
        IsPlaying = false;
        Invoke(_onPause);
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause(); else Play();
    }

    /// <summary>Back to the start (values too, once started), paused.</summary>
    public void Rewind()
    {
        if (!Controllable("Rewind")) return;
        RewindInternal();
        IsPlaying = false;
    }

    /// <summary>Back to the start and playing again (works on a completed tween with auto-kill off).</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable("Restart")) return;
        RewindInternal();
        if (!includeDelay) { _elapsed = Delay; Render(); }
        IsPlaying = true;
    }

    /// <summary>Jumps to the end, firing the completion callback. Endless loops cannot complete.</summary>
    public void Complete()
    {
        if (!Controllable("Complete") || _complete) return;
        if (Loops < 0) return;
        _elapsed = FullDuration;
        Render();
    }

    /// <summary>Moves to a time (delay included) and renders it.</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (!Controllable("Goto")) return;
        if (!float.IsFinite(time)) return;
        _elapsed = Math.Clamp(time, 0f, Loops < 0 ? float.MaxValue : FullDuration);
        if (_elapsed < FullDuration) _complete = false;
        Render();
        if (_killed) return;
        IsPlaying = andPlay && !_complete;
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (_parent is not null)
        {
            Log.Warning("[Tween.Kill] a tween inside a sequence is controlled by its sequence; kill the sequence.");
            return;
        }
        if (complete && !_complete && Loops >= 0)
        {
            _elapsed = FullDuration;
            Render();
            if (_killed) return;
        }
        KillInternal();
    }

    /// <summary>A wait for routines: until the tween completes or is killed.</summary>
    public YieldInstruction WaitForCompletion() => new TweenWait(this, untilKilled: false);

    /// <summary>A wait for routines: until the tween is killed.</summary>
    public YieldInstruction WaitForKill() => new TweenWait(this, untilKilled: true);

    private sealed class TweenWait : YieldInstruction
    {
        private readonly Tween _tween;
        private readonly bool _untilKilled;
        public TweenWait(Tween tween, bool untilKilled) { _tween = tween; _untilKilled = untilKilled; }
        public override bool KeepWaiting => _tween.IsActive && (_untilKilled || !_tween.IsComplete);
    }

    // ---------- engine side ----------

    private bool Controllable(string what)
    {
        if (_killed) return false;
        if (_parent is not null)
        {
            Log.Warning($"[Tween.{what}] a tween inside a sequence is controlled by its sequence.");
            return false;
        }
        return true;
    }

    internal void KillInternal()
    {
        if (_killed) return;
        _killed = true;
        IsPlaying = false;
        _service?.Remove(this);
        Invoke(_onKill);
    }

    /// <summary>True while the target and owner (when they are engine objects) live.</summary>
    internal bool TargetsAlive =>
        (Target is not EngineObject t || !t.IsDestroyed) && (Owner is null || !Owner.IsDestroyed);

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(float dt)
    {
        if (_killed || !IsPlaying || _complete) return;
        if (!TargetsAlive) { KillInternal(); return; }
        if (dt > 0f && float.IsFinite(dt)) _elapsed += dt;
        Render();
    }

    internal void RewindInternal()
    {
        if (_started)
        {
            RenderPass(0, 0f, rewinding: true);
        }
        _elapsed = 0f;
        _completedLoops = 0;
        _complete = false;
    }

    /// <summary>Renders the tween at <see cref="_elapsed"/>, firing start, update, loop and completion callbacks.</summary>
    internal void Render()
    {
        if (_killed) return;
        if (_elapsed < Delay && !_started) return;
        if (!_started)
        {
            _started = true;
            OnFirstStart();
            Invoke(_onStart);
            if (_killed) return;
        }
        float pos = MathF.Max(0f, _elapsed - Delay);
        bool endless = Loops < 0;
        int loopIndex;
        float passT;
        bool done = false;
        if (Duration <= 0f)
        {
            loopIndex = endless ? 0 : Loops - 1;
            passT = 1f;
            done = true;
        }
        else
        {
            double passes = pos / (double)Duration;
            loopIndex = passes >= int.MaxValue ? int.MaxValue - 1 : (int)Math.Floor(passes);
            passT = (float)(passes - loopIndex);
            if (!endless && loopIndex >= Loops)
            {
                loopIndex = Loops - 1;
                passT = 1f;
                done = true;
            }
        }
        int before = _completedLoops;
        _completedLoops = done ? Math.Max(Loops, 1) : loopIndex;
        RenderPass(loopIndex, passT, rewinding: false);
        if (_killed) return;
        Invoke(_onUpdate);
        int steps = Math.Min(_completedLoops - before, 4);
        for (int i = 0; i < steps && !_killed; i++) Invoke(_onStepComplete);
        if (done && !_killed && !_complete)
        {
            _complete = true;
            IsPlaying = false;
            Invoke(_onComplete);
            if (AutoKill && _parent is null && !_killed && _complete) KillInternal();
        }
    }

    /// <summary>Marks a nested tween as not complete again (its sequence went back over it).</summary>
    internal void Uncomplete()
    {
        _complete = false;
        IsPlaying = true;
    }

    /// <summary>Captures start values when the tween first starts (after its delay).</summary>
    protected virtual void OnFirstStart() { }

    /// <summary>Writes the state at a pass and a progress in it (0 to 1, before easing).</summary>
    internal abstract void RenderPass(int loopIndex, float passT, bool rewinding);

    internal float EaseValue(float t)
    {
        if (_easeCurve is not null)
        {
            if (t <= 0f) return _easeCurve.Evaluate(0f);
            return _easeCurve.Evaluate(t);
        }
        return Easing.Evaluate(Ease, t, _overshoot, _period);
    }

    private static void Invoke(Action? a) => a?.Invoke();

    /// <summary>
    /// Sets the tween back to how it was made, playing and not yet started, and hands it to the current
    /// world's tweens as a new tween (it advances from the next frame). Settings and callbacks stay.
    /// </summary>
    internal bool Rearm()
    {
        if (_parent is not null)
        {
            Log.Warning("[Tween.Replay] a tween inside a sequence is played by its sequence.");
            return false;
        }
        _service?.Remove(this);
        _killed = false;
        _complete = false;
        _started = false;
        _elapsed = 0f;
        _completedLoops = 0;
        IsPlaying = true;
        Register();
        return true;
    }

    internal void Register()
    {
        _service = TweenService.Of(World.Current);
        _createdFrame = Time.FrameCount;
        _service.Add(this);
    }
}

/// <summary>A tween with no value: it waits (delayed calls and sequence intervals).</summary>
internal sealed class IntervalTween : Tween
{
    public IntervalTween(float duration)
    {
        Duration = MathF.Max(0f, duration);
        Ease = Ease.Linear;
    }

    internal override void RenderPass(int loopIndex, float passT, bool rewinding) { }
}
