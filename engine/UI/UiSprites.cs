using static Engine.UI.SpritePainter;

namespace Engine.UI;

/// <summary>
/// Sprites drawn in code and cached: rounded rectangles for nine-sliced panels and buttons, circles,
/// rings, soft shadows and the icons (<see cref="UiIcon"/>): the engine's glyphs are white so an image
/// colour tints them; a game's own icons may carry their colours.
/// </summary>
public static class UiSprites
{
    private static readonly Dictionary<string, Sprite> s_cache = new();

    public const int IconSize = 128;

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (!s_cache.TryGetValue(key, out Sprite? s)) s_cache[key] = s = make();
            return s;
        }
    }

    /// <summary>A white rounded rectangle, nine-sliced with borders equal to the radius (texture pixels = canvas units).</summary>
    public static Sprite RoundedRect(int radius) => Cached($"rr{radius}", () =>
    {
        radius = Math.Max(1, radius);
        int size = radius * 2 + 4;
        var p = new SpritePainter(size, size, size);
        p.Fill(Box(new Vector2(size / 2f, size / 2f), new Vector2(size / 2f - 0.5f, size / 2f - 0.5f), radius), Color.White);
        int b = radius + 1;
        return new Sprite(p.ToTexture($"RoundedRect{radius}"), new Vector4(b, b, b, b), $"RoundedRect{radius}");
    });

    /// <summary>A white rounded outline of a given line width, nine-sliced.</summary>
    public static Sprite RoundedOutline(int radius, int width) => Cached($"ro{radius}_{width}", () =>
    {
        int size = radius * 2 + 4;
        var p = new SpritePainter(size, size, size);
        var c = new Vector2(size / 2f, size / 2f);
        var h = new Vector2(size / 2f - 0.5f, size / 2f - 0.5f);
        p.Fill(Subtract(Box(c, h, radius), Box(c, h - new Vector2(width, width), MathF.Max(0f, radius - width))), Color.White);
        int b = radius + 1;
        return new Sprite(p.ToTexture($"RoundedOutline{radius}"), new Vector4(b, b, b, b), $"RoundedOutline{radius}_{width}");
    });

    /// <summary>A soft dark shadow around a rounded rectangle, nine-sliced; lay it under a panel, a little larger.</summary>
    public static Sprite SoftShadow(int radius, int blur) => Cached($"sh{radius}_{blur}", () =>
    {
        int size = (radius + blur) * 2 + 4;
        var p = new SpritePainter(size, size, size);
        var c = new Vector2(size / 2f, size / 2f);
        p.Fill(Box(c, new Vector2(size / 2f - blur - 1, size / 2f - blur - 1), radius), Color.Black, blur);
        int b = radius + blur + 1;
        return new Sprite(p.ToTexture("SoftShadow"), new Vector4(b, b, b, b), "SoftShadow");
    });

    public static Sprite Circle => Cached("circle", () =>
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.Fill(SpritePainter.Circle(new Vector2(50, 50), 49.5f), Color.White);
        return new Sprite(p.ToTexture("Circle"), default, "Circle");
    });

    /// <summary>A white ring; thickness in hundredths of the diameter.</summary>
    public static Sprite Ring(int thickness = 8) => Cached($"ring{thickness}", () =>
    {
        var p = new SpritePainter(IconSize, IconSize);
        p.Fill(SpritePainter.Ring(new Vector2(50, 50), 49.5f - thickness / 2f, thickness), Color.White);
        return new Sprite(p.ToTexture("Ring"), default, $"Ring{thickness}");
    });

    /// <summary>A 1 x 1 white pixel for flat fills.</summary>
    public static Sprite White => Cached("white", () =>
    {
        var t = new Texture2D(4, 4) { Name = "White" };
        t.Pixels.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return new Sprite(t, default, "White");
    });

    public static Sprite Icon(UiIcon icon) => Cached("icon" + icon, () =>
    {
        var p = new SpritePainter(IconSize, IconSize);
        icon.Paint(p);
        return new Sprite(p.ToTexture("Icon" + icon), default, "Icon" + icon);
    });

    /// <summary>Paints an icon into a painter of one's own, e.g. as a mark on a composed badge.</summary>
    public static void PaintIcon(SpritePainter p, UiIcon icon) => icon.Paint(p);
}
