using static Engine.UI.SpritePainter;

namespace Engine.UI;

public enum UiIcon
{
    Coin, JamGem, Star, Lock, Play, Gear, Crown, Medal, ArrowLeft, ArrowRight, ArrowUp, ArrowDown,
    Check, Close, Video, Sound, SoundOff, Haptics, Trophy, Magnet, Lightning, Shield, Plus,
}

/// <summary>
/// Sprites drawn in code and cached: rounded rectangles for nine-sliced panels and buttons, circles,
/// rings, soft shadows and the icon set. Utility icons are white so an image colour tints them;
/// item icons (coin, gem, star, crown, medal, trophy, magnet, lightning, shield) carry their own colours.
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
        PaintIcon(p, icon);
        return new Sprite(p.ToTexture("Icon" + icon), default, "Icon" + icon);
    });

    private static Vector2 V(float x, float y) => new(x, y);

    public static void PaintIcon(SpritePainter p, UiIcon icon)
    {
        Color w = Color.White;
        switch (icon)
        {
            case UiIcon.Coin:
                p.Fill(SpritePainter.Circle(V(50, 47), 46), UiPalette.GoldDark);
                p.Fill(SpritePainter.Circle(V(50, 52), 44), UiPalette.Gold);
                p.Fill(SpritePainter.Ring(V(50, 52), 32, 5), UiPalette.GoldDark.WithAlpha(0.8f));
                p.Fill(Star(V(50, 51), 20, 9, 5, 1.5f), UiPalette.GoldDark);
                p.Fill(Arc(V(50, 52), 38, 5, 110, 160), Color.White.WithAlpha(0.6f));
                break;
            case UiIcon.JamGem:
                p.Fill(Polygon(2f, V(28, 84), V(72, 84), V(94, 60), V(50, 8), V(6, 60)), UiPalette.JamDark);
                p.Fill(Polygon(0f, V(30, 80), V(70, 80), V(88, 60), V(12, 60)), UiPalette.JamLight);
                p.Fill(Polygon(0f, V(12, 60), V(88, 60), V(50, 14)), UiPalette.Jam);
                p.Fill(Polygon(0f, V(34, 60), V(66, 60), V(50, 14)), UiPalette.JamDark.WithAlpha(0.5f));
                p.Fill(Polygon(0f, V(36, 76), V(46, 76), V(40, 64), V(28, 64)), Color.White.WithAlpha(0.75f));
                break;
            case UiIcon.Star:
                p.Fill(Star(V(50, 48), 48, 22, 5, 3f), UiPalette.GoldDark);
                p.Fill(Star(V(50, 50), 42, 19, 5, 2f), UiPalette.Gold);
                p.Fill(Polygon(0f, V(50, 82), V(58, 58), V(50, 52), V(42, 58)), UiPalette.GoldLight.WithAlpha(0.8f));
                break;
            case UiIcon.Lock:
                p.Fill(Union(Intersect(SpritePainter.Ring(V(50, 62), 20, 10), Above(62)),
                    Box(V(30, 54), V(5, 10)), Box(V(70, 54), V(5, 10))), w);
                p.Fill(Box(V(50, 32), V(32, 26), 9), w);
                p.Erase(Union(SpritePainter.Circle(V(50, 36), 7), Box(V(50, 26), V(3.5f, 9), 2)));
                break;
            case UiIcon.Play:
                p.Fill(Polygon(6f, V(34, 24), V(34, 76), V(76, 50)), w);
                break;
            case UiIcon.Gear:
            {
                var teeth = new List<Shape> { SpritePainter.Circle(V(50, 50), 31) };
                for (int i = 0; i < 8; i++)
                {
                    float a = i * 45f * Mathf.Deg2Rad;
                    teeth.Add(Box(V(50 + MathF.Cos(a) * 38, 50 + MathF.Sin(a) * 38), V(9, 8), 3, i * 45f));
                }
                p.Fill(Union(teeth.ToArray()), w);
                p.Erase(SpritePainter.Circle(V(50, 50), 13));
                break;
            }
            case UiIcon.Crown:
                p.Fill(Polygon(2f, V(14, 24), V(86, 24), V(90, 70), V(68, 50), V(50, 80), V(32, 50), V(10, 70)), UiPalette.Gold);
                p.Fill(Box(V(50, 22), V(38, 8), 3), UiPalette.GoldDark);
                foreach (Vector2 c in new[] { V(10, 72), V(50, 82), V(90, 72) }) p.Fill(SpritePainter.Circle(c, 7), UiPalette.Gold);
                p.Fill(SpritePainter.Circle(V(50, 44), 6), UiPalette.Jam);
                p.Fill(SpritePainter.Circle(V(28, 36), 4), UiPalette.Blue);
                p.Fill(SpritePainter.Circle(V(72, 36), 4), UiPalette.Blue);
                break;
            case UiIcon.Medal:
                p.Fill(Polygon(0f, V(26, 96), V(42, 96), V(56, 58), V(40, 58)), UiPalette.Blue);
                p.Fill(Polygon(0f, V(74, 96), V(58, 96), V(44, 58), V(60, 58)), UiPalette.Red);
                p.Fill(SpritePainter.Circle(V(50, 38), 33), UiPalette.GoldDark);
                p.Fill(SpritePainter.Circle(V(50, 39), 26), UiPalette.Gold);
                p.Fill(Star(V(50, 38), 17, 7.5f, 5, 1f), UiPalette.GoldLight);
                break;
            case UiIcon.ArrowLeft: p.Fill(Stroke(13, V(62, 18), V(32, 50), V(62, 82)), w); break;
            case UiIcon.ArrowRight: p.Fill(Stroke(13, V(38, 18), V(68, 50), V(38, 82)), w); break;
            case UiIcon.ArrowUp: p.Fill(Stroke(13, V(18, 38), V(50, 68), V(82, 38)), w); break;
            case UiIcon.ArrowDown: p.Fill(Stroke(13, V(18, 62), V(50, 32), V(82, 62)), w); break;
            case UiIcon.Check: p.Fill(Stroke(15, V(18, 52), V(40, 28), V(82, 72)), w); break;
            case UiIcon.Close: p.Fill(Union(Stroke(14, V(24, 24), V(76, 76)), Stroke(14, V(24, 76), V(76, 24))), w); break;
            case UiIcon.Plus: p.Fill(Union(Stroke(14, V(50, 18), V(50, 82)), Stroke(14, V(18, 50), V(82, 50))), w); break;
            case UiIcon.Video:
                p.Fill(Box(V(40, 50), V(32, 24), 9), w);
                p.Fill(Polygon(3f, V(74, 50), V(94, 68), V(94, 32)), w);
                p.Erase(Polygon(2f, V(32, 38), V(32, 62), V(52, 50)));
                break;
            case UiIcon.Sound:
            case UiIcon.SoundOff:
                p.Fill(Union(Box(V(20, 50), V(10, 14), 3), Polygon(1f, V(24, 36), V(24, 64), V(50, 86), V(50, 14))), w);
                if (icon == UiIcon.Sound)
                {
                    p.Fill(Arc(V(50, 50), 18, 8, -45, 45), w);
                    p.Fill(Arc(V(50, 50), 34, 8, -50, 50), w);
                }
                else p.Fill(Union(Stroke(9, V(62, 36), V(88, 64)), Stroke(9, V(62, 64), V(88, 36))), w);
                break;
            case UiIcon.Haptics:
                p.Fill(Box(V(50, 50), V(20, 36), 7), w);
                p.Erase(Box(V(50, 52), V(14, 26), 3));
                p.Fill(SpritePainter.Circle(V(50, 20), 3.5f), w);
                p.Fill(Union(Stroke(6, V(18, 38), V(18, 62)), Stroke(6, V(82, 38), V(82, 62)),
                    Stroke(6, V(7, 44), V(7, 56)), Stroke(6, V(93, 44), V(93, 56))), w);
                break;
            case UiIcon.Trophy:
                p.Fill(Union(SpritePainter.Ring(V(24, 66), 12, 7), SpritePainter.Ring(V(76, 66), 12, 7)), UiPalette.GoldDark);
                p.Fill(Union(Box(V(50, 78), V(28, 10), 2), Intersect(SpritePainter.Circle(V(50, 70), 28), Below(72))), UiPalette.Gold);
                p.Fill(Box(V(50, 34), V(6, 10)), UiPalette.GoldDark);
                p.Fill(Box(V(50, 18), V(24, 7), 3), UiPalette.GoldDark);
                p.Fill(Star(V(50, 66), 12, 5.5f, 5, 0.8f), UiPalette.GoldLight);
                break;
            case UiIcon.Magnet:
                p.Fill(Union(Intersect(SpritePainter.Ring(V(50, 48), 26, 20), Below(48)), Box(V(24, 64), V(10, 16)), Box(V(76, 64), V(10, 16))), UiPalette.Red);
                p.Fill(Union(Box(V(24, 82), V(10, 6)), Box(V(76, 82), V(10, 6))), UiPalette.Silver);
                p.Fill(Arc(V(50, 48), 30, 4, 200, 250), Color.White.WithAlpha(0.55f));
                break;
            case UiIcon.Lightning:
                p.Fill(Polygon(2f, V(62, 96), V(22, 46), V(46, 46), V(36, 4), V(80, 58), V(55, 58), V(70, 96)), UiPalette.GoldDark);
                p.Fill(Polygon(0.5f, V(60, 90), V(28, 50), V(50, 50), V(42, 14), V(74, 54), V(51, 54), V(64, 90)), UiPalette.GoldLight);
                break;
            case UiIcon.Shield:
                p.Fill(Polygon(3f, V(50, 95), V(86, 82), V(84, 46), V(50, 6), V(16, 46), V(14, 82)), UiPalette.BlueDark);
                p.Fill(Polygon(1f, V(50, 86), V(77, 76), V(75, 48), V(50, 17), V(25, 48), V(23, 76)), UiPalette.Blue);
                p.Fill(Polygon(0f, V(50, 86), V(77, 76), V(75, 48), V(50, 17)), Color.White.WithAlpha(0.18f));
                break;
        }
    }
}
