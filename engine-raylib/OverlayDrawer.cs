using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the immediate-mode developer overlay above everything else.</summary>
internal static class OverlayDrawer
{
    public static void Draw(IReadOnlyList<OverlayGui.Item> items)
    {
        foreach (OverlayGui.Item item in items)
        {
            if (item.Kind == OverlayGui.ItemKind.Box)
                RL.DrawRectangle((int)item.Rect.x, (int)item.Rect.y, (int)item.Rect.width, (int)item.Rect.height, RaylibBackend.ToRl(item.Color));
            else
                RL.DrawText(item.Text, (int)item.Rect.x, (int)item.Rect.y, item.FontSize, RaylibBackend.ToRl(item.Color));
        }
    }
}
