/*
 * Fixes the shared interface colours as read-only values and derives shades from them with two
 * helpers. Darken scales each channel toward 0 and Lighten moves it toward 1; both hand the alpha
 * through unchanged and return a new colour.
 */
namespace Engine.UI;

/// <summary>The colours every screen shares, so the game reads as one piece.</summary>
public static class UiPalette
{
    public static readonly Color Backdrop = Color.FromHex("#161B36");
    public static readonly Color Panel = Color.FromHex("#262D5C");
    public static readonly Color PanelLight = Color.FromHex("#343D78");
    public static readonly Color PanelEdge = Color.FromHex("#4A55A0");
    public static readonly Color Inset = Color.FromHex("#1C2248");
    public static readonly Color Primary = Color.FromHex("#38D27A");
    public static readonly Color PrimaryDark = Color.FromHex("#1E9B58");
    public static readonly Color Accent = Color.FromHex("#FF9F1C");
    public static readonly Color AccentDark = Color.FromHex("#D9740B");
    public static readonly Color Blue = Color.FromHex("#36A3FF");
    public static readonly Color BlueDark = Color.FromHex("#1C72C9");
    public static readonly Color Red = Color.FromHex("#FF5A5F");
    public static readonly Color RedDark = Color.FromHex("#C9353B");
    public static readonly Color Purple = Color.FromHex("#9B6BFF");
    public static readonly Color Text = Color.White;
    public static readonly Color TextMuted = Color.FromHex("#AEB6DC");
    public static readonly Color TextDark = Color.FromHex("#1B2140");
    /// <summary>
    /// Black at 35 percent opacity, so what lies beneath still shows through. Darken leaves it as
    /// it is, since its channels are already 0.
    /// </summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.35f);
    public static readonly Color Disabled = Color.FromHex("#6A7094");

    /// <summary>A darker shade for button bases and edges.</summary>
    public static Color Darken(Color c, float k = 0.25f) => new(c.r * (1f - k), c.g * (1f - k), c.b * (1f - k), c.a);
    /// <summary>
    /// Covers the fraction k of each channel's remaining distance to 1: 0.2 becomes 0.2 + 0.8 *
    /// 0.25 = 0.4 at the default, and 1 stays 1.
    /// </summary>
    public static Color Lighten(Color c, float k = 0.25f) => new(c.r + (1f - c.r) * k, c.g + (1f - c.g) * k, c.b + (1f - c.b) * k, c.a);
}
