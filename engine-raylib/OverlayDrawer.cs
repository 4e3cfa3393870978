/*
 * Draws a list of overlay items with Raylib's 2D calls, in list order, so a later item covers an
 * earlier one. Draw picks the call by the item's kind, Roundness turns a corner radius into
 * Raylib's fraction, and DrawText places the lines that Wrap or a split at line breaks gives it.
 * The calls belong between BeginDrawing and EndDrawing.
 */
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws the immediate-mode overlay above everything else.</summary>
internal static class OverlayDrawer
{
    public static void Draw(IReadOnlyList<OverlayGui.Item> items)
    {
        foreach (OverlayGui.Item item in items)
        {
            Raylib_cs.Color c = RaylibBackend.ToRl(item.Color);
            var r = new Raylib_cs.Rectangle(item.Rect.x, item.Rect.y, item.Rect.width, item.Rect.height);
            switch (item.Kind)
            {
                case OverlayGui.ItemKind.Box:
                    RL.DrawRectangle((int)item.Rect.x, (int)item.Rect.y, (int)item.Rect.width, (int)item.Rect.height, c);
                    break;
                case OverlayGui.ItemKind.RoundedBox:
                    RL.DrawRectangleRounded(r, Roundness(item.Rect, item.Param), 8, c);
                    break;
                case OverlayGui.ItemKind.OutlinedBox:
                    // Param is the corner radius and Param2 the line thickness; a radius of 0
                    // takes the square-cornered call.
                    if (item.Param > 0f) RL.DrawRectangleRoundedLinesEx(r, Roundness(item.Rect, item.Param), 8, item.Param2, c);
                    else RL.DrawRectangleLinesEx(r, item.Param2, c);
                    break;
                case OverlayGui.ItemKind.Text:
                    DrawText(item, c);
                    break;
                default:
                    RL.DrawText(item.Text, (int)item.Rect.x, (int)item.Rect.y, item.FontSize, c);
                    break;
            }
        }
    }

    private static float Roundness(Rect r, float radius)
    {
        float shortSide = MathF.Min(r.width, r.height);
        // Raylib wants the radius as a share of half the short side: radius 10 in a 100 by 40 box
        // gives 2 * 10 / 40 = 0.5. A box without area gives 0 and avoids the division.
        return shortSide <= 0f ? 0f : Math.Clamp(2f * radius / shortSide, 0f, 1f);
    }

    private static void DrawText(OverlayGui.Item item, Raylib_cs.Color c)
    {
        int size = Math.Max(1, item.FontSize);
        List<string> lines = item.Wrap ? Wrap(item.Text, size, item.Rect.width) : item.Text.Split('\n').ToList();
        int lineHeight = (int)(size * 1.25f);
        // The gap below the last line is left out so the block centres evenly: three lines at size
        // 20 are 25 apart and 3 * 25 - 5 = 70 high.
        float total = lines.Count * lineHeight - (lineHeight - size);
        float y = item.Rect.y + (item.Rect.height - total) / 2f;
        foreach (string line in lines)
        {
            int w = RL.MeasureText(line, size);
            float x = item.Align switch
            {
                OverlayTextAlign.Center => item.Rect.x + (item.Rect.width - w) / 2f,
                OverlayTextAlign.Right => item.Rect.x + item.Rect.width - w,
                _ => item.Rect.x,
            };
            RL.DrawText(line, (int)x, (int)y, size, c);
            y += lineHeight;
        }
    }

    private static List<string> Wrap(string text, int size, float width)
    {
        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string current = string.Empty;
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string candidate = current.Length == 0 ? word : current + " " + word;
                // A word wider than the box stays whole on its own line, since an empty line is
                // not closed here.
                if (current.Length > 0 && RL.MeasureText(candidate, size) > width)
                {
                    lines.Add(current);
                    current = word;
                }
                else current = candidate;
            }
            // Closes the paragraph's last line; an empty paragraph adds an empty line, so blank
            // lines survive.
            lines.Add(current);
        }
        return lines;
    }
}
