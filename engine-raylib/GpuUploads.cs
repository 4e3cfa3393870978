using System.Diagnostics;
using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// What the window uploaded and prepared since it was last read: textures, meshes, font atlases made
/// and glyphs rasterised, with the time they took. The frame log names them beside a frame, so a
/// slow first showing of a screen says what it had to make.
/// </summary>
public static class GpuUploads
{
    private static int s_textures, s_meshes, s_atlases, s_glyphs;
    private static long s_bytes, s_ticks;

    internal static long Start() => Stopwatch.GetTimestamp();

    internal static void Texture(long started, long bytes) { s_textures++; s_bytes += bytes; s_ticks += Stopwatch.GetTimestamp() - started; }

    internal static void Mesh(long started, long bytes) { s_meshes++; s_bytes += bytes; s_ticks += Stopwatch.GetTimestamp() - started; }

    internal static void Atlas(long started, long bytes) { s_atlases++; s_bytes += bytes; s_ticks += Stopwatch.GetTimestamp() - started; }

    internal static void Glyphs(long started, int count) { s_glyphs += count; s_ticks += Stopwatch.GetTimestamp() - started; }

    /// <summary>The uploads since the last call ("" when none), and starts counting again.</summary>
    public static string TakeNote()
    {
        if (s_textures + s_meshes + s_atlases + s_glyphs == 0) return string.Empty;
        string note = string.Create(CultureInfo.InvariantCulture,
            $"uploads {Stopwatch.GetElapsedTime(0, s_ticks).TotalMilliseconds:0.0} ms: {s_textures} textures, {s_meshes} meshes, {s_atlases} atlas uploads, {s_glyphs} glyphs, {s_bytes / 1024} KiB");
        s_textures = s_meshes = s_atlases = s_glyphs = 0;
        s_bytes = s_ticks = 0;
        return note;
    }
}
