using Engine;
using Engine.UI;

namespace Quillmark.Util;

/// <summary>Helpers on UI components: clearing assets, native sizes with limits, layout sizes, raw-image flips and rectangular mask fills.</summary>
public static class UIBehaviourExtensions
{
    public enum UVType { Normal = 0, FlipX = 1, FlipY = 2, FlipXY = 3 }

    public enum FillOrigin
    {
        Left = 0, Top = 1, Right = 2, Bottom = 3, Horizontal = 4, Vertical = 5, Center = 6,
        LeftTop = 7, LeftCenter = 8, LeftBottom = 9, CenterTop = 10, CenterBottom = 11,
        RightTop = 12, RightCenter = 13, RightBottom = 14,
    }

    public static void ClearAsset(this Image image) => image.Sprite = null;
    public static void ClearAsset(this RawImage image) => image.Texture = null;
    public static void ClearAsset(this Label label) => label.Text = string.Empty;

    /// <summary>The size of the picture itself: the sprite's or the texture's pixel size (zero without one).</summary>
    public static Vector2 GetNativeSize(this Image image) => image.Sprite?.Size ?? Vector2.Zero;
    public static Vector2 GetNativeSize(this RawImage image) =>
        image.Texture is { } t ? new Vector2(t.Width * MathF.Abs(image.UvRect.width), t.Height * MathF.Abs(image.UvRect.height)) : Vector2.Zero;

    /// <summary>Native size, grown evenly (keeping the aspect) until neither side is below <paramref name="min"/>.</summary>
    public static void SetNativeOrMinSize(this Image image, Vector2 min) => Fit(image.RectTransform, image.GetNativeSize(), min, grow: true);
    public static void SetNativeOrMinSize(this RawImage image, Vector2 min) => Fit(image.RectTransform, image.GetNativeSize(), min, grow: true);

    /// <summary>Native size, shrunk evenly (keeping the aspect) until neither side is above <paramref name="max"/>.</summary>
    public static void SetNativeOrMaxSize(this Image image, Vector2 max) => Fit(image.RectTransform, image.GetNativeSize(), max, grow: false);
    public static void SetNativeOrMaxSize(this RawImage image, Vector2 max) => Fit(image.RectTransform, image.GetNativeSize(), max, grow: false);

    private static void Fit(RectTransform rt, Vector2 native, Vector2 limit, bool grow)
    {
        // Without a picture there is no native size to keep.
        if (native.x <= 0f || native.y <= 0f) return;
        float k = 1f;
        if (grow)
        {
            if (native.x < limit.x) k = MathF.Max(k, limit.x / native.x);
            if (native.y < limit.y) k = MathF.Max(k, limit.y / native.y);
        }
        else
        {
            if (limit.x > 0f && native.x > limit.x) k = MathF.Min(k, limit.x / native.x);
            if (limit.y > 0f && native.y > limit.y) k = MathF.Min(k, limit.y / native.y);
        }
        rt.SizeDelta = native * k;
    }

    private static LayoutElement Element(Component c) =>
        c.GameObject.GetComponent<LayoutElement>() ?? c.GameObject.AddComponent<LayoutElement>();

    /// <summary>The least size a layout group gives the node (negative leaves that axis unlimited).</summary>
    public static void SetMinSize(this Component c, Vector2 size)
    {
        LayoutElement e = Element(c);
        e.MinWidth = size.x;
        e.MinHeight = size.y;
    }

    /// <summary>The size a layout group gives the node (negative keeps the node's own size on that axis).</summary>
    public static void SetPreferredSize(this Component c, Vector2 size)
    {
        LayoutElement e = Element(c);
        e.PreferredWidth = size.x;
        e.PreferredHeight = size.y;
    }

    /// <summary>The node's share of a layout group's spare room.</summary>
    public static void SetFlexibleSize(this Component c, Vector2 share)
    {
        LayoutElement e = Element(c);
        e.FlexibleWidth = share.x;
        e.FlexibleHeight = share.y;
    }

    public static Rect UvRectOf(UVType type) => type switch
    {
        UVType.FlipX => new Rect(1f, 0f, -1f, 1f),
        UVType.FlipY => new Rect(0f, 1f, 1f, -1f),
        UVType.FlipXY => new Rect(1f, 1f, -1f, -1f),
        _ => new Rect(0f, 0f, 1f, 1f),
    };

    public static void SetUV(this RawImage image, UVType type) => image.UvRect = UvRectOf(type);

    /// <summary>
    /// Shows <paramref name="amount"/> (0..1) of the mask's parent, growing from <paramref name="origin"/>:
    /// an edge, a corner, an edge's middle or the centre.
    /// </summary>
    public static void SetFill(this RectMask mask, FillOrigin origin, float amount)
    {
        float a = Mathf.Clamp01(amount);
        (float, float) Low() => (0f, a);
        (float, float) High() => (1f - a, 1f);
        (float, float) Mid() => (0.5f - a / 2f, 0.5f + a / 2f);
        (float, float) All() => (0f, 1f);
        var (x, y) = origin switch
        {
            FillOrigin.Left => (Low(), All()),
            FillOrigin.Right => (High(), All()),
            FillOrigin.Bottom => (All(), Low()),
            FillOrigin.Top => (All(), High()),
            FillOrigin.Horizontal => (Mid(), All()),
            FillOrigin.Vertical => (All(), Mid()),
            FillOrigin.Center => (Mid(), Mid()),
            FillOrigin.LeftTop => (Low(), High()),
            FillOrigin.LeftCenter => (Low(), Mid()),
            FillOrigin.LeftBottom => (Low(), Low()),
            FillOrigin.CenterTop => (Mid(), High()),
            FillOrigin.CenterBottom => (Mid(), Low()),
            FillOrigin.RightTop => (High(), High()),
            FillOrigin.RightCenter => (High(), Mid()),
            FillOrigin.RightBottom => (High(), Low()),
            _ => (All(), All()),
        };
        RectTransform rt = mask.RectTransform;
        rt.AnchorMin = new Vector2(x.Item1, y.Item1);
        rt.AnchorMax = new Vector2(x.Item2, y.Item2);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Extra margin around the mask's rectangle, in canvas units.</summary>
    public static void SetPadding(this RectMask mask, float padding) => mask.Padding = padding;
}
