/*
 * Turns pointer events into the state, look and events of buttons, toggles and sliders. Selectable
 * holds the pressed flag and reapplies tint and scale on press, release, disable and LateUpdate,
 * while the derived widgets test IsInteractable themselves before acting on input. A toggle and
 * its group call each other: the toggle reports turning on, and the group switches the others off
 * through their IsOn setters, which raises their events too. A slider funnels value and range
 * changes through one Set method that clamps, moves the visuals and then notifies.
 */
namespace Engine.UI;

public enum SelectionTransition { None, ColorTint, Scale, ColorTintAndScale }

/// <summary>Base of pressable widgets: interactable state (also through canvas groups) and the pressed look.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;
    /// <summary>
    /// Scale found when the press began; it is meaningful only while _scaled is true.
    /// </summary>
    private Vector3 _restScale = Vector3.One;
    /// <summary>
    /// Makes shrinking happen once per press. ApplyLook runs repeatedly, and without this flag 0.95
    /// would compound to 0.9025 and onward.
    /// </summary>
    private bool _scaled;

    public bool Interactable { get => _interactable; set => _interactable = value; }
    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTintAndScale;
    private Graphic? _targetGraphic;

    /// <summary>The graphic tinted by the transition: the node's image unless set.</summary>
    public Graphic? TargetGraphic
    {
        // A failed search is not remembered, so a graphic added later is still found; setting the
        // property to null starts the search again.
        get => _targetGraphic ??= (Graphic?)GameObject.GetComponent<Image>() ?? GameObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }
    public Color NormalTint { get; set; } = Color.White;
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f, 1f);
    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.65f, 0.75f);
    public float PressedScale { get; set; } = 0.95f;
    public bool IsPressed { get; private set; }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Interactable itself and through every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.Evaluate(Transform).Interactable;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        IsPressed = true;
        ApplyLook();
    }

    /// <summary>
    /// Releases without testing IsInteractable, so a widget blocked while held does not stay
    /// pressed.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData e)
    {
        IsPressed = false;
        ApplyLook();
    }

    /// <summary>
    /// Applies the look at once, so a widget disabled while held gets its resting scale back.
    /// </summary>
    protected override void OnDisable()
    {
        IsPressed = false;
        ApplyLook();
    }

    /// <summary>
    /// Catches changes that come without a pointer event, such as Interactable or a canvas group
    /// above being switched.
    /// </summary>
    protected override void LateUpdate() => ApplyLook();

    protected void ApplyLook()
    {
        bool inter = IsInteractable();
        bool tint = Transition is SelectionTransition.ColorTint or SelectionTransition.ColorTintAndScale;
        bool scale = Transition is SelectionTransition.Scale or SelectionTransition.ColorTintAndScale;
        // Disabled wins over pressed. The tint is rewritten on each call, so a Tint set on the
        // graphic by other code lasts only until the next one.
        if (TargetGraphic is { } g && tint) g.Tint = !inter ? DisabledTint : IsPressed ? PressedTint : NormalTint;
        bool wantScaled = scale && IsPressed && inter;
        if (wantScaled && !_scaled)
        {
            // Read at the moment of shrinking, so a widget resting at scale 2 goes to 1.9 and back
            // to 2. A scale written by other code during the press is replaced on release.
            _restScale = Transform.LocalScale;
            Transform.LocalScale = _restScale * PressedScale;
            _scaled = true;
        }
        else if (!wantScaled && _scaled)
        {
            Transform.LocalScale = _restScale;
            _scaled = false;
        }
    }
}

/// <summary>Fires <see cref="OnClick"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick { get; private set; } = new();

    /// <summary>
    /// Pointer clicks and clicks from code share Press and so pass the same checks.
    /// </summary>
    public virtual void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Clicks the button from code (does nothing when it cannot be interacted with).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; inside a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public UiEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>Shown while on (a check mark or a fill).</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>Optional: hidden while on (the "off" face of a switch).</summary>
    public Graphic? OffGraphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            // Leaves the old group before joining the new one. A toggle that arrives switched on
            // wins: NotifyOn turns the new group's others off.
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn) _group?.NotifyOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    private void Set(bool on, bool notify)
    {
        if (_isOn == on) { RefreshGraphic(); return; }
        // Keeps the last lit toggle on when the group forbids switching off. The test needs
        // notify, so SetIsOnWithoutNotify(false) can still clear it.
        if (!on && _group is { AllowSwitchOff: false } g && g.IsOnlyOn(this) && notify) { RefreshGraphic(); return; }
        // Must change before NotifyOn. When B turns on while A is lit, the group then counts two
        // lit toggles, so A is not the only one and may switch off; A's event comes before B's.
        _isOn = on;
        if (on) _group?.NotifyOn(this);
        RefreshGraphic();
        if (notify) OnValueChanged.Invoke(on);
    }

    protected override void OnEnable() => RefreshGraphic();

    public void RefreshGraphic()
    {
        if (Graphic is not null) Graphic.Enabled = _isOn;
        if (OffGraphic is not null) OffGraphic.Enabled = !_isOn;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    protected override void OnDestroy() => _group?.Unregister(this);
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;

    /// <summary>
    /// Skips duplicates, which would make IsOnlyOn count one lit toggle twice.
    /// </summary>
    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Walks a copy, because switching a toggle off runs listeners that may add or remove
        // members.
        foreach (Toggle t in _toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }

    internal bool IsOnlyOn(Toggle t) => t.IsOn && _toggles.Count(x => x.IsOn) == 1;

    public bool AnyTogglesOn => _toggles.Any(t => t.IsOn);
    public IEnumerable<Toggle> ActiveToggles => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool notify = true)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            // Lifts AllowSwitchOff for the moment of the change, or the last lit toggle would
            // refuse to go off. The silent path is not subject to that rule.
            if (notify) { bool keep = AllowSwitchOff; AllowSwitchOff = true; t.IsOn = false; AllowSwitchOff = keep; }
            else t.SetIsOnWithoutNotify(false);
        }
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum, dragged along the slider's rectangle.</summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private float _value;
    private float _min, _max = 1f;

    public UiEvent<float> OnValueChanged { get; private set; } = new();
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public bool WholeNumbers { get; set; }

    /// <summary>
    /// Fits the value into the new range without an event: 0.2 becomes 0.5 when the minimum rises
    /// to 0.5, and listeners are not told.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, false); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, false); } }

    public float Value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float NormalizedValue
    {
        // Equal bounds leave no range to divide by, so the position is 0.
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    private void Set(float v, bool notify)
    {
        // Orders the bounds first, since Math.Clamp throws when the minimum exceeds the maximum,
        // as it may while the two are set one after the other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even neighbour: 2.5 gives 2 and 3.5 gives 4.
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        // Moves the visuals before the event, so listeners find fill and handle in place. They are
        // refreshed even when the value is unchanged.
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { } f)
        {
            Vector2 amin = Vector2.Zero, amax = Vector2.One;
            // At n = 0.3 the fill spans anchors 0 to 0.3, or 0.7 to 1 when reversed.
            if (Reversed) amin[axis] = 1f - n; else amax[axis] = n;
            f.AnchorMin = amin;
            f.AnchorMax = amax;
        }
        if (HandleRect is { } h)
        {
            Vector2 amin = h.AnchorMin, amax = h.AnchorMax;
            float at = Reversed ? 1f - n : n;
            // Both anchors meet at one point along the slider; those across it keep their values.
            amin[axis] = amax[axis] = at;
            h.AnchorMin = amin;
            h.AnchorMax = amax;
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(Vector2 screen)
    {
        // The fill's anchors are fractions of its parent, so measuring there puts the fill's edge
        // under the pointer.
        RectTransform track = FillRect?.Parent as RectTransform ?? RectTransform;
        Vector2 local = track.ScreenToLocal(screen);
        Rect r = track.Rect;
        int axis = Vertical ? 1 : 0;
        float n = axis == 0 ? Mathf.InverseLerp(r.XMin, r.XMax, local.x) : Mathf.InverseLerp(r.YMin, r.YMax, local.y);
        // On a 0 to 10 slider, a pointer a quarter of the way from the left gives 2.5, or 7.5 for
        // RightToLeft.
        NormalizedValue = Reversed ? 1f - n : n;
    }
}
