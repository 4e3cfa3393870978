/*
 * Plays a clip by loading it once as a device sound, then giving each voice an alias of that sound
 * with its own volume, pitch and pan. Play fills both maps, SetParams, Pause and Resume rewrite a
 * voice's entry, and Stop removes it. Looping is done here and not by the device, so Tick has to
 * be called regularly to restart looping voices that ran out. Aliases share their sound's samples,
 * so Release and Shutdown free them before the sound itself.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Sound through Raylib's audio device. When the device cannot be opened (a machine without sound)
/// it plays silently: every call is accepted and nothing is heard. Each voice is an alias of the
/// clip's device sound, so one clip can play on many sources at once.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Keyed by reference, so two clips with equal contents still get a sound each.
    /// </summary>
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A voice that does not loop stays here after it runs out, until Stop, Release, Shutdown or
    /// another Play on its number.
    /// </summary>
    private readonly Dictionary<int, (Sound Alias, AudioClip Clip, bool Loop, bool Paused)> _voices = new();
    private readonly List<int> _ended = new();
    private bool _open;

    public RaylibAudio()
    {
        try
        {
            RL.InitAudioDevice();
            _open = RL.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _open = false;
        }
        if (!_open) Log.Info("[RaylibAudio] no sound device could be opened; sounds play silently.");
    }

    public string Name => _open ? "raylib" : "raylib (silent: no sound device)";
    public bool HasDevice => _open;

    public void Play(int voice, AudioClip clip, AudioVoiceParams p)
    {
        if (!_open) return;
        if (!_sounds.TryGetValue(clip, out Sound sound))
        {
            short[]? data = clip.SampleArray;
            if (data is null || data.Length == 0) return;
            // Pinned only for the load: Raylib converts the samples into a buffer of its own.
            fixed (short* ptr = data)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.SampleFrames,
                    SampleRate = (uint)clip.Frequency,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = ptr,
                };
                sound = RL.LoadSoundFromWave(wave);
            }
            _sounds[clip] = sound;
        }
        Stop(voice);
        Sound alias = RL.LoadSoundAlias(sound);
        // Set before PlaySound, so the first samples heard already have the voice's settings.
        Apply(alias, p);
        RL.PlaySound(alias);
        _voices[voice] = (alias, clip, p.Loop, false);
    }

    public void SetParams(int voice, AudioVoiceParams p)
    {
        if (!_open || !_voices.TryGetValue(voice, out var v)) return;
        Apply(v.Alias, p);
        _voices[voice] = v with { Loop = p.Loop };
    }

    /// <summary>
    /// Holds each value to the range used here. Pan is turned round on the way: -1 becomes 1, 0
    /// becomes 0.5 and 1 becomes 0.
    /// </summary>
    private static void Apply(Sound s, AudioVoiceParams p)
    {
        RL.SetSoundVolume(s, Math.Clamp(p.Volume, 0f, 1f));
        RL.SetSoundPitch(s, Math.Clamp(p.Pitch, 0.01f, 3f));
        // Raylib's pan is 0.5 in the middle and falls towards the right.
        RL.SetSoundPan(s, Math.Clamp(0.5f - p.Pan * 0.5f, 0f, 1f));
    }

    public void Stop(int voice)
    {
        if (!_open || !_voices.Remove(voice, out var v)) return;
        RL.StopSound(v.Alias);
        RL.UnloadSoundAlias(v.Alias);
    }

    public void Pause(int voice)
    {
        if (!_open || !_voices.TryGetValue(voice, out var v)) return;
        RL.PauseSound(v.Alias);
        _voices[voice] = v with { Paused = true };
    }

    public void Resume(int voice)
    {
        if (!_open || !_voices.TryGetValue(voice, out var v)) return;
        RL.ResumeSound(v.Alias);
        _voices[voice] = v with { Paused = false };
    }

    public void Release(AudioClip clip)
    {
        if (!_open || !_sounds.Remove(clip, out Sound sound)) return;
        // Stop removes entries from the map, so the loop runs over a copy.
        foreach (var (id, v) in _voices.ToArray())
            if (ReferenceEquals(v.Clip, clip)) Stop(id);
        RL.UnloadSound(sound);
    }

    public void Tick()
    {
        if (!_open) return;
        // The engine keeps time; looping voices that ran out on the device start over here.
        _ended.Clear();
        // A paused voice also reports that it is not playing; without the Paused check it would be
        // started again.
        foreach (var (id, v) in _voices)
            if (!v.Paused && v.Loop && !RL.IsSoundPlaying(v.Alias)) _ended.Add(id);
        foreach (int id in _ended) RL.PlaySound(_voices[id].Alias);
    }

    public void Shutdown()
    {
        if (!_open) return;
        foreach (int id in _voices.Keys.ToArray()) Stop(id);
        foreach (Sound s in _sounds.Values) RL.UnloadSound(s);
        _sounds.Clear();
        RL.CloseAudioDevice();
        _open = false;
    }
}
