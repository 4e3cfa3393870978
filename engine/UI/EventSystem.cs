namespace Engine.UI;

public sealed class PointerEventData
{
    public Vector2 Position;
    public Vector2 PressPosition;
    public Vector2 Delta;
    public Vector2 ScrollDelta;
    /// <summary>The graphic's object the press first hit.</summary>
    public GameObject? PointerPressRaycast;
    /// <summary>The object that took the press (pointer-down or click handler).</summary>
    public GameObject? PointerPress;
    public GameObject? PointerDrag;
    public GameObject? PointerEnter;
    public bool Dragging;
    public bool EligibleForClick;
    public int ClickCount;
    public float PressTime;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>
/// Sends pointer presses to the topmost UI target under the pointer: down, up, click (release over
/// the same target), drag begin, drag, drag end, and wheel scrolls. A handler is looked up from the
/// hit object towards the root, so a press on a label inside a button reaches the button.
/// </summary>
public sealed class EventSystem
{
    internal UiSystem? System;
    private PointerEventData? _press;
    private GameObject? _pressClickHandler;

    public static EventSystem Current => World.Current.GetService<UiSystem>().Events;

    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>A press began this frame anywhere on the screen (not under a pointer-capturing layer).</summary>
    public bool PressedThisFrame { get; private set; }

    /// <summary>A press began this frame on a UI target.</summary>
    public bool PressedOnUiThisFrame { get; private set; }

    /// <summary>The object last pressed; losing it tells the old one it is deselected (ends text input).</summary>
    public GameObject? Selected { get; private set; }

    public bool IsPointerOverUi => System?.Raycast(Input.MousePosition) is not null;
    public bool IsPressing => _press is not null;
    public PointerEventData? CurrentPress => _press;

    public void SetSelected(GameObject? go)
    {
        if (go == Selected) return;
        GameObject? old = Selected;
        Selected = go;
        if (old is not null && EngineObject.IsAlive(old)) Find<IDeselectHandler>(old)?.OnDeselect();
    }

    /// <summary>The first active, enabled handler of a kind on the object or its ancestors.</summary>
    public static T? Find<T>(GameObject? go) where T : class
    {
        for (Transform? t = go?.Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject.ActiveInHierarchy) continue;
            foreach (Component c in t.GameObject._components)
                if (c is T h && !c.IsDestroyed && (c is not Behaviour b || b.Enabled)) return h;
        }
        return null;
    }

    private static GameObject? OwnerOf<T>(GameObject? go) where T : class => (Find<T>(go) as Component)?.GameObject;

    internal void Process(InputState input)
    {
        PressedThisFrame = false;
        PressedOnUiThisFrame = false;
        if (System is null) return;
        if (input.IsPointerCaptured)
        {
            CancelPress();
            return;
        }
        Vector2 pos = input.PointerPosition;
        bool down = input.IsKeyDown(KeyCode.Mouse0), up = input.IsKeyUp(KeyCode.Mouse0);
        bool held = input.IsKeyHeld(KeyCode.Mouse0);

        if (down)
        {
            PressedThisFrame = true;
            if (_press is not null) CancelPress();
            Graphic? hit = System.Raycast(pos);
            PressedOnUiThisFrame = hit is not null;
            GameObject? target = hit?.GameObject;
            var e = new PointerEventData
            {
                Position = pos, PressPosition = pos, PointerPressRaycast = target, PointerEnter = target,
                EligibleForClick = true, ClickCount = 1, PressTime = Time.UnscaledTime,
            };
            _press = e;
            IPointerDownHandler? downHandler = Find<IPointerDownHandler>(target);
            _pressClickHandler = OwnerOf<IPointerClickHandler>(target);
            e.PointerPress = (downHandler as Component)?.GameObject ?? _pressClickHandler;
            e.PointerDrag = OwnerOf<IDragHandler>(target);
            SetSelected(e.PointerPress ?? target);
            downHandler?.OnPointerDown(e);
        }

        if (_press is { } p && (held || up))
        {
            p.Delta = pos - p.Position;
            p.Position = pos;
            if (p.PointerDrag is not null && EngineObject.IsAlive(p.PointerDrag))
            {
                if (!p.Dragging && (pos - p.PressPosition).Magnitude >= DragThreshold)
                {
                    p.Dragging = true;
                    Find<IBeginDragHandler>(p.PointerDrag)?.OnBeginDrag(p);
                    // Dragging something else (a scroll view under a button) takes the press away from the button.
                    if (p.PointerPress is not null && p.PointerPress != p.PointerDrag)
                    {
                        Find<IPointerUpHandler>(p.PointerPress)?.OnPointerUp(p);
                        p.PointerPress = null;
                        p.EligibleForClick = false;
                    }
                }
                if (p.Dragging && p.Delta.SqrMagnitude > 0f) Find<IDragHandler>(p.PointerDrag)?.OnDrag(p);
            }
        }

        if (up && _press is { } r)
        {
            _press = null;
            GameObject? now = System.Raycast(pos)?.GameObject;
            if (r.PointerPress is not null && EngineObject.IsAlive(r.PointerPress)) Find<IPointerUpHandler>(r.PointerPress)?.OnPointerUp(r);
            if (r.EligibleForClick && _pressClickHandler is not null && EngineObject.IsAlive(_pressClickHandler)
                && OwnerOf<IPointerClickHandler>(now) == _pressClickHandler)
                Find<IPointerClickHandler>(_pressClickHandler)?.OnPointerClick(r);
            if (r.Dragging && r.PointerDrag is not null && EngineObject.IsAlive(r.PointerDrag)) Find<IEndDragHandler>(r.PointerDrag)?.OnEndDrag(r);
            _pressClickHandler = null;
        }

        Vector2 scroll = input.ScrollDelta;
        if (scroll.SqrMagnitude > 0f)
        {
            GameObject? over = System.Raycast(pos)?.GameObject;
            Find<IScrollHandler>(over)?.OnScroll(new PointerEventData { Position = pos, ScrollDelta = scroll, PointerEnter = over });
        }
    }

    /// <summary>Ends a press without a click (a full-screen layer took the pointer).</summary>
    private void CancelPress()
    {
        if (_press is not { } p) return;
        _press = null;
        _pressClickHandler = null;
        if (p.PointerPress is not null && EngineObject.IsAlive(p.PointerPress)) Find<IPointerUpHandler>(p.PointerPress)?.OnPointerUp(p);
        if (p.Dragging && p.PointerDrag is not null && EngineObject.IsAlive(p.PointerDrag)) Find<IEndDragHandler>(p.PointerDrag)?.OnEndDrag(p);
    }
}
