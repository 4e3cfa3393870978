namespace Engine.UI;

/// <summary>
/// A TrueType font by resource path (for example "fonts/DejaVuSans-Bold"). Layout measures with it
/// headless; the drawing backend builds glyph atlases from <see cref="FilePath"/>. Characters the
/// font lacks are taken from the fallback fonts, so mixed-language text shows no missing boxes.
/// </summary>
public sealed class Font : EngineObject
{
    public const string DefaultPath = "fonts/DejaVuSans-Bold";
    public const string LatinPath = "fonts/DejaVuSans-Bold";
    public const string KoreanPath = "fonts/NanumSquareRoundB";
    public const string JapanesePath = "fonts/ipagp";
    public const string TraditionalChinesePath = "fonts/bsmi00lp";

    /// <summary>Fonts asked, in order, for a character the chosen font lacks.</summary>
    public static readonly List<string> FallbackPaths = new() { LatinPath, KoreanPath, JapanesePath, TraditionalChinesePath };

    private static readonly Dictionary<string, Font> s_cache = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, Font?> _resolved = new();
    private static bool s_builtInUsed;

    private Font(string path, string? file, TrueTypeMetrics? metrics)
    {
        Name = path;
        Path = path;
        FilePath = file;
        Metrics = metrics;
    }

    public string Path { get; }

    /// <summary>The TTF file on disk; null when the font could not be found or read.</summary>
    public string? FilePath { get; }
    public TrueTypeMetrics? Metrics { get; }
    public bool IsValid => Metrics is not null;

    public static Font Default => Load(DefaultPath);

    /// <summary>
    /// The drawing backend's own font (no file): it draws the printable ASCII characters when no TTF
    /// font can, so a game whose packaged fonts are all damaged still shows its text.
    /// </summary>
    public static Font BuiltIn { get; } = new("builtin", null, null) { IsBuiltIn = true };

    /// <summary>True for <see cref="BuiltIn"/>.</summary>
    public bool IsBuiltIn { get; private init; }

    /// <summary>The characters the built-in font draws.</summary>
    public static bool BuiltInHas(int codepoint) => codepoint is > ' ' and <= '~';

    /// <summary>Loads (once) the font at a resource path; a missing or broken file logs and yields a font that draws nothing.</summary>
    public static Font Load(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Error("[Font.Load] no font path given; using the default font.");
            path = DefaultPath;
        }
        string key = path.Replace('\\', '/').Trim('/');
        if (key.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) key = key[..^4];
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out Font? f)) return f;
            string? file = Resources.ResolvePackaged(key, ".ttf");
            TrueTypeMetrics? metrics = null;
            if (file is null || !File.Exists(file)) Log.Error($"[Font.Load] font not found: {key}");
            else
            {
                FileRead read = GuardedFile.ReadBytes(file);
                if (!read.IsRead)
                {
                    Log.Error($"[Font.Load] cannot read font {key}: {read.Problem}");
                    file = null;
                }
                else
                {
                    try { metrics = TrueTypeMetrics.Read(read.Bytes!); }
                    catch (Exception e) when (e is InvalidDataException or OverflowException or ArgumentException)
                    {
                        Log.Error($"[Font.Load] cannot read font {key}: {e.Message}");
                        file = null;
                    }
                }
            }
            f = new Font(key, metrics is null ? null : file, metrics);
            s_cache[key] = f;
            return f;
        }
    }

    /// <summary>The font that draws a character: this one, else the first fallback that has it, else the built-in font for plain ASCII, else null.</summary>
    public Font? ResolveGlyph(int codepoint)
    {
        if (_resolved.TryGetValue(codepoint, out Font? f)) return f;
        f = null;
        if (Metrics?.HasGlyph(codepoint) == true) f = this;
        else
            foreach (string p in FallbackPaths)
            {
                Font fb = Load(p);
                if (fb != this && fb.Metrics?.HasGlyph(codepoint) == true) { f = fb; break; }
            }
        if (f is null && BuiltInHas(codepoint))
        {
            f = BuiltIn;
            if (!s_builtInUsed)
            {
                s_builtInUsed = true;
                Log.Warning($"[Font] no font file can draw the text (first: {Path}); the built-in font draws it.");
            }
        }
        _resolved[codepoint] = f;
        return f;
    }

    /// <summary>Advance in pixels at a size, using the font that draws the character.</summary>
    public float Advance(int codepoint, float size)
    {
        Font? f = ResolveGlyph(codepoint);
        // The built-in font is a bitmap font with wide letters: its advance keeps them from overlapping.
        return f?.Metrics is { } m ? m.Advance(codepoint, size) : f is { IsBuiltIn: true } ? size * 0.7f : size * 0.5f;
    }

    public override string ToString() => $"Font({Path})";
}
