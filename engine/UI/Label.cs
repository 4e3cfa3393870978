/*
 * Turns text into positioned glyphs and adds them to a draw list. EnsureLayout does the main work:
 * it parses the text into coloured runs, picks a size, breaks lines and stores the pens in _laid,
 * and it repeats this only when its key of inputs changes. Draw and the properties that report
 * layout results call it first. Colour, alpha, outline and the world transform are applied in
 * Draw, so changing them costs no new layout. The run and line lists are scratch storage that each
 * user refills before reading.
 */
using System.Globalization;

namespace Engine.UI;

/// <summary>
/// The order matters: EnsureLayout takes the column as value % 3 and the row as value / 3, so
/// MiddleRight (5) gives column 2, row 1.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label: font by resource path, size, colour, alignment, auto-size between a minimum and a
/// maximum, wrapping, line spacing, an outline and the &lt;color&gt; tag. With <see cref="RichText"/>
/// off the text shows exactly as given (for names and other user text).
/// </summary>
public class Label : Graphic
{
    private LabelText _text = new();
    private Font? _font;

    public Label() { RaycastTarget = false; }

    public string Text
    {
        get => _text.Text;
        set => _text.Text = value;
    }

    /// <summary>The text without making a string of it.</summary>
    public ReadOnlySpan<char> TextSpan => _text.Span;

    public int TextLength => _text.Length;

    /// <summary>
    /// Copies <paramref name="text"/> into the label's own storage, as setting <see cref="Text"/> to it would
    /// show it. Setting the text it already has does nothing; otherwise nothing is allocated once the
    /// storage is large enough for the longest text.
    /// </summary>
    public void SetText(ReadOnlySpan<char> text) => _text.Set(text);

    public Font Font { get => _font ??= Font.Default; set => _font = value; }

    /// <summary>Sets the font by resource path, for example "fonts/NanumSquareRoundB".</summary>
    public string FontPath { get => Font.Path; set => _font = Font.Load(value); }

    public float FontSize { get; set; } = 48f;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    /// <summary>
    /// When on, layout ignores FontSize and searches between MinSize and MaxSize; PreferredWidth
    /// and PreferredHeight still measure at FontSize.
    /// </summary>
    public bool AutoSize { get; set; }
    public float MinSize { get; set; } = 18f;
    public float MaxSize { get; set; } = 72f;
    public bool Wrap { get; set; } = true;
    /// <summary>Line advance as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.1f;
    /// <summary>
    /// Added to the advance of each character, the last one on a line included, so it also counts
    /// in line widths and wrapping.
    /// </summary>
    public float CharacterSpacing { get; set; }
    public bool RichText { get; set; } = true;
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(0f, 0f, 0f, 0.85f);

    /// <summary>The size used at the last layout (differs from <see cref="FontSize"/> under auto-size).</summary>
    public float RenderedSize { get { EnsureLayout(); return _layoutSize; } }
    public int LineCount { get { EnsureLayout(); return _lineCount; } }
    /// <summary>Characters that neither the font nor any fallback font can draw.</summary>
    public int MissingGlyphCount { get { EnsureLayout(); return _missing; } }
    /// <summary>Width of the widest line and the block height at the rendered size.</summary>
    public Vector2 RenderedBounds { get { EnsureLayout(); return _bounds; } }

    /// <summary>Width the text needs on one line (per explicit line break) at <see cref="FontSize"/>.</summary>
    public float PreferredWidth
    {
        // Measures at FontSize and ignores wrapping. Trailing spaces count here, unlike in the
        // line widths that BreakLines returns.
        get
        {
            List<Run> runs = _runs;
            ParseInto(runs);
            float best = 0f, w = 0f;
            foreach (var r in runs)
            {
                if (r.Codepoint == '\n') { best = MathF.Max(best, w); w = 0f; continue; }
                w += Font.Advance(r.Codepoint, FontSize) + CharacterSpacing;
            }
            return MathF.Max(best, w);
        }
    }

    public float PreferredHeight
    {
        get
        {
            ParseInto(_runs);
            // Writes to _fitLines rather than _lines, and wraps at the rectangle's current width,
            // so the height is only meaningful once that width is set.
            BreakLines(_runs, FontSize, Wrap ? RectTransform.Rect.width : float.PositiveInfinity, _fitLines);
            return BlockHeight(_fitLines.Count, FontSize);
        }
    }

    public readonly struct Run
    {
        public readonly int Codepoint;
        /// <summary>
        /// Null outside any colour tag; Draw then uses the label's own colour.
        /// </summary>
        public readonly Color32? Color;
        public Run(int cp, Color32? color) { Codepoint = cp; Color = color; }
    }

    private struct LaidGlyph
    {
        /// <summary>
        /// The font that ResolveGlyph chose, which can be a fallback rather than the label's font.
        /// </summary>
        public Font Font;
        public int Codepoint;
        /// <summary>
        /// Local space: x is the glyph's start and y the top of its line, not the baseline.
        /// </summary>
        public Vector2 Pen;
        public Color32? Color;
    }

    private readonly List<LaidGlyph> _laid = new();
    // Kept between layouts, so a label whose text changes every second lays itself out without allocating.
    private readonly List<Run> _runs = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private readonly List<(int Start, int End, float Width)> _fitLines = new();
    private readonly Stack<Color32> _colors = new();
    private readonly List<UiGlyph> _emit = new();
    private static readonly List<IGlyphModifier> s_glyphModifiers = new();
    /// <summary>
    /// Must match, in order, the tuple built in EnsureLayout. A new property that affects layout
    /// has to be added to both, or changing it leaves the old layout in place.
    /// </summary>
    private (int, Font?, float, bool, float, float, bool, float, float, bool, Vector2, TextAnchor) _key;
    private bool _hasLayout;
    private float _layoutSize;
    private int _lineCount, _missing;
    private Vector2 _bounds;

    /// <summary>Splits the text into characters with their tag colour (surrogate pairs joined).</summary>
    public List<Run> Parse()
    {
        // The text length is enough capacity, since tags, carriage returns and joined pairs only
        // lower the count.
        var runs = new List<Run>(TextLength);
        ParseInto(runs);
        return runs;
    }

    private void ParseInto(List<Run> runs)
    {
        runs.Clear();
        Stack<Color32> colors = _colors;
        colors.Clear();
        ReadOnlySpan<char> s = TextSpan;
        for (int i = 0; i < s.Length; i++)
        {
            // Only colour tags that can be read are removed. A "<" with no ">" after it, another
            // tag or an unknown colour falls through and is shown as typed.
            if (RichText && s[i] == '<')
            {
                int found = s[(i + 1)..].IndexOf('>');
                int close = found < 0 ? -1 : i + 1 + found;
                if (close > i)
                {
                    string tag = s.Slice(i + 1, close - i - 1).ToString().Trim();
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("color ", StringComparison.OrdinalIgnoreCase))
                    {
                        // Both accepted prefixes are six characters long, so one slice serves
                        // either; quotes around the value are optional.
                        string v = tag[6..].Trim().Trim('"', '\'');
                        if (Color.TryParseHtml(v, out Color c) || TryNamed(v, out c)) { colors.Push(c); i = close; continue; }
                    }
                    else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
                    {
                        // A closing tag with nothing open is dropped silently. A colour left open
                        // runs to the end of the text.
                        if (colors.Count > 0) colors.Pop();
                        i = close;
                        continue;
                    }
                }
            }
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { cp = char.ConvertToUtf32(s[i], s[i + 1]); i++; }
            // Dropped so that a "\r\n" pair gives one line break.
            if (cp == '\r') continue;
            runs.Add(new Run(cp, colors.Count > 0 ? colors.Peek() : null));
        }
    }

    private static bool TryNamed(string name, out Color c)
    {
        switch (name.ToLowerInvariant())
        {
            case "white": c = Color.White; return true;
            case "black": c = Color.Black; return true;
            case "red": c = Color.Red; return true;
            case "green": c = Color.Green; return true;
            case "blue": c = Color.Blue; return true;
            case "yellow": c = Color.Yellow; return true;
            case "orange": c = new Color(1f, 0.65f, 0f); return true;
            default: c = Color.White; return false;
        }
    }

    /// <summary>
    /// Ranges of mostly East Asian characters, written without spaces, after which a line may
    /// break. Hangul syllables (U+AC00 to U+D7A3) lie outside them, so Korean text breaks at
    /// spaces.
    /// </summary>
    private static bool BreaksAnywhere(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0x3040 && cp <= 0x30FF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || cp >= 0x20000;

    private float Adv(int cp, float size) => Font.Advance(cp, size) + CharacterSpacing;

    /// <summary>Breaks runs into lines (start, end-exclusive, width) for a width limit.</summary>
    private void BreakLines(List<Run> runs, float size, float maxWidth, List<(int Start, int End, float Width)> lines)
    {
        lines.Clear();
        int lineStart = 0;
        float w = 0f;
        int lastBreak = -1;       // index of a space, or of a character after which a break is allowed
        float widthAtBreak = 0f;
        for (int i = 0; i < runs.Count; i++)
        {
            int cp = runs[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add((lineStart, i, w));
                lineStart = i + 1; w = 0f; lastBreak = -1;
                continue;
            }
            float a = Adv(cp, size);
            // The i > lineStart test gives each wrapped line at least one character, even if that
            // character alone is too wide. A space does not start a new line; it may hang past the
            // limit and is trimmed below.
            if (w + a > maxWidth && i > lineStart && cp != ' ')
            {
                if (lastBreak >= lineStart)
                {
                    // A space at the break belongs to neither line, while a break-anywhere
                    // character stays on the line it ends. With advances of 10 and a limit of 40,
                    // "ab cd" overflows at "d": the first line is "ab", width 20, and the next
                    // starts at "c".
                    bool space = runs[lastBreak].Codepoint == ' ';
                    lines.Add((lineStart, space ? lastBreak : lastBreak + 1, widthAtBreak));
                    lineStart = lastBreak + 1;
                }
                else
                {
                    // No break point on this line, so a long word is split just before the current
                    // character.
                    lines.Add((lineStart, i, w));
                    lineStart = i;
                }
                // Characters between the break and i move to the new line, so their width is
                // measured again. The old break index now lies before lineStart and must be
                // forgotten.
                w = 0f;
                for (int k = lineStart; k < i; k++) w += Adv(runs[k].Codepoint, size);
                lastBreak = -1;
            }
            // The width stored for a space leaves the space out; for a break-anywhere character it
            // includes that character.
            if (cp == ' ') { lastBreak = i; widthAtBreak = w; }
            else if (BreaksAnywhere(cp)) { lastBreak = i; widthAtBreak = w + a; }
            w += a;
        }
        // Added even when empty, so empty text has one line and text ending in a line break has an
        // extra one.
        lines.Add((lineStart, runs.Count, w));
        // Trailing spaces do not count towards a line's width (alignment stays true).
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, e, lw) = lines[li];
            while (e > s && runs[e - 1].Codepoint == ' ') { lw -= Adv(' ', size); e--; }
            lines[li] = (s, e, lw);
        }
    }

    /// <summary>
    /// The first line takes the full size and each later one adds size times LineSpacing: three
    /// lines at 20 with 1.1 take 20 + 44 = 64.
    /// </summary>
    private float BlockHeight(int lines, float size) => lines <= 0 ? 0f : size + (lines - 1) * size * LineSpacing;

    private void EnsureLayout()
    {
        Rect r = RectTransform.Rect;
        var key = (_text.Version, _font, FontSize, AutoSize, MinSize, MaxSize, Wrap, LineSpacing, CharacterSpacing, RichText, r.Size, Alignment);
        if (_hasLayout && key.Equals(_key)) return;
        _key = key;
        _hasLayout = true;
        List<Run> runs = _runs;
        ParseInto(runs);
        // An infinite width leaves only the explicit line breaks.
        float maxW = Wrap ? r.width : float.PositiveInfinity;
        float size = FontSize;
        if (AutoSize)
        {
            float lo = MathF.Max(1f, MathF.Min(MinSize, MaxSize)), hi = MathF.Max(MinSize, MaxSize);
            if (Fits(runs, hi, r, maxW)) size = hi;
            else
            {
                // Bisection: lo is the largest size found to fit, or the untested minimum. Ten
                // halvings narrow a range of 18 to 72 to about 0.05. If nothing fits, the minimum
                // is used and the text overflows.
                for (int it = 0; it < 10; it++)
                {
                    float mid = (lo + hi) * 0.5f;
                    if (Fits(runs, mid, r, maxW)) lo = mid; else hi = mid;
                }
                // Rounded down to a quarter, not to the nearest, so that the size does not rise
                // above one that fits: 37.9 becomes 37.75.
                size = MathF.Floor(lo * 4f) / 4f;
            }
        }
        _layoutSize = size;
        List<(int Start, int End, float Width)> lines = _lines;
        BreakLines(runs, size, maxW, lines);
        _lineCount = lines.Count;
        float blockH = BlockHeight(lines.Count, size);
        float maxLine = 0f;
        foreach (var l in lines) maxLine = MathF.Max(maxLine, l.Width);
        _bounds = new Vector2(maxLine, blockH);
        int h = (int)Alignment % 3, v = (int)Alignment / 3;
        // Local y points up, so the block hangs down from top, and each later line subtracts its
        // advance.
        float top = v switch { 0 => r.YMax, 1 => r.Center.y + blockH / 2f, _ => r.YMin + blockH };
        _laid.Clear();
        _missing = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            var (s, e, lw) = lines[li];
            float x = h switch { 0 => r.XMin, 1 => r.Center.x - lw / 2f, _ => r.XMax - lw };
            float y = top - li * size * LineSpacing;
            for (int i = s; i < e; i++)
            {
                int cp = runs[i].Codepoint;
                float a = Adv(cp, size);
                // Blanks move the pen but make no glyph, so they are not looked up or counted as
                // missing.
                if (cp != ' ' && cp != '\t' && cp != 0x3000)
                {
                    Font? f = Font.ResolveGlyph(cp);
                    // A missing character still moves the pen, by the half-size advance
                    // Font.Advance returns plus the spacing, and so leaves a gap.
                    if (f is null) _missing++;
                    else _laid.Add(new LaidGlyph { Font = f, Codepoint = cp, Pen = new Vector2(x, y), Color = runs[i].Color });
                }
                x += a;
            }
        }
        // Logged once per layout rather than per frame, because the cached layout returns earlier.
        if (_missing > 0) Log.Warning($"[Label] {GameObject.Name}: {_missing} character(s) have no glyph in {Font.Path} or its fallbacks.");
    }

    private bool Fits(List<Run> runs, float size, Rect r, float maxW)
    {
        List<(int Start, int End, float Width)> lines = _fitLines;
        BreakLines(runs, size, maxW, lines);
        // The small tolerance keeps float rounding from rejecting a size that just fits.
        if (BlockHeight(lines.Count, size) > r.height + 0.01f) return false;
        // Needed with wrapping too, since one character can be wider than the box.
        foreach (var l in lines) if (l.Width > r.width + 0.01f) return false;
        return true;
    }

    /// <summary>
    /// Empty because Draw is overridden to emit glyphs instead of a mesh. Mesh modifiers therefore
    /// do not run when a label is drawn; glyph modifiers do.
    /// </summary>
    public override void Populate(UiMesh mesh) { }

    /// <summary>The laid-out glyph pens in local space (for tests and caret placement).</summary>
    public IReadOnlyList<(int Codepoint, Vector2 Pen, Font Font)> GlyphPens
    {
        // Builds a new list on each read. Blanks and missing characters are absent, so indexes do
        // not match text positions.
        get { EnsureLayout(); return _laid.Select(g => (g.Codepoint, g.Pen, g.Font)).ToList(); }
    }

    internal override void Draw(UiDrawList list, float alpha, bool hasClip, Rect clip)
    {
        EnsureLayout();
        if (_laid.Count == 0) return;
        Matrix4x4 m = RectTransform.LocalToWorldMatrix;
        // Transformed as vectors, so the axes carry rotation and scale but no translation. Glyph
        // size stays the layout size and the axes scale it.
        Vector3 ax3 = m.MultiplyVector(new Vector3(1, 0, 0)), ay3 = m.MultiplyVector(new Vector3(0, 1, 0));
        var ax = new Vector2(ax3.x, ax3.y);
        var ay = new Vector2(ay3.x, ay3.y);
        Color baseColor = DrawColor;
        _emit.Clear();
        if (OutlineWidth > 0f)
        {
            Color32 oc = OutlineColor.WithAlpha(OutlineColor.a * baseColor.a * alpha);
            float ow = OutlineWidth;
            // Eight copies at 45 degree steps go in before the text. With an outline, _emit holds
            // nine entries per laid glyph, the last _laid.Count of them being the text itself,
            // which glyph modifiers need to know.
            for (int k = 0; k < 8; k++)
            {
                float ang = k * MathF.PI / 4f;
                var off = new Vector2(MathF.Cos(ang) * ow, MathF.Sin(ang) * ow);
                foreach (LaidGlyph g in _laid) _emit.Add(Make(g, g.Pen + off, m, ax, ay, oc));
            }
        }
        foreach (LaidGlyph g in _laid)
        {
            Color c = g.Color is { } tc ? (Color)tc : baseColor;
            // A tag replaces the label's colour, Tint included, but keeps its alpha, so tagged
            // text fades along with the rest.
            if (g.Color is not null) c.a *= baseColor.a;
            c.a *= alpha;
            _emit.Add(Make(g, g.Pen, m, ax, ay, c));
        }
        // Modifiers rewrite _emit, which is rebuilt on each draw, and not _laid, so their changes
        // do not build up from frame to frame.
        GameObject.GetComponents(s_glyphModifiers);
        foreach (IGlyphModifier gm in s_glyphModifiers)
            if (gm is not Behaviour b || b.IsActiveAndEnabled) gm.ModifyGlyphs(this, _emit);
        list.AddGlyphs(_emit, hasClip, clip);
    }

    private UiGlyph Make(LaidGlyph g, Vector2 pen, Matrix4x4 m, Vector2 ax, Vector2 ay, Color32 color)
    {
        Vector3 o = m.MultiplyPoint3x4(new Vector3(pen.x, pen.y, 0f));
        return new UiGlyph { Font = g.Font, Codepoint = g.Codepoint, Origin = new Vector2(o.x, o.y), AxisX = ax, AxisY = ay, Size = _layoutSize, Color = color };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Label({Text})");
}
