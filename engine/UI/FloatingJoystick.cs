namespace Engine.UI;

/// <summary>
/// The floating on-screen stick: it appears where a press begins on its area, the knob follows the
/// pointer within <see cref="Radius"/>, and it reports a direction and a magnitude (0 inside the dead
/// zone). Arrow keys and WASD steer too. While a full-screen layer holds the pointer it lets go and
/// reports nothing.
/// </summary>
public sealed class FloatingJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private bool _pointerActive;
    private Vector2 _center;

    public RectTransform? Background { get; set; }
    public RectTransform? Knob { get; set; }
    /// <summary>Knob travel in canvas units.</summary>
    public float Radius { get; set; } = 120f;
    /// <summary>Fraction of the radius inside which the stick reports nothing.</summary>
    public float DeadZone { get; set; } = 0.12f;
    public bool HideWhenIdle { get; set; } = true;
    public bool KeyboardSteering { get; set; } = true;

    public Vector2 Direction { get; private set; }
    public float Magnitude { get; private set; }
    public Vector2 Value => Direction * Magnitude;
    public float Horizontal => Value.x;
    public float Vertical => Value.y;
    public bool IsPointerActive => _pointerActive;

    public RectTransform RectTransform => (RectTransform)Transform;

    protected override void OnEnable() => Release();

    public void OnPointerDown(PointerEventData e)
    {
        if (World.Current.Input.IsPointerCaptured) return;
        _pointerActive = true;
        _center = RectTransform.ScreenToLocal(e.Position);
        if (Background is { } bg)
        {
            bg.GameObject.SetActive(true);
            bg.Position = new Vector3(e.Position.x, e.Position.y, bg.Position.z);
        }
        Follow(e.Position);
    }

    public void OnPointerUp(PointerEventData e) => Release();

    private void Release()
    {
        _pointerActive = false;
        Direction = Vector2.Zero;
        Magnitude = 0f;
        if (Knob is { } k) k.AnchoredPosition = Vector2.Zero;
        if (HideWhenIdle && Background is { } bg) bg.GameObject.SetActive(false);
    }

    /// <summary>Moves the knob towards a screen point and updates the output.</summary>
    public void Follow(Vector2 screen)
    {
        Vector2 d = RectTransform.ScreenToLocal(screen) - _center;
        float len = d.Magnitude;
        Vector2 clamped = len > Radius ? d / len * Radius : d;
        if (Knob is { } k) k.AnchoredPosition = clamped;
        float m = Radius > 0f ? MathF.Min(1f, len / Radius) : 0f;
        if (m < DeadZone || len <= 0f)
        {
            Direction = Vector2.Zero;
            Magnitude = 0f;
        }
        else
        {
            Direction = d / len;
            // Rescale past the dead zone so output starts from zero instead of jumping.
            Magnitude = Mathf.Clamp01((m - DeadZone) / (1f - DeadZone));
        }
    }

    protected override void Update()
    {
        InputState input = World.Current.Input;
        if (input.IsPointerCaptured)
        {
            if (_pointerActive || Magnitude > 0f) Release();
            return;
        }
        if (_pointerActive)
        {
            if (!input.IsKeyHeld(KeyCode.Mouse0) && !input.IsKeyDown(KeyCode.Mouse0)) { Release(); return; }
            Follow(input.PointerPosition);
            return;
        }
        if (!KeyboardSteering) return;
        float x = 0f, y = 0f;
        if (input.IsKeyHeld(KeyCode.RightArrow) || input.IsKeyHeld(KeyCode.D)) x += 1f;
        if (input.IsKeyHeld(KeyCode.LeftArrow) || input.IsKeyHeld(KeyCode.A)) x -= 1f;
        if (input.IsKeyHeld(KeyCode.UpArrow) || input.IsKeyHeld(KeyCode.W)) y += 1f;
        if (input.IsKeyHeld(KeyCode.DownArrow) || input.IsKeyHeld(KeyCode.S)) y -= 1f;
        var k = new Vector2(x, y);
        if (k.SqrMagnitude > 0f) { Direction = k.Normalized; Magnitude = 1f; }
        else { Direction = Vector2.Zero; Magnitude = 0f; }
    }
}
