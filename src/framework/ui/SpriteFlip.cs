/*
 * Changes the vertices of a graphic's mesh in place: first the quarter turn, then the mirrors,
 * then the vertex order. Property changes only mark the graphic's vertices dirty; the new values
 * take effect when ModifyMesh next runs. Positions are relative to the pivot, and vertices are
 * taken in groups of four, one per quad.
 */
using Engine;
using Engine.UI;

namespace Quillmark.UI.Util;

/// <summary>Mirrors a UI graphic horizontally and/or vertically, and can lay it on its side.</summary>
public sealed class SpriteFlip : Behaviour, IMeshModifier
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Quaternion RotZ90 = Quaternion.Euler(0f, 0f, 90f);

    private bool isLay;
    private bool horizontal;
    private bool vertical;

    public bool IsLay { get => isLay; set { if (isLay != value) { isLay = value; Dirty(); } } }
    public bool Horizontal { get => horizontal; set { if (horizontal != value) { horizontal = value; Dirty(); } } }
    public bool Vertical { get => vertical; set { if (vertical != value) { vertical = value; Dirty(); } } }

    /// <summary>
    /// Marks the graphic dirty once for all values, even when none of them changed.
    /// </summary>
    public void Set(bool horizontal, bool vertical) { this.horizontal = horizontal; this.vertical = vertical; Dirty(); }
    public void Set(bool horizontal, bool vertical, bool isLay) { this.horizontal = horizontal; this.vertical = vertical; this.isLay = isLay; Dirty(); }

    private void Dirty() => GameObject.GetComponent<Graphic>()?.SetVerticesDirty();

    public void ModifyMesh(Graphic graphic, UiMesh mesh)
    {
        if (!IsActiveAndEnabled || (!isLay && !horizontal && !vertical)) return;
        RectTransform rt = graphic.RectTransform;
        Vector2 size = rt.Size, pv = rt.Pivot;
        float w = size.x, h = size.y;
        // Sums of opposite edges, so subtracting a position mirrors it about the rectangle's
        // centre. With width 100 and pivot 0.25 the edges are -25 and 75, mx is 50, and -25 maps
        // to 75.
        float mx = w * (1f - 2f * pv.x), my = h * (1f - 2f * pv.y);
        var c = new Vector2(w * (0.5f - pv.x), h * (0.5f - pv.y));
        // Laying a rectangle without a height on its side has no stretch to give.
        bool lay = isLay && w > 0f && h > 0f;
        // The turned picture is stretched to fill the same rectangle. At 200 by 100 the aspect is
        // 2: corner offset (100, 50) turns to (-50, 100) and scales to (-100, 50), another corner.
        float aspect = lay ? w / h : 1f;
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            UiVertex v = mesh.Vertices[i];
            Vector2 p = v.Position;
            if (lay)
            {
                Vector2 q = p - c;
                q = new Vector2(-q.y, q.x);
                p = new Vector2(c.x + aspect * q.x, c.y + q.y / aspect);
            }
            if (horizontal) p.x = mx - p.x;
            if (vertical) p.y = my - p.y;
            v.Position = p;
            mesh.Vertices[i] = v;
        }
        // One mirror turns the triangles over: reverse each quad so they keep facing the viewer.
        if (horizontal != vertical)
        {
            // Order 0, 1, 2, 3 becomes 3, 2, 1, 0. Two mirrors together equal a half turn, which
            // keeps the facing, so they skip this.
            for (int i = 0; i + 3 < mesh.Vertices.Count; i += 4)
            {
                (mesh.Vertices[i], mesh.Vertices[i + 3]) = (mesh.Vertices[i + 3], mesh.Vertices[i]);
                (mesh.Vertices[i + 1], mesh.Vertices[i + 2]) = (mesh.Vertices[i + 2], mesh.Vertices[i + 1]);
            }
        }
    }
}
