namespace Vellicor.UI;

/// <summary>
/// The one place the overlays' button sounds go through: a handled press plays its clip before it
/// acts. <see cref="Sink"/> defaults to the audio manager; a host or a test may install its own.
/// </summary>
public static class OverlaySound
{
    public const string CLICK = "AudioClip/Click";

    /// <summary>Where the overlays' sounds go; the audio manager unless a test installed its own.</summary>
    public static ISoundSink Sink { get; set; } = AudioManagerSoundSink.Starting;

    /// <summary>Back to the audio manager.</summary>
    public static void Reset() => Sink = AudioManagerSoundSink.Starting;

    public static void Click() => Play(CLICK);

    public static void Play(string path)
    {
        try
        {
            Sink.Play(path);
        }
        catch (Exception e)
        {
            // A sound that cannot play never stops the press it belongs to.
            Engine.Log.Exception(e);
        }
    }
}
