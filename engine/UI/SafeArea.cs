namespace Engine.UI;

/// <summary>Keeps a node's anchors on the screen's safe area (the window minus any notch insets) inside its canvas root.</summary>
public sealed class SafeArea : Behaviour
{
    private Rect _applied = new(-1, -1, -1, -1);
    private Vector2 _screen;
    private Rect _area;

    protected override void OnEnable() => Apply(true);
    protected override void LateUpdate() => Apply(false);

    public void Apply(bool force)
    {
        if (Transform is not RectTransform rt) return;
        Rect safe = Screen.SafeArea, area = Screen.LayoutArea;
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (!force && safe == _applied && screen == _screen && area == _area) return;
        _applied = safe;
        _screen = screen;
        _area = area;
        if (screen.x <= 0 || screen.y <= 0) return;
        (rt.AnchorMin, rt.AnchorMax) = Screen.SafeAreaFractions;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
