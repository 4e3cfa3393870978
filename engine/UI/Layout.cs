/*
 * Arranges UI children in rows, columns or grids, and fits a node to its label. A group's
 * SetLayout gathers the participating children with Children, works out sizes and offsets from the
 * node's current Size, then writes each child through Put. LinearLayoutGroup serves rows and
 * columns with one routine that takes its direction from MainAxis, while GridLayoutGroup gives
 * equal cells and ContentSizeFitter resizes only its own node. A SetLayout call does not run the
 * layout of other nodes, so with nested layouts the result depends on which one runs first.
 */
namespace Engine.UI;

public struct RectOffset
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public static RectOffset All(float v) => new(v, v, v, v);
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;
}

/// <summary>Per-child layout wishes: a preferred size, a share of spare room, or leaving the layout alone.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool IgnoreLayout { get; set; }
    /// <summary>Negative means "use the node's current size".</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>The least size a layout group gives the node; negative means no limit.</summary>
    public float MinWidth { get; set; } = -1f;
    public float MinHeight { get; set; } = -1f;
    /// <summary>
    /// A weight, not a size: a child with 2 gets twice the spare room of a child with 1. It counts
    /// only along a linear group's main axis, and only when the group controls that axis.
    /// </summary>
    public float FlexibleWidth { get; set; }
    public float FlexibleHeight { get; set; }
}

/// <summary>Places the active children of a node; children are pinned to the node's top-left corner.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutController
{
    public RectOffset Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Resizes the node along its main axis to fit the children (scroll view content).</summary>
    public bool FitContent { get; set; }

    /// <summary>
    /// The cast throws on a node with a plain Transform, so a group must sit on a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>
    /// Keeps tree order, which becomes the placement order. A disabled LayoutElement counts as
    /// absent, so its IgnoreLayout has no effect.
    /// </summary>
    protected List<RectTransform> Children()
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not RectTransform c || !c.GameObject.ActiveSelf) continue;
            if (c.GameObject.GetComponent<LayoutElement>() is { Enabled: true, IgnoreLayout: true }) continue;
            list.Add(c);
        }
        return list;
    }

    /// <summary>
    /// Starts from the current size, lets a preferred value of zero or more replace it, then
    /// applies the minimum last so that it wins: preferred 80 with minimum 120 gives 120.
    /// </summary>
    protected static Vector2 PreferredSize(RectTransform c)
    {
        Vector2 s = c.Size;
        if (c.GameObject.GetComponent<LayoutElement>() is { Enabled: true } le)
        {
            if (le.PreferredWidth >= 0f) s.x = le.PreferredWidth;
            if (le.PreferredHeight >= 0f) s.y = le.PreferredHeight;
            if (le.MinWidth >= 0f) s.x = MathF.Max(s.x, le.MinWidth);
            if (le.MinHeight >= 0f) s.y = MathF.Max(s.y, le.MinHeight);
        }
        return s;
    }

    protected static float Flexible(RectTransform c, int axis) =>
        c.GameObject.GetComponent<LayoutElement>() is { Enabled: true } le ? (axis == 0 ? le.FlexibleWidth : le.FlexibleHeight) : 0f;

    /// <summary>Pins a child by its top-left offset from the node's top-left corner, with a size.</summary>
    protected void Put(RectTransform c, float x, float yFromTop, float w, float h)
    {
        var tl = new Vector2(0f, 1f);
        // Equal values are not written again, because each setter bumps the child's LayoutVersion
        // and an anchor or size write also re-applies its whole subtree.
        if (c.AnchorMin != tl) c.AnchorMin = tl;
        if (c.AnchorMax != tl) c.AnchorMax = tl;
        var size = new Vector2(w, h);
        if (c.SizeDelta != size) c.SizeDelta = size;
        Vector2 p = c.Pivot;
        // The anchored position locates the pivot, with y growing upwards, so the top-left offset
        // is shifted by the pivot and y is negated. With a centred pivot, x 10, yFromTop 20 and
        // size 100 by 40 give (60, -40).
        var pos = new Vector2(x + p.x * w, -(yFromTop + (1f - p.y) * h));
        if (c.AnchoredPosition != pos) c.AnchoredPosition = pos;
    }

    /// <summary>
    /// Index 0 keeps the start edge, 1 centres and anything else goes to the far edge; vertically
    /// the start is the top.
    /// </summary>
    protected static float AlignOffset(float spare, int alignAxisIndex) => alignAxisIndex switch { 0 => 0f, 1 => spare / 2f, _ => spare };

    public abstract void SetLayout();
}

/// <summary>Lays children in a row (horizontal) or a column (vertical).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildControlWidth { get; set; }
    public bool ChildControlHeight { get; set; }
    /// <summary>
    /// Along the main axis this works only together with ChildControlWidth; across it, it stretches
    /// the children on its own.
    /// </summary>
    public bool ChildForceExpandWidth { get; set; }
    public bool ChildForceExpandHeight { get; set; }

    /// <summary>
    /// 0 for x, 1 for y; also used to index Vector2 components, so no other value is valid.
    /// </summary>
    protected abstract int MainAxis { get; }

    public override void SetLayout()
    {
        List<RectTransform> kids = Children();
        int main = MainAxis, cross = 1 - main;
        RectTransform self = RectTransform;
        Vector2 size = self.Size;
        float padMainStart = main == 0 ? Padding.Left : Padding.Top;
        float padMain = main == 0 ? Padding.Horizontal : Padding.Vertical;
        float padCrossStart = main == 0 ? Padding.Top : Padding.Left;
        float padCross = main == 0 ? Padding.Vertical : Padding.Horizontal;
        bool controlMain = main == 0 ? ChildControlWidth : ChildControlHeight;
        bool controlCross = main == 0 ? ChildControlHeight : ChildControlWidth;
        bool expandMain = main == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        bool expandCross = main == 0 ? ChildForceExpandHeight : ChildForceExpandWidth;

        var sizes = kids.Select(PreferredSize).ToList();
        float total = sizes.Sum(s => s[main]) + Spacing * Math.Max(0, kids.Count - 1);
        if (FitContent)
        {
            // The size is read back after the resize, so the spare room below comes out as zero,
            // up to rounding, and the children do not grow.
            self.SetSizeWithCurrentAnchors(main, total + padMain);
            size = self.Size;
        }
        float spare = size[main] - padMain - total;
        if (controlMain && spare > 0f)
        {
            float flex = kids.Sum(k => Flexible(k, main));
            // Force expand is a fallback for when no child has a flexible weight: each then counts
            // as 1. With spare 90, three unweighted children get 30 each, but weights 0, 1 and 2
            // give 0, 30 and 60.
            if (flex <= 0f && expandMain) flex = kids.Count;
            for (int i = 0; i < kids.Count && flex > 0f; i++)
            {
                float share = Flexible(kids[i], main);
                if (share <= 0f && expandMain && kids.Sum(k => Flexible(k, main)) <= 0f) share = 1f;
                Vector2 s = sizes[i];
                s[main] += spare * share / flex;
                sizes[i] = s;
            }
            // Measured again after the growth, so that alignment uses only the room still left.
            total = sizes.Sum(s => s[main]) + Spacing * Math.Max(0, kids.Count - 1);
            spare = size[main] - padMain - total;
        }
        // Relies on TextAnchor values running in rows of three, left to right and top to bottom: 5
        // gives h 2 and v 1.
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        int mainAlign = main == 0 ? h : v, crossAlign = main == 0 ? v : h;
        // Children that overflow make spare negative; the clamp then starts them at the padding
        // edge whatever the alignment.
        float pos = padMainStart + AlignOffset(MathF.Max(0f, spare), mainAlign);
        float crossRoom = size[cross] - padCross;
        for (int i = 0; i < kids.Count; i++)
        {
            Vector2 s = sizes[i];
            if (controlCross || expandCross) s[cross] = crossRoom;
            float crossPos = padCrossStart + AlignOffset(crossRoom - s[cross], crossAlign);
            if (main == 0) Put(kids[i], pos, crossPos, s.x, s.y);
            else Put(kids[i], crossPos, pos, s.x, s.y);
            pos += s[main] + Spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 0; }
public sealed class VerticalLayoutGroup : LinearLayoutGroup { protected override int MainAxis => 1; }

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children in a grid of equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100f, 100f);
    public Vector2 Spacing { get; set; }
    public GridConstraint Constraint { get; set; }
    /// <summary>
    /// Read only by the two fixed constraints; values below 1 act as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>
    /// Never returns less than 1, so callers can divide by it. In the flexible case one spacing is
    /// added to the width because n cells have only n - 1 gaps: width 320, cell 100 and spacing 10
    /// give 330 / 110 = 3. The 0.001 keeps rounding from losing an exact fit. A fixed row count is
    /// an upper bound, as filling stays row by row: 4 children with 3 rows give 2 columns and 2
    /// rows.
    /// </summary>
    public int Columns(int count)
    {
        float width = RectTransform.Size.x - Padding.Horizontal;
        return Constraint switch
        {
            GridConstraint.FixedColumnCount => Math.Max(1, ConstraintCount),
            GridConstraint.FixedRowCount => Math.Max(1, (int)MathF.Ceiling(count / (float)Math.Max(1, ConstraintCount))),
            _ => Math.Max(1, (int)MathF.Floor((width + Spacing.x + 0.001f) / (CellSize.x + Spacing.x))),
        };
    }

    public override void SetLayout()
    {
        List<RectTransform> kids = Children();
        int cols = Columns(kids.Count);
        int rows = (int)MathF.Ceiling(kids.Count / (float)cols);
        float blockW = cols * CellSize.x + (cols - 1) * Spacing.x;
        float blockH = rows * CellSize.y + Math.Max(0, rows - 1) * Spacing.y;
        // Only the height is fitted; the width stays, so the column count worked out above still
        // holds.
        if (FitContent) RectTransform.SetSizeWithCurrentAnchors(1, blockH + Padding.Vertical);
        Vector2 size = RectTransform.Size;
        int h = (int)ChildAlignment % 3, v = (int)ChildAlignment / 3;
        float x0 = Padding.Left + AlignOffset(MathF.Max(0f, size.x - Padding.Horizontal - blockW), h);
        float y0 = Padding.Top + AlignOffset(MathF.Max(0f, size.y - Padding.Vertical - blockH), v);
        for (int i = 0; i < kids.Count; i++)
        {
            // With 3 columns, child 5 lands in column 2 of row 1, both counted from zero.
            int c = i % cols, r = i / cols;
            Put(kids[i], x0 + c * (CellSize.x + Spacing.x), y0 + r * (CellSize.y + Spacing.y), CellSize.x, CellSize.y);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes a node to its label's preferred size (a badge that grows with its text).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutController
{
    public FitMode HorizontalFit { get; set; }
    public FitMode VerticalFit { get; set; }
    /// <summary>Extra room around the text, in canvas units (x: left + right, y: top + bottom).</summary>
    public Vector2 Padding { get; set; }

    public void SetLayout()
    {
        if (Transform is not RectTransform rt) return;
        // A label on the node itself wins over one found among its children.
        Label? label = GameObject.GetComponent<Label>() ?? GameObject.GetComponentInChildren<Label>();
        if (label is null) return;
        if (HorizontalFit == FitMode.PreferredSize)
        {
            float w = label.PreferredWidth + Padding.x;
            // The tolerance avoids a new size write, and the subtree update it brings, for
            // differences too small to matter.
            if (MathF.Abs(rt.Size.x - w) > 0.01f) rt.SetSizeWithCurrentAnchors(0, w);
        }
        if (VerticalFit == FitMode.PreferredSize)
        {
            float h = label.PreferredHeight + Padding.y;
            if (MathF.Abs(rt.Size.y - h) > 0.01f) rt.SetSizeWithCurrentAnchors(1, h);
        }
    }
}
