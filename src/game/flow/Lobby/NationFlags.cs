/*
 * Paints small flag sprites in code and hands them out by resource path, so a lookup such as
 * "Nation/KR" is answered by a drawing routine. Register hooks Load into the Sprite lookups of
 * Resources and has to run before such a path can resolve there. Load strips the prefix, finds the
 * painter for the rest, runs it on a fresh canvas, trims the result to the shared card shape and
 * keeps it. The painters and band helpers work in one space of 120 by 80 units with y pointing up.
 */
using Engine;
using Engine.UI;
using S = Engine.UI.SpritePainter;

namespace Vellicor.UI;

/// <summary>
/// The flag sprites of the nation picker, painted in code and found at "Nation/" + the nation's
/// <c>code_string</c>. A code without a flag resolves to nothing, which leaves its button blank.
/// </summary>
public static class NationFlags
{
    public const string PREFIX = "Nation/";
    /// <summary>
    /// The helpers and painters below use literal positions in this space, such as (60, 40) for the
    /// centre, so changing WIDTH or HEIGHT alone does not rescale the art.
    /// </summary>
    public const int WIDTH = 120;
    public const int HEIGHT = 80;

    /// <summary>
    /// Holds one finished sprite per code, so repeated loads return the same object. Touch it only
    /// under the lock taken in Load.
    /// </summary>
    private static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);
    private static bool _registered;

    public static IReadOnlyCollection<string> Codes => Painters.Keys;

    public static void Register()
    {
        if (_registered) return;
        // Set so that a second call adds no second loader.
        _registered = true;
        Resources.RegisterLoader<Sprite>(Load);
    }

    /// <summary>The flag at a resource path, or null for a path that names no flag.</summary>
    public static Sprite? Load(string path)
    {
        // Other Sprite paths pass through here too, and null says they are not flags. The match is
        // case-sensitive, so "nation/KR" is turned away.
        if (string.IsNullOrEmpty(path) || !path.StartsWith(PREFIX, StringComparison.Ordinal)) return null;
        string code = path.Substring(PREFIX.Length);
        // An unknown code leaves before any painting and is not cached. Keys are ordinal, so "kr"
        // counts as unknown.
        if (!Painters.TryGetValue(code, out Action<S>? paint)) return null;
        lock (_cache)
        {
            // The lookup and the painting share one lock, so two threads asking for the same new
            // flag cannot paint it twice.
            if (_cache.TryGetValue(code, out Sprite? cached)) return cached;
            var p = new S(WIDTH, HEIGHT, HEIGHT);
            // Painting comes before the trimming because the shapes may run past the edges; the
            // other way round they would fill the cleared corners again.
            paint(p);
            // Rounded corners and a thin dark rim, so every flag sits on the card the same way.
            p.Erase(S.Subtract(S.Box(new Vector2(60, 40), new Vector2(80, 60)), S.Box(new Vector2(60, 40), new Vector2(58, 38), 8)));
            // The rim is what lies inside the card of half size 58 by 38 but outside the one of 56
            // by 36: a ring 2 units wide, black at a quarter opacity.
            p.Fill(S.Intersect(S.Box(new Vector2(60, 40), new Vector2(58, 38), 8),
                S.Subtract(S.Box(new Vector2(60, 40), new Vector2(60, 40)), S.Box(new Vector2(60, 40), new Vector2(56, 36), 6))), new Color(0f, 0f, 0f, 0.25f));
            Sprite s = new(p.ToTexture("Flag_" + code), default, code);
            _cache[code] = s;
            return s;
        }
    }

    private static readonly Color Red = Color.FromHex("#D62839");
    private static readonly Color White = Color.FromHex("#F7F7F2");
    private static readonly Color Blue = Color.FromHex("#1F3F99");
    private static readonly Color Yellow = Color.FromHex("#FFD23F");
    private static readonly Color Green = Color.FromHex("#138A36");

    /// <summary>
    /// Box takes a centre and half sizes, so this spans x -2 to 122 and y -2 to 82, enough
    /// overshoot to cover the canvas edges fully.
    /// </summary>
    private static Shape Full => S.Box(new Vector2(60, 40), new Vector2(62, 42));
    /// <summary>
    /// Bands count from the top. For i = 0 and n = 3 the centre is y = 66.7 and the half height
    /// 13.3 + 0.5; the extra half unit makes neighbours overlap, so no seam shows.
    /// </summary>
    private static Shape HBand(int i, int n) => S.Box(new Vector2(60, 80f - (i + 0.5f) * 80f / n), new Vector2(62, 40f / n + 0.5f));
    /// <summary>
    /// Bands count from the left: i = 0 and n = 3 gives centre x = 20 and half width 20.5.
    /// </summary>
    private static Shape VBand(int i, int n) => S.Box(new Vector2((i + 0.5f) * 120f / n, 40), new Vector2(60f / n + 0.5f, 42));

    private static void Horizontal(S p, params Color[] bands)
    {
        for (int i = 0; i < bands.Length; i++) p.Fill(HBand(i, bands.Length), bands[i]);
    }

    private static void Vertical(S p, params Color[] bands)
    {
        for (int i = 0; i < bands.Length; i++) p.Fill(VBand(i, bands.Length), bands[i]);
    }

    /// <summary>
    /// Later fills cover earlier ones, so the order inside a painter is part of the picture.
    /// ModePanelContext builds its path from an ENationCode name, which must equal a key here for
    /// its button to get a flag.
    /// </summary>
    private static readonly Dictionary<string, Action<S>> Painters = new(StringComparer.Ordinal)
    {
        ["KR"] = p =>
        {
            p.Fill(Full, White);
            p.Fill(S.Intersect(S.Circle(new Vector2(60, 40), 20), S.Box(new Vector2(60, 60), new Vector2(24, 20))), Red);
            p.Fill(S.Intersect(S.Circle(new Vector2(60, 40), 20), S.Box(new Vector2(60, 20), new Vector2(24, 20))), Blue);
            // These two discs, half the radius of the big one, turn the straight border between
            // its red and blue halves into an S curve, so they must follow the halves.
            p.Fill(S.Circle(new Vector2(50, 40), 10), Red);
            p.Fill(S.Circle(new Vector2(70, 40), 10), Blue);
            foreach ((float x, float y) in new[] { (20f, 64f), (100f, 64f), (20f, 16f), (100f, 16f) })
                p.Fill(S.Box(new Vector2(x, y), new Vector2(8, 3), 1, x < 60 == y > 40 ? -35f : 35f), Color.FromHex("#222222"));
        },
        ["CH"] = p =>
        {
            p.Fill(Full, Red);
            p.Fill(S.Star(new Vector2(26, 56), 13, 5), Yellow);
            // The small stars zigzag downwards: (46, 70), (52, 61), (46, 52), (52, 43).
            for (int i = 0; i < 4; i++) p.Fill(S.Star(new Vector2(46 + (i % 2) * 6, 70 - i * 9), 4, 1.6f), Yellow);
        },
        ["US"] = p =>
        {
            for (int i = 0; i < 7; i++) p.Fill(HBand(i, 7), i % 2 == 0 ? Red : White);
            p.Fill(S.Box(new Vector2(26, 60), new Vector2(27, 21)), Blue);
            for (int r = 0; r < 3; r++)
                for (int c = 0; c < 4; c++) p.Fill(S.Star(new Vector2(10 + c * 11, 48 + r * 11), 3.5f, 1.5f), White);
        },
        ["CA"] = p =>
        {
            p.Fill(Full, White);
            p.Fill(S.Box(new Vector2(14, 40), new Vector2(15, 42)), Red);
            p.Fill(S.Box(new Vector2(106, 40), new Vector2(15, 42)), Red);
            p.Fill(S.Star(new Vector2(60, 43), 20, 9, 7), Red);
            p.Fill(S.Box(new Vector2(60, 22), new Vector2(2, 7)), Red);
        },
        ["BR"] = p =>
        {
            p.Fill(Full, Green);
            p.Fill(S.Polygon(0f, new Vector2(60, 72), new Vector2(108, 40), new Vector2(60, 8), new Vector2(12, 40)), Yellow);
            p.Fill(S.Circle(new Vector2(60, 40), 17), Blue);
            // The arc's centre lies below the disc, so its top reaches y = 20 + 26 = 46 and the
            // band curves across the blue.
            p.Fill(S.Arc(new Vector2(60, 20), 26, 3, 60, 120), White);
        },
        ["VN"] = p =>
        {
            p.Fill(Full, Red);
            p.Fill(S.Star(new Vector2(60, 40), 24, 10), Yellow);
        },
        ["JP"] = p =>
        {
            p.Fill(Full, White);
            p.Fill(S.Circle(new Vector2(60, 40), 22), Color.FromHex("#BC002D"));
        },
        ["RU"] = p => Horizontal(p, White, Color.FromHex("#0039A6"), Red),
        ["DE"] = p => Horizontal(p, Color.FromHex("#1A1A1A"), Color.FromHex("#DD0000"), Color.FromHex("#FFCE00")),
        ["AR"] = p =>
        {
            Horizontal(p, Color.FromHex("#74ACDF"), White, Color.FromHex("#74ACDF"));
            p.Fill(S.Star(new Vector2(60, 40), 10, 6, 12), Color.FromHex("#F6B40E"));
        },
        ["GB"] = p =>
        {
            p.Fill(Full, Color.FromHex("#012169"));
            p.Fill(S.Stroke(14, new Vector2(0, 0), new Vector2(120, 80)), White);
            p.Fill(S.Stroke(14, new Vector2(0, 80), new Vector2(120, 0)), White);
            p.Fill(S.Stroke(5, new Vector2(0, 0), new Vector2(120, 80)), Color.FromHex("#C8102E"));
            p.Fill(S.Stroke(5, new Vector2(0, 80), new Vector2(120, 0)), Color.FromHex("#C8102E"));
            // The upright cross comes after the diagonals to cover their meeting point, and each
            // red goes on after its white so that a white border remains.
            p.Fill(S.Box(new Vector2(60, 40), new Vector2(62, 12)), White);
            p.Fill(S.Box(new Vector2(60, 40), new Vector2(12, 42)), White);
            p.Fill(S.Box(new Vector2(60, 40), new Vector2(62, 7)), Color.FromHex("#C8102E"));
            p.Fill(S.Box(new Vector2(60, 40), new Vector2(7, 42)), Color.FromHex("#C8102E"));
        },
        ["IN"] = p =>
        {
            Horizontal(p, Color.FromHex("#FF9933"), White, Color.FromHex("#138808"));
            p.Fill(S.Ring(new Vector2(60, 40), 10, 2.5f), Color.FromHex("#000080"));
            p.Fill(S.Circle(new Vector2(60, 40), 2.5f), Color.FromHex("#000080"));
        },
        ["FR"] = p => Vertical(p, Color.FromHex("#0055A4"), White, Color.FromHex("#EF4135")),
        ["TR"] = p =>
        {
            p.Fill(Full, Color.FromHex("#E30A17"));
            // The cutting circle reaches x = 70, past the big one's 68, so the crescent is open on
            // the right and 10 units thick on the left.
            p.Fill(S.Subtract(S.Circle(new Vector2(48, 40), 20), S.Circle(new Vector2(54, 40), 16)), White);
            p.Fill(S.Star(new Vector2(76, 40), 9, 4, 5, 0f, 0f), White);
        },
        ["ID"] = p => Horizontal(p, Red, White),
        ["TW"] = p =>
        {
            p.Fill(Full, Color.FromHex("#FE0000"));
            p.Fill(S.Box(new Vector2(30, 60), new Vector2(31, 21)), Color.FromHex("#000095"));
            p.Fill(S.Star(new Vector2(30, 60), 15, 8, 12), White);
            // Blue at radius 7 and then white at 5.5 leave a blue ring 1.5 units wide between the
            // rays and the centre.
            p.Fill(S.Circle(new Vector2(30, 60), 7), Color.FromHex("#000095"));
            p.Fill(S.Circle(new Vector2(30, 60), 5.5f), White);
        },
        ["AU"] = p =>
        {
            p.Fill(Full, Color.FromHex("#00008B"));
            p.Fill(S.Box(new Vector2(30, 60), new Vector2(30, 4)), White);
            p.Fill(S.Box(new Vector2(30, 60), new Vector2(4, 20)), White);
            p.Fill(S.Box(new Vector2(30, 60), new Vector2(30, 2)), Red);
            p.Fill(S.Box(new Vector2(30, 60), new Vector2(2, 20)), Red);
            p.Fill(S.Star(new Vector2(30, 22), 9, 4, 7), White);
            foreach ((float x, float y) in new[] { (90f, 66f), (76f, 44f), (104f, 48f), (90f, 16f) })
                p.Fill(S.Star(new Vector2(x, y), 5, 2.2f, 7), White);
        },
    };
}
