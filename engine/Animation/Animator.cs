namespace Engine;

/// <summary>Which clock drives an animator or animation player.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stops while the time scale is 0.</summary>
    Normal,
    /// <summary>Unscaled time: runs while the game is paused by the time scale.</summary>
    UnscaledTime,
}

/// <summary>A snapshot of the state an animator plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    public AnimatorState? State { get; }
    public string Name => State?.Name ?? string.Empty;
    public string Tag => State?.Tag ?? string.Empty;

    /// <summary>Time in the state over the clip's length: 1 at the end of the first pass, and it keeps rising.</summary>
    public float NormalizedTime { get; }

    /// <summary>Clip length in seconds.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop => State?.Clip?.IsLooping ?? false;

    public bool IsName(string name) => State is not null && State.Name == name;
    public bool IsTag(string tag) => State is not null && State.Tag == tag;

    public override string ToString() => FormattableString.Invariant($"{Name} @ {NormalizedTime:0.###}");
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: the current state's clip is sampled
/// every frame (after Update), parameters drive transitions, events call the object's behaviours
/// once per pass. Enabling the animator (again) restarts the default state with default
/// parameters, unless <see cref="KeepStateOnDisable"/> is set.
/// </summary>
public sealed class Animator : Behaviour, IEventGate
{
    private AnimatorController? _controller;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warnedParameters = new(StringComparer.Ordinal);
    private ClipPlayhead _playhead = new();
    private AnimatorState? _state;
    private float _time;
    private bool _entered;
    private int _stateSerial;
    private bool _hasPose;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _playhead.Clear();
            ResetParameters();
            if (IsActiveAndEnabled) EnterState(_controller?.DefaultState, 0f);
            else _state = null;
        }
    }

    /// <summary>Multiplies the time of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>When set, re-enabling continues the state and parameters instead of restarting.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>True when a controller is set and a state plays.</summary>
    public bool IsPlaying => _controller is not null && _state is not null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        if (_state is null) return default;
        float len = _state.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(_state, Normalized(_state, _time), len, _state.Speed * Speed);
    }

    /// <summary>Transitions are immediate, so an animator is never between two states.</summary>
    public bool IsInTransition(int layerIndex = 0) => false;

    public bool HasState(string stateName) => _controller?.FindState(stateName) is not null;

    /// <summary>
    /// Starts a state at once (from the start, or at a normalised time). It is sampled in this
    /// frame's animation step without advancing, so its normalised time is 0 (or the given time) first.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (_controller is null)
        {
            Log.Warning($"[Animator.Play] {Name}: no controller; \"{stateName}\" is not played.");
            return;
        }
        AnimatorState? s = _controller.FindState(stateName);
        if (s is null)
        {
            Log.Warning($"[Animator.Play] {Name}: state \"{stateName}\" could not be found.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"[Animator.Play] {Name}: the animator is not active; \"{stateName}\" is not played.");
            return;
        }
        float norm = float.IsNegativeInfinity(normalizedTime) || !float.IsFinite(normalizedTime) ? 0f : normalizedTime;
        EnterState(s, norm * StateLength(s));
    }

    /// <summary>Transitions are immediate: a cross-fade plays the state.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(stateName, layer, normalizedTime);

    // ---------- parameters ----------

    public void SetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger)) _bools[name] = true;
    }

    public void ResetTrigger(string name)
    {
        if (Check(name, AnimatorParameterType.Trigger)) _bools[name] = false;
    }

    public void SetBool(string name, bool value)
    {
        if (Check(name, AnimatorParameterType.Bool)) _bools[name] = value;
    }

    public bool GetBool(string name) => Check(name, AnimatorParameterType.Bool) && _bools.GetValueOrDefault(name);

    public void SetInteger(string name, int value)
    {
        if (Check(name, AnimatorParameterType.Int)) _ints[name] = value;
    }

    public int GetInteger(string name) => Check(name, AnimatorParameterType.Int) ? _ints.GetValueOrDefault(name) : 0;

    public void SetFloat(string name, float value)
    {
        if (Check(name, AnimatorParameterType.Float)) _floats[name] = value;
    }

    public float GetFloat(string name) => Check(name, AnimatorParameterType.Float) ? _floats.GetValueOrDefault(name) : 0f;

    /// <summary>True while a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => _bools.GetValueOrDefault(name);

    private bool Check(string name, AnimatorParameterType type)
    {
        AnimatorParameter? p = null;
        if (_controller is not null)
            foreach (AnimatorParameter x in _controller.Parameters)
                if (x.Name == name) { p = x; break; }
        if (p is not null && p.Type == type) return true;
        if (_warnedParameters.Add(name + "|" + type))
            Log.Warning(p is null
                ? $"[Animator] {Name}: parameter \"{name}\" does not exist."
                : $"[Animator] {Name}: parameter \"{name}\" is a {p.Type}, not a {type}.");
        return false;
    }

    private void ResetParameters()
    {
        _floats.Clear();
        _ints.Clear();
        _bools.Clear();
        if (_controller is null) return;
        foreach (AnimatorParameter p in _controller.Parameters)
        {
            switch (p.Type)
            {
                case AnimatorParameterType.Float: _floats[p.Name] = p.DefaultFloat; break;
                case AnimatorParameterType.Int: _ints[p.Name] = p.DefaultInt; break;
                case AnimatorParameterType.Bool: _bools[p.Name] = p.DefaultBool; break;
                case AnimatorParameterType.Trigger: _bools[p.Name] = false; break;
            }
        }
    }

    // ---------- lifecycle ----------

    protected override void Awake() => _playhead = new ClipPlayhead();

    protected internal override void OnCloned(Component source)
    {
        // The copy animates its own tree: bindings of the original must not be reused.
        _playhead = new ClipPlayhead();
        _state = null;
    }

    protected override void OnEnable()
    {
        AnimationSystem.Of(World.Current).Add(this);
        if (KeepStateOnDisable && _state is not null) return;
        ResetParameters();
        EnterState(_controller?.DefaultState, 0f);
    }

    protected override void OnDisable() => AnimationSystem.Of(World.Current).Remove(this);

    protected override void OnDestroy() => AnimationSystem.Of(World.Current).Remove(this);

    /// <summary>Forgets the resolved tracks (after the animated tree changed).</summary>
    public void Rebind() => _playhead.Clear();

    // ---------- stepping ----------

    private void EnterState(AnimatorState? state, float time)
    {
        _state = state;
        _time = time;
        _entered = true;
        _stateSerial++;
    }

    private static float StateLength(AnimatorState s) => s.Clip?.Length ?? 0f;

    private static float Normalized(AnimatorState s, float time)
    {
        float len = StateLength(s);
        // A state without length counts as done once any time has passed.
        return len > 0f ? time / len : (time > 0f ? 1f + time : 0f);
    }

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (the animation system calls this every frame).</summary>
    public void Step(float deltaTime)
    {
        if (_controller is null || _state is null || IsDestroyed) return;
        bool inclusive = _entered;
        float from = _time;
        if (!_entered)
        {
            float advance = deltaTime * Speed * _state.Speed;
            if (float.IsFinite(advance) && advance > 0f) _time += advance;
        }
        _entered = false;

        AnimatorTransition? next = FindTransition(from);
        int serial = _stateSerial;
        SampleCurrent(from, inclusive);
        if (serial != _stateSerial || _state is null) return; // an event changed the state
        if (next is null) return;

        Consume(next);
        float offset = next.Offset * StateLength(next.Destination);
        EnterState(next.Destination, offset);
        _entered = false;
        SampleCurrent(offset, true);
    }

    private void SampleCurrent(float from, bool inclusive)
    {
        AnimatorState s = _state!;
        AnimationClip? clip = s.Clip;
        if (clip is null) return;
        string owner = Name;
        _playhead.Sample(clip, Transform, _time, owner);
        _hasPose = true;
        int serial = _stateSerial;
        _playhead.FireEvents(clip, GameObject, from, _time, inclusive, this, serial, owner);
    }

    bool IEventGate.IsCurrent(int serial) => serial == _stateSerial && !IsDestroyed;

    private AnimatorTransition? FindTransition(float fromTime)
    {
        AnimatorState s = _state!;
        foreach (AnimatorTransition t in _controller!.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, s)) continue;
            if (Holds(t, s, fromTime)) return t;
        }
        foreach (AnimatorTransition t in s.Transitions)
            if (Holds(t, s, fromTime)) return t;
        return null;
    }

    private bool Holds(AnimatorTransition t, AnimatorState s, float fromTime)
    {
        if (t.HasExitTime)
        {
            float now = Normalized(s, _time), before = Normalized(s, fromTime);
            bool reached;
            if (s.Clip is { IsLooping: true } && t.ExitTime < 1f)
            {
                float frac = now - MathF.Floor(now);
                reached = frac >= t.ExitTime || MathF.Floor(now) > MathF.Floor(before);
            }
            else reached = now >= t.ExitTime;
            if (!reached) return false;
        }
        else if (t.Conditions.Count == 0) return false; // would fire every frame
        foreach (AnimatorCondition c in t.Conditions)
            if (!Holds(c)) return false;
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        if (_bools.TryGetValue(c.Parameter, out bool b))
            return c.Mode switch
            {
                AnimatorConditionMode.If => b,
                AnimatorConditionMode.IfNot => !b,
                _ => false,
            };
        if (_ints.TryGetValue(c.Parameter, out int i))
            return c.Mode switch
            {
                AnimatorConditionMode.Greater => i > c.Threshold,
                AnimatorConditionMode.Less => i < c.Threshold,
                AnimatorConditionMode.Equals => i == (int)c.Threshold,
                AnimatorConditionMode.NotEqual => i != (int)c.Threshold,
                _ => false,
            };
        if (_floats.TryGetValue(c.Parameter, out float f))
            return c.Mode switch
            {
                AnimatorConditionMode.Greater => f > c.Threshold,
                AnimatorConditionMode.Less => f < c.Threshold,
                _ => false,
            };
        return false;
    }

    private void Consume(AnimatorTransition t)
    {
        foreach (AnimatorCondition c in t.Conditions)
        {
            foreach (AnimatorParameter p in _controller!.Parameters)
                if (p.Name == c.Parameter && p.Type == AnimatorParameterType.Trigger) _bools[p.Name] = false;
        }
    }

    internal float UpdateDelta() => UpdateMode == AnimatorUpdateMode.UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;

    /// <summary>True once a clip has been sampled since the animator started.</summary>
    public bool HasSampled => _hasPose;
}
