namespace Engine;

/// <summary>
/// Immediate-mode labels and boxes for developer overlays: queued during the frame, drawn by the
/// backend above everything, then cleared. Coordinates are screen pixels from the top-left corner.
/// </summary>
public sealed class OverlayGui : IWorldService
{
    public enum ItemKind { Label, Box }

    public readonly record struct Item(ItemKind Kind, Rect Rect, string Text, int FontSize, Color Color);

    private readonly List<Item> _items = new();

    public IReadOnlyList<Item> Items => _items;

    public void Attach(World world) => world.AddSystem(FramePhase.EndOfFrame, _items.Clear, 1000);

    public static OverlayGui Instance => World.Current.GetService<OverlayGui>();

    public static void Label(float x, float y, string text, int fontSize = 20, Color? color = null) =>
        Instance._items.Add(new Item(ItemKind.Label, new Rect(x, y, 0, 0), text, fontSize, color ?? Color.White));

    public static void Box(Rect rect, Color color) =>
        Instance._items.Add(new Item(ItemKind.Box, rect, string.Empty, 0, color));
}
