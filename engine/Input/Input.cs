namespace Engine;

/// <summary>
/// One frame's input. The backend (or a test) writes the raw state before the frame;
/// the engine derives "down this frame" and "up this frame" from the previous frame.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.Mouse2 + 1;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _prevHeld = new bool[KeyCount];
    private readonly bool[] _pendingDown = new bool[KeyCount];
    private readonly bool[] _pendingUp = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _rawHeld = new bool[KeyCount];
    private Vector2 _prevPointer;
    private bool _hasPrevPointer;
    private readonly List<char> _typed = new();
    private readonly List<char> _pendingTyped = new();

    /// <summary>Pointer position in screen pixels, origin at the bottom-left corner, y up.</summary>
    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public Vector2 ScrollDelta { get; private set; }
    private Vector2 _pendingScroll;
    private Vector2 _rawPointer;

    public bool IsKeyHeld(KeyCode k) => _held[(int)k];
    public bool IsKeyDown(KeyCode k) => _down[(int)k];
    public bool IsKeyUp(KeyCode k) => _up[(int)k];

    /// <summary>
    /// Set by a full-screen layer (an ad, a modal dialog) that takes the pointer: while it is set,
    /// the UI event system and gameplay steering ignore pointer and touch input.
    /// </summary>
    public object? PointerCapture { get; set; }

    public bool IsPointerCaptured => PointerCapture is not null;

    /// <summary>Characters typed this frame (text input).</summary>
    public IReadOnlyList<char> TypedChars => _typed;

    // ----- raw writes, by the backend or a test -----

    public void SetKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if (held && !_rawHeld[i]) _pendingDown[i] = true;
        if (!held && _rawHeld[i]) _pendingUp[i] = true;
        _rawHeld[i] = held;
    }

    public void SetPointer(Vector2 screenPosition) => _rawPointer = screenPosition;
    public void AddScroll(Vector2 delta) => _pendingScroll += delta;
    public void AddTypedChar(char c) => _pendingTyped.Add(c);

    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            // A press and release inside one frame still counts as a press.
            _down[i] = _pendingDown[i];
            _up[i] = _pendingUp[i];
            _held[i] = _rawHeld[i] || (_pendingDown[i] && _pendingUp[i] && !_prevHeld[i]);
            _pendingDown[i] = _pendingUp[i] = false;
        }
        PointerPosition = _rawPointer;
        PointerDelta = _hasPrevPointer ? _rawPointer - _prevPointer : Vector2.Zero;
        _prevPointer = _rawPointer;
        _hasPrevPointer = true;
        ScrollDelta = _pendingScroll;
        _pendingScroll = Vector2.Zero;
        _typed.Clear();
        _typed.AddRange(_pendingTyped);
        _pendingTyped.Clear();
    }

    internal void EndFrame()
    {
        Array.Copy(_held, _prevHeld, KeyCount);
    }
}

/// <summary>Static view of the current world's input.</summary>
public static class Input
{
    private static InputState State => World.Current.Input;

    public static bool GetKey(KeyCode key) => State.IsKeyHeld(key);
    public static bool GetKeyDown(KeyCode key) => State.IsKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.IsKeyUp(key);

    /// <summary>Mouse button 0 is touch 0.</summary>
    public static bool GetMouseButton(int button) => State.IsKeyHeld(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => State.IsKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => State.IsKeyUp(KeyCode.Mouse0 + button);

    /// <summary>Pointer position in screen pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition => State.PointerPosition;
    public static Vector2 MouseDelta => State.PointerDelta;
    public static Vector2 MouseScrollDelta => State.ScrollDelta;

    /// <summary>1 while the primary pointer is held (or was pressed this frame), else 0.</summary>
    public static int TouchCount => GetMouseButton(0) || GetMouseButtonDown(0) ? 1 : 0;

    /// <summary>True when a press began this frame anywhere on the screen.</summary>
    public static bool AnyTouchBegan => GetMouseButtonDown(0);

    public static bool AnyKeyDown
    {
        get
        {
            foreach (KeyCode k in Enum.GetValues<KeyCode>())
                if (k != KeyCode.None && State.IsKeyDown(k)) return true;
            return false;
        }
    }

    public static IReadOnlyList<char> InputString => State.TypedChars;
}
