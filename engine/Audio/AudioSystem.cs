namespace Engine;

/// <summary>
/// Keeps the world's audio sources playing: advances their voices on unscaled time after
/// LateUpdate (so 3D sources use their final positions) and talks to the process's audio backend.
/// </summary>
public sealed class AudioSystem : IWorldService
{
    private static IAudioBackend s_backend = new SilentAudioBackend();
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioListener> _listeners = new();
    private AudioSource[] _buffer = Array.Empty<AudioSource>();
    private int _nextVoice;

    /// <summary>The sound device for the process; silent until the host installs one.</summary>
    public static IAudioBackend Backend
    {
        get => s_backend;
        set => s_backend = value ?? new SilentAudioBackend();
    }

    public void Attach(World world)
    {
        world.AddSystem(FramePhase.PreRender, Step, SystemOrder.Audio);
        world.Quitting += () =>
        {
            foreach (AudioSource s in _sources.ToArray()) s.Stop();
        };
    }

    public static AudioSystem Of(World world) => world.GetService<AudioSystem>();

    public int SourceCount => _sources.Count;

    /// <summary>The first enabled listener's transform, or null (sounds are heard from the origin).</summary>
    public Transform? ListenerTransform => _listeners.Count > 0 ? _listeners[0].Transform : null;

    internal int NextVoiceId() => ++_nextVoice;

    internal void Add(AudioSource s) { if (!_sources.Contains(s)) _sources.Add(s); }
    internal void Remove(AudioSource s) => _sources.Remove(s);
    internal void AddListener(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => _listeners.Remove(l);

    private void Step()
    {
        float dt = Time.UnscaledDeltaTime;
        Transform? listener = ListenerTransform;
        int n = _sources.Count;
        if (_buffer.Length < n) _buffer = new AudioSource[Math.Max(n, _buffer.Length * 2)];
        _sources.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            AudioSource s = _buffer[i];
            _buffer[i] = null!;
            if (s.IsDestroyed) continue;
            if (AudioListener.Pause && !s.IgnoreListenerPause) continue;
            try { s.Advance(dt, listener); }
            catch (Exception e) { Log.Exception(e); }
        }
        try { Backend.Tick(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
