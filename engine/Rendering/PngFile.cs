using StbImageWriteSharp;

namespace Engine;

/// <summary>8-bit RGBA PNG encoding (through the stb image writer) and a checked, atomic write of the result.</summary>
public static class PngFile
{
    /// <summary>Encodes a texture's pixels (bottom row first, as textures keep them).</summary>
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Encode(texture.GetPixels32(), texture.Width, texture.Height);
    }

    /// <summary>Encodes pixels kept bottom row first, as textures keep them.</summary>
    public static byte[] Encode(Color32[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        CheckSize(pixels.Length, width, height);
        var rgba = new byte[width * height * 4];
        // PNG rows run top to bottom; texture rows bottom to top.
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width, dst = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                Color32 c = pixels[src + x];
                int o = dst + x * 4;
                rgba[o] = c.r; rgba[o + 1] = c.g; rgba[o + 2] = c.b; rgba[o + 3] = c.a;
            }
        }
        return EncodeTopDown(rgba, width, height);
    }

    /// <summary>Encodes RGBA bytes whose rows run top to bottom (as a screen capture gives them).</summary>
    public static byte[] EncodeTopDown(byte[] rgba, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length < (long)width * height * 4 || width <= 0 || height <= 0)
            throw new ArgumentException("The pixels do not cover the size.", nameof(rgba));
        using var png = new MemoryStream();
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    /// <summary>
    /// Writes an encoded picture atomically, creating the folder; false (with the reason) when the
    /// file cannot be written, so a caller can tell the player instead of claiming a saved picture.
    /// </summary>
    public static bool TryWrite(string path, byte[] png, out string? error)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, png);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    private static void CheckSize(int count, int width, int height)
    {
        if (width <= 0 || height <= 0 || count < (long)width * height)
            throw new ArgumentException("The pixels do not cover the size.", "pixels");
    }
}
