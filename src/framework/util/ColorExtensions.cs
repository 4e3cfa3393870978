/*
 * Computes new colours and brightness figures from float Color and byte Color32 values, and sets
 * single channels on UI graphics. The isRGBA flag decides whether alpha takes part. When it is
 * false, blends, Min and Max return an opaque colour, the clamps keep the source alpha, and the
 * channel extremes ignore alpha. Byte results drop their fraction instead of rounding.
 */
using Engine;
using Engine.UI;

namespace Quillmark.Util;

/// <summary>Colour arithmetic: complements, blends, channel extremes, lightness and luminosity.</summary>
public static partial class ColorExtensions
{
    /// <summary>
    /// Alpha is kept, and channels are not clamped: a red of 1.5 becomes -0.5.
    /// </summary>
    public static Color Complementary(this Color c) => new(1f - c.r, 1f - c.g, 1f - c.b, c.a);
    public static Color32 Complementary(this Color32 c) => new((byte)(255 - c.r), (byte)(255 - c.g), (byte)(255 - c.b), c.a);

    /// <summary>Blends each channel from <paramref name="c1"/> towards <paramref name="c2"/>; without <paramref name="isRGBA"/> the result is opaque.</summary>
    public static Color Lerp(this Color c1, Color c2, float t, bool isRGBA = true) => LerpUnclamped(c1, c2, Mathf.Clamp01(t), isRGBA);

    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0.2 to 0.6 with t at 1.5 gives 0.8. Lerp clamps t
    /// first and then uses this same formula.
    /// </summary>
    public static Color LerpUnclamped(this Color c1, Color c2, float t, bool isRGBA = true) => new(
        c1.r + (c2.r - c1.r) * t,
        c1.g + (c2.g - c1.g) * t,
        c1.b + (c2.b - c1.b) * t,
        isRGBA ? c1.a + (c2.a - c1.a) * t : 1f);

    public static Color32 Lerp(this Color32 c1, Color32 c2, float t, bool isRGBA = true)
    {
        t = Mathf.Clamp01(t);
        return new Color32(
            LerpByte(c1.r, c2.r, t),
            LerpByte(c1.g, c2.g, t),
            LerpByte(c1.b, c2.b, t),
            isRGBA ? LerpByte(c1.a, c2.a, t) : (byte)255);
    }

    /// <summary>
    /// The difference is taken as int, so blending downwards works: 15 to 10 at 0.5 gives 12.5, cut
    /// to 12.
    /// </summary>
    private static byte LerpByte(byte a, byte b, float t) => (byte)Math.Clamp((int)(a + (b - a) * t), 0, 255);

    /// <summary>
    /// Alpha is left out by default here and in MaxChannel, and GetLightness relies on that:
    /// including it would make lightness depend on transparency.
    /// </summary>
    public static float MinChannel(this Color c, bool isRGBA = false)
    {
        float m = MathF.Min(c.r, MathF.Min(c.g, c.b));
        return isRGBA ? MathF.Min(m, c.a) : m;
    }

    public static float MaxChannel(this Color c, bool isRGBA = false)
    {
        float m = MathF.Max(c.r, MathF.Max(c.g, c.b));
        return isRGBA ? MathF.Max(m, c.a) : m;
    }

    public static Color Min(this Color a, Color b, bool isRGBA = true) =>
        new(MathF.Min(a.r, b.r), MathF.Min(a.g, b.g), MathF.Min(a.b, b.b), isRGBA ? MathF.Min(a.a, b.a) : 1f);

    public static Color Max(this Color a, Color b, bool isRGBA = true) =>
        new(MathF.Max(a.r, b.r), MathF.Max(a.g, b.g), MathF.Max(a.b, b.b), isRGBA ? MathF.Max(a.a, b.a) : 1f);

    /// <summary>
    /// Without isRGBA the colour's own alpha passes through, whereas Min and Max would set it to 1.
    /// </summary>
    public static Color Clamp(this Color c, Color min, Color max, bool isRGBA = true) => new(
        Mathf.Clamp(c.r, min.r, max.r),
        Mathf.Clamp(c.g, min.g, max.g),
        Mathf.Clamp(c.b, min.b, max.b),
        isRGBA ? Mathf.Clamp(c.a, min.a, max.a) : c.a);

    public static Color Clamp01(this Color c, bool isRGBA = true) =>
        new(Mathf.Clamp01(c.r), Mathf.Clamp01(c.g), Mathf.Clamp01(c.b), isRGBA ? Mathf.Clamp01(c.a) : c.a);

    public static float GetLightness(this Color c) => (c.MaxChannel() + c.MinChannel()) / 2f;

    public static byte GetLightness(this Color32 c)
    {
        int max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b));
        // The sum can reach 510, so it is halved as an int before the cast: 255 and 0 give 127.
        return (byte)((max + min) / 2);
    }

    public static float GetAverage(this Color c) => (c.r + c.g + c.b) * 0.33333334f;
    /// <summary>
    /// Channels 10, 10 and 12 average 10.67 and return 10. The cap keeps the result within a byte
    /// before the cast.
    /// </summary>
    public static byte GetAverage(this Color32 c) => (byte)Math.Min(255, (int)((c.r + c.g + c.b) * 0.33333334f));

    /// <summary>
    /// Each set of weights below adds up to 1, so white gives about 1 for a Color.
    /// </summary>
    public static float GetLuminosity(this Color c) => 0.21f * c.r + 0.72f * c.g + 0.07f * c.b;
    /// <summary>
    /// The Color32 versions do not divide by 255, so their results run from 0 to about 255 and
    /// cannot be compared directly with those for Color.
    /// </summary>
    public static float GetLuminosity(this Color32 c) => 0.21f * c.r + 0.72f * c.g + 0.07f * c.b;
    public static float GetLuminosity_BT709(this Color c) => 0.2125f * c.r + 0.7154f * c.g + 0.0721f * c.b;
    public static float GetLuminosity_BT709(this Color32 c) => 0.2125f * c.r + 0.7154f * c.g + 0.0721f * c.b;
    /// <summary>
    /// Red weighs most here, while green does in the other three sets: pure red gives 0.5, against
    /// 0.2125 with the BT709 weights.
    /// </summary>
    public static float GetLuminosity_RMY(this Color c) => 0.5f * c.r + 0.419f * c.g + 0.081f * c.b;
    public static float GetLuminosity_RMY(this Color32 c) => 0.5f * c.r + 0.419f * c.g + 0.081f * c.b;
    public static float GetLuminosity_Y(this Color c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
    public static float GetLuminosity_Y(this Color32 c) => 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;

    /// <summary>Replaces the red channel of a UI graphic's colour; a missing graphic is left alone.</summary>
    public static void SetRed(this Graphic? graphic, float value)
    {
        if (!EngineObject.IsAlive(graphic)) return;
        // The whole colour is read, one channel replaced and the result assigned back, which
        // carries the other three over. The value is passed on unclamped, as in the other setters.
        Color c = graphic!.Color;
        c.r = value;
        graphic.Color = c;
    }

    public static void SetGreen(this Graphic? graphic, float value)
    {
        if (!EngineObject.IsAlive(graphic)) return;
        Color c = graphic!.Color;
        c.g = value;
        graphic.Color = c;
    }

    public static void SetBlue(this Graphic? graphic, float value)
    {
        if (!EngineObject.IsAlive(graphic)) return;
        Color c = graphic!.Color;
        c.b = value;
        graphic.Color = c;
    }

    public static void SetAlpha(this Graphic? graphic, float value)
    {
        // The check must come before the colour is read, since graphic may be null here.
        if (!EngineObject.IsAlive(graphic)) return;
        Color c = graphic!.Color;
        c.a = value;
        graphic.Color = c;
    }
}
