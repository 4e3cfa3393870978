/*
 * Recolours the vertices of a graphic, or the glyph corners of a label, by their place along a
 * gradient line. Direction turns the angle into a vector, Matrix2x3 maps a point so that its y is
 * the position along the line, with the rectangle's centre at 0.5, and Tint multiplies the blended
 * colour into the existing one. The setters store values and mark the graphic dirty, so that a
 * mesh rebuild picks them up.
 */
using Engine;
using Engine.UI;

namespace Quillmark.UI.Util;

/// <summary>Tints a UI graphic with a two-colour linear gradient at any angle (colour 2 at the start, colour 1 at the end).</summary>
public sealed class UIGradient : Behaviour, IMeshModifier, IGlyphModifier
{
    /// <summary>The corners of a glyph quad in vertex order: top-left, top-right, bottom-right, bottom-left.</summary>
    public static readonly Vector2[] VerticePositions = { new(0, 1), new(1, 1), new(1, 0), new(0, 0) };
    public static readonly Rect RectNormal = new(0, 0, 1, 1);

    private Color color1 = Color.White;
    private Color color2 = Color.White;
    private float angle;
    private float pivot;

    public Color Color1 { get => color1; set { color1 = value; Dirty(); } }
    public Color Color2 { get => color2; set { color2 = value; Dirty(); } }
    public float Angle { get => angle; set { angle = value % 360f; Dirty(); } }
    public float Pivot { get => pivot; set { pivot = Mathf.Clamp(value, -1f, 1f); Dirty(); } }

    public void Set(float angle) { this.angle = angle % 360f; Dirty(); }
    public void Set(Color color1, Color color2) { this.color1 = color1; this.color2 = color2; Dirty(); }
    public void Set(Color color1, Color color2, float angle) { this.color1 = color1; this.color2 = color2; this.angle = angle; Dirty(); }

    private void Dirty() => GameObject.GetComponent<Graphic>()?.SetVerticesDirty();

    /// <summary>A 2x3 affine map; note the minus in the first row.</summary>
    public struct Matrix2x3
    {
        public float m00, m01, m02, m10, m11, m12;

        /// <summary>
        /// On the unit square, angle 0 (cos 1, sin 0) makes the mapped y equal p.y, so colour 1 is
        /// at the top; at 90 degrees it equals p.x, so colour 1 is at the right.
        /// </summary>
        public Matrix2x3(Rect rect, float cos, float sin)
        {
            float w = rect.width, h = rect.height;
            float ax = rect.x / w + 0.5f, ay = rect.y / h + 0.5f;
            m00 = cos / w;
            m01 = sin / h;
            m02 = -(ax * cos - ay * sin - 0.5f);
            m10 = sin / w;
            m11 = cos / h;
            m12 = -(ax * sin + ay * cos - 0.5f);
        }

        public readonly Vector2 Apply(Vector2 p) => new(m00 * p.x - m01 * p.y + m02, m10 * p.x + m11 * p.y + m12);
    }

    private Vector2 Direction()
    {
        float rad = angle * Mathf.Deg2Rad;
        return new Vector2(MathF.Cos(rad), MathF.Sin(rad));
    }

    private Color32 Tint(Color32 c, float v)
    {
        // Pivot shifts the blend: at 0.5 the centre of the rectangle already has colour 1 in full.
        // Multiplying by white changes nothing, so the default colours leave the graphic as it is.
        Color g = Color.Lerp(color2, color1, Mathf.Clamp01(v + pivot));
        return (Color)c * g;
    }

    public void ModifyMesh(Graphic graphic, UiMesh mesh)
    {
        if (!IsActiveAndEnabled) return;
        Rect r = graphic.RectTransform.Rect;
        // A rectangle without a size has no gradient to lay over it.
        if (r.width <= 0f || r.height <= 0f) return;
        Vector2 dir = Direction();
        // The matrix divides by width and height, which would skew the angle on a rectangle that
        // is not square. At 45 degrees on 200 x 100 this gives about (0.447, 0.894), and the
        // mapped y then grows by 0.00447 per unit both across and up.
        dir = new Vector2(dir.x * r.height / r.width, dir.y).Normalized;
        var m = new Matrix2x3(r, dir.x, dir.y);
        for (int i = 0; i < mesh.Vertices.Count; i++)
        {
            UiVertex v = mesh.Vertices[i];
            v.Color = Tint(v.Color, m.Apply(v.Position).y);
            mesh.Vertices[i] = v;
        }
    }

    // Each glyph carries the whole gradient.
    public void ModifyGlyphs(Label label, List<UiGlyph> glyphs)
    {
        if (!IsActiveAndEnabled) return;
        Vector2 dir = Direction();
        var m = new Matrix2x3(RectNormal, dir.x, dir.y);
        // The weights depend just on the angle, so one set serves all glyphs. At 45 degrees
        // bottom-left is about -0.21, top-right 1.21 and the other two 0.5; with pivot 0, Tint
        // clamps the outer ones to 0 and 1.
        float tl = m.Apply(VerticePositions[0]).y, tr = m.Apply(VerticePositions[1]).y;
        float br = m.Apply(VerticePositions[2]).y, bl = m.Apply(VerticePositions[3]).y;
        for (int i = 0; i < glyphs.Count; i++)
        {
            UiGlyph g = glyphs[i];
            Color32 bc = g.Color;
            if (g.HasCornerColors)
                g.SetCornerColors(Tint(g.ColorBL, bl), Tint(g.ColorTL, tl), Tint(g.ColorTR, tr), Tint(g.ColorBR, br));
            else
                g.SetCornerColors(Tint(bc, bl), Tint(bc, tl), Tint(bc, tr), Tint(bc, br));
            glyphs[i] = g;
        }
    }
}
