namespace Engine.UI;

/// <summary>A mesh effect: rewrites a graphic's geometry (positions, colours) after it is built.</summary>
public interface IMeshModifier
{
    void ModifyMesh(Graphic graphic, UiMesh mesh);
}

/// <summary>A text effect: rewrites a label's glyphs (corner colours, positions) after layout.</summary>
public interface IGlyphModifier
{
    void ModifyGlyphs(Label label, List<UiGlyph> glyphs);
}

/// <summary>Something a canvas draws and the event system can hit.</summary>
public abstract class Graphic : Behaviour
{
    private static readonly UiMesh s_mesh = new();

    public Color Color { get; set; } = Color.White;

    /// <summary>A multiplier on top of <see cref="Color"/>, owned by widget transitions (pressed, disabled), so animating Color and tinting never fight.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>The colour actually drawn.</summary>
    public Color DrawColor => Color * Tint;

    /// <summary>Whether presses stop at this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"{GameObject.Name}: a UI graphic needs a RectTransform.");

    public virtual Texture2D? MainTexture => null;

    /// <summary>Builds the geometry in the node's rectangle space.</summary>
    public abstract void Populate(UiMesh mesh);

    /// <summary>Geometry is rebuilt every frame it is drawn; kept so effects can say so explicitly.</summary>
    public void SetVerticesDirty() { }

    private static readonly List<IMeshModifier> s_modifiers = new();

    /// <summary>Builds the mesh and lets the node's mesh effects (gradients, flips) rewrite it.</summary>
    public void BuildMesh(UiMesh mesh)
    {
        mesh.Clear();
        Populate(mesh);
        GameObject.GetComponents(s_modifiers);
        foreach (IMeshModifier m in s_modifiers)
            if (m is not Behaviour b || b.IsActiveAndEnabled) m.ModifyMesh(this, mesh);
    }

    /// <summary>Adds this graphic to a draw list with the inherited alpha and clip.</summary>
    internal virtual void Draw(UiDrawList list, float alpha, bool hasClip, Rect clip)
    {
        BuildMesh(s_mesh);
        list.AddMesh(s_mesh, RectTransform.LocalToWorldMatrix, MainTexture, alpha, hasClip, clip);
    }

    /// <summary>True when a screen point hits this graphic (its rectangle; subclasses may refine).</summary>
    public virtual bool Raycast(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    public void CrossFadeAlpha(float alpha) => Color = Color.WithAlpha(alpha);
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts. Horizontal: Left/Right. Vertical: Bottom/Top. Radial: Bottom, Right, Top, Left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>Draws a sprite: stretched, nine-sliced, or partly filled.</summary>
public class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }
    public bool PreserveAspect { get; set; }

    /// <summary>Canvas units per sprite pixel for the slice borders (below 1 makes corners smaller).</summary>
    public float SliceScale { get; set; } = 1f;

    public override Texture2D? MainTexture => Sprite?.Texture;

    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SizeDelta = s.Size;
    }

    public override void Populate(UiMesh mesh)
    {
        Rect r = RectTransform.Rect;
        Rect uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        Color32 c = DrawColor;
        if (PreserveAspect && Sprite is { } sp && sp.Size.x > 0 && sp.Size.y > 0) r = FitAspect(r, sp.Size.x / sp.Size.y);
        switch (Type)
        {
            case ImageType.Sliced when Sprite is { HasBorder: true }:
                AddSliced(mesh, r, c);
                break;
            case ImageType.Filled:
                AddFilled(mesh, r, uv, c);
                break;
            default:
                mesh.AddRect(r, uv, c);
                break;
        }
    }

    private static Rect FitAspect(Rect r, float aspect)
    {
        if (r.height <= 0) return r;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) / 2f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) / 2f, r.width, h);
    }

    private void AddSliced(UiMesh mesh, Rect r, Color32 c) => AddSlicedMesh(mesh, r, Sprite!, c, SliceScale);

    /// <summary>Nine quads: fixed corners, stretched edges and centre.</summary>
    public static void AddSlicedMesh(UiMesh mesh, Rect r, Sprite s, Color32 c, float sliceScale)
    {
        Vector4 b = s.Border;
        float scale = MathF.Max(0.0001f, sliceScale);
        float l = b.x * scale, bo = b.y * scale, rt = b.z * scale, t = b.w * scale;
        // Borders wider than the rectangle shrink together so the corners never overlap.
        if (l + rt > r.width && l + rt > 0) { float k = r.width / (l + rt); l *= k; rt *= k; }
        if (bo + t > r.height && bo + t > 0) { float k = r.height / (bo + t); bo *= k; t *= k; }
        float[] xs = { r.XMin, r.XMin + l, r.XMax - rt, r.XMax };
        float[] ys = { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        Rect tr = s.TextureRect;
        float tw = s.Texture.Width, th = s.Texture.Height;
        float[] us = { tr.XMin / tw, (tr.XMin + b.x) / tw, (tr.XMax - b.z) / tw, tr.XMax / tw };
        float[] vs = { tr.YMin / th, (tr.YMin + b.y) / th, (tr.YMax - b.w) / th, tr.YMax / th };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                mesh.AddRect(Rect.MinMaxRect(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMaxRect(us[x], vs[y], us[x + 1], vs[y + 1]), c);
    }

    private void AddFilled(UiMesh mesh, Rect r, Rect uv, Color32 c)
    {
        float f = FillAmount;
        if (f <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f, uw = uv.width * f;
                bool fromRight = FillOrigin == Engine.UI.FillOrigin.Right;
                mesh.AddRect(fromRight ? new Rect(r.XMax - w, r.y, w, r.height) : new Rect(r.x, r.y, w, r.height),
                    fromRight ? new Rect(uv.XMax - uw, uv.y, uw, uv.height) : new Rect(uv.x, uv.y, uw, uv.height), c);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f, uh = uv.height * f;
                bool fromTop = FillOrigin == Engine.UI.FillOrigin.Top;
                mesh.AddRect(fromTop ? new Rect(r.x, r.YMax - h, r.width, h) : new Rect(r.x, r.y, r.width, h),
                    fromTop ? new Rect(uv.x, uv.YMax - uh, uv.width, uh) : new Rect(uv.x, uv.y, uv.width, uh), c);
                break;
            }
            default:
                AddRadial(mesh, r, uv, c, f);
                break;
        }
    }

    /// <summary>
    /// A radial fill is a fan from the centre over the part of the rectangle's outline swept from the
    /// origin direction; angles are measured in the rectangle's own square space, so a quarter fill
    /// always covers exactly one corner quadrant.
    /// </summary>
    private void AddRadial(UiMesh mesh, Rect r, Rect uv, Color32 c, float f)
    {
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * f * (FillClockwise ? -1f : 1f);
        float a0 = MathF.Min(start, start + sweep), a1 = MathF.Max(start, start + sweep);
        var angles = new List<float> { a0 };
        // Corners of the square lie at 45 + 90k degrees.
        for (float k = MathF.Ceiling((a0 - 45f) / 90f); 45f + 90f * k < a1; k++)
        {
            float a = 45f + 90f * k;
            if (a > a0) angles.Add(a);
        }
        angles.Add(a1);
        UiVertex center = Vert(r, uv, Vector2.Zero, c);
        for (int i = 0; i + 1 < angles.Count; i++)
        {
            UiVertex p = Vert(r, uv, SquarePoint(angles[i]), c);
            UiVertex q = Vert(r, uv, SquarePoint(angles[i + 1]), c);
            mesh.AddTriangle(center, p, q);
        }
    }

    /// <summary>Where a ray from the centre at an angle meets the square [-1, 1]^2.</summary>
    private static Vector2 SquarePoint(float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float x = MathF.Cos(rad), y = MathF.Sin(rad);
        float m = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        return new Vector2(x / m, y / m);
    }

    private static UiVertex Vert(Rect r, Rect uv, Vector2 sq, Color32 c)
    {
        float tx = (sq.x + 1f) * 0.5f, ty = (sq.y + 1f) * 0.5f;
        return new UiVertex(new Vector2(r.x + r.width * tx, r.y + r.height * ty), new Vector2(uv.x + uv.width * tx, uv.y + uv.height * ty), c);
    }
}

/// <summary>Shows a texture through a texture-coordinate window (which may run past 0..1 with a repeating texture).</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);
    public override Texture2D? MainTexture => Texture;

    public override void Populate(UiMesh mesh) => mesh.AddRect(RectTransform.Rect, UvRect, DrawColor);
}

/// <summary>
/// A shadow or raised base drawn under the node's other graphics (add it before them): a nine-sliced
/// sprite over the node's rectangle, grown by <see cref="Spread"/> and moved by <see cref="Offset"/>.
/// </summary>
public sealed class Shadow : Graphic
{
    public Shadow() { RaycastTarget = false; Color = UiPalette.Shadow; }

    public Sprite Sprite { get; set; } = UiSprites.SoftShadow(24, 16);
    public Vector2 Offset { get; set; } = new(0f, -10f);
    public float Spread { get; set; } = 16f;
    public float SliceScale { get; set; } = 1f;
    public override Texture2D? MainTexture => Sprite.Texture;

    public override void Populate(UiMesh mesh)
    {
        Rect r = RectTransform.Rect;
        r = Rect.MinMaxRect(r.XMin - Spread + Offset.x, r.YMin - Spread + Offset.y, r.XMax + Spread + Offset.x, r.YMax + Spread + Offset.y);
        if (Sprite.HasBorder) Image.AddSlicedMesh(mesh, r, Sprite, DrawColor, SliceScale);
        else mesh.AddRect(r, Sprite.UvRect, DrawColor);
    }
}
