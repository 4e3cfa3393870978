namespace Vellicor.Tests;

/// <summary>The sounds a sink was asked to play, written in order to the fixture's list.</summary>
public sealed class RecordingSoundSink : ISoundSink
{
    private readonly List<string> _played;

    public RecordingSoundSink(List<string> played) => _played = played;

    public void Play(string path) => _played.Add(path);
}
