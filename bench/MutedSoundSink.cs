namespace Vellicor.Bench;

/// <summary>Plays nothing: a benchmark measures the field, not the audio manager.</summary>
public sealed class MutedSoundSink : ISoundSink
{
    public static readonly MutedSoundSink Instance = new();

    private MutedSoundSink() { }

    public void Play(string path) { }
}
