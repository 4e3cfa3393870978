using Engine;

namespace Quillmark.Util;

/// <summary>
/// Reports one pointer press at a time: down, each move while held, and up, with the pointer's
/// screen position (origin bottom-left). It keeps where the press began, where the pointer last
/// was, the last move and the path length travelled so far.
/// </summary>
public sealed class SimpleMouseInput : Behaviour
{
    private Action<Vector2>? _onDown, _onMove, _onUp;
    private bool _waitForRelease;

    public Vector2 FirstDownPosition { get; private set; }
    public Vector2 LastMousePosition { get; private set; }
    /// <summary>The pointer's last move while pressed.</summary>
    public Vector2 Delta { get; private set; }
    /// <summary>The length of the path the pointer travelled during this press.</summary>
    public float MoveDistance { get; private set; }
    public bool IsPressed { get; private set; }

    public void Init(Action<Vector2>? onDown, Action<Vector2>? onMove, Action<Vector2>? onUp)
    {
        _onDown = onDown;
        _onMove = onMove;
        _onUp = onUp;
    }

    protected override void Update()
    {
        Vector2 pos = Input.MousePosition;
        bool held = Input.GetMouseButton(0);
        if (!held) _waitForRelease = false;
        if (!IsPressed)
        {
            if (!Input.GetMouseButtonDown(0) || _waitForRelease) return;
            IsPressed = true;
            FirstDownPosition = LastMousePosition = pos;
            Delta = Vector2.Zero;
            MoveDistance = 0f;
            _onDown?.Invoke(pos);
            return;
        }
        if (pos != LastMousePosition)
        {
            Delta = pos - LastMousePosition;
            MoveDistance += Delta.Magnitude;
            LastMousePosition = pos;
            _onMove?.Invoke(pos);
        }
        if (!held) ReleaseMouse();
    }

    /// <summary>
    /// Ends the press now (the up callback runs with the last position). A pointer still held down
    /// starts no new press until it is lifted.
    /// </summary>
    public void ReleaseMouse()
    {
        if (!IsPressed) return;
        IsPressed = false;
        _waitForRelease = Input.GetMouseButton(0);
        _onUp?.Invoke(LastMousePosition);
    }

    protected override void OnDisable()
    {
        // A press cannot outlive the component's attention: it ends without a callback.
        IsPressed = false;
    }
}
