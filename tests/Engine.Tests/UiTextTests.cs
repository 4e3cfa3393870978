/*
 * Checks how UI text becomes placed and coloured glyphs: font choice and fallback, colour tags,
 * wrapping, sizing, alignment and the final draw list. Most tests build a label with MakeLabel,
 * change a property and read results such as GlyphPens or RenderedBounds straight away; a frame is
 * stepped only where a ContentSizeFitter has to resize the node. Font.FallbackPaths is static and
 * outlives a test, so the test that edits it has to put it back. TopTint is a sample effect for
 * the last test, which checks that components can recolour built geometry.
 */
using Engine.Testing;
using Engine.UI;

namespace Engine.Tests;

public sealed class UiTextTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test method or data row, so each run has its own game.
    /// The 540 by 960 size gives a canvas scale of one half, which the draw list test relies on.
    /// </summary>
    private readonly TestGame _game = new(width: 540, height: 960);
    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Each call makes a canvas of its own, so two labels in one test do not share a parent. The
    /// size is in canvas units, not pixels.
    /// </summary>
    private Label MakeLabel(string text, Vector2 size, float fontSize = 40f, string? font = null)
    {
        Canvas c = UiFactory.Canvas("C");
        Label l = UiFactory.Label(c.Transform, text, fontSize, Color.White, TextAnchor.UpperLeft, font);
        ((RectTransform)l.Transform).SizeDelta = size;
        return l;
    }

    /// <summary>
    /// Each row pairs a sample text with the font that should draw it. A missing count of 0 would
    /// also be reached if fallback fonts drew everything, so the test asks as well for at least one
    /// pen from the label's own font.
    /// </summary>
    [Theory]
    [InlineData("Tap to start and grow the longest snake!", Font.LatinPath)]
    [InlineData("Touchez pour jouer : ça commence ! Œuvre, élan, garçon", Font.LatinPath)]
    [InlineData("Tippen zum Starten – werde größer! ÄÖÜß", Font.LatinPath)]
    [InlineData("Toque para começar — você consegue! ãõç", Font.LatinPath)]
    [InlineData("Нажмите, чтобы начать — вперёд! Ёё", Font.LatinPath)]
    [InlineData("タップしてスタート！ジャムを集めよう。漢字", Font.JapanesePath)]
    [InlineData("탭하여 시작! 잼을 모아 성장하세요", Font.KoreanPath)]
    [InlineData("點擊開始！收集果醬變得更大", Font.TraditionalChinesePath)]
    public void EveryLanguageOfTheGameHasItsGlyphs(string text, string font)
    {
        Label l = MakeLabel(text, new Vector2(2000f, 100f), font: font);
        Assert.Equal(0, l.MissingGlyphCount);
        Assert.True(l.Font.IsValid);
        // Characters come from the chosen font (Latin punctuation may fall back).
        Assert.Contains(l.GlyphPens, g => g.Font == l.Font);
        Assert.True(l.RenderedBounds.x > 0f);
    }

    [Fact]
    public void MixedScriptsFallBackToAFontThatHasThem()
    {
        // No font is named, so the label starts from the default one: 'S' must come from there,
        // while the Hangul can only be drawn through the fallback to the Korean font.
        Label l = MakeLabel("Score 점수 スコア", new Vector2(2000f, 100f));
        Assert.Equal(0, l.MissingGlyphCount);
        Assert.Contains(l.GlyphPens, g => g.Font.Path == Font.KoreanPath);
        Assert.Contains(l.GlyphPens, g => g.Codepoint == 'S' && g.Font.Path == Font.DefaultPath);
    }

    /// <summary>
    /// Parse gives one run per character, without the tags it understood, and a run outside a tag
    /// has a null Color. Here runs 0 to 3 are a, b, c and d, so 1 and 2 are red. A tag whose colour
    /// cannot be read stays in the text as ordinary characters.
    /// </summary>
    [Fact]
    public void ColorTagsColourTheirSpanAndPlainModeShowsTagsAsText()
    {
        Label l = MakeLabel("a<color=#FF0000>bc</color>d<color=nope>", new Vector2(2000f, 100f));
        List<Label.Run> runs = l.Parse();
        Assert.Equal("abcd<color=nope>", string.Concat(runs.Select(r => char.ConvertFromUtf32(r.Codepoint))));
        Assert.Null(runs[0].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), runs[1].Color);
        Assert.Equal(new Color32(255, 0, 0, 255), runs[2].Color);
        Assert.Null(runs[3].Color);

        l.RichText = false;
        // In plain mode every tag character becomes a run. The two counts can be compared because
        // the text is ASCII, with one char per code point.
        Assert.Equal(l.Text.Length, l.Parse().Count);
    }

    [Fact]
    public void WrapsAtSpacesAndBreaksCjkAnywhere()
    {
        Label l = MakeLabel("one two three four five six", new Vector2(200f, 1000f));
        Assert.True(l.LineCount > 1);
        // No line starts with a space, and every line fits.
        float left = ((RectTransform)l.Transform).Rect.XMin;
        // Pens are in local space around the centre of the rect, so the left edge is subtracted
        // before comparing with the width.
        Assert.All(l.GlyphPens, g => Assert.True(g.Pen.x - left < 200f));
        Assert.Equal(1, MakeLabel("one two", new Vector2(2000f, 100f)).LineCount);

        Label cjk = MakeLabel("點擊開始收集果醬變得更大點擊開始", new Vector2(200f, 1000f), 40f, Font.TraditionalChinesePath);
        // Sixteen characters with no space between them: if each is about 40 units wide, five fit
        // in 200 units and the text takes four lines. Breaking at spaces alone would leave one
        // line.
        Assert.True(cjk.LineCount >= 3);
        Label noWrap = MakeLabel("one two three four five six", new Vector2(200f, 1000f));
        noWrap.Wrap = false;
        Assert.Equal(1, noWrap.LineCount);
    }

    [Fact]
    public void AutoSizeFitsBetweenMinimumAndMaximum()
    {
        Label l = MakeLabel("A rather long line of text", new Vector2(300f, 60f), 40f);
        l.Wrap = false;
        l.AutoSize = true;
        l.MinSize = 10f;
        l.MaxSize = 80f;
        float size = l.RenderedSize;
        // The height would allow a 60 unit line, so it is the width that limits the size here, to
        // 40 or less although MaxSize is 80.
        Assert.InRange(size, 10f, 40f);
        Assert.True(l.RenderedBounds.x <= 300.01f);
        Assert.True(l.RenderedBounds.x > 250f, $"should use the room: {l.RenderedBounds.x}");

        l.Text = "Hi";
        // MathF.Min caps the value at 60, so this checks that the short text has grown to about 60
        // and accepts anything larger.
        Assert.Equal(60f / 1f, MathF.Min(l.RenderedSize, 60f), 0); // height-limited: one line of 60 units
        l.MinSize = 30f;
        l.Text = new string('W', 200);
        // 200 wide letters cannot fit in 300 units at size 30; the minimum wins over fitting.
        Assert.Equal(30f, l.RenderedSize);                         // never below the minimum
    }

    [Fact]
    public void ContentSizeFitterGrowsTheNodeWithItsText()
    {
        Label l = MakeLabel("Hi", new Vector2(10f, 10f));
        l.Wrap = false;
        var fit = l.GameObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        fit.Padding = new Vector2(20f, 10f);
        // The fitter resizes the node during a frame, so the new size is read only after a step,
        // here and again after the text changes.
        _game.Step();
        float shortWidth = l.RectTransform.Size.x;
        // Padding is a total per axis, not per side: the width is the text plus 20, the height one
        // 40 unit line plus 10.
        Assert.Equal(l.PreferredWidth + 20f, shortWidth, 2);
        Assert.Equal(40f + 10f, l.RectTransform.Size.y, 2);
        l.Text = "Hello there";
        _game.Step();
        Assert.True(l.RectTransform.Size.x > shortWidth * 2f);
        Assert.Equal(l.RenderedBounds.x + 20f, l.RectTransform.Size.x, 2);
    }

    /// <summary>
    /// Pen.y is the top of the line and y grows upwards. The 400 by 200 rect spans -200 to 200 and
    /// -100 to 100, so the upper left block starts at (-200, 100), and the lower right one starts a
    /// text width left of 200 and a line height above -100.
    /// </summary>
    [Fact]
    public void AlignmentPlacesTheBlock()
    {
        Label left = MakeLabel("Hi", new Vector2(400f, 200f));
        Label right = MakeLabel("Hi", new Vector2(400f, 200f));
        right.Alignment = TextAnchor.LowerRight;
        float w = left.RenderedBounds.x;
        Assert.Equal(-200f, left.GlyphPens[0].Pen.x, 2);
        Assert.Equal(100f, left.GlyphPens[0].Pen.y, 2);
        Assert.Equal(200f - w, right.GlyphPens[0].Pen.x, 2);
        Assert.Equal(-100f + right.RenderedSize, right.GlyphPens[0].Pen.y, 2);
    }

    [Fact]
    public void BrokenOrMissingFontLogsAndDrawsNothing()
    {
        using LogCapture cap = Log.Capture();
        // Load returns a Font object even when there is no file; IsValid tells the two cases
        // apart.
        Font missing = Font.Load("fonts/NoSuchFont");
        Assert.False(missing.IsValid);
        Assert.True(cap.Contains("font not found: fonts/NoSuchFont"));
        // With no font of its own, characters still come from the fallbacks.
        Assert.NotNull(missing.ResolveGlyph('A'));

        // Assert.Throws accepts exactly this type, so damaged or cut-off data must not surface as,
        // say, an index error.
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Read(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 1, 0, 0, 0, 0, 0, 0 }));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Read(new byte[40]));
        Assert.Throws<InvalidDataException>(() => TrueTypeMetrics.Read(new byte[3]));
    }

    [Fact]
    public void With_no_font_file_readable_plain_text_is_drawn_by_the_built_in_font_and_other_scripts_are_counted_missing()
    {
        // ToList takes a copy, needed because the list itself is emptied below. Without the
        // restore in the finally block, later tests in the process would run with no working
        // fallback.
        var fallbacks = Font.FallbackPaths.ToList();
        Font.FallbackPaths.Clear();
        Font.FallbackPaths.Add("fonts/NoSuchFallback");
        try
        {
            using LogCapture cap = Log.Capture();
            Label l = MakeLabel("PLAY 1 한", new Vector2(400, 80), font: "fonts/NoSuchLabelFont");
            var pens = l.GlyphPens;
            // The space has no pen and is not reported as missing either; the Hangul syllable is
            // the one character counted in the log below.
            Assert.Equal("PLAY1", string.Concat(pens.Select(p => (char)p.Codepoint)));
            Assert.All(pens, p => Assert.True(p.Font.IsBuiltIn));
            Assert.Same(Font.BuiltIn, pens[0].Font);
            // Its letters stand apart: each pen is well past the one before.
            for (int i = 1; i < 4; i++) Assert.True(pens[i].Pen.x - pens[i - 1].Pen.x >= l.RenderedSize * 0.6f);
            Assert.True(cap.Contains("1 character(s) have no glyph"));
        }
        finally
        {
            Font.FallbackPaths.Clear();
            Font.FallbackPaths.AddRange(fallbacks);
        }
    }

    [Fact]
    public void MetricsMatchTheFontFile()
    {
        _game.World.GetService<UiSystem>();
        Assert.Same(Font.Load(Font.KoreanPath), Resources.Load<Font>(Font.KoreanPath));
        Font f = Font.Load(Font.LatinPath);
        TrueTypeMetrics m = f.Metrics!;
        Assert.Equal(2048, m.UnitsPerEm);
        // The Latin font covers Cyrillic but not Hangul, which is why mixed text needs fallbacks.
        Assert.True(m.HasGlyph('A') && m.HasGlyph('Ж') && !m.HasGlyph('한'));
        // Advances scale linearly with the size, and a wide letter beats a narrow one.
        Assert.Equal(m.Advance('W', 20f) * 2f, m.Advance('W', 40f), 3);
        Assert.True(m.Advance('W', 40f) > m.Advance('i', 40f));
        Assert.True(Font.Load(Font.TraditionalChinesePath).Metrics!.HasGlyph('醬'));
    }

    [Fact]
    public void DrawListCarriesOutlineTagColoursAndGroupAlpha()
    {
        Label l = MakeLabel("ab<color=#00FF00>c</color>", new Vector2(400f, 100f));
        l.Color = new Color(1f, 1f, 1f, 1f);
        l.OutlineWidth = 2f;
        l.OutlineColor = Color.Black;
        l.Transform.Parent!.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var list = new UiDrawList();
        _game.World.GetService<UiSystem>().BuildDrawList(list);
        Assert.Equal(3 * 9, list.Glyphs.Count);      // eight outline copies under each glyph
        // Outline copies come before the glyph they surround, so the last entry is the fill of 'c'
        // and the first is an outline copy.
        UiGlyph last = list.Glyphs[^1];
        Assert.Equal('c', last.Codepoint);
        // Half of 255 is 127.5, rounded to 128. The group's alpha applies to tag colours and to
        // the outline alike.
        Assert.Equal(new Color32(0, 255, 0, 128), last.Color);
        Assert.Equal(128, list.Glyphs[0].Color.a);
        Assert.Equal(0, list.Glyphs[0].Color.g);
        // Half canvas scale: one local unit is half a pixel.
        Assert.Equal(0.5f, last.AxisY.y, 4);
    }

    /// <summary>
    /// Paints red, whose green is 0. On white geometry, where green is 255, the green channel alone
    /// then shows which corners were changed.
    /// </summary>
    internal sealed class TopTint : Behaviour, IMeshModifier, IGlyphModifier
    {
        public void ModifyMesh(Graphic graphic, UiMesh mesh)
        {
            for (int i = 0; i < mesh.Vertices.Count; i++)
            {
                UiVertex v = mesh.Vertices[i];
                // Relies on geometry centred on the origin, so that a positive y means the upper
                // half.
                if (v.Position.y > 0f) v.Color = new Color32(255, 0, 0, 255);
                // Stored back so that the change reaches the list even where the element read out
                // is a copy.
                mesh.Vertices[i] = v;
            }
        }

        public void ModifyGlyphs(Label label, List<UiGlyph> glyphs)
        {
            for (int i = 0; i < glyphs.Count; i++)
            {
                UiGlyph g = glyphs[i];
                // Red goes in as the second and third corners; the test below finds it in ColorTL
                // and the old colour in ColorBL.
                g.SetCornerColors(g.Color, new Color32(255, 0, 0, 255), new Color32(255, 0, 0, 255), g.Color);
                glyphs[i] = g;
            }
        }
    }

    [Fact]
    public void MeshAndGlyphEffectsRewriteTheBuiltGeometry()
    {
        Canvas c = UiFactory.Canvas("C");
        Image img = UiFactory.Image(c.Transform, "I", Color.White);
        TopTint fx = img.GameObject.AddComponent<TopTint>();
        var mesh = new UiMesh();
        img.BuildMesh(mesh);
        Assert.Equal(2, mesh.Vertices.Count(v => v.Color.g == 0));
        fx.Enabled = false;
        img.BuildMesh(mesh);
        // The same mesh object is built again, so this also shows that BuildMesh replaces the
        // earlier red vertices.
        Assert.All(mesh.Vertices, v => Assert.Equal(255, v.Color.g));

        Label l = UiFactory.Label(c.Transform, "x", 40f, Color.White);
        l.GameObject.AddComponent<TopTint>();
        var list = new UiDrawList();
        _game.World.GetService<UiSystem>().BuildDrawList(list);
        UiGlyph g = list.Glyphs.Single(x => x.Codepoint == 'x');
        Assert.True(g.HasCornerColors);
        Assert.Equal(0, g.ColorTL.g);
        Assert.Equal(255, g.ColorBL.g);
    }
}
