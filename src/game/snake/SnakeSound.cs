using Engine;

namespace Vellicor;

/// <summary>The snakes' sounds go through one sink, so a host or a test can hear them.</summary>
public static class SnakeSound
{
    public const string EAT_HEAD = "AudioClip/EatHead";
    public const string EAT_FEED = "AudioClip/EatFeed";
    public const string LEVEL_UP = "AudioClip/LevelUp";

    /// <summary>Where the snakes' sounds go; the running audio manager unless a test installed its own.</summary>
    public static ISoundSink Sink { get; set; } = AudioManagerSoundSink.IfRunning;

    /// <summary>Back to the audio manager.</summary>
    public static void Reset() => Sink = AudioManagerSoundSink.IfRunning;

    public static void Play(string path)
    {
        try { Sink.Play(path); }
        catch (Exception e) { Log.Exception(e); }
    }
}
