/*
 * Gives audio tests a headless game whose sound requests go to a recorder. The constructor
 * replaces process-wide state (the audio backend and, when clips are wanted, the resource root)
 * and Dispose puts a silent backend and the old root back. Clips come either as WAV files under
 * the game's data folder or, through Tone, straight from memory.
 */
using Engine;
using Engine.Testing;

namespace Vellicor.Tests.Core;

/// <summary>A fresh headless game that records what the audio backend is asked to play.</summary>
public abstract class AudioTestBase : IDisposable
{
    private readonly string? _ownRoot;
    private readonly string _originalRoot;

    protected AudioTestBase(int generatedClips = 0)
    {
        StaticState.ResetForTests();
        _originalRoot = Resources.Root;
        Game = new TestGame(1d / 60d);
        Backend = new RecordingAudioBackend();
        AudioSystem.Backend = Backend;
        Logs = Log.Capture();
        if (generatedClips > 0)
        {
            _ownRoot = Path.Combine(Game.DataDir, "assets");
            Directory.CreateDirectory(Path.Combine(_ownRoot, "Gen"));
            // Names the files g00.wav, g01.wav and so on, matching the extensionless paths Gen
            // builds: Gen(1) is Gen/g01.
            for (int i = 0; i < generatedClips; i++) WriteWav(Path.Combine(_ownRoot, "Gen", $"g{i:00}.wav"), 0.5f);
            Resources.Root = _ownRoot;
        }
    }

    protected TestGame Game { get; }
    protected RecordingAudioBackend Backend { get; }
    protected LogCapture Logs { get; }

    protected static string Gen(int i) => $"Gen/g{i:00}";

    /// <summary>A mono 16-bit tone of the given length.</summary>
    protected static void WriteWav(string path, float seconds, int rate = 8000)
    {
        int frames = (int)(seconds * rate);
        using var w = new BinaryWriter(File.Create(path));
        // Two bytes per frame fix both sizes: 0.5 s at 8000 Hz is 4000 frames, so the data chunk
        // holds 8000 bytes and the RIFF size is 8036, which excludes the first 8 header bytes.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (int i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 0.2) * 8000));
    }

    protected static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, new short[(int)(seconds * 8000)], 1, 8000);

    public void Dispose()
    {
        Logs.Dispose();
        AudioSystem.Backend = new SilentAudioBackend();
        // Stays null when no clips were generated, as Resources.Root was then never changed.
        if (_ownRoot is not null) Resources.Root = _originalRoot;
        StaticState.ResetForTests();
        Game.Dispose();
    }
}
