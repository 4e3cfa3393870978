/*
 * Writes one variant of a font file per case into the test game's data folder, asks
 * RaylibRenderer.IsReadableFont about it and counts the errors logged. The shipped font is both
 * the good case and the source of the shortened ones.
 */
using Engine.Testing;

namespace Engine.Raylib.Tests;

/// <summary>The native rasteriser crashes on a damaged font, so only fonts the engine can read reach it.</summary>
public sealed class FontFileTests : IDisposable
{
    private readonly TestGame _game = new();
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Climbs from the test binary's folder towards the root until a folder holds the font, so the
    /// depth of the build output does not matter.
    /// </summary>
    private static string ShippedFont()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "assets", "fonts", "DejaVuSans-Bold.ttf");
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("assets/fonts not found above the test folder");
    }

    [Theory]
    [InlineData("shipped", true)]
    [InlineData("random", false)]
    [InlineData("truncated", false)]
    [InlineData("cut-short", false)]
    [InlineData("empty", false)]
    [InlineData("folder", false)]
    public void Only_a_font_the_engine_reads_is_handed_to_the_rasteriser(string kind, bool accepted)
    {
        byte[] shipped = File.ReadAllBytes(ShippedFont());
        string path = Path.Combine(_game.DataDir, "font.ttf");
        switch (kind)
        {
            case "shipped": File.WriteAllBytes(path, shipped); break;
            case "random":
                var junk = new byte[50_000];
                // The fixed seed gives the same bytes on each run.
                new Random(5).NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            case "truncated": File.WriteAllBytes(path, shipped[..(shipped.Length / 3)]); break;
            // The start of the file stays intact, so a check of the header alone would wrongly
            // accept it.
            case "cut-short": File.WriteAllBytes(path, shipped[..(shipped.Length - 100)]); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            // The path exists but cannot be read as a file.
            case "folder": Directory.CreateDirectory(path); break;
        }
        using LogCapture cap = Log.Capture();
        Assert.Equal(accepted, RaylibRenderer.IsReadableFont(path));
        Assert.Equal(accepted ? 0 : 1, cap.Count(LogType.Error));
    }
}
