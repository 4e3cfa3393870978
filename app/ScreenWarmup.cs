using System.Diagnostics;
using Engine;

namespace Vellicor.Desktop;

/// <summary>
/// In a window, builds the templates of the screens a round shows later (the in-match screen, the
/// result screens, the shop, the popups) over the frames after the game scene starts, behind the
/// loading screen and in the idle lobby, a few milliseconds a frame. Their sprites are then painted
/// by the background painter, so the first showing of a screen neither builds nor paints it.
/// </summary>
internal sealed class ScreenWarmup
{
    /// <summary>Building time a frame may spend (at least one template a frame is built).</summary>
    public const double BudgetMs = 3d;

    private Queue<string>? _left;

    public bool Done { get; private set; }

    /// <summary>Starts warming (the game scene is up, so every template is registered).</summary>
    public void Start()
    {
        if (_left is not null) return;
        _left = new Queue<string>(Resources.TemplatePaths.Order(StringComparer.Ordinal));
    }

    public void AfterFrame()
    {
        if (_left is null || Done) return;
        long started = Stopwatch.GetTimestamp();
        while (_left.TryDequeue(out string? path))
        {
            if (Resources.IsTemplateBuilt(path)) continue;
            try { Resources.PrepareTemplate(path); }
            catch (Exception e) { Log.Warning($"[Warmup] the template {path} could not be built ahead ({e.Message}); it is built when first shown."); }
            if (Stopwatch.GetElapsedTime(started).TotalMilliseconds >= BudgetMs) return;
        }
        Done = true;
        StartupTrace.Mark("screen templates built ahead");
    }
}
