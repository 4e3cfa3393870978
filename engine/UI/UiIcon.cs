using static Engine.UI.SpritePainter;

namespace Engine.UI;

/// <summary>
/// Names an icon the sprite cache paints on first use. The engine defines its own utility glyphs
/// here (white, so an image colour tints them); a game defines its own art with <see cref="Define"/>,
/// and both go through the same factory calls and the same cache.
/// </summary>
public readonly struct UiIcon : IEquatable<UiIcon>
{
    private static readonly Dictionary<string, Action<SpritePainter>> s_painters = new();
    private static readonly List<UiIcon> s_defined = new();

    private readonly string? _name;

    private UiIcon(string name) => _name = name;

    /// <summary>The icon's name, also its key in the sprite cache; empty for the default value.</summary>
    public string Name => _name ?? string.Empty;

    /// <summary>
    /// Defines an icon by name and the code that paints it in the 0..100 design space. A name is
    /// defined once: a second definition would make the cached sprite depend on which ran first.
    /// </summary>
    public static UiIcon Define(string name, Action<SpritePainter> paint)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(paint);
        lock (s_painters)
        {
            if (!s_painters.TryAdd(name, paint)) throw new InvalidOperationException($"The icon '{name}' is defined twice.");
            var icon = new UiIcon(name);
            s_defined.Add(icon);
            return icon;
        }
    }

    /// <summary>Every icon defined so far, in the order of definition.</summary>
    public static IReadOnlyList<UiIcon> All
    {
        get { lock (s_painters) return s_defined.ToArray(); }
    }

    /// <summary>Paints the icon; the default value and an unknown name paint nothing.</summary>
    public void Paint(SpritePainter p)
    {
        Action<SpritePainter>? paint;
        lock (s_painters) s_painters.TryGetValue(Name, out paint);
        paint?.Invoke(p);
    }

    public bool Equals(UiIcon other) => Name == other.Name;
    public override bool Equals(object? obj) => obj is UiIcon other && Equals(other);
    public override int GetHashCode() => Name.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => Name;
    public static bool operator ==(UiIcon a, UiIcon b) => a.Equals(b);
    public static bool operator !=(UiIcon a, UiIcon b) => !a.Equals(b);

    // ----- the engine's glyphs -----

    public static readonly UiIcon Lock = Define(nameof(Lock), p =>
    {
        p.Fill(Union(Intersect(Ring(V(50, 62), 20, 10), Above(62)),
            Box(V(30, 54), V(5, 10)), Box(V(70, 54), V(5, 10))), W);
        p.Fill(Box(V(50, 32), V(32, 26), 9), W);
        p.Erase(Union(Circle(V(50, 36), 7), Box(V(50, 26), V(3.5f, 9), 2)));
    });

    public static readonly UiIcon Play = Define(nameof(Play), p => p.Fill(Polygon(6f, V(34, 24), V(34, 76), V(76, 50)), W));

    public static readonly UiIcon Gear = Define(nameof(Gear), p =>
    {
        var teeth = new List<Shape> { Circle(V(50, 50), 31) };
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * Mathf.Deg2Rad;
            teeth.Add(Box(V(50 + MathF.Cos(a) * 38, 50 + MathF.Sin(a) * 38), V(9, 8), 3, i * 45f));
        }
        p.Fill(Union(teeth.ToArray()), W);
        p.Erase(Circle(V(50, 50), 13));
    });

    public static readonly UiIcon ArrowLeft = Define(nameof(ArrowLeft), p => p.Fill(Stroke(13, V(62, 18), V(32, 50), V(62, 82)), W));
    public static readonly UiIcon ArrowRight = Define(nameof(ArrowRight), p => p.Fill(Stroke(13, V(38, 18), V(68, 50), V(38, 82)), W));
    public static readonly UiIcon ArrowUp = Define(nameof(ArrowUp), p => p.Fill(Stroke(13, V(18, 38), V(50, 68), V(82, 38)), W));
    public static readonly UiIcon ArrowDown = Define(nameof(ArrowDown), p => p.Fill(Stroke(13, V(18, 62), V(50, 32), V(82, 62)), W));
    public static readonly UiIcon Check = Define(nameof(Check), p => p.Fill(Stroke(15, V(18, 52), V(40, 28), V(82, 72)), W));
    public static readonly UiIcon Close = Define(nameof(Close), p => p.Fill(Union(Stroke(14, V(24, 24), V(76, 76)), Stroke(14, V(24, 76), V(76, 24))), W));

    public static readonly UiIcon Video = Define(nameof(Video), p =>
    {
        p.Fill(Box(V(40, 50), V(32, 24), 9), W);
        p.Fill(Polygon(3f, V(74, 50), V(94, 68), V(94, 32)), W);
        p.Erase(Polygon(2f, V(32, 38), V(32, 62), V(52, 50)));
    });

    public static readonly UiIcon Sound = Define(nameof(Sound), p =>
    {
        Speaker(p);
        p.Fill(Arc(V(50, 50), 18, 8, -45, 45), W);
        p.Fill(Arc(V(50, 50), 34, 8, -50, 50), W);
    });

    public static readonly UiIcon SoundOff = Define(nameof(SoundOff), p =>
    {
        Speaker(p);
        p.Fill(Union(Stroke(9, V(62, 36), V(88, 64)), Stroke(9, V(62, 64), V(88, 36))), W);
    });

    public static readonly UiIcon Haptics = Define(nameof(Haptics), p =>
    {
        p.Fill(Box(V(50, 50), V(20, 36), 7), W);
        p.Erase(Box(V(50, 52), V(14, 26), 3));
        p.Fill(Circle(V(50, 20), 3.5f), W);
        p.Fill(Union(Stroke(6, V(18, 38), V(18, 62)), Stroke(6, V(82, 38), V(82, 62)),
            Stroke(6, V(7, 44), V(7, 56)), Stroke(6, V(93, 44), V(93, 56))), W);
    });

    public static readonly UiIcon Plus = Define(nameof(Plus), p => p.Fill(Union(Stroke(14, V(50, 18), V(50, 82)), Stroke(14, V(18, 50), V(82, 50))), W));

    private static Color W => Color.White;

    private static Vector2 V(float x, float y) => new(x, y);

    private static void Speaker(SpritePainter p) =>
        p.Fill(Union(Box(V(20, 50), V(10, 14), 3), Polygon(1f, V(24, 36), V(24, 64), V(50, 86), V(50, 14))), W);
}
