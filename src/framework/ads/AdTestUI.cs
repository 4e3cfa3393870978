/*
 * Keeps one test panel reachable through a static field and clones it from a template registered
 * on first use. In each frame Update turns a pointer press and release into a button id, and Press
 * routes that id to its handler. The handlers call AdManager and write to a bounded text log; ad
 * answers come back through Answer. LateUpdate redraws the whole panel, and it shares Layout with
 * the hit test, so a button is tapped where it is drawn.
 */
using System.Text;
using Engine;

namespace Quillmark.Ads;

/// <summary>
/// A developer panel that drives the ad manager directly, without the exposure rules or the facade:
/// show and hide the banner, show an interstitial, show a rewarded video, and read the results in a
/// log. It is drawn on the developer overlay and takes taps on its own buttons.
/// </summary>
public sealed class AdTestUI : Behaviour
{
    public const string TemplatePath = "AdTestUI";
    private const int MaxLines = 200;

    /// <summary>
    /// Can still hold a destroyed panel, so read it through Current, which also checks that the
    /// object is alive.
    /// </summary>
    private static AdTestUI? _it;

    // Made in Awake: a clone of the template must not share the template's log or layout.
    private StringBuilder _log = new();
    private List<(string Id, string Label, Rect Rect)> _buttons = new();
    private string? _pressed;

    /// <summary>The open panel, or null.</summary>
    public static AdTestUI? Current => _it is not null && IsAlive(_it) ? _it : null;

    public string LogText => _log.ToString();

    /// <summary>Forgets the open panel (tests, a new run).</summary>
    internal static void ResetForNewRun() => _it = null;

    public static void RegisterTemplate()
    {
        if (Resources.HasTemplate(TemplatePath)) return;
        Resources.RegisterTemplate(TemplatePath, () =>
        {
            var go = new GameObject("AdTestUI");
            go.AddComponent<AdTestUI>();
            return go;
        });
    }

    /// <summary>Opens the panel unless one is open already.</summary>
    public static void Create()
    {
        if (Current is not null) return;
        RegisterTemplate();
        AdTestUI? template = Resources.Load<AdTestUI>(TemplatePath);
        if (template is null)
        {
            Log.Error("[Quillmark.AdTestUI.Create] the template " + TemplatePath + " is missing.");
            return;
        }
        _it = Instantiate(template.GameObject, null).GetComponent<AdTestUI>();
    }

    protected override void Awake()
    {
        _log = new StringBuilder();
        _buttons = new List<(string Id, string Label, Rect Rect)>();
    }

    protected override void Start() => DontDestroyOnLoad(GameObject);

    protected override void OnDestroy()
    {
        // The comparison matters when a new panel was opened after OnClose: the old one's later
        // destruction must not clear the new reference.
        if (_it == this) _it = null;
    }

    /// <summary>
    /// Text with line breaks counts as several lines. The first entry leaves a leading newline, so
    /// splitting gives an empty line that counts too. After a trim the log starts with text: the
    /// next one-line entry makes 201 lines, and the oldest is dropped.
    /// </summary>
    public void AppendLog(string text)
    {
        _log.Append('\n').Append(text);
        // Keep the log bounded: a long session must not grow it without end.
        string all = _log.ToString();
        string[] lines = all.Split('\n');
        if (lines.Length > MaxLines)
        {
            _log.Clear();
            _log.Append(string.Join('\n', lines[^MaxLines..]));
        }
    }

    public void OnShowBanner()
    {
        AppendLog("AdManager.ShowBanner");
        // Unlike the two full-screen handlers, this one only notes a disabled manager and still
        // makes the call.
        if (!AdManager.Enable) AppendLog("AdManager is disabled");
        AdManager.ShowBanner();
    }

    public void OnHideBanner()
    {
        AppendLog("AdManager.HideBanner");
        AdManager.HideBanner();
    }

    public void OnShowInterstitial()
    {
        AppendLog("AdManager.ShowInterstitial");
        if (!AdManager.Enable) { AppendLog("AdManager is disabled"); return; }
        if (!AdManager.IsInterstitialReady()) { AppendLog("Interstitial is not ready"); return; }
        AdManager.ShowInterstitial(result => Answer($"AdManager.ShowInterstitial.onComplete : {result}"), string.Empty, true, AdManager.InterstitialWaitSeconds);
    }

    public void OnShowRewardVideo()
    {
        AppendLog("AdManager.ShowRewardedVideo");
        if (!AdManager.Enable) { AppendLog("AdManager is disabled"); return; }
        if (!AdManager.IsRewardedAdReady()) { AppendLog("RewardedVideo is not ready"); return; }
        AdManager.ShowRewardedVideo(code => Answer($"AdManager.ShowRewardedVideo.onComplete : {code}"), string.Empty, true, 5f);
    }

    private void Answer(string line)
    {
        // The panel may have been closed while the ad was on screen.
        if (IsAlive(this)) AppendLog(line);
    }

    public void OnClearLog() => _log.Clear();

    public void OnClose()
    {
        // Cleared before Destroy so that Current is null at once, and Create can open a new panel
        // without waiting for this one's OnDestroy.
        _it = null;
        Destroy(GameObject);
    }

    /// <summary>Runs a button's handler by id, as a tap on it would.</summary>
    public bool Press(string id)
    {
        // The ids must match those given in Layout; an unknown id does nothing and returns false.
        switch (id)
        {
            case "banner_show": OnShowBanner(); return true;
            case "banner_hide": OnHideBanner(); return true;
            case "interstitial": OnShowInterstitial(); return true;
            case "rewarded": OnShowRewardVideo(); return true;
            case "clear": OnClearLog(); return true;
            case "close": OnClose(); return true;
        }
        return false;
    }

    // ---------------- layout, drawing, taps ----------------

    private static float Scale => Math.Min(Screen.Width / 540f, Screen.Height / 960f);

    /// <summary>
    /// Distances follow a 540 by 960 design, scaled by the smaller screen ratio. At exactly that
    /// size, without a safe-area inset, the panel sits at x 20, y 24 and is 500 wide and 748.8
    /// high. At 1080 by 960 the ratios are 2 and 1, so the scale stays 1.
    /// </summary>
    private Rect PanelRect()
    {
        float s = Scale;
        return new Rect(20 * s, 24 * s + Screen.SafeAreaInsets.Top, Screen.Width - 40 * s, Screen.Height * 0.78f);
    }

    /// <summary>
    /// Rebuilds and returns the one shared list, so a result holds only until the next call, and
    /// Layout must not be called while a caller is still looping over it.
    /// </summary>
    internal IReadOnlyList<(string Id, string Label, Rect Rect)> Layout()
    {
        _buttons.Clear();
        float s = Scale;
        Rect p = PanelRect();
        // At 540 by 960, bw is (500 - 36) / 2 = 232, which puts the columns at x 32 and 276 and
        // the rows at y 144, 214 and 284.
        float gap = 12 * s, bw = (p.width - 3 * gap) / 2f, bh = 58 * s;
        float x0 = p.x + gap, x1 = x0 + bw + gap, y = p.y + 120 * s;
        _buttons.Add(("banner_show", "Show banner", new Rect(x0, y, bw, bh)));
        _buttons.Add(("banner_hide", "Hide banner", new Rect(x1, y, bw, bh)));
        y += bh + gap;
        _buttons.Add(("interstitial", "Interstitial", new Rect(x0, y, bw, bh)));
        _buttons.Add(("rewarded", "Rewarded video", new Rect(x1, y, bw, bh)));
        y += bh + gap;
        _buttons.Add(("clear", "Clear log", new Rect(x0, y, bw, bh * 0.8f)));
        // LateUpdate places the log box below the last entry, so a button in the lowest row must
        // stay at the end of the list.
        _buttons.Add(("close", "Close", new Rect(x1, y, bw, bh * 0.8f)));
        return _buttons;
    }

    protected override void Update()
    {
        InputState input = World.Current.Input;
        // A full-screen ad or dialog above the panel takes the pointer.
        if (input.PointerCapture is not null && !ReferenceEquals(input.PointerCapture, this)) { _pressed = null; return; }
        Vector2 p = input.PointerPosition;
        // Pointer y counts from the bottom of the screen but the rectangles count from the top, so
        // y is flipped before the hit test.
        var topLeft = new Vector2(p.x, Screen.Height - p.y);
        if (input.IsKeyDown(KeyCode.Mouse0)) _pressed = HitTest(topLeft);
        if (input.IsKeyUp(KeyCode.Mouse0) && _pressed is { } pressed)
        {
            _pressed = null;
            // A tap counts only if the release lands on the button that was pressed; sliding off
            // it cancels the tap.
            if (HitTest(topLeft) == pressed) Press(pressed);
        }
    }

    private string? HitTest(Vector2 topLeft)
    {
        foreach (var b in Layout())
            if (b.Rect.Contains(topLeft)) return b.Id;
        return null;
    }

    private static readonly Color Card = new(0.11f, 0.13f, 0.2f, 0.96f);
    private static readonly Color Ink = new(0.93f, 0.95f, 1f, 1f);
    private static readonly Color Muted = new(0.62f, 0.68f, 0.8f, 1f);
    private static readonly Color Good = new(0.35f, 0.86f, 0.55f, 1f);
    private static readonly Color Off = new(0.95f, 0.45f, 0.4f, 1f);

    private static Color ButtonColor(string id) => id switch
    {
        "banner_show" or "banner_hide" => new Color(0.2f, 0.5f, 0.95f, 1f),
        "interstitial" => new Color(0.96f, 0.55f, 0.2f, 1f),
        "rewarded" => new Color(0.58f, 0.33f, 0.95f, 1f),
        "close" => new Color(0.85f, 0.3f, 0.35f, 1f),
        _ => new Color(0.32f, 0.36f, 0.46f, 1f),
    };

    protected override void LateUpdate()
    {
        float s = Scale;
        Rect p = PanelRect();
        OverlayGui.RoundedBox(p, 22 * s, Card);
        OverlayGui.Text(new Rect(p.x + 20 * s, p.y + 14 * s, p.width - 40 * s, 40 * s), "Ad test", (int)(30 * s), Ink, OverlayTextAlign.Left);
        OverlayGui.Text(new Rect(p.x + 20 * s, p.y + 14 * s, p.width - 40 * s, 40 * s), "developer build", (int)(16 * s), Muted, OverlayTextAlign.Right);

        float cy = p.y + 66 * s, cw = (p.width - 40 * s) / 3f;
        Chip(new Rect(p.x + 20 * s, cy, cw - 8 * s, 34 * s), "IS", "ready", AdManager.IsInterstitialReady(), s);
        Chip(new Rect(p.x + 20 * s + cw, cy, cw - 8 * s, 34 * s), "RV", "ready", AdManager.IsRewardedAdReady(), s);
        Chip(new Rect(p.x + 20 * s + 2 * cw, cy, cw - 8 * s, 34 * s), "Banner", "on", AdManager.IsVisibleBanner, s);

        foreach (var (id, label, r) in Layout())
        {
            OverlayGui.RoundedBox(r, r.height / 2f, ButtonColor(id));
            OverlayGui.Text(r, label, (int)(22 * s), Color.White);
        }

        Rect last = _buttons[^1].Rect;
        var logBox = new Rect(p.x + 12 * s, last.YMax + 16 * s, p.width - 24 * s, p.YMax - last.YMax - 28 * s);
        OverlayGui.RoundedBox(logBox, 14 * s, new Color(0.04f, 0.05f, 0.08f, 0.9f));
        int size = (int)(16 * s);
        float lineH = size * 1.35f;
        int fit = Math.Max(1, (int)((logBox.height - 16 * s) / lineH));
        string[] lines = _log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Older lines leave the view, not the log: with 30 lines and room for 18, drawing starts
        // at index 12.
        int from = Math.Max(0, lines.Length - fit);
        float y = logBox.y + 8 * s;
        for (int i = from; i < lines.Length; i++, y += lineH)
        {
            string line = lines[i];
            // Green means that an answer came back, whatever its result. "onComplete" is tested
            // first, so it wins over the words that give red.
            Color c = line.Contains("onComplete", StringComparison.Ordinal) ? Good
                : line.Contains("not ready", StringComparison.Ordinal) || line.Contains("disabled", StringComparison.Ordinal) ? Off : Ink;
            OverlayGui.Label(logBox.x + 12 * s, y, line, size, c);
        }
    }

    private static void Chip(Rect r, string label, string onText, bool on, float s)
    {
        OverlayGui.RoundedBox(r, r.height / 2f, on ? new Color(0.18f, 0.45f, 0.3f, 1f) : new Color(0.3f, 0.2f, 0.24f, 1f));
        OverlayGui.Text(r, label + (on ? "  " + onText : "  off"), (int)(16 * s), on ? Good : Off);
    }
}
