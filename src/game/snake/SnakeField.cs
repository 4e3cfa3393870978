using Vellicor.Flow;

namespace Vellicor;

/// <summary>
/// How snakes reach the running match: the current controller and whether play is on. The flow's
/// mode registry and state machine set these when they ready a mode; until then a snake sees no
/// field (no segments, no feed) and no play.
/// </summary>
public static class SnakeField
{
    /// <summary>The current mode's match controller, or none.</summary>
    public static Func<IFieldSetting?> Setting { get; set; } = () => null;

    /// <summary>True while the match state is playing.</summary>
    public static Func<bool> IsPlaying { get; set; } = () => false;

    public static IFieldSetting? Current => Setting();

    public static void Reset()
    {
        Setting = () => null;
        IsPlaying = () => false;
    }
}
