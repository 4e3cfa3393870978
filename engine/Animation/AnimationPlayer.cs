namespace Engine;

/// <summary>
/// A simple animation player: one default clip, restarted from its start whenever the player is
/// enabled (when <see cref="PlayAutomatically"/>), stopped and restarted by hand.
/// </summary>
public sealed class AnimationPlayer : Behaviour, IEventGate
{
    private ClipPlayhead _playhead = new();
    private float _time;
    private bool _entered;
    private int _serial;

    /// <summary>The default clip.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;
    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;

    /// <summary>Playing until a non-looping clip reaches its end, or until stopped.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the clip started (keeps rising for a looping clip).</summary>
    public float Time => _time;

    public float NormalizedTime => Clip is { Length: > 0f } c ? _time / c.Length : 0f;

    /// <summary>Restarts the default clip from its start.</summary>
    public bool Play()
    {
        if (Clip is null)
        {
            Log.Warning($"[AnimationPlayer.Play] {Name}: no clip to play.");
            return false;
        }
        if (!IsActiveAndEnabled) return false;
        _time = 0f;
        _entered = true;
        _serial++;
        IsPlaying = true;
        return true;
    }

    /// <summary>Stops and rewinds; the pose stays where it was.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _time = 0f;
        _serial++;
    }

    /// <summary>Samples the clip at a time now, without playing.</summary>
    public void Sample(float time)
    {
        if (Clip is not null) _playhead.Sample(Clip, Transform, time, Name);
    }

    protected override void Awake() => _playhead = new ClipPlayhead();

    protected internal override void OnCloned(Component source) => _playhead = new ClipPlayhead();

    protected override void OnEnable()
    {
        AnimationSystem.Of(World.Current).Add(this);
        IsPlaying = false;
        if (PlayAutomatically && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        AnimationSystem.Of(World.Current).Remove(this);
        IsPlaying = false;
    }

    protected override void OnDestroy() => AnimationSystem.Of(World.Current).Remove(this);

    internal float UpdateDelta() => UpdateMode == AnimatorUpdateMode.UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime;

    bool IEventGate.IsCurrent(int serial) => serial == _serial && !IsDestroyed;

    internal void Step(float deltaTime)
    {
        if (!IsPlaying || Clip is null) return;
        bool inclusive = _entered;
        float from = _time;
        if (!_entered && deltaTime > 0f && float.IsFinite(deltaTime * Speed)) _time += deltaTime * Speed;
        _entered = false;
        AnimationClip clip = Clip;
        _playhead.Sample(clip, Transform, _time, Name);
        int serial = _serial;
        _playhead.FireEvents(clip, GameObject, from, _time, inclusive, this, serial, Name);
        if (serial == _serial && !clip.IsLooping && clip.WrapMode != WrapMode.ClampForever && _time >= clip.Length) IsPlaying = false;
    }
}
