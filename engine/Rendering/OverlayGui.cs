namespace Engine;

/// <summary>Horizontal placement of overlay text inside its rectangle.</summary>
public enum OverlayTextAlign { Left, Center, Right }

/// <summary>
/// Immediate-mode labels and boxes for developer overlays and full-screen service layers: queued
/// during the frame, drawn by the backend above everything, then cleared. Coordinates are screen
/// pixels from the top-left corner.
/// </summary>
public sealed class OverlayGui : IWorldService
{
    public enum ItemKind { Label, Box, RoundedBox, OutlinedBox, Text }

    /// <param name="Kind">What the item draws.</param>
    /// <param name="Rect">Where it is drawn; a label uses only the position.</param>
    /// <param name="Text">Label and text items: the text drawn.</param>
    /// <param name="FontSize">Label and text items: the font size in pixels.</param>
    /// <param name="Color">The fill or text colour.</param>
    /// <param name="Param">Corner radius (RoundedBox, OutlinedBox) or line thickness for OutlinedBox's border.</param>
    /// <param name="Param2">Border thickness of an OutlinedBox.</param>
    /// <param name="Align">Text items: the horizontal alignment in the rectangle.</param>
    /// <param name="Wrap">Text items: break lines at words to fit the rectangle's width.</param>
    public readonly record struct Item(ItemKind Kind, Rect Rect, string Text, int FontSize, Color Color,
        float Param = 0f, float Param2 = 0f, OverlayTextAlign Align = OverlayTextAlign.Left, bool Wrap = false);

    private readonly List<Item> _items = new();

    public IReadOnlyList<Item> Items => _items;

    public void Attach(World world) => world.AddSystem(FramePhase.EndOfFrame, _items.Clear, SystemOrder.OverlayClear);

    public static OverlayGui Instance => World.Current.GetService<OverlayGui>();

    public static void Label(float x, float y, string text, int fontSize = 20, Color? color = null) =>
        Instance._items.Add(new Item(ItemKind.Label, new Rect(x, y, 0, 0), text, fontSize, color ?? Color.White));

    public static void Box(Rect rect, Color color) =>
        Instance._items.Add(new Item(ItemKind.Box, rect, string.Empty, 0, color));

    /// <summary>A filled box with rounded corners of <paramref name="radius"/> pixels.</summary>
    public static void RoundedBox(Rect rect, float radius, Color color) =>
        Instance._items.Add(new Item(ItemKind.RoundedBox, rect, string.Empty, 0, color, Math.Max(0f, radius)));

    /// <summary>The border of a box, <paramref name="thickness"/> pixels wide, with optional rounded corners.</summary>
    public static void OutlinedBox(Rect rect, float thickness, Color color, float radius = 0f) =>
        Instance._items.Add(new Item(ItemKind.OutlinedBox, rect, string.Empty, 0, color, Math.Max(0f, radius), Math.Max(1f, thickness)));

    /// <summary>
    /// Text laid out inside <paramref name="rect"/>: aligned horizontally, centred vertically, and
    /// (with <paramref name="wrap"/>) broken at words to fit the width.
    /// </summary>
    public static void Text(Rect rect, string text, int fontSize, Color color, OverlayTextAlign align = OverlayTextAlign.Center, bool wrap = false) =>
        Instance._items.Add(new Item(ItemKind.Text, rect, text ?? string.Empty, fontSize, color, Align: align, Wrap: wrap));
}
