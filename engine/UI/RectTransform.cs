namespace Engine.UI;

/// <summary>
/// A UI node's rectangle: anchors in the parent's rectangle, a pivot, an anchored position and a
/// size delta. The underlying transform's local position is kept in step, so world positions of UI
/// nodes are screen pixels (origin bottom-left) once a canvas is fitted to the window.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // What was last written into LocalPosition and against which reference point, so that moves made
    // through the plain transform (Position, LocalPosition) are read back as anchored position.
    private Vector3 _appliedLocal;
    private Vector2 _appliedRef;
    private bool _applied;

    public Vector2 AnchorMin { get => _anchorMin; set { Sync(); _anchorMin = value; Changed(true); } }
    public Vector2 AnchorMax { get => _anchorMax; set { Sync(); _anchorMax = value; Changed(true); } }
    public Vector2 Pivot { get => _pivot; set { Sync(); _pivot = value; Changed(true); } }

    public Vector2 AnchoredPosition
    {
        get { Sync(); return _anchoredPosition; }
        set { Sync(); _anchoredPosition = value; Changed(false); }
    }

    public Vector2 SizeDelta { get => _sizeDelta; set { Sync(); _sizeDelta = value; Changed(true); } }

    /// <summary>The rectangle in this node's local space (x, y is the lower-left corner).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    public Vector2 Size
    {
        get
        {
            if (Parent is RectTransform p)
            {
                Vector2 ps = p.Size;
                return new Vector2(ps.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x, ps.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
            }
            return _sizeDelta;
        }
    }

    /// <summary>Lower-left corner relative to the anchors' lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get { Vector2 a = AnchoredPosition; return new Vector2(a.x - _sizeDelta.x * _pivot.x, a.y - _sizeDelta.y * _pivot.y); }
        set
        {
            Vector2 d = value - OffsetMin;
            Sync();
            _sizeDelta -= d;
            _anchoredPosition += new Vector2(d.x * (1f - _pivot.x), d.y * (1f - _pivot.y));
            Changed(true);
        }
    }

    /// <summary>Upper-right corner relative to the anchors' upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get { Vector2 a = AnchoredPosition; return new Vector2(a.x + _sizeDelta.x * (1f - _pivot.x), a.y + _sizeDelta.y * (1f - _pivot.y)); }
        set
        {
            Vector2 d = value - OffsetMax;
            Sync();
            _sizeDelta += d;
            _anchoredPosition += new Vector2(d.x * _pivot.x, d.y * _pivot.y);
            Changed(true);
        }
    }

    /// <summary>Rotation about the screen's z axis, in degrees.</summary>
    public float ZRotation
    {
        get => LocalEulerAngles.z;
        set => LocalRotation = Quaternion.Euler(0f, 0f, value);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parentSize = Parent is RectTransform p ? p.Size : Vector2.Zero;
        Vector2 sd = SizeDelta;
        sd[axis] = size - parentSize[axis] * (_anchorMax[axis] - _anchorMin[axis]);
        SizeDelta = sd;
    }

    /// <summary>Stretches the node over its parent's rectangle, with optional insets.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        Sync();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(bottom + top));
        _anchoredPosition = new Vector2(left - (left + right) * _pivot.x, bottom - (bottom + top) * _pivot.y);
        Changed(true);
    }

    /// <summary>Places the node by anchor (also its pivot), position and size in one call.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        Sync();
        _anchorMin = _anchorMax = _pivot = anchor;
        _anchoredPosition = position;
        _sizeDelta = size;
        Changed(true);
        return this;
    }

    /// <summary>The four corners in world space (screen pixels for a fitted canvas): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = Rect;
        Matrix4x4 m = LocalToWorldMatrix;
        corners[0] = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMin, 0f));
        corners[1] = m.MultiplyPoint3x4(new Vector3(r.XMin, r.YMax, 0f));
        corners[2] = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMax, 0f));
        corners[3] = m.MultiplyPoint3x4(new Vector3(r.XMax, r.YMin, 0f));
    }

    /// <summary>The axis-aligned screen rectangle covering the node.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = new Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].x, c[1].x), MathF.Min(c[2].x, c[3].x));
            float x1 = MathF.Max(MathF.Max(c[0].x, c[1].x), MathF.Max(c[2].x, c[3].x));
            float y0 = MathF.Min(MathF.Min(c[0].y, c[1].y), MathF.Min(c[2].y, c[3].y));
            float y1 = MathF.Max(MathF.Max(c[0].y, c[1].y), MathF.Max(c[2].y, c[3].y));
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>True when the screen point lies inside the node's (possibly rotated) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        Vector3 local = WorldToLocalMatrix.MultiplyPoint3x4(new Vector3(screen.x, screen.y, 0f));
        Rect r = Rect;
        return local.x >= r.XMin && local.x <= r.XMax && local.y >= r.YMin && local.y <= r.YMax;
    }

    /// <summary>Converts a screen point to this node's local rectangle space.</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => WorldToLocalMatrix.MultiplyPoint3x4(new Vector3(screen.x, screen.y, 0f));

    private Vector2 ReferencePoint()
    {
        if (Parent is not RectTransform p) return Vector2.Zero;
        Rect pr = p.Rect;
        return new Vector2(
            pr.x + pr.width * Mathf.LerpUnclamped(_anchorMin.x, _anchorMax.x, _pivot.x),
            pr.y + pr.height * Mathf.LerpUnclamped(_anchorMin.y, _anchorMax.y, _pivot.y));
    }

    /// <summary>Picks up a move made through the plain transform since the last layout write.</summary>
    private void Sync()
    {
        if (!_applied) return;
        Vector3 lp = LocalPosition;
        if (lp.x != _appliedLocal.x || lp.y != _appliedLocal.y)
            _anchoredPosition = new Vector2(lp.x - _appliedRef.x, lp.y - _appliedRef.y);
    }

    private void Changed(bool sizeMayChange)
    {
        if (sizeMayChange) SyncChildren();
        Apply();
        if (sizeMayChange) ApplyChildren();
        LayoutVersion++;
    }

    /// <summary>Bumped whenever this node's placement or size is written.</summary>
    public int LayoutVersion { get; private set; }

    private void SyncChildren()
    {
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) { c.Sync(); c.SyncChildren(); }
    }

    private void ApplyChildren()
    {
        for (int i = 0; i < ChildCount; i++)
            if (GetChild(i) is RectTransform c) { c.Apply(); c.ApplyChildren(); }
    }

    private void Apply()
    {
        Vector2 rp = ReferencePoint();
        Vector3 lp = LocalPosition;
        var target = new Vector3(rp.x + _anchoredPosition.x, rp.y + _anchoredPosition.y, _applied ? lp.z : lp.z);
        _appliedRef = rp;
        _appliedLocal = target;
        _applied = true;
        if (lp != target) LocalPosition = target;
    }

    protected override void OnTransformParentChanged()
    {
        // Reparented without keeping the world position: keep the anchored position, so the node lands
        // at the same spot relative to its new anchors. Reparented keeping it: read it back.
        Vector3 lp = LocalPosition;
        if (_applied && (lp.x != _appliedLocal.x || lp.y != _appliedLocal.y))
        {
            Vector2 rp = ReferencePoint();
            _anchoredPosition = new Vector2(lp.x - rp.x, lp.y - rp.y);
        }
        Apply();
        ApplyChildren();
    }

    /// <summary>Re-applies this subtree's placement (after a parent changed size behind our back).</summary>
    public void ForceUpdate()
    {
        Sync();
        SyncChildren();
        Apply();
        ApplyChildren();
    }
}
