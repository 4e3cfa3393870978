/*
 * Turns requested characters into texels of a growing texture and keeps one such atlas per font
 * file and size bucket. A user rounds the wanted size with BucketFor, gets the atlas from
 * FontAtlasCache.Get, looks a glyph up with TryGet and calls Request for a missing one. Request
 * only queues: Flush rasterises the queue, places the glyphs on shelves in a CPU-side pixel buffer
 * and uploads that buffer, so a new glyph can be looked up only after the next Flush. Flush and
 * Dispose make texture calls and so need the window's GL context.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Glyphs of one TTF file rasterised at one pixel size, packed into a texture that is filled on
/// demand: characters are rasterised the first time a text uses them, and the atlas grows (taller)
/// when it runs out of room, so any mix of scripts fits without a fixed character set.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public readonly struct Glyph
    {
        /// <summary>
        /// Kept in texels instead of 0 to 1, so the values stay right when Grow makes the atlas
        /// taller; texture coordinates come from dividing by the current Width and Height.
        /// </summary>
        public readonly float U0, V0, U1, V1;   // texel rectangle
        public readonly float OffsetX, OffsetY, Width, Height;
        public readonly bool Empty;

        public Glyph(float u0, float v0, float u1, float v1, float ox, float oy, float w, float h, bool empty)
        { U0 = u0; V0 = v0; U1 = u1; V1 = v1; OffsetX = ox; OffsetY = oy; Width = w; Height = h; Empty = empty; }
    }

    /// <summary>
    /// Free texels between glyphs, so bilinear filtering at an edge does not blend in a neighbour.
    /// </summary>
    private const int Padding = 2;
    private const int MaxHeight = 8192;
    private readonly byte[] _fileData;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly HashSet<int> _pending = new();
    private byte[] _pixels; // gray + alpha, two bytes a texel, top row first
    /// <summary>
    /// The next glyph's top-left corner, and the height of the tallest glyph on the current shelf.
    /// </summary>
    private int _cursorX = Padding, _cursorY = Padding, _shelf;
    private bool _dirty, _resized = true;
    private Raylib_cs.Texture2D _texture;
    private bool _hasTexture;

    public int PixelSize { get; }
    public int Width { get; }
    public int Height { get; private set; }
    public uint TextureId => _hasTexture ? _texture.Id : 0;
    public int GlyphCount => _glyphs.Count;

    public FontAtlas(byte[] fileData, int pixelSize)
    {
        _fileData = fileData;
        PixelSize = pixelSize;
        Width = pixelSize <= 48 ? 1024 : 2048;
        Height = pixelSize <= 48 ? 256 : 512;
        _pixels = new byte[Width * Height * 2];
        // Gray is 255 throughout and only alpha carries a glyph's shape, so a tint colours the
        // text without dark edges.
        for (int i = 0; i < _pixels.Length; i += 2) _pixels[i] = 255;
    }

    public bool TryGet(int codepoint, out Glyph g) => _glyphs.TryGetValue(codepoint, out g);

    public void Request(int codepoint)
    {
        if (!_glyphs.ContainsKey(codepoint)) _pending.Add(codepoint);
    }

    /// <summary>Rasterises the requested characters and uploads the atlas when it changed.</summary>
    public void Flush()
    {
        if (_pending.Count > 0)
        {
            long rasterised = GpuUploads.Start();
            int count = _pending.Count;
            Rasterise();
            GpuUploads.Glyphs(rasterised, count);
        }
        if (!_dirty) return;
        _dirty = false;
        long started = GpuUploads.Start();
        fixed (byte* p = _pixels)
        {
            // UpdateTexture keeps the texture's size, so a grown atlas needs a new texture, and
            // TextureId may change with it.
            if (_resized || !_hasTexture)
            {
                if (_hasTexture) RL.UnloadTexture(_texture);
                // The image only borrows the pinned array, so it must not be passed to
                // UnloadImage.
                var img = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                _texture = RL.LoadTextureFromImage(img);
                RL.SetTextureFilter(_texture, TextureFilter.Bilinear);
                _hasTexture = true;
                _resized = false;
            }
            else RL.UpdateTexture(_texture, p);
        }
        GpuUploads.Atlas(started, _pixels.Length);
    }

    private void Rasterise()
    {
        int[] cps = _pending.ToArray();
        _pending.Clear();
        GlyphInfo* infos;
        // Tall ideographs make the rasteriser warn once per character; the glyphs are fine, so keep the console quiet.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (byte* data = _fileData)
            fixed (int* cp = cps)
                infos = RL.LoadFontData(data, _fileData.Length, PixelSize, cp, cps.Length, FontType.Default);
        }
        finally { RL.SetTraceLogLevel(TraceLogLevel.Warning); }
        if (infos == null)
        {
            // Stored as empty so that Request does not queue the same characters again.
            foreach (int c in cps) _glyphs[c] = new Glyph(0, 0, 0, 0, 0, 0, 0, 0, true);
            return;
        }
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                GlyphInfo gi = infos[i];
                int w = gi.Image.Width, h = gi.Image.Height;
                if (w <= 0 || h <= 0 || gi.Image.Data == null)
                {
                    // There is nothing to draw, but the entry still answers TryGet and keeps the
                    // character out of the queue.
                    _glyphs[cps[i]] = new Glyph(0, 0, 0, 0, gi.OffsetX, gi.OffsetY, 0, 0, true);
                    continue;
                }
                // With Width 1024, a cursor at 1000 and a glyph 30 wide need 1032 texels, so the
                // glyph opens a new shelf below the tallest glyph of this one.
                if (_cursorX + w + Padding > Width) { _cursorX = Padding; _cursorY += _shelf + Padding; _shelf = 0; }
                while (_cursorY + h + Padding > Height)
                {
                    if (Height * 2 > MaxHeight) { Log.Warning($"[FontAtlas] atlas {PixelSize}px is full; some characters are not drawn."); return; }
                    Grow();
                }
                byte* src = (byte*)gi.Image.Data;
                // The source has one byte a texel, which becomes the alpha byte: texel (2, 2) of a
                // 1024-wide atlas is at (2 * 1024 + 2) * 2 + 1 = 4101.
                for (int y = 0; y < h; y++)
                    for (int x = 0; x < w; x++)
                        _pixels[((_cursorY + y) * Width + _cursorX + x) * 2 + 1] = src[y * w + x];
                _glyphs[cps[i]] = new Glyph(_cursorX, _cursorY, _cursorX + w, _cursorY + h, gi.OffsetX, gi.OffsetY, w, h, false);
                _cursorX += w + Padding;
                _shelf = Math.Max(_shelf, h);
                _dirty = true;
            }
        }
        finally
        {
            RL.UnloadFontData(infos, cps.Length);
        }
    }

    private void Grow()
    {
        int newH = Height * 2;
        var bigger = new byte[Width * newH * 2];
        // Width does not change, so the old rows keep their offsets and a plain copy leaves the
        // placed glyphs where they were.
        Array.Copy(_pixels, bigger, _pixels.Length);
        for (int i = _pixels.Length; i < bigger.Length; i += 2) bigger[i] = 255;
        _pixels = bigger;
        Height = newH;
        _resized = true;
        _dirty = true;
    }

    public void Dispose()
    {
        if (_hasTexture) RL.UnloadTexture(_texture);
        _hasTexture = false;
    }
}

/// <summary>The atlases in use, one per font file and pixel-size bucket.</summary>
internal sealed class FontAtlasCache : IDisposable
{
    private static readonly int[] s_buckets = { 12, 16, 20, 24, 28, 32, 36, 40, 48, 56, 64, 72, 80, 96, 112, 128, 160, 200, 256 };
    private readonly Dictionary<(string, int), FontAtlas> _atlases = new();
    private readonly Dictionary<string, byte[]?> _files = new();

    public static int BucketFor(float pixels)
    {
        // A bucket may be up to half a pixel too small: 12.4 pixels gives 12 and 12.6 gives 16.
        // Sizes beyond the last bucket get 256.
        foreach (int b in s_buckets) if (b >= pixels - 0.5f) return b;
        return s_buckets[^1];
    }

    public FontAtlas? Get(Engine.UI.Font font, int bucket)
    {
        if (font.FilePath is not { } file) return null;
        if (_atlases.TryGetValue((file, bucket), out FontAtlas? a)) return a;
        if (!_files.TryGetValue(file, out byte[]? data))
        {
            // The same check as the label font: the rasteriser would crash on a damaged file.
            data = RaylibRenderer.IsReadableFont(file) ? GuardedFile.ReadBytes(file).Bytes : null;
            // A null is remembered too, so an unreadable file is checked once and not on each
            // call.
            _files[file] = data;
        }
        if (data is null) return null;
        a = new FontAtlas(data, bucket);
        _atlases[(file, bucket)] = a;
        FrameNotes.Add($"atlas {Path.GetFileName(file)} {bucket}px made");
        return a;
    }

    public IEnumerable<FontAtlas> All => _atlases.Values;

    public void Dispose()
    {
        foreach (FontAtlas a in _atlases.Values) a.Dispose();
        _atlases.Clear();
    }
}
