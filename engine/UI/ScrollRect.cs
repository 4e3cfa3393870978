/*
 * Moves a content rectangle behind a viewport by writing its AnchoredPosition, driven by drag
 * events, wheel events and a per-frame step in LateUpdate. Bounds measures content and view in the
 * view's local space, Offset turns that into the correction that brings the content back inside
 * its limits, and ViewToContent converts between view units and those of the content's parent.
 * Position changes go through ContentPosition, which raises OnValueChanged. OnDrag and OnEndDrag
 * do nothing until OnBeginDrag has accepted a drag; LateUpdate gathers velocity while the drag
 * lasts and spends it afterwards.
 */
namespace Engine.UI;

public enum ScrollMovement { Unrestricted, Elastic, Clamped }

/// <summary>
/// A scroll view: drags (and the mouse wheel) move the content inside the viewport, clamped or
/// with an elastic edge; after a drag the content keeps its velocity and slows down (inertia).
/// The normalised position is 0 at the left/bottom end and 1 at the right/top end.
/// </summary>
public class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _content;
    private Vector2 _velocity;
    private Vector2 _dragStartPointer, _dragStartContent;
    private Vector2 _prevPosition;
    private bool _hasPrev;

    public RectTransform? Content
    {
        get => _content;
        // Velocity, drag state and the last sampled position all describe the old content, so they
        // are dropped. OnDrag and OnEndDrag then return at once until a new OnBeginDrag.
        set { _content = value; _velocity = Vector2.Zero; IsDragging = false; _hasPrev = false; }
    }

    /// <summary>The clipping window; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;
    public bool IsDragging { get; private set; }

    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public UiEvent<Vector2> OnValueChanged { get; private set; } = new();
    public UiEvent<PointerEventData> OnBeginDragEvent { get; private set; } = new();
    public UiEvent<PointerEventData> OnEndDragEvent { get; private set; } = new();

    /// <summary>
    /// Without a Viewport the component's own transform must be a RectTransform, or the cast
    /// throws.
    /// </summary>
    public RectTransform ViewRect => Viewport ?? (RectTransform)Transform;

    /// <summary>Content and viewport bounds in the viewport's local space.</summary>
    private (Rect View, Rect Content) Bounds()
    {
        RectTransform view = ViewRect;
        Rect v = view.Rect;
        if (_content is null) return (v, v);
        var corners = new Vector3[4];
        _content.GetWorldCorners(corners);
        Matrix4x4 toView = view.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        // Taking the extremes of all four corners gives an axis-aligned box even when the content
        // is rotated relative to the view.
        foreach (Vector3 c in corners)
        {
            Vector3 p = toView.MultiplyPoint3x4(c);
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        Rect content = Rect.MinMaxRect(x0, y0, x1, y1);
        // Content smaller than the view behaves as if it filled the view, around its pivot: a short list stays at its top.
        Vector2 pivot = _content.Pivot;
        float cx0 = content.XMin, cx1 = content.XMax, cy0 = content.YMin, cy1 = content.YMax;
        if (content.width < v.width) { float extra = v.width - content.width; cx0 -= extra * pivot.x; cx1 += extra * (1f - pivot.x); }
        // With view height 100, content height 40 and pivot.y 1, all 60 missing units go below and
        // the top edge stays put.
        if (content.height < v.height) { float extra = v.height - content.height; cy0 -= extra * pivot.y; cy1 += extra * (1f - pivot.y); }
        return (v, Rect.MinMaxRect(cx0, cy0, cx1, cy1));
    }

    /// <summary>How far the content must move (in view units) to sit inside its limits.</summary>
    private Vector2 Offset(Vector2 delta)
    {
        var (v, c) = Bounds();
        var off = Vector2.Zero;
        if (MovementType == ScrollMovement.Unrestricted) return off;
        float cx0 = c.XMin + delta.x, cx1 = c.XMax + delta.x, cy0 = c.YMin + delta.y, cy1 = c.YMax + delta.y;
        if (Horizontal)
        {
            // A gap at the left gives a negative offset, a gap at the right a positive one. After
            // the padding in Bounds the content is at least as large as the view, so one
            // correction per axis is enough.
            if (cx0 > v.XMin) off.x = v.XMin - cx0;
            else if (cx1 < v.XMax) off.x = v.XMax - cx1;
        }
        if (Vertical)
        {
            if (cy1 < v.YMax) off.y = v.YMax - cy1;
            else if (cy0 > v.YMin) off.y = v.YMin - cy0;
        }
        return off;
    }

    /// <summary>Scale from view units to the content parent's units (they differ when scaled).</summary>
    private float ViewToContent => _content?.Parent is Transform p ? ViewRect.LossyScale.x / MathF.Max(1e-6f, p.LossyScale.x) : 1f;

    private Vector2 ContentPosition
    {
        get => _content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (_content is null) return;
            Vector2 cur = _content.AnchoredPosition;
            // A disabled axis keeps its current value, so callers may pass a full vector.
            if (!Horizontal) value.x = cur.x;
            if (!Vertical) value.y = cur.y;
            // Writing an unchanged position raises no event, so a view at rest does not notify its
            // listeners every frame.
            if (value != cur)
            {
                _content.AnchoredPosition = value;
                OnValueChanged.Invoke(NormalizedPosition);
            }
        }
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are written one after the other, so a single assignment can raise
        // OnValueChanged twice.
        set { HorizontalNormalizedPosition = value.x; VerticalNormalizedPosition = value.y; }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var (v, c) = Bounds();
            // With nothing hidden the ratio below would divide by about zero, so the result is
            // simply one end or the other.
            if (c.width <= v.width + 0.001f) return v.XMin > c.XMin ? 1f : 0f;
            // View 0..100 and content -50..250 hide 200 units, 50 of them on the left, which gives
            // 0.25.
            return (v.XMin - c.XMin) / (c.width - v.width);
        }
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var (v, c) = Bounds();
            if (c.height <= v.height + 0.001f) return v.YMin > c.YMin ? 1f : 0f;
            return (v.YMin - c.YMin) / (c.height - v.height);
        }
        set => SetNormalized(1, value);
    }

    private void SetNormalized(int axis, float n)
    {
        if (_content is null) return;
        var (v, c) = Bounds();
        float hidden = axis == 0 ? c.width - v.width : c.height - v.height;
        float viewMin = axis == 0 ? v.XMin : v.YMin, contentMin = axis == 0 ? c.XMin : c.YMin;
        // Inverts the getters: n = 0.25 with 200 hidden units puts the content's edge 50 before
        // the view's. n is not clamped, so values outside 0..1 go past the limits.
        float wantMin = viewMin - n * hidden;
        float delta = (wantMin - contentMin) * ViewToContent;
        if (MathF.Abs(delta) < 0.0001f) return;
        Vector2 pos = _content.AnchoredPosition;
        pos[axis] += delta;
        bool h = Horizontal, vv = Vertical;
        // The ContentPosition setter discards changes on a disabled axis, so both are enabled for
        // this write and restored after it. OnValueChanged listeners run in between.
        Horizontal = Vertical = true;
        ContentPosition = pos;
        Horizontal = h; Vertical = vv;
        _velocity[axis] = 0f;
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private Vector2 PointerInView(Vector2 screen) => ViewRect.ScreenToLocal(screen);

    public void OnBeginDrag(PointerEventData e)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        IsDragging = true;
        _velocity = Vector2.Zero;
        // Measured from the press position, so movement made before the drag began is applied by
        // the OnDrag call below. That call needs IsDragging to be set already.
        _dragStartPointer = PointerInView(e.PressPosition);
        _dragStartContent = ContentPosition;
        OnBeginDragEvent.Invoke(e);
        OnDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsDragging || _content is null) return;
        Vector2 moved = (PointerInView(e.Position) - _dragStartPointer) * ViewToContent;
        // Worked out from the start of the drag rather than added up per event, so clamping and
        // rubber resistance do not accumulate.
        Vector2 pos = _dragStartContent + moved;
        Vector2 off = Offset(pos - ContentPosition) * ViewToContent;
        // This puts the content on its limit; in Elastic mode a reduced part of the overshoot is
        // then given back.
        pos += off;
        if (MovementType == ScrollMovement.Elastic)
        {
            var (v, _) = Bounds();
            if (off.x != 0f) pos.x -= RubberDelta(off.x, v.width);
            if (off.y != 0f) pos.y -= RubberDelta(off.y, v.height);
        }
        ContentPosition = pos;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!IsDragging) return;
        // The velocity is left as it is, for LateUpdate to continue from.
        IsDragging = false;
        OnEndDragEvent.Invoke(e);
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || _content is null) return;
        Vector2 d = e.ScrollDelta;
        // A vertical wheel scrolls a horizontal-only view sideways.
        if (!Vertical && Horizontal && MathF.Abs(d.y) > MathF.Abs(d.x)) d = new Vector2(-d.y, 0f);
        // A d.y of 1 at the default sensitivity lowers the anchored y by 60.
        Vector2 pos = ContentPosition - new Vector2(-d.x, d.y) * ScrollSensitivity;
        ContentPosition = pos;
        // Elastic views are corrected here as well, so a wheel step past the edge is pulled
        // straight back instead of springing.
        if (MovementType != ScrollMovement.Unrestricted) ContentPosition = ContentPosition + Offset(Vector2.Zero) * ViewToContent;
        _velocity = Vector2.Zero;
    }

    /// <summary>
    /// Resistance grows with the pull, and the result stays below viewSize. An overstretch of 100
    /// in a view of 200 gives (1 - 1 / 1.275) * 200, about 43, with the sign of the input.
    /// </summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    protected override void LateUpdate()
    {
        if (_content is null) return;
        float dt = Time.UnscaledDeltaTime;
        // The velocity estimate further down divides by dt.
        if (dt <= 0f) return;
        Vector2 off = Offset(Vector2.Zero) * ViewToContent;
        if (!IsDragging && (off != Vector2.Zero || _velocity != Vector2.Zero))
        {
            Vector2 pos = ContentPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (axis == 0 ? !Horizontal : !Vertical) { _velocity[axis] = 0f; continue; }
                if (MovementType == ScrollMovement.Elastic && off[axis] != 0f)
                {
                    float speed = _velocity[axis];
                    float smooth = Elasticity;
                    // Springs towards the limit, carrying the velocity over between frames through
                    // speed. This runs even with Inertia off, so a stretched edge still returns.
                    pos[axis] = Mathf.SmoothDamp(pos[axis], pos[axis] + off[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1f) speed = 0f;
                    _velocity[axis] = speed;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate: at 0.135,
                    // half a second leaves about 37% of the velocity.
                    _velocity[axis] *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(_velocity[axis]) < 1f) _velocity[axis] = 0f;
                    pos[axis] += _velocity[axis] * dt;
                }
                else _velocity[axis] = 0f;
            }
            ContentPosition = pos;
            if (MovementType == ScrollMovement.Clamped)
            {
                // Measured again because the inertia step may just have crossed a limit; an axis
                // that did so also loses its velocity.
                Vector2 o = Offset(Vector2.Zero) * ViewToContent;
                if (o.x != 0f) _velocity.x = 0f;
                if (o.y != 0f) _velocity.y = 0f;
                if (o != Vector2.Zero) ContentPosition = ContentPosition + o;
            }
        }
        if (IsDragging && Inertia && _hasPrev)
        {
            Vector2 v = (ContentPosition - _prevPosition) / dt;
            // Blends in the newest frame's speed, about 17% at 60 frames per second, so one jerky
            // frame does not decide the throw.
            _velocity = Vector2.Lerp(_velocity, v, dt * 10f);
        }
        _prevPosition = ContentPosition;
        // Cleared when Content changes, so the jump between two contents is not taken for drag
        // speed.
        _hasPrev = true;
    }
}
