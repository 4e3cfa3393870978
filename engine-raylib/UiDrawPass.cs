using System.Runtime.CompilerServices;
using Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using ETexture = Engine.Texture2D;
using RTexture = Raylib_cs.Texture2D;
using Image = Raylib_cs.Image;

namespace Engine.Raylib;

/// <summary>
/// Draws every canvas (screen-space overlays, above the 3D view) from the UI system's draw list:
/// textured quads for images and glyph quads from the font atlases, with rectangle clipping.
/// </summary>
public sealed unsafe class UiDrawPass : IDisposable
{
    private readonly UiDrawList _list = new();
    private readonly FontAtlasCache _fonts = new();
    private readonly ConditionalWeakTable<ETexture, UploadedTexture> _textures = new();
    private readonly List<(WeakReference<ETexture> Key, UploadedTexture Upload)> _uploads = new();
    private int _drawCount;
    private RTexture _white;
    private bool _hasWhite;

    private sealed class UploadedTexture
    {
        public RTexture Texture;
        public int Version = -1;
        public int Width, Height;
    }

    /// <summary>Adds the pass to a window backend at the UI's draw order.</summary>
    public static UiDrawPass Install(RaylibBackend backend, int order = 100)
    {
        var pass = new UiDrawPass();
        backend.AddDrawPass(order, pass.Draw, pass.Ready);
        return pass;
    }

    public int LastCommandCount { get; private set; }
    public int LastGlyphCount { get; private set; }

    /// <summary>Milliseconds the last frame's pass took to build its list and issue its draws.</summary>
    public double LastMilliseconds { get; private set; }

    private int _readiedFrame = -1;
    private double _readyMilliseconds;

    /// <summary>
    /// Lays the canvases out and builds this frame's list, with the characters it needs asked of the
    /// atlases; the window backend runs it before showing the frame before. A draw without it builds the list itself.
    /// </summary>
    public void Ready(World world)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        UiSystem ui = world.GetService<UiSystem>();
        ui.Prepare();
        ui.BuildDrawList(_list);
        foreach (UiGlyph g in _list.Glyphs)
            AtlasFor(g)?.Request(g.Codepoint);
        _readiedFrame = Time.FrameCount;
        _readyMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    public void Draw(World world)
    {
        if (_readiedFrame != Time.FrameCount) Ready(world);
        _readiedFrame = -1;
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { DrawCanvases(); }
        finally { LastMilliseconds = _readyMilliseconds + System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds; }
    }

    private void DrawCanvases()
    {
        if (++_drawCount % 600 == 0) ReleaseUnused();
        LastCommandCount = _list.Commands.Count;
        LastGlyphCount = _list.Glyphs.Count;
        if (_list.Commands.Count == 0) return;
        int screenH = RL.GetScreenHeight();

        // Every character this frame needs is rasterised before drawing, so atlases upload once.
        foreach (FontAtlas a in _fonts.All) a.Flush();

        RlglSink.BeginPass();
        var sink = new RlglSink();
        Issue(ref sink, screenH);
        RlglSink.EndPass();
    }

    /// <summary>
    /// The last frame's list as the quads it was issued as (textures resolved, glyphs placed), for the
    /// bare loop to draw the same screen with no UI system in between.
    /// </summary>
    public RawUi CaptureLastFrame()
    {
        var sink = new RecordingSink(new RawUi());
        if (_list.Commands.Count > 0) Issue(ref sink, RL.GetScreenHeight());
        return sink.Ui;
    }

    // One walk of the list for both the window and the recording: a struct sink, so the window's
    // calls go straight to rlgl.
    private void Issue<TSink>(ref TSink sink, int screenH) where TSink : struct, IUiQuadSink
    {
        bool scissor = false;
        Rect current = default;
        foreach (UiDrawCommand cmd in _list.Commands)
        {
            if (cmd.HasClip != scissor || (cmd.HasClip && cmd.Clip != current))
            {
                scissor = cmd.HasClip;
                current = cmd.Clip;
                int x0 = (int)MathF.Floor(cmd.Clip.XMin), x1 = (int)MathF.Ceiling(cmd.Clip.XMax);
                int y0 = (int)MathF.Floor(cmd.Clip.YMin), y1 = (int)MathF.Ceiling(cmd.Clip.YMax);
                sink.Scissor(scissor, x0, screenH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
            }
            if (cmd.IsText) DrawGlyphs(ref sink, cmd, screenH);
            else DrawQuads(ref sink, cmd, screenH);
        }
        if (scissor) sink.Scissor(false, 0, 0, 0, 0);
    }

    private FontAtlas? AtlasFor(in UiGlyph g)
    {
        float px = g.Size * g.AxisY.Magnitude;
        return _fonts.Get(g.Font, FontAtlasCache.BucketFor(px));
    }

    private void DrawQuads<TSink>(ref TSink sink, in UiDrawCommand cmd, int screenH) where TSink : struct, IUiQuadSink
    {
        uint tex = TextureFor(cmd.Texture, out _, out _);
        // A render target's rows run bottom-up, as the UI's own coordinates do.
        bool upright = cmd.Texture?.ShownTarget is not null;
        sink.Begin(tex);
        for (int i = cmd.First; i < cmd.First + cmd.Count; i += 4)
        {
            // Quads come counter-clockwise with y up; drawn with y down they would face away, so reverse.
            for (int k = 3; k >= 0; k--)
            {
                UiVertex v = _list.Vertices[i + k];
                sink.Color(v.Color);
                sink.Vertex(v.Uv.x, upright ? v.Uv.y : 1f - v.Uv.y, v.Position.x, screenH - v.Position.y);
            }
        }
        sink.End();
    }

    private void DrawGlyphs<TSink>(ref TSink sink, in UiDrawCommand cmd, int screenH) where TSink : struct, IUiQuadSink
    {
        FontAtlas? bound = null;
        bool open = false;
        for (int i = cmd.First; i < cmd.First + cmd.Count; i++)
        {
            UiGlyph g = _list.Glyphs[i];
            if (g.Font.IsBuiltIn)
            {
                if (open) sink.End();
                open = false;
                bound = null;
                sink.BuiltIn(g.Codepoint, new System.Numerics.Vector2(g.Origin.x, screenH - g.Origin.y), g.Size * g.AxisY.Magnitude, g.Color);
                continue;
            }
            FontAtlas? atlas = AtlasFor(g);
            if (atlas is null || !atlas.TryGet(g.Codepoint, out FontAtlas.Glyph gl) || gl.Empty) continue;
            if (atlas != bound)
            {
                if (open) sink.End();
                sink.Begin(atlas.TextureId);
                open = true;
                bound = atlas;
            }
            float k = g.Size / atlas.PixelSize;
            float l = gl.OffsetX * k, t = -gl.OffsetY * k, r = l + gl.Width * k, b = t - gl.Height * k;
            float iw = 1f / atlas.Width, ih = 1f / atlas.Height;
            if (!g.HasCornerColors) sink.Color(g.Color);
            Corner(ref sink, g, l, t, gl.U0 * iw, gl.V0 * ih, screenH, g.ColorTL);
            Corner(ref sink, g, l, b, gl.U0 * iw, gl.V1 * ih, screenH, g.ColorBL);
            Corner(ref sink, g, r, b, gl.U1 * iw, gl.V1 * ih, screenH, g.ColorBR);
            Corner(ref sink, g, r, t, gl.U1 * iw, gl.V0 * ih, screenH, g.ColorTR);
        }
        if (open) sink.End();
    }

    private static void Corner<TSink>(ref TSink sink, in UiGlyph g, float x, float y, float u, float v, int screenH, Color32 corner) where TSink : struct, IUiQuadSink
    {
        if (g.HasCornerColors) sink.Color(corner);
        Vector2 p = g.Origin + g.AxisX * x + g.AxisY * y;
        sink.Vertex(u, v, p.x, screenH - p.y);
    }

    private uint TextureFor(ETexture? texture, out int w, out int h)
    {
        w = h = 1;
        if (texture is null || texture.IsDestroyed) return WhiteId();
        if (texture.ShownTarget is { } target)
        {
            // Drawn by the scene pass before the UI; a target not drawn yet shows nothing.
            if (target.BackendHandle is RaylibRenderer.GpuTarget g) { w = g.Target.Texture.Width; h = g.Target.Texture.Height; return g.Target.Texture.Id; }
            return WhiteId();
        }
        // A texture the renderer already owns (a render target) is shown as it is.
        switch (texture.BackendHandle)
        {
            case RTexture rt: w = rt.Width; h = rt.Height; return rt.Id;
            case RenderTexture2D rtt: w = rtt.Texture.Width; h = rtt.Texture.Height; return rtt.Texture.Id;
        }
        if (!_textures.TryGetValue(texture, out UploadedTexture? up))
        {
            up = new UploadedTexture();
            _textures.Add(texture, up);
            _uploads.Add((new WeakReference<ETexture>(texture), up));
        }
        if (up.Version != texture.Version || up.Width != texture.Width || up.Height != texture.Height)
        {
            if (up.Version != -1) RL.UnloadTexture(up.Texture);
            long started = GpuUploads.Start();
            up.Texture = Upload(texture);
            GpuUploads.Texture(started, texture.Width * texture.Height * 4L);
            up.Version = texture.Version;
            up.Width = texture.Width;
            up.Height = texture.Height;
        }
        w = up.Width; h = up.Height;
        return up.Texture.Id;
    }

    /// <summary>Frees GPU copies of textures that were destroyed or are no longer referenced.</summary>
    private void ReleaseUnused()
    {
        for (int i = _uploads.Count - 1; i >= 0; i--)
        {
            var (key, up) = _uploads[i];
            bool alive = key.TryGetTarget(out ETexture? t) && !t.IsDestroyed;
            if (alive) continue;
            if (up.Version != -1) RL.UnloadTexture(up.Texture);
            if (t is not null) _textures.Remove(t);
            _uploads.RemoveAt(i);
        }
    }

    private static RTexture Upload(ETexture texture)
    {
        int w = texture.Width, h = texture.Height;
        // The flipped copy only lives for the upload: a pooled buffer, so a screen's first showing
        // does not allocate megabytes of rows.
        Color32[] rows = System.Buffers.ArrayPool<Color32>.Shared.Rent(w * h);
        RTexture t;
        try
        {
            ReadOnlySpan<Color32> src = texture.Pixels;
            // Memory rows run bottom-up; the GPU image runs top-down.
            for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * w, w).CopyTo(rows.AsSpan(y * w, w));
            fixed (Color32* p = rows)
            {
                var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t = RL.LoadTextureFromImage(img);
            }
        }
        finally { System.Buffers.ArrayPool<Color32>.Shared.Return(rows); }
        RL.SetTextureFilter(t, texture.FilterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        RL.SetTextureWrap(t, texture.WrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return t;
    }

    private uint WhiteId()
    {
        if (!_hasWhite)
        {
            Image img = RL.GenImageColor(4, 4, new Raylib_cs.Color(255, 255, 255, 255));
            _white = RL.LoadTextureFromImage(img);
            RL.UnloadImage(img);
            _hasWhite = true;
        }
        return _white.Id;
    }

    public void Dispose()
    {
        foreach (var (_, up) in _uploads)
            if (up.Version != -1) RL.UnloadTexture(up.Texture);
        _uploads.Clear();
        _fonts.Dispose();
        if (_hasWhite) RL.UnloadTexture(_white);
        _hasWhite = false;
    }
}
