/*
 * Shows simulated ads and a mediation debugger as overlay screens. Each screen declares its
 * buttons in Layout, paints them in Draw and answers their ids in OnButton, so the id strings must
 * match across the three. The full-screen card also uses Tick to grant its reward and to close
 * itself when the context resolves ads automatically. Cards and banners report clicks, rewards and
 * closing to their format object, while the debugger only reads the mediation's state.
 */
using System.Globalization;
using Engine;
using Sdk.Ui;

namespace Sdk.Ads;

/// <summary>
/// The full-window card of an interstitial or a rewarded video. An interstitial's close button
/// comes after a delay; a rewarded video fills a progress bar to its reward and can be closed at
/// any time (closing early earns nothing). Headless runs close it by script.
/// </summary>
internal sealed class FullScreenAdCard : SimScreen
{
    private readonly SimFullScreenFormat _format;
    private readonly SimContext _ctx;
    /// <summary>
    /// Taken from the context's clock; the close delay, the reward and the automatic close are all
    /// measured from it.
    /// </summary>
    private readonly double _openedAt;
    private readonly double _closeDelay;
    private readonly double _rewardAfter;
    private readonly double _autoCloseAfter;
    private readonly bool _grantReward;
    /// <summary>
    /// Latched by DoClose, after which ticks and buttons are ignored and Closed is not reported
    /// again.
    /// </summary>
    private bool _closed;

    public FullScreenAdCard(SimFullScreenFormat format, SimContext ctx, string unit, AdInfo ad)
    {
        _format = format;
        _ctx = ctx;
        Unit = unit;
        Ad = ad;
        _openedAt = ctx.Now;
        // Selects the key for the automatic close: rv.autoCloseAfter or is.autoCloseAfter.
        string p = format.IsRewarded ? "rv" : "is";
        _closeDelay = format.IsRewarded ? 0 : ctx.Config.GetSeconds("is.closeDelay", 2.0);
        _rewardAfter = ctx.Config.GetSeconds("rv.rewardAfter", 5.0);
        _autoCloseAfter = ctx.Config.GetSeconds(p + ".autoCloseAfter", 0.5);
        // Read only by the automatic close in Tick; a reward reached through elapsed time does not
        // consult it.
        _grantReward = ctx.Config.GetBool("rv.grantReward", true);
    }

    public string Unit { get; }
    public AdInfo Ad { get; }
    public bool IsRewarded => _format.IsRewarded;
    public bool RewardGiven { get; private set; }
    public override bool IsModal => true;
    public override string Kind => IsRewarded ? "rewarded" : "interstitial";

    public double Elapsed => _ctx.Now - _openedAt;
    /// <summary>
    /// Two seconds into a five-second wait gives 0.4. A wait of zero or less counts as complete,
    /// which avoids dividing by zero.
    /// </summary>
    public double RewardProgress => _rewardAfter <= 0 ? 1 : Math.Clamp(Elapsed / _rewardAfter, 0, 1);
    /// <summary>
    /// The small tolerance absorbs floating-point error when the elapsed time lands a hair under
    /// the delay.
    /// </summary>
    public bool CanClose => Elapsed >= _closeDelay - 1e-9;

    protected internal override void Tick(double realNow)
    {
        if (_closed) return;
        // Runs before the automatic close, so when both fall due in one tick the format hears
        // Rewarded before Closed.
        if (IsRewarded && !RewardGiven && Elapsed >= _rewardAfter - 1e-9) GiveReward();
        if (_ctx.AutoResolve && Elapsed >= _autoCloseAfter - 1e-9)
        {
            // A scripted close can come well before the reward time, for instance at 0.5 s against
            // 5 s, so the reward is granted here first if the configuration allows it.
            if (IsRewarded && _grantReward && !RewardGiven) GiveReward();
            DoClose();
        }
    }

    private void GiveReward()
    {
        // Set before the callback, so code that ticks the card from inside it cannot earn a second
        // reward. Callers test the flag; this method does not.
        RewardGiven = true;
        _format.Rewarded(Unit, Ad);
    }

    private void DoClose()
    {
        if (_closed) return;
        // Set before reporting, so a nested close request returns at once.
        _closed = true;
        _format.Closed(this);
    }

    protected internal override void OnButton(string id)
    {
        if (_closed) return;
        if (id == "close" && CanClose) DoClose();
        else if (id == "click") _format.Clicked(Unit, Ad);
    }

    public override void Layout(float w, float h, List<SimButton> buttons)
    {
        // Fits a 540 by 960 design by the tighter side: 1080 by 1920 gives 2, while 1920 by 1080
        // gives 1.125. Draw must use the same formula to line up with these buttons.
        float s = Math.Min(w / 540f, h / 960f);
        buttons.Add(new SimButton("close", new Rect(w - 24 * s - 96 * s, 28 * s, 96 * s, 44 * s), CanClose));
        Rect card = CardRect(w, h, s);
        buttons.Add(new SimButton("click", new Rect(card.x + 40 * s, card.YMax - 100 * s, card.width - 80 * s, 64 * s)));
    }

    /// <summary>
    /// Shared by Layout and Draw so the click button stays on the card. The card ends at 74 percent
    /// of the height, above the reward bar at 80 percent.
    /// </summary>
    private static Rect CardRect(float w, float h, float s) => new(40 * s, h * 0.18f, w - 80 * s, h * 0.56f);

    public override void Draw(float w, float h, IReadOnlyList<SimButton> buttons)
    {
        float s = Math.Min(w / 540f, h / 960f);
        OverlayGui.Box(new Rect(0, 0, w, h), new Color(0.06f, 0.07f, 0.11f, 1f));
        Rect card = CardRect(w, h, s);
        Color top = IsRewarded ? new Color(0.55f, 0.27f, 0.95f, 1f) : new Color(0.98f, 0.55f, 0.18f, 1f);
        OverlayGui.RoundedBox(card, 28 * s, top);
        OverlayGui.RoundedBox(new Rect(card.x + 16 * s, card.y + 16 * s, card.width - 32 * s, card.height * 0.42f), 20 * s, new Color(1f, 1f, 1f, 0.16f));
        OverlayGui.Text(new Rect(card.x, card.y + 40 * s, card.width, 60 * s), IsRewarded ? "SIM REWARDED" : "SIM INTERSTITIAL", (int)(40 * s), Color.White);
        OverlayGui.Text(new Rect(card.x, card.y + 110 * s, card.width, 36 * s), Ad.Placement.Length > 0 ? Ad.Placement : "(no placement)", (int)(26 * s), new Color(1f, 1f, 1f, 0.92f));
        OverlayGui.Text(new Rect(card.x, card.y + 150 * s, card.width, 30 * s), Ad.NetworkName + "  -  " + Ad.NetworkPlacement, (int)(20 * s), new Color(1f, 1f, 1f, 0.75f));
        OverlayGui.Text(new Rect(card.x + 30 * s, card.y + card.height * 0.5f, card.width - 60 * s, 90 * s),
            IsRewarded ? "Watch to the end to earn the reward." : "A stand-in for a full-screen ad.", (int)(22 * s), Color.White, wrap: true);
        OverlayGui.Text(new Rect(0, h * 0.18f - 44 * s, w, 30 * s), "Ad  -  " + Unit, (int)(18 * s), new Color(0.6f, 0.64f, 0.72f, 1f));

        if (Find(buttons, "click") is { } click) DrawButton(click, "Click ad", Color.White, Ink, (int)(24 * s));

        if (Find(buttons, "close") is { } close)
        {
            // Rounds the remaining seconds up: 1.2 s left shows 2, and the countdown does not
            // reach 0 while the button is still waiting.
            string label = close.Enabled ? "Close" : Math.Ceiling(_closeDelay - Elapsed).ToString("0", CultureInfo.InvariantCulture);
            // Draws an enabled copy and expresses the waiting state through the colours chosen
            // here; the listed button keeps its real state.
            DrawButton(close with { Enabled = true }, label, close.Enabled ? new Color(1f, 1f, 1f, 0.92f) : new Color(1f, 1f, 1f, 0.25f), close.Enabled ? Ink : Color.White, (int)(20 * s));
        }

        if (IsRewarded)
        {
            var bar = new Rect(40 * s, h * 0.80f, w - 80 * s, 22 * s);
            OverlayGui.RoundedBox(bar, 11 * s, new Color(1f, 1f, 1f, 0.15f));
            float fill = (float)RewardProgress;
            // The fill is at least as wide as it is high, leaving room for its rounded ends: 2
            // percent of a 460-unit bar would be 9.2 but is drawn as 22.
            if (fill > 0) OverlayGui.RoundedBox(new Rect(bar.x, bar.y, Math.Max(bar.height, bar.width * fill), bar.height), 11 * s,
                RewardGiven ? new Color(0.25f, 0.85f, 0.45f, 1f) : new Color(0.98f, 0.78f, 0.2f, 1f));
            string caption = RewardGiven ? "Reward granted" : $"Reward in {Math.Max(0, _rewardAfter - Elapsed).ToString("0.0", CultureInfo.InvariantCulture)} s";
            OverlayGui.Text(new Rect(0, bar.YMax + 10 * s, w, 36 * s), caption, (int)(24 * s), RewardGiven ? new Color(0.45f, 0.95f, 0.6f, 1f) : Color.White);
        }
    }
}

/// <summary>A banner or MREC on screen: a black strip at the top or bottom, clickable.</summary>
internal sealed class BannerStrip : SimScreen
{
    private readonly SimAdViewFormat _format;
    private readonly SimAdViewFormat.View _view;

    public BannerStrip(SimAdViewFormat format, SimAdViewFormat.View view)
    {
        _format = format;
        _view = view;
    }

    public override bool IsModal => false;
    public override string Kind => _format.Format == "MREC" ? "mrec" : "banner";

    public Rect StripRect(float w, float h)
    {
        // Sized by the window's short side, as a phone's density sizes it: a wide window gets no giant strip.
        float scale = MathF.Min(w / 360f, h / 640f);
        bool mrec = _format.Format == "MREC";
        // Ad sizes for a 360 by 640 window: at 720 by 1280 the scale is 2 and a banner measures
        // 640 by 100.
        float bw = (mrec ? 300 : 320) * scale, bh = (mrec ? 250 : 50) * scale;
        // Positions other than TopCenter go to the bottom. Both cases keep clear of the safe area.
        float y = _view.Position == BannerPosition.TopCenter ? Screen.SafeAreaInsets.Top : h - bh - Screen.SafeAreaInsets.Bottom;
        return new Rect((w - bw) / 2f, y, bw, bh);
    }

    /// <summary>
    /// The button is disabled until the view has loaded an ad, though the strip is still drawn.
    /// </summary>
    public override void Layout(float w, float h, List<SimButton> buttons) =>
        buttons.Add(new SimButton("click", StripRect(w, h), _view.Loaded));

    /// <summary>A banner takes a strip across the window (with the inset beyond it); an MREC is a box the game places itself.</summary>
    public override (float Bottom, float Top) Reserved(float w, float h)
    {
        if (_format.Format != "BANNER") return default;
        Rect r = StripRect(w, h);
        // Includes the safe area beyond the strip: a 50-unit bottom banner above an inset of 20
        // reserves 70.
        return _view.Position == BannerPosition.TopCenter ? (0f, r.YMax) : (h - r.y, 0f);
    }

    public override void Draw(float w, float h, IReadOnlyList<SimButton> buttons)
    {
        Rect r = StripRect(w, h);
        // Carries the background across the whole window width for a banner; an MREC fills only
        // its own box.
        if (_format.Format == "BANNER") OverlayGui.Box(new Rect(0, r.y, w, r.height), _view.Background);
        OverlayGui.Box(r, _view.Background);
        OverlayGui.OutlinedBox(new Rect(r.x + 2, r.y + 2, r.width - 4, r.height - 4), 1.5f, new Color(1f, 1f, 1f, 0.35f), 6f);
        string text = _view.Loaded ? $"SIM {_format.Format} {_view.Unit}" : $"SIM {_format.Format} (no fill)";
        // Text takes 30 percent of the height but at least 12, so a 50-high strip gets 15.
        OverlayGui.Text(r, text, (int)Math.Max(12, r.height * 0.3f), new Color(0.95f, 0.95f, 0.95f, 1f));
    }

    protected internal override void OnButton(string id)
    {
        if (id == "click") _format.Clicked(_view);
    }
}

/// <summary>The mediation debugger: a list of ad units, their state and the scripts.</summary>
internal sealed class MediationDebuggerScreen(SimMediation mediation) : SimScreen
{
    public override bool IsModal => true;
    public override string Kind => "debugger";

    /// <summary>
    /// Uses fixed units without scaling. The button starts at h - 110, which is 30 below the card's
    /// lower edge at h - 140.
    /// </summary>
    public override void Layout(float w, float h, List<SimButton> buttons) =>
        buttons.Add(new SimButton("close", new Rect(w / 2 - 90, h - 110, 180, 56)));

    public override void Draw(float w, float h, IReadOnlyList<SimButton> buttons)
    {
        OverlayGui.Box(new Rect(0, 0, w, h), Dim);
        var card = new Rect(24, 80, w - 48, h - 220);
        OverlayGui.RoundedBox(card, 18, Paper);
        OverlayGui.Text(new Rect(card.x, card.y + 12, card.width, 40), "Mediation debugger", 26, Ink);
        float y = card.y + 70;
        // Consent values that have not been set are null and print as a dash, distinct from False.
        OverlayGui.Label(card.x + 20, y, $"initialised: {mediation.IsInitialized}   consent: {mediation.HasUserConsent?.ToString() ?? "-"}   do not sell: {mediation.DoNotSell?.ToString() ?? "-"}", 14, Muted);
        y += 28;
        foreach (string line in mediation.DescribeUnits())
        {
            // Stops at the card's lower edge, and units past it are not listed. A height of 960
            // has room for 26 lines.
            if (y > card.YMax - 30) break;
            OverlayGui.Label(card.x + 20, y, line, 16, Ink);
            y += 24;
        }
        if (Find(buttons, "close") is { } b) DrawButton(b, "Close", Accent, Color.White);
    }

    protected internal override void OnButton(string id)
    {
        if (id == "close") Close();
    }
}
