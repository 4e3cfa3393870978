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
    private string? _shownText;
    private int _lineCount;

    public TextLabel? Source => _source;
    public int LineCount => _lineCount;
    public TextLabel? LineAt(int i) => (uint)i < (uint)_lineCount ? _lines[i] : null;

    /// <summary>Puts the splitter on a label: the label stops drawing itself and its lines are drawn by children.</summary>
    public static LabelLines Attach(TextLabel label)
    {
        LabelLines lines = label.GameObject.GetComponent<LabelLines>() ?? label.GameObject.AddComponent<LabelLines>();
        lines._source = label;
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
        if (!ReferenceEquals(_shownText, src.Text)) Split(src.Text);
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

    private void Split(string text)
    {
        _shownText = text;
        int count = 0, start = 0;
        while (count < MAX_LINES)
        {
            int nl = text.IndexOf('\n', start);
            bool last = nl < 0 || count == MAX_LINES - 1;
            string part = last ? text[start..] : text[start..nl];
            LineLabel(count).Text = part.Replace('\n', ' ');
            count++;
            if (last) break;
            start = nl + 1;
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
