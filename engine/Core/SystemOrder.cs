namespace Engine;

/// <summary>
/// Where each engine system and service runs within its frame phase (lower first), in one place so
/// the frame's order can be read, and changed, at a glance.
/// </summary>
public static class SystemOrder
{
    // ---- PreUpdate ----
    /// <summary>Answers of the platform's services are delivered before anything else looks at the frame.</summary>
    public const int ServicePump = -1000;
    /// <summary>Work posted from other threads runs next.</summary>
    public const int MainThreadQueue = -900;
    /// <summary>The UI's pointer and key handling, after the services and queues.</summary>
    public const int UiInput = 100;

    // ---- FixedStep ----
    public const int Physics = 0;

    // ---- PostUpdate ----
    public const int Animation = 0;
    /// <summary>Tweens after animators, so a tween can override an animated value.</summary>
    public const int Tweens = 10;

    // ---- PreRender ----
    /// <summary>Sounds follow their sources' final positions of the frame.</summary>
    public const int Audio = -100;
    /// <summary>Particles step once every emitter has reached its place for the frame.</summary>
    public const int Particles = 0;
    public const int UiLayout = 0;
    /// <summary>The services' own screens (ads, dialogs) are laid out over everything else.</summary>
    public const int ServiceOverlays = 1000;
    /// <summary>
    /// A window backend readies its draw lists (the cull, the canvases' quads) once everything has
    /// its place for the frame, before it shows the frame before: that work runs while the frame
    /// before is still being drawn.
    /// </summary>
    public const int DrawListsReady = 2000;

    // ---- Render ----
    public const int BackendDraw = 1000;

    // ---- EndOfFrame ----
    public const int RecordFlush = 900;
    /// <summary>The developer overlay is cleared last, once every pass has drawn it.</summary>
    public const int OverlayClear = 1000;
}
