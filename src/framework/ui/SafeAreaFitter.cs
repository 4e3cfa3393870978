using Engine;
using Engine.UI;

namespace Quillmark.UI.Util;

/// <summary>
/// Fits a UI rectangle's anchors to the screen's safe area, or to the band outside it. The safe
/// area is read once a frame for all fitters; a fitter re-applies only after it changed.
/// </summary>
public sealed class SafeAreaFitter : Behaviour
{
    [Flags]
    public enum AreaType
    {
        None = 0,
        Top = 1,
        Bottom = 2,
        Vertical = Top | Bottom,
        Left = 4,
        Right = 8,
        Horizontal = Left | Right,
    }

    public bool isOuter;
    public AreaType type = AreaType.Vertical;
    private RectTransform? rectTransform;
    private double stampSet = -1;

    // Shared by every fitter of the world that last read them.
    private static World? s_world;
    private static double stampUpdate = -1;
    private static double stampCalc = -1;
    private static Rect safeArea;
    private static float width, height, layoutBottom;
    private static Vector2 ratioMin, ratioMax;

    public static Vector2 RatioMin => ratioMin;
    public static Vector2 RatioMax => ratioMax;

    protected override void Awake() => rectTransform = Transform as RectTransform;

    protected override void LateUpdate()
    {
        if (s_world != World.Current)
        {
            // A new world starts its own clock: stamps of the old one would hide every change.
            s_world = World.Current;
            stampUpdate = stampCalc = -1;
            safeArea = default;
            width = height = 0f;
            ratioMin = ratioMax = Vector2.Zero;
        }
        double now = Time.UnscaledTimeAsDouble;
        if (now > stampUpdate)
        {
            stampUpdate = now;
            Recompute(now);
        }
        if (stampSet < stampCalc) ApplyRatios(now);
    }

    private static void Recompute(double now)
    {
        Rect area = Screen.SafeArea;
        // The fractions are of the canvas root, which keeps out of a banner's strip.
        Rect layout = Screen.LayoutArea;
        float w = layout.width, h = layout.height;
        if (area == safeArea && w == width && h == height && layout.y == layoutBottom) return;
        // A window without a size has no fractions to give; keep the last ones.
        if (w <= 0f || h <= 0f) return;
        stampCalc = now;
        safeArea = area;
        width = w;
        height = h;
        layoutBottom = layout.y;
        (ratioMin, ratioMax) = Screen.SafeAreaFractions;
    }

    private void ApplyRatios(double now)
    {
        stampSet = now;
        if (rectTransform is null) return;
        Vector2 min, max;
        if (!isOuter)
        {
            min = new Vector2(Has(AreaType.Left) ? ratioMin.x : 0f, Has(AreaType.Bottom) ? ratioMin.y : 0f);
            max = new Vector2(Has(AreaType.Right) ? ratioMax.x : 1f, Has(AreaType.Top) ? ratioMax.y : 1f);
        }
        else
        {
            (float x0, float x1) = Outer(Has(AreaType.Left), Has(AreaType.Right), ratioMin.x, ratioMax.x);
            (float y0, float y1) = Outer(Has(AreaType.Bottom), Has(AreaType.Top), ratioMin.y, ratioMax.y);
            min = new Vector2(x0, y0);
            max = new Vector2(x1, y1);
        }
        rectTransform.AnchorMin = min;
        rectTransform.AnchorMax = max;
    }

    private static (float, float) Outer(bool low, bool high, float rMin, float rMax) =>
        (low, high) switch
        {
            (true, true) => (rMin, rMax),
            (true, false) => (0f, rMin),
            (false, true) => (rMax, 1f),
            _ => (0f, 1f),
        };

    private bool Has(AreaType flag) => (type & flag) == flag;
}
