using Quillmark.Core.Audio;

namespace Vellicor;

/// <summary>The game's sounds on the audio manager, as one-shot effects at full volume.</summary>
public sealed class AudioManagerSoundSink : ISoundSink
{
    /// <summary>Starts the audio manager when none runs yet: a button press always has its click.</summary>
    public static readonly AudioManagerSoundSink Starting = new(startManager: true);

    /// <summary>Plays only on a running audio manager: the field's many sounds never start one.</summary>
    public static readonly AudioManagerSoundSink IfRunning = new(startManager: false);

    private readonly bool _startManager;

    private AudioManagerSoundSink(bool startManager) => _startManager = startManager;

    public void Play(string path)
    {
        if (_startManager || AudioManager.Exists) AudioManager.PlaySFX(path, 1f, 1f, false, 0f, default);
    }
}
