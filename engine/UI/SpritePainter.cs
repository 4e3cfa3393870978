namespace Engine.UI;

/// <summary>A signed distance: negative inside the shape, in design units.</summary>
public delegate float Shape(Vector2 p);

/// <summary>
/// Paints anti-aliased shapes into a texture from signed distance functions. Shapes are described
/// in a design space (by default 0..100 on both axes, y up) and sampled at each pixel centre, so one
/// description makes a clean icon at any texture size.
/// </summary>
/// <remarks>
/// Fills and cuts are recorded and run when pixels are first needed: <see cref="ToTexture"/> gives a
/// texture that paints itself when it is first drawn or read, so a screen full of code-drawn sprites
/// costs nothing until it is shown. Shapes are therefore pure functions of the point (all the factories
/// below are); one that read changing state would paint what that state holds later.
/// </remarks>
public sealed class SpritePainter
{
    private readonly record struct Op(Shape Shape, Color Color, float Feather, bool Erase);

    private readonly List<Op> _ops = new();
    private Color[]? _px;
    private int _painted;

    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    public SpritePainter(int width, int height, float designSize = 100f)
    {
        Width = width;
        Height = height;
        Scale = MathF.Min(width, height) / designSize;
    }

    /// <summary>Paints a shape; <paramref name="feather"/> widens the soft edge (in pixels), for shadows and glows.</summary>
    public SpritePainter Fill(Shape s, Color c, float feather = 1f)
    {
        ArgumentNullException.ThrowIfNull(s);
        _ops.Add(new Op(s, c, feather, false));
        return this;
    }

    /// <summary>Cuts a shape out of what is painted so far.</summary>
    public SpritePainter Erase(Shape s)
    {
        ArgumentNullException.ThrowIfNull(s);
        _ops.Add(new Op(s, default, 1f, true));
        return this;
    }

    /// <summary>A texture of what is painted so far; later fills on this painter do not reach it.</summary>
    public Texture2D ToTexture(string name)
    {
        Op[] ops = _ops.ToArray();
        int w = Width, h = Height;
        float scale = Scale;
        return new Texture2D(w, h, dst =>
        {
            var px = new Color[w * h];
            foreach (Op op in ops) Apply(px, w, h, scale, op);
            for (int i = 0; i < px.Length; i++) dst[i] = px[i];
        }) { Name = name, FilterMode = FilterMode.Bilinear };
    }

    public Color GetPixel(int x, int y) => Painted()[y * Width + x];

    private Color[] Painted()
    {
        _px ??= new Color[Width * Height];
        for (; _painted < _ops.Count; _painted++) Apply(_px, Width, Height, Scale, _ops[_painted]);
        return _px;
    }

    private static float Coverage(Shape s, float scale, int x, int y, float feather)
    {
        var p = new Vector2((x + 0.5f) / scale, (y + 0.5f) / scale);
        return Mathf.Clamp01(0.5f - s(p) * scale / feather);
    }

    private static void Apply(Color[] px, int width, int height, float scale, in Op op)
    {
        Shape s = op.Shape;
        if (op.Erase)
        {
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float a = Coverage(s, scale, x, y, 1f);
                    if (a > 0f) px[y * width + x].a *= 1f - a;
                }
            return;
        }
        Color c = op.Color;
        float feather = op.Feather;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float a = Coverage(s, scale, x, y, feather) * c.a;
                if (a <= 0f) continue;
                ref Color d = ref px[y * width + x];
                float outA = a + d.a * (1f - a);
                if (outA <= 0f) continue;
                d = new Color((c.r * a + d.r * d.a * (1f - a)) / outA, (c.g * a + d.g * d.a * (1f - a)) / outA, (c.b * a + d.b * d.a * (1f - a)) / outA, outA);
            }
    }

    // ----- shapes -----

    public static Shape Circle(Vector2 c, float r) => p => (p - c).Magnitude - r;

    public static Shape Ring(Vector2 c, float r, float thickness) => p => MathF.Abs((p - c).Magnitude - r) - thickness / 2f;

    /// <summary>A box centred at c with half extents h and corner radius r, optionally rotated (degrees).</summary>
    public static Shape Box(Vector2 c, Vector2 h, float r = 0f, float rotation = 0f)
    {
        float cs = MathF.Cos(-rotation * Mathf.Deg2Rad), sn = MathF.Sin(-rotation * Mathf.Deg2Rad);
        return p =>
        {
            Vector2 d = p - c;
            if (rotation != 0f) d = new Vector2(d.x * cs - d.y * sn, d.x * sn + d.y * cs);
            float qx = MathF.Abs(d.x) - h.x + r, qy = MathF.Abs(d.y) - h.y + r;
            float outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Magnitude;
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
        };
    }

    /// <summary>A thick line through points with round ends and joints.</summary>
    public static Shape Stroke(float thickness, params Vector2[] pts) => p =>
    {
        float best = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) best = MathF.Min(best, SegmentDistance(p, pts[i], pts[i + 1]));
        return best - thickness / 2f;
    };

    /// <summary>A closed polygon (either winding); <paramref name="round"/> rounds its corners outward.</summary>
    public static Shape Polygon(float round, params Vector2[] pts) => p =>
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
            Vector2 a = pts[i], b = pts[j];
            if ((a.y > p.y) != (b.y > p.y) && p.x < (b.x - a.x) * (p.y - a.y) / (b.y - a.y) + a.x) inside = !inside;
        }
        return (inside ? -d : d) - round;
    };

    /// <summary>A ring segment between two angles (degrees, counter-clockwise from +x).</summary>
    public static Shape Arc(Vector2 c, float r, float thickness, float fromDeg, float toDeg) => p =>
    {
        Vector2 d = p - c;
        float ang = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
        float mid = (fromDeg + toDeg) / 2f, half = (toDeg - fromDeg) / 2f;
        float delta = MathF.Abs(((ang - mid) % 360f + 540f) % 360f - 180f);
        if (delta <= half) return MathF.Abs(d.Magnitude - r) - thickness / 2f;
        // Outside the sweep: distance to the nearer round end cap.
        float a0 = fromDeg * Mathf.Deg2Rad, a1 = toDeg * Mathf.Deg2Rad;
        var e0 = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * r;
        var e1 = c + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * r;
        return MathF.Min((p - e0).Magnitude, (p - e1).Magnitude) - thickness / 2f;
    };

    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float round = 0f, float rotation = 90f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++)
        {
            float a = (rotation + i * 180f / points) * Mathf.Deg2Rad;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(round, pts);
    }

    public static Shape Union(params Shape[] s) => p => { float d = float.MaxValue; foreach (Shape x in s) d = MathF.Min(d, x(p)); return d; };
    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));
    public static Shape Subtract(Shape a, Shape b) => p => MathF.Max(a(p), -b(p));
    public static Shape Offset(Shape a, float by) => p => a(p) - by;
    /// <summary>Half-plane below y (inside where p.y &lt; y).</summary>
    public static Shape Below(float y) => p => p.y - y;
    public static Shape Above(float y) => p => y - p.y;

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a, ap = p - a;
        float len = Vector2.Dot(ab, ab);
        float t = len > 0f ? Mathf.Clamp01(Vector2.Dot(ap, ab) / len) : 0f;
        return (ap - ab * t).Magnitude;
    }
}
