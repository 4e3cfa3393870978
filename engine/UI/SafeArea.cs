namespace Engine.UI;

/// <summary>Keeps a node's anchors on the screen's safe area (the window minus any notch insets).</summary>
public sealed class SafeArea : Behaviour
{
    private Rect _applied = new(-1, -1, -1, -1);
    private Vector2 _screen;

    protected override void OnEnable() => Apply(true);
    protected override void LateUpdate() => Apply(false);

    public void Apply(bool force)
    {
        if (Transform is not RectTransform rt) return;
        Rect safe = Screen.SafeArea;
        var screen = new Vector2(Screen.Width, Screen.Height);
        if (!force && safe == _applied && screen == _screen) return;
        _applied = safe;
        _screen = screen;
        if (screen.x <= 0 || screen.y <= 0) return;
        rt.AnchorMin = new Vector2(safe.XMin / screen.x, safe.YMin / screen.y);
        rt.AnchorMax = new Vector2(safe.XMax / screen.x, safe.YMax / screen.y);
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}
