/*
 * Tests audio sources, clip loading, WAV decoding and distance fading without a sound device. A
 * RecordingAudioBackend is installed in AudioSystem for each test, and sources are judged by its
 * records and by their own state as frames of 0.125 s go by. The backend, the listener's pause
 * flag and the resource root are static, so Dispose sets them again or later tests would inherit
 * them.
 */
using System.Buffers.Binary;
using Engine.Testing;

namespace Engine.Tests;

public sealed class AudioTests : IDisposable
{
    private readonly TestGame _game = new(frameTime: 0.125);
    private readonly RecordingAudioBackend _backend = new();
    /// <summary>
    /// Read while the test object is being built, before a test can point the root at its own
    /// folder.
    /// </summary>
    private readonly string _savedRoot = Resources.Root;

    public AudioTests() => AudioSystem.Backend = _backend;

    public void Dispose()
    {
        // The previous backend was not saved, so a silent one takes the recorder's place.
        AudioSystem.Backend = new SilentAudioBackend();
        AudioListener.Pause = false;
        Resources.Root = _savedRoot;
        _game.Dispose();
    }

    /// <summary>
    /// Makes a silent mono clip of which only the length matters: 0.5 s at 8000 Hz is 4000 samples.
    /// </summary>
    private static AudioClip Tone(string name, float seconds, int rate = 8000) =>
        AudioClip.Create(name, new short[(int)(seconds * rate)], 1, rate);

    private AudioSource NewSource(AudioClip? clip = null)
    {
        var go = new GameObject("Speaker");
        var s = go.AddComponent<AudioSource>();
        // Switched off so that sound starts only when a test asks for it.
        s.PlayOnAwake = false;
        s.Clip = clip;
        return s;
    }

    [Theory]
    [InlineData("AudioClip/Click")]
    [InlineData("AudioClip/EatFeed")]
    [InlineData("AudioClip/EatHead")]
    [InlineData("AudioClip/LevelUp")]
    [InlineData("AudioClip/Coin")]
    public void The_game_clips_load_by_resource_path_and_are_cached(string path)
    {
        AudioClip? clip = Resources.Load<AudioClip>(path);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, 0.03f, 1.0f);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        int peak = 0;
        // Widened to int because Math.Abs throws for the lowest short, -32768; as 32768 it fails
        // the range check instead.
        foreach (short s in clip.Samples) peak = Math.Max(peak, Math.Abs((int)s));
        Assert.InRange(peak, 20000, 32767); // audible, not clipped
        Assert.Same(clip, Resources.Load<AudioClip>(path));
    }

    [Fact]
    public void A_missing_or_broken_clip_gives_null_with_a_log_line()
    {
        string dir = Path.Combine(_game.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(dir, "AudioClip"));
        // The RIFF and WAVE marks are there but no usable chunk follows, so recognising the header
        // is not enough to accept the file.
        File.WriteAllBytes(Path.Combine(dir, "AudioClip", "Bad.wav"), "RIFF\0\0\0\0WAVEjunk"u8.ToArray());
        Resources.Root = dir;
        using var log = Log.Capture();
        Assert.Null(Resources.Load<AudioClip>("AudioClip/Bad"));
        Assert.Null(Resources.Load<AudioClip>("AudioClip/Nothing"));
        Assert.True(log.Contains("is not a readable WAV file"));
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is float, as in the WAV header. The last two values are the
    /// expected 16-bit samples, where 0.5 is 16384.
    /// </summary>
    [Theory]
    [InlineData(1, 8, 1, 16384, 0)]
    [InlineData(1, 16, 1, 16384, 0)]
    [InlineData(1, 24, 2, 16384, -16384)]
    [InlineData(3, 32, 2, 16384, -16384)]
    [InlineData(1, 16, 4, 0, -16384)] // extra channels are mixed into both sides
    public void Wav_reader_reads_pcm_and_float_encodings(int format, int bits, int channels, int left, int right)
    {
        const int frames = 10, rate = 22050;
        int bytesPer = bits / 8;
        var data = new byte[frames * channels * bytesPer];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                // The first channel differs from the rest, so swapped sides would show. With four
                // channels the left side mixes 0.5 with -0.5 to 0, while the right mixes only
                // -0.5.
                float v = c == 0 ? 0.5f : -0.5f;
                Span<byte> at = data.AsSpan((f * channels + c) * bytesPer, bytesPer);
                switch (bits)
                {
                    // 8-bit WAV is unsigned with silence at 128, so 0.5 is stored as 192. The
                    // wider integer formats are signed.
                    case 8: at[0] = (byte)(128 + (int)(v * 128)); break;
                    case 16: BinaryPrimitives.WriteInt16LittleEndian(at, (short)(v * 32768)); break;
                    // There is no 24-bit integer type, so the bytes are written singly, lowest
                    // first: 0.5 is 4194304, stored as 0, 0, 64.
                    case 24: { int x = (int)(v * 8388608); at[0] = (byte)x; at[1] = (byte)(x >> 8); at[2] = (byte)(x >> 16); break; }
                    default: BinaryPrimitives.WriteSingleLittleEndian(at, v); break;
                }
            }
        byte[] file = Wav(format, bits, channels, rate, data);
        Assert.True(WavReader.TryRead(file, out short[] samples, out int ch, out int r, out string? error), error);
        // Mono stays mono, and more than two channels come out as two.
        Assert.Equal((Math.Min(channels, 2), rate), (ch, r));
        Assert.Equal(frames * ch, samples.Length);
        Assert.InRange(samples[0], left - 200, left + 200);
        if (ch == 2) Assert.InRange(samples[1], right - 200, right + 200);
    }

    /// <summary>
    /// Builds a minimal WAV file in memory. The RIFF size counts what follows its own field: 4
    /// bytes for WAVE, 24 for the format chunk and 8 for the data header make 36, plus the data.
    /// </summary>
    private static byte[] Wav(int format, int bits, int channels, int rate, byte[] data)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)format); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }

    [Fact]
    public void A_source_plays_for_the_clip_length_then_stops_without_a_device()
    {
        AudioSource s = NewSource(Tone("Beep", 0.5f));
        s.Play();
        Assert.True(s.IsPlaying);
        Assert.Equal(new[] { "Beep" }, _backend.PlayedClips);
        // Three steps reach 0.375 s of 0.5 s. The fourth reaches the end, where the source must
        // stop by itself and release its voice.
        _game.Step(3);
        Assert.True(s.IsPlaying);
        Assert.Equal(0.375f, s.Time, 4);
        _game.Step();
        Assert.False(s.IsPlaying);
        Assert.Equal(0, _backend.LiveVoices);
    }

    [Fact]
    public void Looping_muted_and_delayed_playing()
    {
        AudioSource loop = NewSource(Tone("Loop", 0.25f));
        loop.Loop = true;
        loop.Mute = true;
        loop.Play();
        // Muting sends volume 0 to the backend instead of withholding the voice, so the loop runs
        // on unheard.
        Assert.Equal(0f, _backend.Records[^1].Params.Volume);
        // Ten steps are 1.25 s, five times the clip, so only looping keeps it going.
        _game.Step(10);
        Assert.True(loop.IsPlaying);
        loop.Mute = false;
        _game.Step();
        Assert.Equal(1f, _backend.Records[^1].Params.Volume);

        AudioSource later = NewSource(Tone("Later", 0.25f));
        later.PlayDelayed(0.5f);
        // IsPlaying is already true during the delay, although the backend has not been given the
        // clip.
        Assert.True(later.IsPlaying);
        // 0.375 s is short of the 0.5 s delay; two more steps make 0.625 s.
        _game.Step(3);
        Assert.DoesNotContain("Later", _backend.PlayedClips);
        _game.Step(2);
        Assert.Contains("Later", _backend.PlayedClips);

        loop.Stop();
        Assert.False(loop.IsPlaying);
    }

    [Fact]
    public void Disabling_stops_and_play_on_awake_plays_when_enabled()
    {
        var go = new GameObject("Auto");
        // The object is inactive while it gets its clip, and PlayOnAwake keeps its default, so
        // activation is what starts the sound.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Tone("Auto", 1f);
        go.SetActive(true);
        Assert.True(s.IsPlaying);
        go.SetActive(false);
        Assert.False(s.IsPlaying);
        // The stop must reach the backend too, or the voice would sound on.
        Assert.Equal(AudioOp.Stop, _backend.Records[^1].Op);
    }

    [Fact]
    public void Listener_pause_holds_sources_and_pause_unpause_keep_position()
    {
        AudioSource s = NewSource(Tone("Long", 2f));
        s.Play();
        _game.Step(3);
        s.Pause();
        Assert.False(s.IsPlaying);
        // Half a second passes while the source is paused, and again below under the listener's
        // pause. The position must stay at 0.375 s through both.
        _game.Step(4);
        s.UnPause();
        Assert.Equal(0.375f, s.Time, 4);
        AudioListener.Pause = true;
        _game.Step(4);
        Assert.Equal(0.375f, s.Time, 4);
    }

    /// <summary>
    /// Logarithmic volume is MinDistance / distance, so 1 / 4 is 0.25. Linear falls from 1 at
    /// MinDistance to 0 at MaxDistance: (10 - 5.5) / 9 is 0.5. A blend of 0.5 averages that with
    /// full volume, giving 0.75.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 10f, 0.1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 10f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 0f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 5.5f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 5.5f, 0.75f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 50f, 0f)]
    public void Three_d_sources_fade_with_distance_from_the_listener(AudioRolloffMode mode, float blend, float distance, float expected)
    {
        var ears = new GameObject("Ears");
        ears.AddComponent<AudioListener>();
        ears.Transform.Position = new Vector3(0, 0, 5);
        AudioSource s = NewSource(Tone("Hum", 1f));
        s.SpatialBlend = blend;
        s.RolloffMode = mode;
        s.MinDistance = 1f;
        s.MaxDistance = 10f;
        // Source and listener share y and z, so the distance runs along x alone and a positive one
        // lies to the right.
        s.Transform.Position = new Vector3(distance, 0, 5);
        s.Play();
        Assert.Equal(expected, _backend.Records[^1].Params.Volume, 3);
        if (distance > 0f && blend > 0f) Assert.True(_backend.Records[^1].Params.Pan > 0f); // heard on the right
    }
}
