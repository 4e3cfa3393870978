/*
 * Defines item icons as a name plus a paint routine that stacks filled shapes, later fills
 * covering earlier ones. The shapes use a square of about 0 to 100 with y growing upwards, so an
 * icon is independent of the size it is shown at. Names come from nameof, so renaming a field
 * renames its icon. The list of icons must stay below the fields: static initialisers run from top
 * to bottom, and placed above them it would hold nulls.
 */
using Engine;
using Engine.UI;
using static Engine.UI.SpritePainter;

namespace Vellicor;

/// <summary>
/// The game's item icons, painted in their own colours (the currencies, the boosts, the ranking
/// marks). They are toolkit icons like the engine's glyphs, so every factory call and the sprite
/// cache take them the same way.
/// </summary>
public static class GameIcons
{
    /// <summary>
    /// The dark disc reaches down to 1 and the gold one only to 8, so the dark one shows as a thick
    /// lower edge that gives the coin depth.
    /// </summary>
    public static readonly UiIcon Coin = UiIcon.Define(nameof(Coin), p =>
    {
        p.Fill(Circle(V(50, 47), 46), GamePalette.GoldDark);
        p.Fill(Circle(V(50, 52), 44), GamePalette.Gold);
        p.Fill(Ring(V(50, 52), 32, 5), GamePalette.GoldDark.WithAlpha(0.8f));
        p.Fill(SpritePainter.Star(V(50, 51), 20, 9, 5, 1.5f), GamePalette.GoldDark);
        p.Fill(Arc(V(50, 52), 38, 5, 110, 160), Color.White.WithAlpha(0.6f));
    });

    /// <summary>
    /// The first shape is the dark outline; the facets on top meet at y 60, light above and darker
    /// below.
    /// </summary>
    public static readonly UiIcon JamGem = UiIcon.Define(nameof(JamGem), p =>
    {
        p.Fill(Polygon(2f, V(28, 84), V(72, 84), V(94, 60), V(50, 8), V(6, 60)), GamePalette.JamDark);
        p.Fill(Polygon(0f, V(30, 80), V(70, 80), V(88, 60), V(12, 60)), GamePalette.JamLight);
        p.Fill(Polygon(0f, V(12, 60), V(88, 60), V(50, 14)), GamePalette.Jam);
        p.Fill(Polygon(0f, V(34, 60), V(66, 60), V(50, 14)), GamePalette.JamDark.WithAlpha(0.5f));
        p.Fill(Polygon(0f, V(36, 76), V(46, 76), V(40, 64), V(28, 64)), Color.White.WithAlpha(0.75f));
    });

    /// <summary>
    /// A smaller star, radius 42 on 48, leaves a dark rim; the last shape lights up the top arm.
    /// </summary>
    public static readonly UiIcon Star = UiIcon.Define(nameof(Star), p =>
    {
        p.Fill(SpritePainter.Star(V(50, 48), 48, 22, 5, 3f), GamePalette.GoldDark);
        p.Fill(SpritePainter.Star(V(50, 50), 42, 19, 5, 2f), GamePalette.Gold);
        p.Fill(Polygon(0f, V(50, 82), V(58, 58), V(50, 52), V(42, 58)), GamePalette.GoldLight.WithAlpha(0.8f));
    });

    public static readonly UiIcon Crown = UiIcon.Define(nameof(Crown), p =>
    {
        p.Fill(Polygon(2f, V(14, 24), V(86, 24), V(90, 70), V(68, 50), V(50, 80), V(32, 50), V(10, 70)), GamePalette.Gold);
        p.Fill(Box(V(50, 22), V(38, 8), 3), GamePalette.GoldDark);
        // The balls sit 2 above the three peaks of the outline, so moving a peak means moving its
        // ball.
        foreach (Vector2 c in new[] { V(10, 72), V(50, 82), V(90, 72) }) p.Fill(Circle(c, 7), GamePalette.Gold);
        p.Fill(Circle(V(50, 44), 6), GamePalette.Jam);
        p.Fill(Circle(V(28, 36), 4), UiPalette.Blue);
        p.Fill(Circle(V(72, 36), 4), UiPalette.Blue);
    });

    /// <summary>
    /// The ribbons mirror each other around x 50 and are painted first: they end at 58 and the disc
    /// reaches 71, which hides their crossing ends.
    /// </summary>
    public static readonly UiIcon Medal = UiIcon.Define(nameof(Medal), p =>
    {
        p.Fill(Polygon(0f, V(26, 96), V(42, 96), V(56, 58), V(40, 58)), UiPalette.Blue);
        p.Fill(Polygon(0f, V(74, 96), V(58, 96), V(44, 58), V(60, 58)), UiPalette.Red);
        p.Fill(Circle(V(50, 38), 33), GamePalette.GoldDark);
        p.Fill(Circle(V(50, 39), 26), GamePalette.Gold);
        p.Fill(SpritePainter.Star(V(50, 38), 17, 7.5f, 5, 1f), GamePalette.GoldLight);
    });

    public static readonly UiIcon Trophy = UiIcon.Define(nameof(Trophy), p =>
    {
        p.Fill(Union(Ring(V(24, 66), 12, 7), Ring(V(76, 66), 12, 7)), GamePalette.GoldDark);
        // The bowl is a disc cut off above 72, joined to a box of equal width; painted after the
        // handle rings, it covers their inner halves.
        p.Fill(Union(Box(V(50, 78), V(28, 10), 2), Intersect(Circle(V(50, 70), 28), Below(72))), GamePalette.Gold);
        p.Fill(Box(V(50, 34), V(6, 10)), GamePalette.GoldDark);
        p.Fill(Box(V(50, 18), V(24, 7), 3), GamePalette.GoldDark);
        p.Fill(SpritePainter.Star(V(50, 66), 12, 5.5f, 5, 0.8f), GamePalette.GoldLight);
    });

    public static readonly UiIcon Magnet = UiIcon.Define(nameof(Magnet), p =>
    {
        // Box takes half sizes: each leg spans 20, just like the lower half ring, and starts at 48
        // where the ring is cut, so the parts join without a step.
        p.Fill(Union(Intersect(Ring(V(50, 48), 26, 20), Below(48)), Box(V(24, 64), V(10, 16)), Box(V(76, 64), V(10, 16))), UiPalette.Red);
        p.Fill(Union(Box(V(24, 82), V(10, 6)), Box(V(76, 82), V(10, 6))), GamePalette.Silver);
        p.Fill(Arc(V(50, 48), 30, 4, 200, 250), Color.White.WithAlpha(0.55f));
    });

    /// <summary>
    /// The light bolt lies inside the dark one, whose uncovered edge serves as the outline.
    /// </summary>
    public static readonly UiIcon Lightning = UiIcon.Define(nameof(Lightning), p =>
    {
        p.Fill(Polygon(2f, V(62, 96), V(22, 46), V(46, 46), V(36, 4), V(80, 58), V(55, 58), V(70, 96)), GamePalette.GoldDark);
        p.Fill(Polygon(0.5f, V(60, 90), V(28, 50), V(50, 50), V(42, 14), V(74, 54), V(51, 54), V(64, 90)), GamePalette.GoldLight);
    });

    public static readonly UiIcon Shield = UiIcon.Define(nameof(Shield), p =>
    {
        p.Fill(Polygon(3f, V(50, 95), V(86, 82), V(84, 46), V(50, 6), V(16, 46), V(14, 82)), UiPalette.BlueDark);
        p.Fill(Polygon(1f, V(50, 86), V(77, 76), V(75, 48), V(50, 17), V(25, 48), V(23, 76)), UiPalette.Blue);
        // Repeats the right half of the shape above, split at x 50, as a faint shine; both must
        // change together.
        p.Fill(Polygon(0f, V(50, 86), V(77, 76), V(75, 48), V(50, 17)), Color.White.WithAlpha(0.18f));
    });

    /// <summary>Every item icon, for a check that each one paints.</summary>
    public static IReadOnlyList<UiIcon> All { get; } = new[] { Coin, JamGem, Star, Crown, Medal, Trophy, Magnet, Lightning, Shield };

    /// <summary>The pictures the loading screen draws one of while the game starts.</summary>
    public static IReadOnlyList<Sprite?> LoadingPictures() =>
        new Sprite?[] { UiSprites.Icon(Crown), UiSprites.Icon(Trophy), UiSprites.Icon(Lightning), UiSprites.Icon(Magnet) };

    /// <summary>
    /// Shorthand for points and for the half sizes of boxes.
    /// </summary>
    private static Vector2 V(float x, float y) => new(x, y);
}
