using System.Text;
using Engine;
using Engine.UI;

namespace Vellicor.Desktop;

/// <summary>
/// --frame-log FILE (or VELLICOR_FRAME_LOG=FILE): the frame log of a run, each frame named by the
/// game state and the screens up (the canvases shown, topmost last).
/// </summary>
internal sealed class FrameLogRun : IDisposable
{
    public const string EnvironmentVariable = "VELLICOR_FRAME_LOG";

    private readonly FrameLog _log;
    private readonly World _world;
    private readonly List<Canvas> _shown = new();
    private readonly List<Canvas> _last = new();
    private EGameState _lastState = (EGameState)(-1);
    private string _screen = string.Empty;

    private FrameLogRun(World world, string path)
    {
        _world = world;
        FrameNotes.Enabled = true;
        Texture2D.MarkMainThread();
        _log = FrameLog.ToFile(path, Describe, Note);
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    /// <summary>The log the options or the environment ask for; null when none is asked for.</summary>
    public static FrameLogRun? Open(World world, string? option)
    {
        string? path = option ?? (Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } v ? v : null);
        if (path is null) return null;
        try
        {
            return new FrameLogRun(world, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"[FrameLog] the frame log {path} cannot be written ({e.Message}); running without it.");
            return null;
        }
    }

    public void AfterFrame(int frame) => _log.AfterFrame(frame);

    private static string Note()
    {
        string uploads = Engine.Raylib.GpuUploads.TakeNote(), notes = FrameNotes.Take();
        string first = uploads.Length == 0 ? notes : notes.Length == 0 ? uploads : uploads + "; " + notes;
        // In a window, what the frame drew: where a slow frame's time went.
        if (RenderModule.Renderer is not { } scene || UiModule.Pass is not { } ui) return first;
        Engine.Raylib.RenderStats st = scene.LastStats;
        string drawn = string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"scene {st.SubmitMilliseconds:0.0} ms {st.MeshDrawCalls} calls {st.Triangles} tris, ui {ui.LastMilliseconds:0.0} ms {ui.LastCommandCount} cmds {ui.LastGlyphCount} glyphs");
        return first.Length == 0 ? drawn : drawn + "; " + first;
    }

    /// <summary>The state and the shown canvases; the text is made again only when they change.</summary>
    private string Describe()
    {
        _shown.Clear();
        if (_world.TryGetService<UiSystem>() is { } ui)
        {
            foreach (Canvas c in ui.SortedCanvases())
            {
                if (c.IsNested) continue;
                if (c.GameObject.GetComponent<CanvasGroup>() is { Alpha: <= 0.001f }) continue;
                _shown.Add(c);
            }
        }
        EGameState state = GameStateManager.State;
        if (state == _lastState && _shown.SequenceEqual(_last)) return _screen;
        _lastState = state;
        _last.Clear();
        _last.AddRange(_shown);
        var text = new StringBuilder(state.ToString());
        foreach (Canvas c in _shown) text.Append(' ').Append(c.GameObject.Name);
        _screen = text.ToString();
        return _screen;
    }

    public void Dispose()
    {
        FrameLogSummary summary = _log.WriteSummary();
        _log.Dispose();
        Console.WriteLine($"[FrameLog] {Path}: {summary.All}");
    }
}
