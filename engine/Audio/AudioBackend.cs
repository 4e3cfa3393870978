namespace Engine;

/// <summary>What a voice sounds like now: gain after mute, listener and distance; pitch; pan from -1 (left) to 1 (right).</summary>
public readonly record struct AudioVoiceParams(float Volume, float Pitch, float Pan, bool Loop);

/// <summary>
/// The sound device. The engine decides what plays and for how long (so a source reports playing
/// the same with or without a device); the backend only makes it heard. Voices are numbered by
/// the engine; each is one playing of a clip.
/// </summary>
public interface IAudioBackend
{
    string Name { get; }

    /// <summary>False when sounds cannot be heard (no device); everything else still works.</summary>
    bool HasDevice { get; }

    void Play(int voice, AudioClip clip, AudioVoiceParams p);
    void SetParams(int voice, AudioVoiceParams p);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);

    /// <summary>Frees what the backend holds for a clip.</summary>
    void Release(AudioClip clip);

    /// <summary>Once per frame after the sources were updated.</summary>
    void Tick();

    void Shutdown();
}

/// <summary>Plays nothing: for headless runs and machines without a sound device.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";
    public bool HasDevice => false;
    public void Play(int voice, AudioClip clip, AudioVoiceParams p) { }
    public void SetParams(int voice, AudioVoiceParams p) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Release(AudioClip clip) { }
    public void Tick() { }
    public void Shutdown() { }
}

public enum AudioOp { Play, Params, Stop, Pause, Resume }

/// <summary>One call the recording backend received.</summary>
public readonly record struct AudioRecord(int Frame, AudioOp Op, int Voice, string Clip, AudioVoiceParams Params);

/// <summary>Records every call, for tests and the developer overlay; plays nothing.</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioRecord> _records = new();
    private readonly Dictionary<int, string> _voiceClips = new();

    public string Name => "recording";
    public bool HasDevice => false;

    public IReadOnlyList<AudioRecord> Records => _records;

    /// <summary>Names of the clips started, in order.</summary>
    public IEnumerable<string> PlayedClips => _records.Where(r => r.Op == AudioOp.Play).Select(r => r.Clip);

    /// <summary>Voices started and not stopped (a clip that ended is stopped by the engine).</summary>
    public int LiveVoices => _voiceClips.Count;

    public void Clear() => _records.Clear();

    public void Play(int voice, AudioClip clip, AudioVoiceParams p)
    {
        _voiceClips[voice] = clip.Name;
        Add(AudioOp.Play, voice, p);
    }

    public void SetParams(int voice, AudioVoiceParams p) => Add(AudioOp.Params, voice, p);

    public void Stop(int voice)
    {
        Add(AudioOp.Stop, voice, default);
        _voiceClips.Remove(voice);
    }

    public void Pause(int voice) => Add(AudioOp.Pause, voice, default);
    public void Resume(int voice) => Add(AudioOp.Resume, voice, default);
    public void Release(AudioClip clip) { }
    public void Tick() { }
    public void Shutdown() => _voiceClips.Clear();

    private void Add(AudioOp op, int voice, AudioVoiceParams p) =>
        _records.Add(new AudioRecord(Time.FrameCount, op, voice, _voiceClips.GetValueOrDefault(voice, string.Empty), p));
}
