namespace Engine.UI;

public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public UiVertex(Vector2 position, Vector2 uv, Color32 color) { Position = position; Uv = uv; Color = color; }
}

/// <summary>Geometry a graphic builds in its own rectangle space: quads (triangles repeat their last vertex).</summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new();
    public int QuadCount => Vertices.Count / 4;

    public void Clear() => Vertices.Clear();

    public void AddQuad(UiVertex a, UiVertex b, UiVertex c, UiVertex d)
    {
        Vertices.Add(a); Vertices.Add(b); Vertices.Add(c); Vertices.Add(d);
    }

    /// <summary>Axis-aligned quad from a position rectangle and a uv rectangle.</summary>
    public void AddRect(Rect pos, Rect uv, Color32 color)
    {
        if (pos.width <= 0f || pos.height <= 0f) return;
        // A uv window of negative width or height mirrors the texture (a flipped raw image).
        float u0 = uv.x, u1 = uv.x + uv.width, v0 = uv.y, v1 = uv.y + uv.height;
        AddQuad(
            new UiVertex(new Vector2(pos.XMin, pos.YMin), new Vector2(u0, v0), color),
            new UiVertex(new Vector2(pos.XMax, pos.YMin), new Vector2(u1, v0), color),
            new UiVertex(new Vector2(pos.XMax, pos.YMax), new Vector2(u1, v1), color),
            new UiVertex(new Vector2(pos.XMin, pos.YMax), new Vector2(u0, v1), color));
    }

    public void AddTriangle(UiVertex a, UiVertex b, UiVertex c) => AddQuad(a, b, c, c);

    /// <summary>Total covered area (sum of the quads' areas), for checks on filled geometry.</summary>
    public float Area()
    {
        float total = 0f;
        for (int i = 0; i + 3 < Vertices.Count; i += 4)
        {
            Vector2 a = Vertices[i].Position, b = Vertices[i + 1].Position, c = Vertices[i + 2].Position, d = Vertices[i + 3].Position;
            total += MathF.Abs(Cross(b - a, c - a)) * 0.5f + MathF.Abs(Cross(c - a, d - a)) * 0.5f;
        }
        return total;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.x * v.y - u.y * v.x;
}

/// <summary>One glyph to draw: the backend maps the character to its atlas for the font and size.</summary>
public struct UiGlyph
{
    public Font Font;
    public int Codepoint;
    /// <summary>Screen position of the pen on the top edge of the line box.</summary>
    public Vector2 Origin;
    /// <summary>Screen vectors of one local unit along x and along y (carry rotation and scale).</summary>
    public Vector2 AxisX, AxisY;
    /// <summary>Font size in local units.</summary>
    public float Size;
    public Color32 Color;
    /// <summary>When set, per-corner colours (bottom-left, top-left, top-right, bottom-right) replace <see cref="Color"/>.</summary>
    public bool HasCornerColors;
    public Color32 ColorBL, ColorTL, ColorTR, ColorBR;

    public void SetCornerColors(Color32 bl, Color32 tl, Color32 tr, Color32 br)
    {
        HasCornerColors = true;
        ColorBL = bl; ColorTL = tl; ColorTR = tr; ColorBR = br;
    }
}

public struct UiDrawCommand
{
    public Texture2D? Texture;
    public bool IsText;
    public int First;
    public int Count;
    public bool HasClip;
    /// <summary>Screen rectangle (pixels, origin bottom-left) to clip to.</summary>
    public Rect Clip;
}

/// <summary>What the canvases want drawn this frame, in back-to-front order, in screen pixels.</summary>
public sealed class UiDrawList
{
    public readonly List<UiVertex> Vertices = new();
    public readonly List<UiGlyph> Glyphs = new();
    public readonly List<UiDrawCommand> Commands = new();

    public void Clear() { Vertices.Clear(); Glyphs.Clear(); Commands.Clear(); }

    internal void AddMesh(UiMesh mesh, Matrix4x4 toScreen, Texture2D? texture, float alpha, bool hasClip, Rect clip)
    {
        if (mesh.Vertices.Count == 0) return;
        int first = Vertices.Count;
        foreach (UiVertex v in mesh.Vertices)
        {
            Vector3 p = toScreen.MultiplyPoint3x4(new Vector3(v.Position.x, v.Position.y, 0f));
            Color32 c = v.Color;
            if (alpha < 1f) c.a = (byte)MathF.Round(c.a * alpha);
            Vertices.Add(new UiVertex(new Vector2(p.x, p.y), v.Uv, c));
        }
        Append(new UiDrawCommand { Texture = texture, First = first, Count = mesh.Vertices.Count, HasClip = hasClip, Clip = clip });
    }

    internal void AddGlyphs(List<UiGlyph> glyphs, bool hasClip, Rect clip)
    {
        if (glyphs.Count == 0) return;
        int first = Glyphs.Count;
        Glyphs.AddRange(glyphs);
        Append(new UiDrawCommand { IsText = true, First = first, Count = glyphs.Count, HasClip = hasClip, Clip = clip });
    }

    private void Append(UiDrawCommand cmd)
    {
        if (Commands.Count > 0)
        {
            UiDrawCommand last = Commands[^1];
            if (last.IsText == cmd.IsText && last.Texture == cmd.Texture && last.HasClip == cmd.HasClip && (!cmd.HasClip || last.Clip == cmd.Clip)
                && last.First + last.Count == cmd.First)
            {
                last.Count += cmd.Count;
                Commands[^1] = last;
                return;
            }
        }
        Commands.Add(cmd);
    }
}
