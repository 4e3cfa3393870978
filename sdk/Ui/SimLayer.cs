using Engine;

namespace Sdk.Ui;

/// <summary>A button of a stand-in's screen, in top-left pixel coordinates.</summary>
public readonly record struct SimButton(string Id, Rect Rect, bool Enabled = true);

/// <summary>
/// Something a stand-in shows: a full-screen ad card, a modal dialog (these take the pointer) or a
/// strip such as a banner (which does not).
/// </summary>
public abstract class SimScreen
{
    internal SimLayer? Layer;

    /// <summary>Modal screens capture the pointer and sit above strips.</summary>
    public abstract bool IsModal { get; }

    /// <summary>A short name for records and the overlay ("interstitial", "consent", ...).</summary>
    public abstract string Kind { get; }

    public bool IsOpen => Layer is not null;

    /// <summary>The buttons for a screen of the given size (the same layout draws and hit-tests).</summary>
    public abstract void Layout(float width, float height, List<SimButton> buttons);

    public abstract void Draw(float width, float height, IReadOnlyList<SimButton> buttons);

    /// <summary>A button was pressed and released inside its rectangle.</summary>
    protected internal abstract void OnButton(string id);

    /// <summary>Runs once a frame on the main thread (countdowns, scripted answers).</summary>
    protected internal virtual void Tick(double realNow) { }

    /// <summary>The pixels at the bottom and top of a window of this size that the screen keeps for itself (a banner's strip).</summary>
    public virtual (float Bottom, float Top) Reserved(float width, float height) => default;

    public void Close() => Layer?.Remove(this);

    // ---- shared drawing helpers ----
    protected static readonly Color Dim = new(0f, 0f, 0f, 0.72f);
    protected static readonly Color Ink = new(0.12f, 0.13f, 0.18f, 1f);
    protected static readonly Color Muted = new(0.42f, 0.45f, 0.52f, 1f);
    protected static readonly Color Accent = new(0.16f, 0.47f, 0.96f, 1f);
    protected static readonly Color Paper = new(0.98f, 0.98f, 1f, 1f);

    protected static void DrawButton(SimButton b, string label, Color fill, Color text, int size = 22, bool outlined = false)
    {
        float radius = b.Rect.height / 2f;
        Color f = b.Enabled ? fill : new Color(fill.r * 0.6f, fill.g * 0.6f, fill.b * 0.6f, fill.a * 0.6f);
        if (outlined) OverlayGui.OutlinedBox(b.Rect, 2f, f, radius);
        else OverlayGui.RoundedBox(b.Rect, radius, f);
        OverlayGui.Text(b.Rect, label, size, b.Enabled ? text : new Color(text.r, text.g, text.b, 0.6f));
    }

    protected static SimButton? Find(IReadOnlyList<SimButton> buttons, string id)
    {
        foreach (SimButton b in buttons) if (b.Id == id) return b;
        return null;
    }
}

/// <summary>
/// The stand-ins' layer above everything: strips (banners) and a stack of modal screens. It draws
/// through the overlay, takes the pointer while a modal screen is open, and hit-tests its own buttons.
/// </summary>
public sealed class SimLayer
{
    private readonly List<SimScreen> _screens = new();
    private readonly List<SimScreen> _ticking = new();
    private readonly List<SimButton> _buttons = new();
    private (SimScreen Screen, string Id)? _pressed;

    public IReadOnlyList<SimScreen> Screens => _screens;

    /// <summary>The topmost modal screen, or null.</summary>
    public SimScreen? TopModal => _screens.LastOrDefault(s => s.IsModal);

    public T? Find<T>() where T : SimScreen => _screens.OfType<T>().LastOrDefault();

    public event Action<SimScreen, bool>? ScreenChanged;

    public void Add(SimScreen screen)
    {
        if (screen.Layer is not null) return;
        screen.Layer = this;
        if (screen.IsModal) _screens.Add(screen);
        else _screens.Insert(_screens.Count(s => !s.IsModal), screen);
        UpdateCapture();
        ReserveStrips();
        ScreenChanged?.Invoke(screen, true);
    }

    public void Remove(SimScreen screen)
    {
        if (screen.Layer != this) return;
        _screens.Remove(screen);
        screen.Layer = null;
        if (_pressed?.Screen == screen) _pressed = null;
        UpdateCapture();
        ReserveStrips();
        ScreenChanged?.Invoke(screen, false);
    }

    private void UpdateCapture()
    {
        InputState input = World.Current.Input;
        if (TopModal is not null) input.PointerCapture = this;
        else if (ReferenceEquals(input.PointerCapture, this)) input.PointerCapture = null;
    }

    /// <summary>
    /// Tells the game's canvases which strips of the window the shown banners take, so its screens lay
    /// out above them; the strip's height follows the window's width, so this runs every frame too.
    /// </summary>
    private void ReserveStrips()
    {
        float w = Screen.Width, h = Screen.Height, bottom = 0f, top = 0f;
        foreach (SimScreen s in _screens)
        {
            var (b, t) = s.Reserved(w, h);
            bottom = MathF.Max(bottom, b);
            top = MathF.Max(top, t);
        }
        Screen.ReservedInsets = (bottom, top);
    }

    /// <summary>The buttons of a screen at the current window size.</summary>
    public IReadOnlyList<SimButton> ButtonsOf(SimScreen screen)
    {
        var list = new List<SimButton>();
        screen.Layout(Screen.Width, Screen.Height, list);
        return list;
    }

    /// <summary>Presses a button by id, as a tap would (tests, scripted answers). False when absent or disabled.</summary>
    public bool Press(SimScreen screen, string id)
    {
        if (screen.Layer != this) return false;
        foreach (SimButton b in ButtonsOf(screen))
            if (b.Id == id && b.Enabled) { screen.OnButton(id); return true; }
        return false;
    }

    /// <summary>Once a frame, before the scene: ticks screens and handles the pointer.</summary>
    public void Update(double realNow)
    {
        // A tick may open or close screens: walk a copy, kept from frame to frame.
        List<SimScreen> ticking = _ticking.Count == 0 ? _ticking : new List<SimScreen>();
        ticking.AddRange(_screens);
        try
        {
            foreach (SimScreen s in ticking) if (s.Layer == this) s.Tick(realNow);
        }
        finally { ticking.Clear(); }
        ReserveStrips();

        InputState input = World.Current.Input;
        float h = Screen.Height;
        Vector2 p = input.PointerPosition;
        var topLeft = new Vector2(p.x, h - p.y);
        if (input.IsKeyDown(KeyCode.Mouse0)) _pressed = HitTest(topLeft);
        if (input.IsKeyUp(KeyCode.Mouse0) && _pressed is { } pressed)
        {
            _pressed = null;
            if (HitTest(topLeft) is { } up && up.Screen == pressed.Screen && up.Id == pressed.Id && pressed.Screen.Layer == this)
                pressed.Screen.OnButton(pressed.Id);
        }
    }

    private (SimScreen Screen, string Id)? HitTest(Vector2 topLeft)
    {
        SimScreen? modal = TopModal;
        // A modal screen takes every press; without one, strips answer presses on their buttons.
        IEnumerable<SimScreen> candidates = modal is not null ? new[] { modal } : _screens.AsEnumerable().Reverse();
        foreach (SimScreen s in candidates)
        {
            _buttons.Clear();
            s.Layout(Screen.Width, Screen.Height, _buttons);
            for (int i = _buttons.Count - 1; i >= 0; i--)
            {
                SimButton b = _buttons[i];
                if (b.Enabled && b.Rect.Contains(topLeft)) return (s, b.Id);
            }
            if (modal is not null) return null;
        }
        return null;
    }

    public void Draw()
    {
        float w = Screen.Width, h = Screen.Height;
        foreach (SimScreen s in _screens)
        {
            var list = new List<SimButton>();
            s.Layout(w, h, list);
            s.Draw(w, h, list);
        }
    }
}
