using Quillmark.Core.Audio;

namespace Vellicor.UI;

/// <summary>
/// The one place the overlays' button sounds go through: a handled press plays its clip before it
/// acts. <see cref="Player"/> defaults to the audio manager; a host may point it elsewhere.
/// </summary>
public static class OverlaySound
{
    public const string CLICK = "AudioClip/Click";

    public static Action<string> Player { get; set; } = PlayOnAudioManager;

    internal static void ResetForTests() => Player = PlayOnAudioManager;

    public static void Click() => Play(CLICK);

    public static void Play(string path)
    {
        try
        {
            Player(path);
        }
        catch (Exception e)
        {
            // A sound that cannot play never stops the press it belongs to.
            Engine.Log.Exception(e);
        }
    }

    public static void PlayOnAudioManager(string path) =>
        AudioManager.PlaySFX(path, 1f, 1f, false, 0f, default);
}
