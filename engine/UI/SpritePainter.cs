namespace Engine.UI;

/// <summary>A signed distance: negative inside the shape, in design units.</summary>
public delegate float Shape(Vector2 p);

/// <summary>
/// Paints anti-aliased shapes into a texture from signed distance functions. Shapes are described
/// in a design space (by default 0..100 on both axes, y up) and sampled at each pixel centre, so one
/// description makes a clean icon at any texture size.
/// </summary>
public sealed class SpritePainter
{
    private readonly Color[] _px;
    public int Width { get; }
    public int Height { get; }
    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    public SpritePainter(int width, int height, float designSize = 100f)
    {
        Width = width;
        Height = height;
        Scale = MathF.Min(width, height) / designSize;
        _px = new Color[width * height];
    }

    private float Coverage(Shape s, int x, int y, float feather = 1f)
    {
        var p = new Vector2((x + 0.5f) / Scale, (y + 0.5f) / Scale);
        return Mathf.Clamp01(0.5f - s(p) * Scale / feather);
    }

    /// <summary>Paints a shape; <paramref name="feather"/> widens the soft edge (in pixels), for shadows and glows.</summary>
    public SpritePainter Fill(Shape s, Color c, float feather = 1f)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float a = Coverage(s, x, y, feather) * c.a;
                if (a <= 0f) continue;
                ref Color d = ref _px[y * Width + x];
                float outA = a + d.a * (1f - a);
                if (outA <= 0f) continue;
                d = new Color((c.r * a + d.r * d.a * (1f - a)) / outA, (c.g * a + d.g * d.a * (1f - a)) / outA, (c.b * a + d.b * d.a * (1f - a)) / outA, outA);
            }
        return this;
    }

    /// <summary>Cuts a shape out of what is painted so far.</summary>
    public SpritePainter Erase(Shape s)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float a = Coverage(s, x, y);
                if (a > 0f) _px[y * Width + x].a *= 1f - a;
            }
        return this;
    }

    public Texture2D ToTexture(string name)
    {
        var tex = new Texture2D(Width, Height) { Name = name, FilterMode = FilterMode.Bilinear };
        Span<Color32> dst = tex.Pixels;
        for (int i = 0; i < _px.Length; i++) dst[i] = _px[i];
        tex.Apply();
        return tex;
    }

    public Color GetPixel(int x, int y) => _px[y * Width + x];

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
