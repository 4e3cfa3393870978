namespace Vellicor.WorldRanking;

/// <summary>The screen's two sounds: the click of a handled press and the coin of a claimed reward.</summary>
public static class WorldRankingSound
{
    public const string CLICK = "AudioClip/Click";
    public const string COIN = "AudioClip/Coin";

    /// <summary>Where the screen's sounds go; the audio manager unless a test installed its own.</summary>
    public static ISoundSink Sink { get; set; } = AudioManagerSoundSink.Starting;

    public static void Play(string path) => Sink.Play(path);

    /// <summary>Back to the audio manager.</summary>
    internal static void ResetForTests() => Sink = AudioManagerSoundSink.Starting;
}
