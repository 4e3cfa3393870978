using Engine;

namespace Vellicor;

/// <summary>
/// Shows a world label's lines one under another, each centred on the label's point. The drawing
/// backend centres a label's text as one block, which leaves a short line ("Lv3") flush left over
/// a long name; so the source label keeps its text, colours and font for the game to set and read,
/// and draws nothing itself, while one child label per line draws it.
/// </summary>
public sealed class LabelLines : Behaviour
{
    public const int MAX_LINES = 3;
    /// <summary>Line pitch as a multiple of the font size.</summary>
    public const float LINE_PITCH = 1.05f;

    internal TextLabel? _source;
    private readonly TextLabel?[] _lines = new TextLabel?[MAX_LINES];
    private int _shownVersion = -1;
    private int _lineCount;
    private char[] _joined = Array.Empty<char>();

    public TextLabel? Source => _source;
    public int LineCount => _lineCount;
    public TextLabel? LineAt(int i) => (uint)i < (uint)_lineCount ? _lines[i] : null;

    /// <summary>Puts the splitter on a label: the label stops drawing itself and its lines are drawn by children.</summary>
    public static LabelLines Attach(TextLabel label)
    {
        LabelLines lines = label.GameObject.GetComponent<LabelLines>() ?? label.GameObject.AddComponent<LabelLines>();
        lines._source = label;
        lines._shownVersion = -1;
        lines.Sync();
        return lines;
    }

    protected override void LateUpdate() => Sync();

    /// <summary>Mirrors the source label into its lines; texts are split only when they change.</summary>
    public void Sync()
    {
        TextLabel? src = _source;
        if (src is null) return;
        src.Enabled = false;
        if (_shownVersion != src.TextVersion)
        {
            _shownVersion = src.TextVersion;
            Split(src.TextSpan);
        }
        Vector3 up = Camera.Main?.Transform.Up ?? Vector3.Up;
        Vector3 localUp = Transform.InverseTransformDirection(up);
        for (int i = 0; i < _lineCount; i++)
        {
            TextLabel line = _lines[i]!;
            line.FontSize = src.FontSize;
            line.Color = src.Color;
            line.OutlineColor = src.OutlineColor;
            line.OutlineWidth = src.OutlineWidth;
            line.FontName = src.FontName;
            line.SortingOrder = src.SortingOrder;
            float rows = ((_lineCount - 1) * 0.5f - i) * src.FontSize * LINE_PITCH;
            line.Transform.LocalPosition = localUp * rows;
        }
    }

    // Lines are copied into the line labels' own storage: a level-up re-splits the text without making strings.
    private void Split(ReadOnlySpan<char> text)
    {
        int count = 0, start = 0;
        while (count < MAX_LINES)
        {
            ReadOnlySpan<char> rest = text[start..];
            int nl = rest.IndexOf('\n');
            bool last = nl < 0 || count == MAX_LINES - 1;
            if (!last) LineLabel(count).SetText(rest[..nl]);
            else if (nl < 0) LineLabel(count).SetText(rest);
            else
            {
                // The last line takes what is left, its further breaks shown as spaces.
                if (_joined.Length < rest.Length) _joined = new char[Math.Max(rest.Length, _joined.Length * 2)];
                rest.Replace(_joined, '\n', ' ');
                LineLabel(count).SetText(_joined.AsSpan(0, rest.Length));
            }
            count++;
            if (last) break;
            start += nl + 1;
        }
        if (text.Length == 0) count = 0;
        for (int i = 0; i < MAX_LINES; i++)
            if (_lines[i] is TextLabel l) l.Enabled = i < count;
        _lineCount = count;
    }

    private TextLabel LineLabel(int i)
    {
        if (_lines[i] is TextLabel existing) return existing;
        var go = new GameObject("Line" + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.SetParent(Transform, false);
        TextLabel label = go.AddComponent<TextLabel>();
        label.Alignment = TextLabelAlignment.Center;
        _lines[i] = label;
        return label;
    }
}
