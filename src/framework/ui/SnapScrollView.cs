using System.Collections;
using Engine;
using Engine.UI;

namespace Quillmark.UI;

/// <summary>
/// A horizontal scroll view of equally wide items that comes to rest on an item: a slow release, or
/// a drift that slows down, glides to the nearest item along a curve. Code can move it to an item
/// at once or over a quarter of a second. Keeps all of the scroll view's dragging, inertia and
/// elasticity.
/// </summary>
public class SnapScrollView : ScrollRect, IBeginDragHandler, IEndDragHandler
{
    private const float MoveDuration = 0.25f;

    private readonly List<float> _itemNormlas = new();
    private float _itemWidth;
    private float _spacing;
    private float _padding;
    private bool _isOnDrag;
    // Keeps the drift check quiet while GoItemPos glides, so a snap never fights the move.
    private bool _isMoving;
    private Coroutine? _coSnap;

    public HorizontalLayoutGroup? HLG_Contents { get; set; }
    public RectTransform? RTF_Item { get; set; }

    /// <summary>Progress of a glide over normalised time (linear when not set).</summary>
    public AnimationCurve? Curve { get; set; }

    /// <summary>A drift slower than this (absolute x velocity) starts a snap.</summary>
    public float SnapLimitVelocity { get; set; }

    /// <summary>Length of a snap glide, in seconds.</summary>
    public float SnapLimitDuration { get; set; }

    /// <summary>A release slower than this starts a snap.</summary>
    public float SnapThreshold { get; set; } = 10f;

    public bool IsInited { get; set; }
    public int ItemIndex { get; set; }
    public bool DragLock { get; set; }

    public UiEvent OnBeginScrollEvent { get; set; } = new();
    public UiEvent OnEndedScrollEvent { get; set; } = new();
    public UiEvent<int> OnChangeItemIndexEvent { get; set; } = new();

    public int TotalItemCount => _itemNormlas.Count;

    /// <summary>The normalised position of each item, in order.</summary>
    public IReadOnlyList<float> ItemNormals => _itemNormlas;

    public bool IsSnapping => _coSnap is not null;

    public void Init()
    {
        if (IsInited) return;
        IsInited = true;
        _itemWidth = RTF_Item is not null ? RTF_Item.Size.x : 0f;
        _padding = (ViewRect.Size.x - _itemWidth) * 0.5f;
        _spacing = HLG_Contents is not null ? HLG_Contents.Spacing : 0f;
        OnValueChanged.AddListener(OnDriftCheck);
    }

    public void ResetItemNormals()
    {
        HLG_Contents?.SetLayout();
        float cw = Content is not null ? Content.Size.x : 0f;
        float vw = ViewRect.Size.x;
        _itemNormlas.Clear();
        // Content that is not wider than its viewport cannot scroll, so there is nothing to snap to
        // (and every position would divide by zero).
        float scrollable = cw - vw;
        float step = _itemWidth + _spacing;
        if (scrollable <= 0f || step <= 0f || cw - _padding <= 0f) return;
        // Positions past the scrollable width would stand for items the view cannot reach (with a
        // gap narrower than the padding the last pitch ends beyond the content's end).
        float reach = MathF.Min(cw - _padding, scrollable + 0.5f);
        for (float s = 0f; s < reach; s += step) _itemNormlas.Add(s / scrollable);
    }

    public void GoItemPos(int itemIndex, bool immediate)
    {
        if (itemIndex < 0 || itemIndex >= _itemNormlas.Count) return;
        if (immediate)
        {
            _isOnDrag = true;
            HorizontalNormalizedPosition = _itemNormlas[itemIndex];
            _isOnDrag = false;
            SetItemIndex(itemIndex);
            return;
        }
        StartCoroutine(Co_Move(itemIndex));
    }

    public new void OnBeginDrag(PointerEventData e)
    {
        if (DragLock) return;
        OnBeginScrollEvent.Invoke();
        _isOnDrag = true;
        StopSnap();
        base.OnBeginDrag(e);
    }

    public new void OnEndDrag(PointerEventData e)
    {
        if (DragLock) return;
        _isOnDrag = false;
        base.OnEndDrag(e);
        float vx = Velocity.x;
        if (-SnapThreshold <= vx && vx < SnapThreshold) StartSnap();
    }

    private void OnDriftCheck(Vector2 _)
    {
        if (_coSnap is not null || _isOnDrag || _isMoving) return;
        float vx = Velocity.x;
        if (-SnapLimitVelocity <= vx && vx <= SnapLimitVelocity) StartSnap();
    }

    private void StartSnap()
    {
        if (!IsActiveAndEnabled) return;
        StopSnap();
        IEnumerator routine = Co_Snap();
        // The first step runs at once; a glide with nothing to do finishes inside StartCoroutine.
        Coroutine c = StartCoroutine(routine);
        if (_snapRunning) _coSnap = c;
    }

    private void StopSnap()
    {
        if (_coSnap is not null) StopCoroutine(_coSnap);
        _coSnap = null;
        _snapRunning = false;
    }

    private bool _snapRunning;

    private IEnumerator Co_Snap()
    {
        _snapRunning = true;
        if (_itemNormlas.Count == 0)
        {
            _snapRunning = false;
            yield break;
        }
        float p = HorizontalNormalizedPosition;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _itemNormlas.Count; i++)
        {
            float d = MathF.Abs(_itemNormlas[i] - p);
            if (d < best) { best = d; nearest = i; }
        }
        SetItemIndex(nearest);
        float target = _itemNormlas[nearest];
        for (float t = 0f; t < SnapLimitDuration; t += Time.DeltaTime)
        {
            HorizontalNormalizedPosition = p + Evaluate(t / SnapLimitDuration) * (target - p);
            yield return null;
        }
        HorizontalNormalizedPosition = target;
        _coSnap = null;
        _snapRunning = false;
        OnEndedScrollEvent.Invoke();
    }

    private IEnumerator Co_Move(int itemIndex)
    {
        _isMoving = true;
        // An index left over from a longer list starts from the nearest end.
        float begin = _itemNormlas[Math.Clamp(ItemIndex, 0, _itemNormlas.Count - 1)];
        float target = _itemNormlas[itemIndex];
        for (float t = 0f; t < MoveDuration; t += Time.DeltaTime)
        {
            HorizontalNormalizedPosition = begin + Evaluate(t / MoveDuration) * (target - begin);
            yield return null;
        }
        HorizontalNormalizedPosition = target;
        _isMoving = false;
        SetItemIndex(itemIndex);
    }

    protected override void OnDisable()
    {
        // Deactivation stops the routines; forget them so the view snaps again once it is back.
        _coSnap = null;
        _snapRunning = false;
        _isMoving = false;
        _isOnDrag = false;
    }

    private float Evaluate(float t) => Curve is { Length: > 0 } c ? c.Evaluate(t) : t;

    private void SetItemIndex(int index)
    {
        if (index == ItemIndex) return;
        ItemIndex = index;
        OnChangeItemIndexEvent.Invoke(index);
    }
}
