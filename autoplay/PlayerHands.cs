using Engine;

namespace Vellicor.Autoplay;

/// <summary>
/// The scripted player's hands: taps, a joystick drag and held arrow keys, written into an input
/// recording that the engine plays back frame by frame. The window's own input is ignored while it
/// plays, so the same hands drive a headless test and a real window alike.
/// </summary>
public sealed class PlayerHands
{
    // The joystick floats: it appears where the finger lands, so the drag starts in the lower middle of the screen.
    private const float StickReach = 70f;
    private const int TapCooldownFrames = 12;
    // A long run (the soak plays for an hour) would otherwise keep every frame it ever played.
    private const int ScriptRollOverFrames = 4096;
    private static readonly KeyCode[] s_arrows = { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.UpArrow, KeyCode.DownArrow };

    private readonly InputState _input;
    private InputRecording _script = new();
    private readonly Queue<InputEvent[]> _pending = new();
    private readonly bool[] _keysHeld = new bool[s_arrows.Length];
    private bool _dragging;
    private Vector2 _stick;
    private int _cooldown;

    public PlayerHands(InputState input)
    {
        _input = input;
        _input.Play(_script);
    }

    /// <summary>True when nothing is queued: the last press has been released and settled.</summary>
    public bool Idle => _pending.Count == 0 && _cooldown == 0;

    /// <summary>Counts the settling frames down; call once before deciding.</summary>
    public void Settle()
    {
        if (_cooldown > 0) _cooldown--;
    }

    /// <summary>Waits that many frames before the next decision.</summary>
    public void Wait(int frames) => _cooldown = frames;

    /// <summary>Hands this frame's queued input to the playback. Call once before each frame.</summary>
    public void Flush()
    {
        InputEvent[] events = _pending.Count > 0 ? _pending.Dequeue() : Array.Empty<InputEvent>();
        if (_script.Frames.Count >= ScriptRollOverFrames && _input.IsPlayingBack)
        {
            // Every frame before this one has been played: a fresh script that starts where the
            // pointer is takes over without a jump, and held keys and presses stay held.
            _script = new InputRecording(_input.PointerPosition);
            _script.Frame(events);
            _input.Play(_script);
            return;
        }
        _script.Frame(events);
        // The playback ends when it runs out of frames; the script always stays one frame ahead.
        if (!_input.IsPlayingBack) _input.Play(_script);
    }

    /// <summary>Queues a press and release at a screen position (origin bottom-left).</summary>
    public void TapAt(Vector2 p)
    {
        LetGo();
        _pending.Enqueue(new[] { InputRecording.PointerEvent(p.x, p.y), InputRecording.KeyEvent(KeyCode.Mouse0, true) });
        _pending.Enqueue(new[] { InputRecording.KeyEvent(KeyCode.Mouse0, false) });
        _cooldown = TapCooldownFrames;
    }

    /// <summary>Drags the floating joystick toward a direction on the field (x right, y up the screen).</summary>
    public void Stick(Vector2 direction)
    {
        ReleaseKeys();
        if (!_dragging)
        {
            _stick = new Vector2(Screen.Width / 2f, Screen.Height * 0.3f);
            _pending.Enqueue(new[] { InputRecording.PointerEvent(_stick.x, _stick.y), InputRecording.KeyEvent(KeyCode.Mouse0, true) });
            _dragging = true;
            return;
        }
        Vector2 to = _stick + direction * StickReach;
        _pending.Enqueue(new[] { InputRecording.PointerEvent(to.x, to.y) });
    }

    /// <summary>Holds the arrow keys that point toward a direction (x right, y up the screen), as a keyboard player does.</summary>
    public void Keys(Vector2 direction)
    {
        ReleaseStick();
        bool[] want = { direction.x > 0.2f, direction.x < -0.2f, direction.y > 0.2f, direction.y < -0.2f };
        var events = new List<InputEvent>(s_arrows.Length);
        for (int i = 0; i < s_arrows.Length; i++)
        {
            if (_keysHeld[i] == want[i]) continue;
            _keysHeld[i] = want[i];
            events.Add(InputRecording.KeyEvent(s_arrows[i], want[i]));
        }
        _pending.Enqueue(events.ToArray());
    }

    /// <summary>Lets go of the joystick and the keys.</summary>
    public void LetGo()
    {
        ReleaseStick();
        ReleaseKeys();
    }

    /// <summary>Lets go of everything and hands the input back to its live source (a test's own presses, the window).</summary>
    public void Stop()
    {
        _pending.Clear();
        _dragging = false;
        Array.Fill(_keysHeld, false);
        _cooldown = 0;
        _input.StopPlayback();
        // The next flush plays a fresh script from where the pointer is, not the old one again.
        _script = new InputRecording(_input.PointerPosition);
    }

    private void ReleaseStick()
    {
        if (!_dragging) return;
        _dragging = false;
        _pending.Enqueue(new[] { InputRecording.KeyEvent(KeyCode.Mouse0, false) });
    }

    private void ReleaseKeys()
    {
        var events = new List<InputEvent>();
        for (int i = 0; i < s_arrows.Length; i++)
        {
            if (!_keysHeld[i]) continue;
            _keysHeld[i] = false;
            events.Add(InputRecording.KeyEvent(s_arrows[i], false));
        }
        if (events.Count > 0) _pending.Enqueue(events.ToArray());
    }
}
