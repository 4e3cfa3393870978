/*
 * Holds sounds as 16-bit samples in memory and decodes WAV bytes into them. A packaged clip goes
 * from resource path to file bytes to WavReader, and only a fully decoded file becomes a clip; a
 * failure is logged and gives null. Clips read from a file remember its path, so their samples can
 * be dropped and read again, while clips made from code have no path and keep theirs. AudioSource
 * calls LoadAudioData before it plays a clip whose samples are not in memory.
 */
using System.Buffers.Binary;
using System.Runtime.CompilerServices;

namespace Engine;

public enum AudioDataLoadState { Unloaded, Loading, Loaded, Failed }

/// <summary>
/// A sound: 16-bit PCM frames in memory (interleaved when stereo). Packaged clips are WAV files
/// loaded by resource path ("AudioClip/Click" finds assets/AudioClip/Click.wav) and cached.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private short[]? _samples;
    /// <summary>
    /// Null for clips made by Create; it decides whether the samples may be unloaded, since without
    /// a path they could not be read back.
    /// </summary>
    private readonly string? _sourcePath;

    private AudioClip(string name, short[] samples, int channels, int frequency, string? sourcePath)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        Frequency = frequency;
        // Stored rather than computed from the samples, so Length still works after an unload. The
        // division leaves no remainder: Create trims its input and WavReader fills whole frames.
        SampleFrames = samples.Length / channels;
        _sourcePath = sourcePath;
    }

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Frames (one sample per channel each).</summary>
    public int SampleFrames { get; }

    /// <summary>Seconds.</summary>
    public float Length => Frequency > 0 ? SampleFrames / (float)Frequency : 0f;

    /// <summary>
    /// Derived from the array alone, so a failed reload still reads as Unloaded and the next
    /// LoadAudioData tries again.
    /// </summary>
    public AudioDataLoadState LoadState => _samples is not null ? AudioDataLoadState.Loaded : AudioDataLoadState.Unloaded;

    /// <summary>The samples; null while the data is unloaded.</summary>
    public ReadOnlySpan<short> Samples => _samples;

    internal short[]? SampleArray => _samples;

    /// <summary>Whatever the audio backend keeps for the clip (a device buffer).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Reads the data back in after <see cref="UnloadAudioData"/> (packaged clips only).</summary>
    public bool LoadAudioData()
    {
        if (_samples is not null) return true;
        if (_sourcePath is null) return false;
        AudioClip? again = ReadFile(_sourcePath, Name);
        if (again is null) return false;
        // Only the array is taken from the temporary clip; channels, frequency and frame count
        // stay as first read, so the file must keep the same format and length.
        _samples = again._samples;
        return true;
    }

    /// <summary>Frees the samples (and the backend's copy); the clip keeps its length and format.</summary>
    public bool UnloadAudioData()
    {
        if (_sourcePath is null) return false;
        // The backend lets go first, while the clip still has its samples.
        AudioSystem.Backend.Release(this);
        _samples = null;
        return true;
    }

    /// <summary>A clip from samples made in code.</summary>
    public static AudioClip Create(string name, short[] samples, int channels, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "1 or 2 channels.");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        // Drops an incomplete last frame: 7 stereo samples give 7 - 1 = 6. When nothing is trimmed
        // the clip keeps the caller's own array, so later writes to it change the clip.
        int usable = samples.Length - samples.Length % channels;
        return new AudioClip(name, usable == samples.Length ? samples : samples[..usable], channels, frequency, null);
    }

    /// <summary>Loads a packaged WAV by resource path; null with a log line when missing or unreadable.</summary>
    public static AudioClip? LoadPackaged(string path)
    {
        string? full = Resources.ResolvePackaged(path, ".wav");
        if (full is null) return null;
        return ReadFile(full, Path.GetFileNameWithoutExtension(full));
    }

    private static AudioClip? ReadFile(string fullPath, string name)
    {
        FileRead read = GuardedFile.ReadBytes(fullPath);
        if (read.Bytes is not { } bytes)
        {
            Log.Error($"[AudioClip] {name}: cannot read {fullPath}: {read.Problem ?? "it is missing"}");
            return null;
        }
        if (!WavReader.TryRead(bytes, out short[] samples, out int channels, out int rate, out string? error))
        {
            Log.Error($"[AudioClip] {name}: {fullPath} is not a readable WAV file ({error}).");
            return null;
        }
        return new AudioClip(name, samples, channels, rate, fullPath);
    }

#pragma warning disable CA2255 // The engine registers its own asset loader as soon as it loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterLoader() => Resources.RegisterLoader<AudioClip>(LoadPackaged);
}

/// <summary>Reads RIFF WAVE files: PCM 8, 16, 24 or 32 bit, or 32-bit float; mono or stereo (more channels are mixed down).</summary>
public static class WavReader
{
    /// <summary>
    /// Walks the chunks first and decodes afterwards, so the format and data chunks may come in
    /// either order; if one is repeated, the last wins. On false, error is set and samples is
    /// empty, but sampleRate may already hold the file's value.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> data, out short[] samples, out int channels, out int sampleRate, out string? error)
    {
        samples = Array.Empty<short>();
        channels = 0;
        sampleRate = 0;
        error = null;
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "no RIFF WAVE header";
            return false;
        }
        int pos = 12;
        int format = 0, bits = 0, fileChannels = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFormat = false, haveData = false;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            int available = data.Length - body;
            // Compared as unsigned so that a huge size cannot turn negative. A chunk claiming 1000
            // bytes with 600 left is read as 600, so a file cut short still plays what it has.
            int len = size > (uint)available ? available : (int)size;
            if (id.SequenceEqual("fmt "u8))
            {
                if (len < 16) { error = "short format chunk"; return false; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body, 2));
                fileChannels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                sampleRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real encoding code is the first two
                // bytes of the sub-format at offset 24.
                if (format == 0xFFFE && len >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = data.Slice(body, len);
                haveData = true;
            }
            // Chunk bodies are padded to an even length: a 5-byte body moves on by 6.
            pos = body + len + (len & 1);
        }
        if (!haveFormat) { error = "no format chunk"; return false; }
        if (!haveData) { error = "no data chunk"; return false; }
        if (fileChannels < 1 || fileChannels > 8) { error = $"{fileChannels} channels"; return false; }
        // Also refuses rates too large for an int, which the cast above made negative.
        if (sampleRate < 1000 || sampleRate > 384000) { error = $"sample rate {sampleRate}"; return false; }
        bool isFloat = format == 3;
        if (!(format == 1 && bits is 8 or 16 or 24 or 32) && !(isFloat && bits == 32))
        {
            error = $"unsupported encoding (format {format}, {bits} bits)";
            return false;
        }
        int bytesPer = bits / 8;
        // Whole frames only: 10 bytes of 16-bit stereo give 10 / 4 = 2 frames, and the last 2
        // bytes are ignored.
        int frames = pcm.Length / (bytesPer * fileChannels);
        channels = Math.Min(fileChannels, 2);
        samples = new short[frames * channels];
        for (int f = 0; f < frames; f++)
        {
            if (channels == fileChannels)
            {
                for (int c = 0; c < channels; c++)
                    samples[f * channels + c] = ToShort(Read(pcm, (f * fileChannels + c) * bytesPer, bits, isFloat));
            }
            else
            {
                // More than two channels: first two kept, the rest mixed into both.
                float l = Read(pcm, f * fileChannels * bytesPer, bits, isFloat);
                float r = Read(pcm, (f * fileChannels + 1) * bytesPer, bits, isFloat);
                float rest = 0f;
                for (int c = 2; c < fileChannels; c++) rest += Read(pcm, (f * fileChannels + c) * bytesPer, bits, isFloat);
                // At least three channels reach this branch, so the divisor is never zero.
                rest /= fileChannels - 2;
                samples[f * 2] = ToShort((l + rest) * 0.5f);
                samples[f * 2 + 1] = ToShort((r + rest) * 0.5f);
            }
        }
        return true;
    }

    /// <summary>
    /// Scales integer samples to -1 up to just under 1; float samples pass unscaled and may lie
    /// outside that range. 8-bit samples are unsigned, with 128 as silence.
    /// </summary>
    private static float Read(ReadOnlySpan<byte> d, int at, int bits, bool isFloat)
    {
        switch (bits)
        {
            case 8: return (d[at] - 128) / 128f;
            case 16: return BinaryPrimitives.ReadInt16LittleEndian(d.Slice(at, 2)) / 32768f;
            case 24:
                {
                    // The sbyte cast carries the sign of the top byte: FF FF FF becomes 65535 -
                    // 65536 = -1.
                    int v = d[at] | (d[at + 1] << 8) | ((sbyte)d[at + 2] << 16);
                    return v / 8388608f;
                }
            default:
                if (isFloat)
                {
                    float f = BinaryPrimitives.ReadSingleLittleEndian(d.Slice(at, 4));
                    // NaN and infinity become silence, so they cannot spoil the mix or the
                    // conversion to short.
                    return float.IsFinite(f) ? f : 0f;
                }
                return BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at, 4)) / 2147483648f;
        }
    }

    /// <summary>
    /// The clamp is for float input beyond full scale: 1.5 scales to about 49150 and is held at
    /// 32767 instead of wrapping to a negative sample.
    /// </summary>
    private static short ToShort(float v) => (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
}
