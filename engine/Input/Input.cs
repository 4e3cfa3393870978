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
        if (_playback is not null) return;
        ApplyKey(key, held);
    }

    public void SetPointer(Vector2 screenPosition)
    {
        if (_playback is not null) return;
        ApplyPointer(screenPosition);
    }

    public void AddScroll(Vector2 delta)
    {
        if (_playback is not null) return;
        ApplyScroll(delta);
    }

    public void AddTypedChar(char c)
    {
        if (_playback is not null) return;
        ApplyTypedChar(c);
    }

    private void ApplyKey(KeyCode key, bool held)
    {
        int i = (int)key;
        if ((uint)i >= KeyCount) return;
        if (held == _rawHeld[i]) return;
        if (held) _pendingDown[i] = true;
        else _pendingUp[i] = true;
        _rawHeld[i] = held;
        _recording?.Add(new InputEvent(InputEventKind.Key, key, held, default, '\0'));
    }

    private void ApplyPointer(Vector2 p)
    {
        if (p.x == _rawPointer.x && p.y == _rawPointer.y && _pointerWritten) return;
        _pointerWritten = true;
        _rawPointer = p;
        _recording?.Add(new InputEvent(InputEventKind.Pointer, KeyCode.None, false, p, '\0'));
    }

    private void ApplyScroll(Vector2 delta)
    {
        _pendingScroll += delta;
        _recording?.Add(new InputEvent(InputEventKind.Scroll, KeyCode.None, false, delta, '\0'));
    }

    private void ApplyTypedChar(char c)
    {
        _pendingTyped.Add(c);
        _recording?.Add(new InputEvent(InputEventKind.Char, KeyCode.None, false, default, c));
    }

    // ----- recording and playback, for tests and scripted runs -----

    private InputRecording? _recording;
    private InputRecording? _playback;
    private int _playbackFrame;
    private bool _pointerWritten;

    public bool IsRecording => _recording is not null;
    public bool IsPlayingBack => _playback is not null;

    /// <summary>
    /// Starts recording the raw input, frame by frame: what is written before a frame begins
    /// belongs to that frame. The pointer's current position is kept as the recording's start.
    /// </summary>
    public InputRecording StartRecording()
    {
        _recording = new InputRecording(_rawPointer);
        return _recording;
    }

    /// <summary>Stops recording; the frame being written is kept.</summary>
    public InputRecording? StopRecording()
    {
        InputRecording? r = _recording;
        r?.Close();
        _recording = null;
        return r;
    }

    /// <summary>
    /// Replays a recording from the next frame on. While it plays, live writes (the backend's)
    /// are ignored; when it ends, everything it held is released and live input takes over.
    /// </summary>
    public void Play(InputRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        StopRecording();
        _playback = recording;
        _playbackFrame = 0;
        ApplyPointer(recording.StartPointer);
    }

    public void StopPlayback()
    {
        if (_playback is null) return;
        _playback = null;
        for (int i = 0; i < KeyCount; i++)
            if (_rawHeld[i]) ApplyKey((KeyCode)i, false);
    }

    private void PumpPlayback()
    {
        if (_playback is null) return;
        if (_playbackFrame >= _playback.Frames.Count)
        {
            StopPlayback();
            return;
        }
        foreach (InputEvent e in _playback.Frames[_playbackFrame++])
        {
            switch (e.Kind)
            {
                case InputEventKind.Key: ApplyKey(e.Key, e.Held); break;
                case InputEventKind.Pointer: ApplyPointer(e.Value); break;
                case InputEventKind.Scroll: ApplyScroll(e.Value); break;
                case InputEventKind.Char: ApplyTypedChar(e.Char); break;
            }
        }
    }

    internal void BeginFrame()
    {
        PumpPlayback();
        _recording?.NextFrame();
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

    /// <summary>
    /// The primary pointer as touch 0. Valid while it is pressed, and also in the frame it is
    /// released (phase <see cref="TouchPhase.Ended"/>); otherwise the phase is <see cref="TouchPhase.None"/>.
    /// </summary>
    public static Touch GetTouch(int index)
    {
        if (index != 0) return new Touch(index, MousePosition, Vector2.Zero, TouchPhase.None);
        InputState s = State;
        TouchPhase phase;
        if (s.IsKeyDown(KeyCode.Mouse0)) phase = TouchPhase.Began;
        else if (s.IsKeyUp(KeyCode.Mouse0)) phase = TouchPhase.Ended;
        else if (s.IsKeyHeld(KeyCode.Mouse0)) phase = s.PointerDelta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        else phase = TouchPhase.None;
        return new Touch(0, s.PointerPosition, phase == TouchPhase.Began ? Vector2.Zero : s.PointerDelta, phase);
    }

    /// <summary>Whether the pointer may drive gameplay (steering) this frame: no full-screen layer holds it.</summary>
    public static bool PointerAvailable => !State.IsPointerCaptured;

    private static readonly KeyCode[] s_allKeys = Enum.GetValues<KeyCode>();

    public static bool AnyKeyDown
    {
        get
        {
            foreach (KeyCode k in s_allKeys)
                if (k != KeyCode.None && State.IsKeyDown(k)) return true;
            return false;
        }
    }

    public static IReadOnlyList<char> InputString => State.TypedChars;
}

public enum TouchPhase { None, Began, Moved, Stationary, Ended }

/// <summary>One touch: the primary pointer, with its position and movement this frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
