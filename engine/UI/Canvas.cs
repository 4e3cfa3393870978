namespace Engine.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a scaled canvas meets a window of another shape than its reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible (the canvas grows along the spare axis).</summary>
    Expand,
    /// <summary>The reference area fills the window (the canvas is cropped along one axis).</summary>
    Shrink,
}

/// <summary>
/// A screen-space overlay drawn above the 3D view. Its root rectangle is fitted to the window each
/// frame, scaled from a reference resolution (1080 x 1920 portrait by default).
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder { get; set; }

    /// <summary>
    /// For a canvas inside another canvas: draw (and hit-test) it by its own <see cref="SortOrder"/>
    /// instead of in its place in the parent's hierarchy.
    /// </summary>
    public bool OverrideSorting { get; set; }

    /// <summary>True when this canvas sits inside another canvas.</summary>
    public bool IsNested
    {
        get
        {
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true }) return true;
            return false;
        }
    }

    /// <summary>The outermost canvas above this one (itself when not nested).</summary>
    public Canvas RootCanvas
    {
        get
        {
            Canvas root = this;
            for (Transform? t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c) root = c;
            return root;
        }
    }
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the window width, 1 its height; between blends the two logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; }

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    private float _scaleFactor = 1f;

    /// <summary>Screen pixels per canvas unit after the last fit (a nested canvas reports its root's).</summary>
    public float ScaleFactor { get => RootCanvas == this ? _scaleFactor : RootCanvas.ScaleFactor; private set => _scaleFactor = value; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Registration order, to keep canvases with the same sort order stable.</summary>
    internal int Sequence;

    private int _fitW = -1, _fitH = -1;
    private float _fitScale = -1f, _fitMatch = -1f, _fitBottom = -1f;
    private ScreenMatchMode _fitMode;
    private Vector2 _fitRef;

    protected override void Awake()
    {
        if (Transform is not Engine.UI.RectTransform)
            Log.Error($"[Canvas] {GameObject.Name}: a canvas needs a RectTransform (create it with typeof(RectTransform)).");
    }

    protected override void OnEnable() => World.Current.GetService<UiSystem>().Register(this);
    protected override void OnDisable() => World.Current.TryGetService<UiSystem>()?.Unregister(this);

    public static float ComputeScale(CanvasScaleMode mode, Vector2 reference, float match, float width, float height, ScreenMatchMode matchMode = ScreenMatchMode.MatchWidthOrHeight)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize || reference.x <= 0f || reference.y <= 0f || width <= 0f || height <= 0f) return 1f;
        float sw = width / reference.x, sh = height / reference.y;
        return matchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sw, sh),
            ScreenMatchMode.Shrink => MathF.Max(sw, sh),
            _ => MathF.Pow(2f, Mathf.LerpUnclamped(MathF.Log2(sw), MathF.Log2(sh), Mathf.Clamp01(match))),
        };
    }

    /// <summary>
    /// Fits the root rectangle to the layout area (the window minus the strips reserved for a banner,
    /// <see cref="Screen.LayoutArea"/>) when it or the scaling settings changed.
    /// </summary>
    public void Fit(bool force = false)
    {
        if (Transform is not Engine.UI.RectTransform rt || rt.Parent is Engine.UI.RectTransform) return;
        Rect area = Screen.LayoutArea;
        int w = (int)area.width, h = (int)area.height;
        var centre = new Vector2(area.x + area.width / 2f, area.y + area.height / 2f);
        // Someone placing the root (a template loader resetting a clone's local placement) undoes the fit too.
        bool placed = rt.LocalScale == new Vector3(_fitScale, _fitScale, 1f) && rt.AnchoredPosition == centre;
        if (!force && placed && w == _fitW && h == _fitH && area.y == _fitBottom && _scaleFactor == _fitScale && MatchWidthOrHeight == _fitMatch && ReferenceResolution == _fitRef && MatchMode == _fitMode) return;
        float s = ComputeScale(ScaleMode, ReferenceResolution, MatchWidthOrHeight, area.width, area.height, MatchMode);
        ScaleFactor = s;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(area.width / s, area.height / s);
        rt.AnchoredPosition = centre;
        rt.LocalScale = new Vector3(s, s, 1f);
        rt.LocalRotation = Quaternion.Identity;
        _fitW = w; _fitH = h; _fitBottom = area.y; _fitScale = s; _fitMatch = MatchWidthOrHeight; _fitRef = ReferenceResolution; _fitMode = MatchMode;
    }

    /// <summary>Converts a screen pixel position to this canvas's root local units (origin at the centre).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => RectTransform.ScreenToLocal(screen);
}

/// <summary>Fades, disables and un-blocks a whole subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When set, groups above this one do not affect the subtree.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined state for a node, as seen through every group from it up to the root.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Evaluate(Transform node)
    {
        float a = 1f;
        bool inter = true, blocks = true;
        for (Transform? t = node; t is not null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.Enabled) continue;
            a *= g.Alpha;
            inter &= g.Interactable;
            blocks &= g.BlocksRaycasts;
            if (g.IgnoreParentGroups) break;
        }
        return (a, inter, blocks);
    }
}

/// <summary>Clips the graphics below it to its rectangle (drawing and hit testing).</summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Extra margin in canvas units around the rectangle.</summary>
    public float Padding { get; set; }
}
