namespace Engine;

public enum AudioRolloffMode { Logarithmic = 0, Linear = 1, Custom = 2 }

/// <summary>
/// Plays clips on its object: 2D (spatial blend 0) or placed in the world (blend 1, attenuated and
/// panned by distance from the listener). Playback time is kept by the engine on unscaled time,
/// so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    internal sealed class Voice
    {
        public int Id;
        public AudioClip Clip = null!;
        public float Position;
        public float Delay;
        public float VolumeScale = 1f;
        public bool Loop;
        public bool Paused;
        public bool Started;
        public int CreatedFrame;
        public AudioVoiceParams Last;
    }

    private Voice? _main;
    private List<Voice>? _oneShots;
    private float _volume = 1f, _pitch = 1f, _spatialBlend, _doppler = 1f, _minDistance = 1f, _maxDistance = 500f;
    private int _spread, _priority = 128;

    public AudioClip? Clip { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume; }

    /// <summary>Playback speed, 0.01 to 3 (reverse playback is not supported).</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(MathF.Abs(value), 0.01f, 3f) : _pitch; }

    public bool Loop { get; set; }

    /// <summary>A muted source keeps playing silently.</summary>
    public bool Mute { get; set; }

    /// <summary>Plays the clip whenever the source is enabled.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>0 is 2D, 1 is fully 3D.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _spatialBlend; }

    public float DopplerLevel { get => _doppler; set => _doppler = float.IsFinite(value) ? Math.Clamp(value, 0f, 5f) : _doppler; }

    /// <summary>Degrees, 0 to 360.</summary>
    public int Spread { get => _spread; set => _spread = Math.Clamp(value, 0, 360); }

    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    public float MinDistance { get => _minDistance; set => _minDistance = float.IsFinite(value) ? MathF.Max(0f, value) : _minDistance; }

    public float MaxDistance { get => _maxDistance; set => _maxDistance = float.IsFinite(value) ? MathF.Max(0.01f, value) : _maxDistance; }

    /// <summary>0 (highest) to 256.</summary>
    public int Priority { get => _priority; set => _priority = Math.Clamp(value, 0, 256); }

    /// <summary>Keeps playing while <see cref="AudioListener.Pause"/> is set.</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>True from Play (or a scheduled PlayDelayed) until the clip ends or is stopped; false while paused.</summary>
    public bool IsPlaying =>
        (_main is { Paused: false }) || (_oneShots is { Count: > 0 } && _oneShots.Exists(v => !v.Paused));

    /// <summary>Seconds into the clip of the main playing.</summary>
    public float Time => _main?.Position ?? 0f;

    public void Play() => Start(0f);

    /// <summary>Starts after <paramref name="delay"/> seconds; the source counts as playing meanwhile.</summary>
    public void PlayDelayed(float delay) => Start(float.IsFinite(delay) ? MathF.Max(0f, delay) : 0f);

    /// <summary>Plays a clip over whatever the source plays, at a volume scale; Stop ends it too.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!Playable(clip, "PlayOneShot")) return;
        var v = NewVoice(clip!, 0f, false);
        v.VolumeScale = float.IsFinite(volumeScale) ? Math.Clamp(volumeScale, 0f, 1f) : 1f;
        (_oneShots ??= new List<Voice>()).Add(v);
        StartVoice(v);
    }

    public void Stop()
    {
        if (_main is not null) EndVoice(_main);
        _main = null;
        if (_oneShots is not null)
        {
            foreach (Voice v in _oneShots) EndVoice(v);
            _oneShots.Clear();
        }
    }

    public void Pause()
    {
        ForEachVoice(v =>
        {
            if (v.Paused) return;
            v.Paused = true;
            if (v.Started) AudioSystem.Backend.Pause(v.Id);
        });
    }

    public void UnPause()
    {
        ForEachVoice(v =>
        {
            if (!v.Paused) return;
            v.Paused = false;
            if (v.Started) AudioSystem.Backend.Resume(v.Id);
        });
    }

    private void Start(float delay)
    {
        if (!Playable(Clip, "Play")) return;
        if (_main is not null) EndVoice(_main);
        _main = NewVoice(Clip!, delay, Loop);
        if (delay <= 0f) StartVoice(_main);
    }

    private bool Playable(AudioClip? clip, string what)
    {
        if (clip is null || clip.IsDestroyed)
        {
            Log.Warning($"[AudioSource.{what}] {Name}: no clip to play.");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"[AudioSource.{what}] {Name}: the source is not active; \"{clip.Name}\" is not played.");
            return false;
        }
        if (clip.LoadState != AudioDataLoadState.Loaded && !clip.LoadAudioData())
        {
            Log.Warning($"[AudioSource.{what}] {Name}: the data of \"{clip.Name}\" is not loaded.");
            return false;
        }
        return true;
    }

    private Voice NewVoice(AudioClip clip, float delay, bool loop) => new()
    {
        Id = AudioSystem.Of(World.Current).NextVoiceId(),
        Clip = clip,
        Delay = delay,
        Loop = loop,
        CreatedFrame = Engine.Time.FrameCount,
    };

    private void StartVoice(Voice v)
    {
        v.Started = true;
        v.Last = ComputeParams(v, AudioSystem.Of(World.Current).ListenerTransform);
        AudioSystem.Backend.Play(v.Id, v.Clip, v.Last);
    }

    private static void EndVoice(Voice v)
    {
        if (v.Started) AudioSystem.Backend.Stop(v.Id);
        v.Started = false;
    }

    private void ForEachVoice(Action<Voice> a)
    {
        if (_main is not null) a(_main);
        if (_oneShots is not null) foreach (Voice v in _oneShots) a(v);
    }

    protected override void OnEnable()
    {
        AudioSystem.Of(World.Current).Add(this);
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        Stop();
        AudioSystem.Of(World.Current).Remove(this);
    }

    protected override void OnDestroy()
    {
        Stop();
        AudioSystem.Of(World.Current).Remove(this);
    }

    protected internal override void OnCloned(Component source)
    {
        _main = null;
        _oneShots = null;
    }

    /// <summary>Advances playback by unscaled seconds and pushes changed parameters to the backend.</summary>
    internal void Advance(float dt, Transform? listener)
    {
        if (_main is not null && !AdvanceVoice(_main, dt, listener)) _main = null;
        if (_oneShots is { Count: > 0 })
            _oneShots.RemoveAll(v => !AdvanceVoice(v, dt, listener));
    }

    private bool AdvanceVoice(Voice v, float dt, Transform? listener)
    {
        if (v.Paused) return true;
        if (v.CreatedFrame == Engine.Time.FrameCount) dt = 0f;
        float len = v.Clip.Length;
        if (!v.Started)
        {
            v.Delay -= dt;
            if (v.Delay > 0f) return true;
            float carry = -v.Delay;
            v.Delay = 0f;
            StartVoice(v);
            v.Position = carry * _pitch;
        }
        else v.Position += dt * _pitch;
        if (v.Position >= len)
        {
            if (!v.Loop || len <= 0f)
            {
                EndVoice(v);
                return false;
            }
            v.Position %= len;
        }
        AudioVoiceParams p = ComputeParams(v, listener);
        if (p != v.Last)
        {
            v.Last = p;
            AudioSystem.Backend.SetParams(v.Id, p);
        }
        return true;
    }

    private AudioVoiceParams ComputeParams(Voice v, Transform? listener)
    {
        float gain = Mute ? 0f : _volume * v.VolumeScale * AudioListener.Volume;
        float pan = 0f;
        if (_spatialBlend > 0f && gain > 0f)
        {
            Vector3 lp = listener?.Position ?? Vector3.Zero;
            Vector3 delta = Transform.Position - lp;
            float d = delta.Magnitude;
            float att = Attenuation(d);
            gain *= Mathf.LerpUnclamped(1f, att, _spatialBlend);
            if (d > 1e-4f)
            {
                Vector3 right = listener?.Right ?? Vector3.Right;
                float side = Vector3.Dot(delta / d, right);
                // A wide spread sounds from everywhere, so it pans less.
                pan = Math.Clamp(side * _spatialBlend * (1f - _spread / 360f), -1f, 1f);
            }
        }
        return new AudioVoiceParams(gain, _pitch, pan, v.Loop);
    }

    internal float Attenuation(float distance)
    {
        float min = MathF.Max(_minDistance, 1e-4f), max = MathF.Max(_maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        return RolloffMode == AudioRolloffMode.Linear
            ? 1f - (max - min <= 0f ? 0f : (d - min) / (max - min))
            : min / d;
    }
}

/// <summary>Where sounds are heard from (the first enabled listener); global volume and pause.</summary>
public sealed class AudioListener : Behaviour
{
    private static float s_volume = 1f;

    /// <summary>Master volume, 0 to 1.</summary>
    public static float Volume { get => s_volume; set => s_volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : s_volume; }

    /// <summary>Holds every source that does not ignore it.</summary>
    public static bool Pause { get; set; }

    protected override void OnEnable() => AudioSystem.Of(World.Current).AddListener(this);
    protected override void OnDisable() => AudioSystem.Of(World.Current).RemoveListener(this);
    protected override void OnDestroy() => AudioSystem.Of(World.Current).RemoveListener(this);
}
