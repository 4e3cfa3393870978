using Engine;

namespace Quillmark.Core.Audio;

/// <summary>One play of a clip on a source, as the play operations hand it back.</summary>
public readonly struct AudioPlayInfo
{
    private readonly AudioSource? _source;
    private readonly AudioClip? _clip;
    private readonly float _finishAt;

    /// <summary>A record of what <paramref name="source"/> plays now, starting after <paramref name="delay"/> seconds.</summary>
    public AudioPlayInfo(AudioSource? source, float delay)
    {
        _source = source;
        _clip = source?.Clip;
        if (source is null || _clip is null) _finishAt = 0f;
        else if (source.Loop) _finishAt = float.MaxValue;
        else
        {
            // Sources advance on real time and run faster or slower with the pitch, so the finish
            // time does too; a paused or slowed game does not stretch it.
            float length = _clip.Length / MathF.Max(source.Pitch, 0.01f);
            _finishAt = Time.RealtimeSinceStartup + length + MathF.Max(0f, float.IsFinite(delay) ? delay : 0f);
        }
    }

    public static AudioPlayInfo Empty => default;

    public AudioSource? Source => _source;
    public AudioClip? Clip => _clip;

    /// <summary>Real seconds since start-up when the play will have ended; the largest float for a loop.</summary>
    public float FinishAt => _finishAt;

    public bool IsEmpty => _source is null;

    public bool IsPlaying =>
        EngineObject.IsAlive(_source) && _clip is not null
        && ReferenceEquals(_source!.Clip, _clip)
        && _source.IsPlaying
        && _finishAt >= Time.RealtimeSinceStartup;

    /// <summary>
    /// Stops the play while its source still holds its clip. It does not rely on the finish time:
    /// a play that runs late (a slow device, a pitch changed afterwards) is still stopped.
    /// </summary>
    public void Stop()
    {
        if (!EngineObject.IsAlive(_source) || _clip is null || !ReferenceEquals(_source!.Clip, _clip)) return;
        if (!_source.IsPlaying) return;
        _source.Stop();
        _source.Clip = null;
    }
}
