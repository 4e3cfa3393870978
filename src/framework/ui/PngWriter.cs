/*
 * Builds a complete PNG in memory from a texture or a pixel array. Both Encode overloads end in
 * the same encoder, which writes the signature and then the IHDR, IDAT and IEND chunks in the
 * order the format demands. WriteChunk frames each chunk with its length and checksum. The CRC
 * table is the only shared state and is only read once built.
 */
using System.IO.Compression;
using Engine;

namespace Quillmark.Util;

/// <summary>Encodes pixels (bottom row first, as textures keep them) as an 8-bit RGBA PNG.</summary>
public static class PngWriter
{
    private static readonly uint[] s_crc = BuildCrcTable();

    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Encode(texture.GetPixels32(), texture.Width, texture.Height);
    }

    public static byte[] Encode(Color32[] pixels, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        // A longer array is accepted; only the first width * height pixels are read.
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException("The pixels do not cover the size.", nameof(pixels));
        using var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // The last three bytes stay zero: deflate compression, standard filtering, no interlacing.
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // RGBA
        WriteChunk(png, "IHDR", header);

        using var raw = new MemoryStream();
        // Disposing the compressor before raw is read flushes its last block and checksum;
        // leaveOpen keeps raw readable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            // One filter byte precedes four bytes per pixel, so a width of 2 gives 9 bytes.
            var row = new byte[1 + width * 4];
            // PNG rows run top to bottom; texture rows bottom to top.
            for (int y = height - 1; y >= 0; y--)
            {
                // Filter type 0 means the row's bytes are stored as they are.
                row[0] = 0;
                for (int x = 0; x < width; x++)
                {
                    Color32 c = pixels[y * width + x];
                    int o = 1 + x * 4;
                    row[o] = c.r; row[o + 1] = c.g; row[o + 2] = c.b; row[o + 3] = c.a;
                }
                z.Write(row);
            }
        }
        WriteChunk(png, "IDAT", raw.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data but not the
    /// length.
    /// </summary>
    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = 0xFFFFFFFFu;
        crc = Crc(crc, typeBytes);
        crc = Crc(crc, data);
        var crcBytes = new byte[4];
        WriteBigEndian(crcBytes, 0, crc ^ 0xFFFFFFFFu);
        s.Write(crcBytes);
    }

    /// <summary>
    /// Continues a running checksum, so type and data can be fed in turn; the caller supplies the
    /// all-ones start and the final inversion.
    /// </summary>
    private static uint Crc(uint crc, byte[] data)
    {
        foreach (byte b in data) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// Most significant byte first, as PNG requires: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
