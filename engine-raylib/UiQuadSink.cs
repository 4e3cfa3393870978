using Raylib_cs;
using N = System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Where the UI pass's resolved quads go: to rlgl in the window, or into a <see cref="RawUi"/>.</summary>
internal interface IUiQuadSink
{
    /// <summary>Clipping to a window rectangle (GL's rows, bottom up) on, or off.</summary>
    void Scissor(bool on, int x, int y, int width, int height);
    void Begin(uint texture);
    void Color(Color32 color);
    void Vertex(float u, float v, float x, float y);
    void End();

    /// <summary>A character of the backend's own font at its pen, in window pixels.</summary>
    void BuiltIn(int codepoint, N.Vector2 at, float pixels, Color32 color);
}

internal struct RlglSink : IUiQuadSink
{
    private const int RlQuads = 0x0007;
    private bool _clipping;

    /// <summary>The screen pass's state: what the scene drew is sent first, then no depth test and no face culling.</summary>
    public static void BeginPass()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
    }

    public static void EndPass()
    {
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Scissor(bool on, int x, int y, int width, int height)
    {
        if (_clipping) RL.EndScissorMode();
        _clipping = on;
        if (on) RL.BeginScissorMode(x, y, width, height);
    }

    public readonly void Begin(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(RlQuads);
    }

    public readonly void Color(Color32 c) => Rlgl.Color4ub(c.r, c.g, c.b, c.a);

    public readonly void Vertex(float u, float v, float x, float y)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }

    public readonly void End() => Rlgl.End();

    public readonly void BuiltIn(int codepoint, N.Vector2 at, float pixels, Color32 c) =>
        RL.DrawTextCodepoint(RL.GetFontDefault(), codepoint, at, pixels, new Raylib_cs.Color(c.r, c.g, c.b, c.a));
}

/// <summary>One frame of the UI pass as the quads it issued, drawn again by <see cref="Draw"/> with nothing in between.</summary>
public sealed class RawUi
{
    internal readonly record struct Run(uint Texture, int First, int Count, bool Clip, int X, int Y, int Width, int Height, int Codepoint = -1, N.Vector2 At = default, float Pixels = 0f);
    internal readonly record struct Corner(Color32 Color, float U, float V, float X, float Y);

    internal readonly List<Run> Runs = new();
    internal readonly List<Corner> Corners = new();

    public int RunCount => Runs.Count;
    public int QuadCount => Corners.Count / 4;

    /// <summary>Issues the recorded quads as the pass does: no depth test, no face culling, the same clips.</summary>
    public void Draw()
    {
        if (Runs.Count == 0) return;
        RlglSink.BeginPass();
        var sink = new RlglSink();
        bool clip = false;
        int cx = 0, cy = 0, cw = 0, ch = 0;
        foreach (Run r in Runs)
        {
            if (r.Clip != clip || (r.Clip && (r.X, r.Y, r.Width, r.Height) != (cx, cy, cw, ch)))
            {
                sink.Scissor(r.Clip, r.X, r.Y, r.Width, r.Height);
                (clip, cx, cy, cw, ch) = (r.Clip, r.X, r.Y, r.Width, r.Height);
            }
            if (r.Codepoint >= 0)
            {
                sink.BuiltIn(r.Codepoint, r.At, r.Pixels, Corners[r.First].Color);
                continue;
            }
            sink.Begin(r.Texture);
            for (int i = r.First; i < r.First + r.Count; i++)
            {
                Corner c = Corners[i];
                sink.Color(c.Color);
                sink.Vertex(c.U, c.V, c.X, c.Y);
            }
            sink.End();
        }
        if (clip) sink.Scissor(false, 0, 0, 0, 0);
        RlglSink.EndPass();
    }
}

/// <summary>Writes what the pass issues into a <see cref="RawUi"/>, keeping each run's clip.</summary>
internal struct RecordingSink : IUiQuadSink
{
    public readonly RawUi Ui;
    private bool _clip;
    private int _x, _y, _w, _h;
    private uint _texture;
    private int _first;
    private Color32 _color;

    public RecordingSink(RawUi ui)
    {
        Ui = ui;
        _clip = false;
        _x = _y = _w = _h = 0;
        _texture = 0;
        _first = 0;
        _color = new Color32(255, 255, 255, 255);
    }

    public void Scissor(bool on, int x, int y, int width, int height) => (_clip, _x, _y, _w, _h) = (on, x, y, width, height);

    public void Begin(uint texture)
    {
        _texture = texture;
        _first = Ui.Corners.Count;
    }

    public void Color(Color32 color) => _color = color;

    public readonly void Vertex(float u, float v, float x, float y) => Ui.Corners.Add(new RawUi.Corner(_color, u, v, x, y));

    public readonly void End() => Ui.Runs.Add(new RawUi.Run(_texture, _first, Ui.Corners.Count - _first, _clip, _x, _y, _w, _h));

    public readonly void BuiltIn(int codepoint, N.Vector2 at, float pixels, Color32 color)
    {
        Ui.Runs.Add(new RawUi.Run(0, Ui.Corners.Count, 1, _clip, _x, _y, _w, _h, codepoint, at, pixels));
        Ui.Corners.Add(new RawUi.Corner(color, 0, 0, at.X, at.Y));
    }
}
