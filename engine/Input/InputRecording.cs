using System.Globalization;
using System.Text;

namespace Engine;

public enum InputEventKind : byte { Key, Pointer, Scroll, Char }

/// <summary>One raw input write: a key (or pointer button) held or released, a pointer move, a scroll, a typed character.</summary>
public readonly record struct InputEvent(InputEventKind Kind, KeyCode Key, bool Held, Vector2 Value, char Char);

/// <summary>
/// Raw input frame by frame, as <see cref="InputState.StartRecording"/> captured it. It can be
/// replayed with <see cref="InputState.Play"/>, built by hand for a scripted run, and saved as text.
/// </summary>
public sealed class InputRecording
{
    private readonly List<List<InputEvent>> _frames = new();
    private List<InputEvent> _open = new();
    private bool _closed;

    public InputRecording(Vector2 startPointer = default) { StartPointer = startPointer; }

    public Vector2 StartPointer { get; }

    /// <summary>The finished frames; events of frame i are applied just before frame i begins.</summary>
    public IReadOnlyList<IReadOnlyList<InputEvent>> Frames => _frames;

    internal void Add(InputEvent e) => _open.Add(e);

    internal void NextFrame()
    {
        _frames.Add(_open);
        _open = new List<InputEvent>();
    }

    internal void Close()
    {
        if (_closed) return;
        _closed = true;
        if (_open.Count > 0) NextFrame();
    }

    // ----- building by hand -----

    /// <summary>Appends a frame with these events (a script for a test or a demo run).</summary>
    public InputRecording Frame(params InputEvent[] events)
    {
        _frames.Add(new List<InputEvent>(events));
        return this;
    }

    /// <summary>Appends <paramref name="count"/> frames without input.</summary>
    public InputRecording Idle(int count)
    {
        for (int i = 0; i < count; i++) _frames.Add(new List<InputEvent>());
        return this;
    }

    public static InputEvent KeyEvent(KeyCode key, bool held) => new(InputEventKind.Key, key, held, default, '\0');
    public static InputEvent PointerEvent(float x, float y) => new(InputEventKind.Pointer, KeyCode.None, false, new Vector2(x, y), '\0');

    // ----- text form -----

    /// <summary>One line per frame: the frame index, then events "k Name 1|0", "p x y", "s x y", "c code".</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        sb.Append("start ").Append(F(StartPointer.x)).Append(' ').Append(F(StartPointer.y)).Append('\n');
        for (int i = 0; i < _frames.Count; i++)
        {
            if (_frames[i].Count == 0) continue;
            sb.Append(i.ToString(CultureInfo.InvariantCulture));
            foreach (InputEvent e in _frames[i])
            {
                switch (e.Kind)
                {
                    case InputEventKind.Key: sb.Append(" | k ").Append(e.Key).Append(e.Held ? " 1" : " 0"); break;
                    case InputEventKind.Pointer: sb.Append(" | p ").Append(F(e.Value.x)).Append(' ').Append(F(e.Value.y)); break;
                    case InputEventKind.Scroll: sb.Append(" | s ").Append(F(e.Value.x)).Append(' ').Append(F(e.Value.y)); break;
                    case InputEventKind.Char: sb.Append(" | c ").Append(((int)e.Char).ToString(CultureInfo.InvariantCulture)); break;
                }
            }
            sb.Append('\n');
        }
        sb.Append("frames ").Append(_frames.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return sb.ToString();
    }

    /// <summary>Reads the text form. Lines that cannot be read are skipped with a warning.</summary>
    public static InputRecording Parse(string text)
    {
        Vector2 start = default;
        var frames = new SortedDictionary<int, List<InputEvent>>();
        int frameCount = 0;
        string[] lines = (text ?? string.Empty).Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            string line = lines[n].Trim();
            if (line.Length == 0) continue;
            try
            {
                string[] head = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (head[0] == "start") { start = new Vector2(P(head[1]), P(head[2])); continue; }
                if (head[0] == "frames") { frameCount = Math.Max(frameCount, int.Parse(head[1], CultureInfo.InvariantCulture)); continue; }
                string[] parts = line.Split('|');
                int index = int.Parse(parts[0].Trim(), CultureInfo.InvariantCulture);
                if (index < 0 || index > 10_000_000) throw new FormatException("frame index out of range");
                var events = new List<InputEvent>();
                for (int i = 1; i < parts.Length; i++)
                {
                    string[] f = parts[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    events.Add(f[0] switch
                    {
                        "k" => KeyEvent(Enum.Parse<KeyCode>(f[1]), f[2] == "1"),
                        "p" => PointerEvent(P(f[1]), P(f[2])),
                        "s" => new InputEvent(InputEventKind.Scroll, KeyCode.None, false, new Vector2(P(f[1]), P(f[2])), '\0'),
                        "c" => new InputEvent(InputEventKind.Char, KeyCode.None, false, default, (char)int.Parse(f[1], CultureInfo.InvariantCulture)),
                        _ => throw new FormatException($"unknown event \"{f[0]}\""),
                    });
                }
                frames[index] = events;
                frameCount = Math.Max(frameCount, index + 1);
            }
            catch (Exception e) when (e is FormatException or IndexOutOfRangeException or ArgumentException or OverflowException)
            {
                Log.Warning($"[InputRecording] line {n + 1} cannot be read and is skipped: {e.Message}");
            }
        }
        var rec = new InputRecording(start);
        for (int i = 0; i < frameCount; i++)
            rec._frames.Add(frames.TryGetValue(i, out List<InputEvent>? ev) ? ev : new List<InputEvent>());
        rec._closed = true;
        return rec;
    }

    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    private static float P(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
